using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Level 1's timeline (Resources/Levels/Level1.timeline): 67 steps of colour, light, bloom and kick
/// pulses, ending with the completion block; <c>ProgressB</c> reveals the progress bar at 3.5 s.
/// </summary>
public class ColorAmbienceLevel1 : LevelAmbience
{
    #region Scene references of level 1

    public SceneObject? CamaraOBJ;
    public SceneObject? Muro11, Muro12, Muro13, Muro14;
    public SceneObject? Muro21, Muro22, Muro23, Muro24;

    #endregion

    #region Taken from the scene at creation

    public Camera? Cam;
    public Animator? Anim;
    public BloomEffect? scriptBloom;

    #endregion

    public override int LevelNumber => 1;

    public override void TakeReferences()
    {
        Script = GManager?.GetComponent<Kelvari.kt_ObstaclesManager>();
        Script2 = Save?.GetComponent<Saver>();
        Logros = ScriptLogros?.GetComponent<PlayGamesLogros>();
        Cam = CamaraOBJ?.GetComponent<Camera>();
        Anim = KickWhite?.GetComponent<Animator>();
        Luz = Light?.GetComponent<Light>();
        scriptBloom = CamaraOBJ?.GetComponent<BloomEffect>();
    }

    /// <summary>What level 1's completion writes.</summary>
    public static LevelCompletion Completion => LevelCatalogue.For(1).Completion;

    /// <summary>Level 1's routines.</summary>
    public static IReadOnlyDictionary<string, TimelineStep[]> Table => TimelineLibrary.Get("Level1");

    /// <summary>Scaled seconds from the start of the run to the completion writes.</summary>
    public static double CompletionTime => TimelineSchedule.CompletionTime(Table);
}
