using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Signs the player in when its scene starts and unlocks the ten level achievements. Each operation
/// does nothing while nobody is signed in; a failed report is ignored.
/// </summary>
public class PlayGamesLogros : Component
{
    private sealed class Slot
    {
        public PlayGamesLogros? Instance;
    }

    /// <summary>The running game's achievement reporter (the last one created).</summary>
    public static PlayGamesLogros? instance
    {
        get => EngineLocal<Slot>.Current.Instance;
        set => EngineLocal<Slot>.Current.Instance = value;
    }

    private static readonly Action<bool> Ignore = static _ => { };
    private bool _signInAsked;

    protected override void OnCreate() => instance = this;

    protected override void OnEnable()
    {
        if (_signInAsked) return;
        _signInAsked = true;
        Social.Activate(LocalGameServices.For(Engine));
        Social.Active!.Authenticate(Ignore);
    }

    public void Logro1() => Report(GPGSIds.achievement_level_1_completed);
    public void Logro2() => Report(GPGSIds.achievement_level_2_completed);
    public void Logro3() => Report(GPGSIds.achievement_level_3_completed);
    public void Logro4() => Report(GPGSIds.achievement_level_4_completed);
    public void Logro5() => Report(GPGSIds.achievement_level_5_completed);
    public void Logro6() => Report(GPGSIds.achievement_level_6_completed);
    public void Logro7() => Report(GPGSIds.achievement_level_7_complete);
    public void Logro8() => Report(GPGSIds.achievement_level_8_completed);
    public void Logro9() => Report(GPGSIds.achievement_level_9_completed);
    public void Logro10() => Report(GPGSIds.achievement_level_10_completed);

    /// <summary>The operation of a level's achievement by its number (1 to 10).</summary>
    public void Logro(int number)
    {
        switch (number)
        {
            case 1: Logro1(); break;
            case 2: Logro2(); break;
            case 3: Logro3(); break;
            case 4: Logro4(); break;
            case 5: Logro5(); break;
            case 6: Logro6(); break;
            case 7: Logro7(); break;
            case 8: Logro8(); break;
            case 9: Logro9(); break;
            case 10: Logro10(); break;
        }
    }

    private static void Report(string id)
    {
        var platform = Social.Active;
        if (platform is null || !platform.IsAuthenticated) return;
        Engine.Current?.Trace?.AchievementReported(id, 100.0);
        platform.ReportProgress(id, 100.0, Ignore);
    }
}
