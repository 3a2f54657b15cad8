using System.Numerics;
using Quadrun.Runtime;
using static Quadrun.Game.TimelineAction;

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

    public static readonly IReadOnlyDictionary<string, TimelineStep[]> Table = new Dictionary<string, TimelineStep[]>
    {
        ["Main"] = MainSteps(),
        ["Parte2"] = Parte2Steps(),
        ["Parte3"] = Parte3Steps(),
    };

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

    private static TimelineStep Step(float wait, params TimelineAction[] actions) => new(wait, actions);

    // One beat: a pulse of the kick flash and one of the bloom.
    private static TimelineAction[] Beat(params TimelineAction[] before) =>
        before.Concat(new[] { Pulse("AnimacionKick1"), Pulse("AnimBloom") }).ToArray();

    private static TimelineStep Beats(float wait) => Step(wait, Beat());

    private static IEnumerable<TimelineStep> Beats(int count, float wait) => TimelineSteps.Repeat(count, _ => Beats(wait));

    private static TimelineAction[] BlackCubes() => new[]
    {
        Hide("CuboBlanco1"), Hide("CuboBlanco2"), Hide("CuboBlanco3"), Hide("CuboBlanco4"),
        Show("CuboNegro1"), Show("CuboNegro2"), Show("CuboNegro3"), Show("CuboNegro4"),
    };

    // The beat section the main routine and Parte2 share: 27 beats, a long one, 28, a long one, 28, a long one.
    private static IEnumerable<TimelineStep> BeatSection(TimelineStep first)
    {
        yield return first;
        foreach (var s in Beats(26, 0.46f)) yield return s;
        yield return Beats(2.36f);
        foreach (var s in Beats(27, 0.46f)) yield return s;
        yield return Beats(2.3f);
        foreach (var s in Beats(27, 0.46f)) yield return s;
        yield return Beats(2.35f);
    }

    private static TimelineStep[] MainSteps()
    {
        var steps = new List<TimelineStep>
        {
            Step(7.5f, FogOff(), Ambient(Rgb(105, 180, 210))),
            Step(15f, Ambient(Rgb(0, 180, 200)), Show("Light")),
            Step(15f, Ambient(Rgb(0, 180, 215))),
            Step(15f, new[] { Ambient(Rgb(0, 190, 222)) }.Concat(BlackCubes()).Append(Bloom(diffusion: 0.5f, softness: 0.9f, bloom: "ScriptBloom")).ToArray()),
        };
        steps.AddRange(BeatSection(Step(0.46f, Beat(Show("KickWhite"), Enable("AnimBloom")))));
        steps.Add(Step(0f, Start("Parte2")));
        return steps.ToArray();
    }

    private static TimelineStep[] Parte2Steps()
    {
        var steps = new List<TimelineStep>
        {
            Step(15f, Disable("AnimBloom"), Bloom(threshold: 0.3f, bloom: "ScriptBloom"), Ambient(Rgb(100, 0, 100))),
            Step(15f, Ambient(Rgb(150, 0, 150))),
            Step(15.2f, Ambient(Rgb(110, 0, 110)), Bloom(diffusion: 0.4f, bloom: "ScriptBloom")),
        };
        steps.AddRange(BeatSection(Step(0.46f, Beat(Show("KickWhite"), Enable("AnimBloom")))));
        steps.Add(Step(0f, Start("Parte3")));
        return steps.ToArray();
    }

    private static TimelineStep[] Parte3Steps()
    {
        var steps = new List<TimelineStep>
        {
            Step(5.7f),
            Step(15.23f, Ambient(Rgb(0, 100, 50))),
            Step(15.23f, Disable("ScriptCamera2"), Enable("CamaraPart3"), Place("OBJCamara", new Vector3(0.1f, 0.2f, -10f), Quaternion.Identity)),
            Step(0.47f, Beat(Ambient(Rgb(0, 130, 80)))),
        };
        steps.AddRange(Beats(10, 0.47f));
        steps.AddRange(Beats(6, 0.46f));
        steps.AddRange(Beats(4, 0.47f));
        steps.AddRange(Beats(6, 0.46f));
        steps.Add(Beats(2.35f));
        steps.AddRange(Beats(7, 0.46f));
        steps.AddRange(Beats(3, 0.47f));
        steps.AddRange(Beats(13, 0.46f));
        steps.AddRange(Beats(22, 0.47f));
        steps.AddRange(Beats(10, 0.46f));
        steps.Add(Beats(2.35f));
        steps.AddRange(Beats(28, 0.47f));
        steps.Add(Step(0f));
        return steps.ToArray();
    }
}
