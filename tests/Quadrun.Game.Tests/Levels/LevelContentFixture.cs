using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

/// <summary>
/// Level 1's content on a bare stage (camera with bloom, light, player, score panel, music source)
/// in a fresh headless host. <see cref="StartRun"/> activates the timeline's object as the game
/// manager's start does; the clock's scaled time at that moment is <see cref="RunStart"/>.
/// </summary>
internal sealed class LevelContentFixture : IDisposable
{
    public const string SceneName = "Level1";
    public readonly HeadlessHost Host;
    public GameSceneContext Ctx = null!;
    public Label ScoreLabel = null!;
    public double RunStart;

    public LevelContentFixture(Action<PreferenceStore>? seed = null, Action<HeadlessHost>? beforeLoad = null)
    {
        Social.Reset();
        Host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = e => e.Scenes.Register(SceneName, Build) });
        seed?.Invoke(Host.Prefs);
        beforeLoad?.Invoke(Host);
        Host.LoadScene(SceneName);
        Host.Step();
    }

    private void Build(Scene scene)
    {
        var ctx = new GameSceneContext(scene, new GameSceneOptions());
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        ctx.Camera = cam.AddComponent<Camera>();
        ctx.BloomEffect = cam.AddComponent<BloomEffect>();
        var light = new SceneObject("Light");
        light.AddComponent<Light>();
        light.SetActive(false);
        ctx.Light = light;
        var player = new SceneObject("Player") { Tag = "Player" };
        ctx.Player = player;
        var music = new SceneObject("Music");
        ctx.MusicSource = music.AddComponent<AudioSource>();
        var hud = new SceneObject("Hud");
        hud.AddComponent<Canvas>();
        var scorePanel = new SceneObject("ScorePickUp", hud.Transform);
        ScoreLabel = scorePanel.AddComponent<Label>();
        ctx.GameModeScore = new[] { scorePanel };
        var ambience = new SceneObject("Ambience");
        ambience.SetActive(false);
        ctx.ambienceColor = ambience;
        Level1Content.Add(ctx);
        // The star counter reads the running score label (the HUD builder's in the real scene).
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<PuntosNivel>(includeInactive: true) is { } stars) stars.puntajeJuego = scorePanel;
        Ctx = ctx;
    }

    public ColorAmbienceLevel1 Timeline => Ctx.ambienceColor!.GetComponent<ColorAmbienceLevel1>()!;
    public ScorePorcentaje Counter => Ctx.ambienceColor!.GetComponent<ScorePorcentaje>()!;
    public double Now => Host.Clock.TimeD;
    public double SinceStart => Host.Clock.TimeD - RunStart;

    public void StartRun()
    {
        RunStart = Host.Clock.TimeD;
        Ctx.ambienceColor!.SetActive(true);
    }

    /// <summary>Steps frames until the condition holds; returns the scaled time since the run started.</summary>
    public double StepUntil(Func<bool> condition, int maxFrames = 20_000)
    {
        Assert.True(Host.StepUntil(condition, maxFrames), "the condition never held");
        return SinceStart;
    }

    public void Dispose()
    {
        Host.Dispose();
        Social.Reset();
    }
}
