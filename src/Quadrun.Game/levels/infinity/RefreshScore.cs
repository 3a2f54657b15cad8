using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Shows the best infinity score, hands it to the leaderboard screen as the score it uploads, runs
/// the one-time wipe test once, and mirrors the start count every frame.
/// </summary>
public class RefreshScore : Component
{
    public SceneObject? GO;
    public Label? score;
    public SceneObject? GO2;
    public ILeaderboardScreen? script;
    public ResetInfinityScore? ResetScript;
    public int Contador;

    protected override void OnCreate()
    {
        score = GO?.GetComponent<Label>();
        script = GO2?.GetComponent<ILeaderboardScreen>();
    }

    protected override void OnStart()
    {
        int best = Prefs.GetInt(InfinityKeys.InfinityScore, 0);
        if (score != null) score.Text = best.ToString(CultureInfo.InvariantCulture);
        script?.SetPlayerScore(best);
        ResetScript?.WipeTest();
    }

    protected override void OnUpdate() => Contador = Prefs.GetInt(InfinityKeys.ConteoInicial, 0);
}
