using Quadrun.Runtime;
using static Quadrun.Game.TimelineAction;

namespace Quadrun.Game;

/// <summary>
/// Level 1's timeline: 67 steps of colour, light, bloom and kick pulses bound to the level's music,
/// ending with the completion block; <c>ProgressB</c> reveals the progress bar at 3.5 s.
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

    public override string StarKey => "PuntajeRecord";

    public override IReadOnlyDictionary<string, TimelineStep[]> Timeline => Table;

    protected override void OnCreate()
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
    public static readonly LevelCompletion Completion = new("Level1Complete", "Unlock04", 1, 1);

    public static readonly IReadOnlyDictionary<string, TimelineStep[]> Table = new Dictionary<string, TimelineStep[]>
    {
        ["Main"] = MainSteps(),
        ["ProgressB"] = TimelineSteps.ProgressB(3.5f),
    };

    /// <summary>Scaled seconds from the start of the run to the completion writes.</summary>
    public static double CompletionTime => TimelineSteps.TimeOfFirst(Table["Main"], TimelineActionKind.Complete);

    private static TimelineStep Step(float wait, params TimelineAction[] actions) => new(wait, actions);

    private static TimelineAction[] With(TimelineAction[] a, params TimelineAction[] b) => a.Concat(b).ToArray();

    // Steps 35 to 48 and 51 to 60: odd steps threshold 0.4 / diffusion 0.35, even steps 0.3 / 0.5.
    private static TimelineStep Alternating(int step) =>
        Step(0.46f, Pulse("Anim"), step % 2 == 1 ? Bloom(threshold: 0.4f, diffusion: 0.35f) : Bloom(threshold: 0.3f, diffusion: 0.5f));

    private static TimelineStep[] MainSteps()
    {
        var steps = new List<TimelineStep>
        {
            // 0
            Step(16f, With(new[] { FogOff() }, With(TimelineSteps.AmbientAndBackground(Rgb(47, 135, 210, 0)),
                Light(7f), Bloom(threshold: 0.9f, diffusion: 0.2f, softness: 0.3f), Start("ProgressB")))),
            // 1
            Step(15f, Ambient(Rgb(22, 157, 215, 1)), FogOff(), Background(Rgb(22, 157, 215, 1))),
            // 2
            Step(0.46f, With(TimelineSteps.AmbientAndBackground(Rgb(0, 95, 230, 2)), Show("Light"), Show("KickWhite"), Pulse("Anim"))),
        };
        // 3 ... 31
        steps.AddRange(TimelineSteps.Repeat(29, _ => Step(0.46f, Pulse("Anim"))));
        // 32
        steps.Add(Step(0.7f, Pulse("Anim")));
        // 33
        steps.Add(Step(30.1f, Hide("Muro11"), Hide("Muro12"), Hide("Muro13"), Hide("Muro14"),
            Show("Muro21"), Show("Muro22"), Show("Muro23"), Show("Muro24"),
            Light(150f), Bloom(threshold: 0.4f, diffusion: 0.5f, softness: 0f)));
        // 34
        steps.Add(Step(0.5f, With(new[] { Pulse("Anim") }, With(TimelineSteps.AmbientAndBackground(Rgb(0, 200, 200, 1)), Bloom(threshold: 0.3f)))));
        // 35 ... 48
        steps.AddRange(TimelineSteps.Repeat(14, i => Alternating(35 + i)));
        // 49
        steps.Add(Step(0.46f));
        // 50
        steps.Add(Step(0.46f, With(new[] { Pulse("Anim"), Bloom(threshold: 0.3f, diffusion: 0.5f) }, TimelineSteps.AmbientAndBackground(Rgb(0, 70, 200, 1)))));
        // 51 ... 60
        steps.AddRange(TimelineSteps.Repeat(10, i => Alternating(51 + i)));
        // 61
        steps.Add(Step(0.9f, Pulse("Anim"), Bloom(threshold: 0.4f, diffusion: 0.35f)));
        // 62 ... 66
        steps.AddRange(TimelineSteps.CompletionBlock(Completion, closingWait: 6.1f));
        return steps.ToArray();
    }
}
