using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The infinity timeline: three routines in a chain (the main routine, <c>Parte2</c>, <c>Parte3</c>)
/// that recolour the scene and pulse the beat for 278.38 s, then leave the last look in place while
/// the run goes on. It never completes anything.
/// </summary>
public class ColorAmbienceInfinity : TimelineComponent
{
    #region Scene references

    public SceneObject? Light;
    public SceneObject? GManager;
    public SceneObject? White, White2, KickWhite, KickWhite2, Save, Player, ScriptLogros;
    public SceneObject? CuboBlanco1, CuboBlanco2, CuboBlanco3, CuboBlanco4;
    public SceneObject? CuboNegro1, CuboNegro2, CuboNegro3, CuboNegro4;
    public SceneObject? GameManager;
    public SceneObject? Camara;
    public Animator? AnimBloom;
    public LegacyAnimation? CamaraPart3;
    public SceneObject? OBJCamara;
    public Kelvari.kt_CameraController? ScriptCamera2;

    #endregion

    #region Taken from the scene at creation

    public Kelvari.kt_ObstaclesManager? Script;
    public Saver? Script2;
    public Kelvari.kt_ObstaclesManager? Obstaculos;
    public PlayGamesLogros? Logros;
    public Animator? AnimacionKick1;
    public BloomEffect? ScriptBloom;

    #endregion

    public override IReadOnlyDictionary<string, TimelineStep[]> Timeline => Table;

    protected override void OnCreate()
    {
        Script = GManager?.GetComponent<Kelvari.kt_ObstaclesManager>();
        Script2 = Save?.GetComponent<Saver>();
        Obstaculos = GameManager?.GetComponent<Kelvari.kt_ObstaclesManager>();
        Logros = ScriptLogros?.GetComponent<PlayGamesLogros>();
        AnimacionKick1 = KickWhite?.GetComponent<Animator>();
        ScriptBloom = Camara?.GetComponent<BloomEffect>();
    }

    /// <summary>The routines, from the timeline file Infinity.timeline.</summary>
    public static IReadOnlyDictionary<string, TimelineStep[]> Table => TimelineLibrary.Get("Infinity");

    /// <summary>The three routines laid end to end, in scaled seconds from the start of the main routine.</summary>
    public static IReadOnlyList<(string Routine, double Start)> RoutineStarts => new[]
    {
        ("Main", 0.0),
        ("Parte2", Length("Main")),
        ("Parte3", Length("Main") + Length("Parte2")),
    };

    /// <summary>Scaled seconds from the start of a routine to its last step.</summary>
    public static double Length(string routine)
    {
        double t = 0;
        var steps = Table[routine];
        for (int i = 0; i < steps.Length - 1; i++) t += steps[i].Wait;
        return t;
    }

    /// <summary>Every beat of the whole timeline, in scaled seconds from the start of the main routine.</summary>
    public static List<double> BeatTimes()
    {
        var beats = new List<double>();
        foreach (var (routine, start) in RoutineStarts)
            foreach (double t in TimelineSteps.TimesOf(Table[routine], TimelineActionKind.Pulse)) beats.Add(start + t);
        return beats;
    }
}
