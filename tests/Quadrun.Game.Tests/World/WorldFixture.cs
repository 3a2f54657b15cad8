/*
 * Gives a world test its own playable game. The constructor empties the slots, creates the host,
 * subscribes to the bus and loads the scene; loading runs Build, which fills Ctx, and one step
 * follows. The shortcuts such as Gm and Body read Ctx, so they need that load to have succeeded.
 * Tests then call StartRun, drive the Host and compare Messages. Dispose must run, because the bus
 * and the slots are static and would carry this game into the next test.
 */
using System.Numerics;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

/// <summary>
/// A game scene built by the game scene builder (without sound) in a fresh headless host at
/// 1080 × 1920, with a recorder of bus messages. Clears the single-instance slots it touches.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    public const string SceneName = "WorldTest";
    public const int Width = 1080, Height = 1920;
    public readonly HeadlessHost Host;
    public GameSceneContext Ctx = null!;
    public readonly List<string> Messages = new();
    private readonly Action<GameSceneOptions>? _tune;

    public WorldFixture(Action<GameSceneOptions>? tune = null, Action<PreferenceStore>? seed = null, int seedNumber = 1)
    {
        // Has to be stored before the scene loads, since Build reads it during the load.
        _tune = tune;
        ClearSlots();
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            Seed = seedNumber,
            ScreenWidth = Width,
            ScreenHeight = Height,
            RegisterScenes = e => e.Scenes.Register(SceneName, Build),
        });
        // Preferences are written before the load, so the scene is built with them in place.
        seed?.Invoke(Host.Prefs);
        // Listening starts before the load, so messages sent while the scene is built are recorded
        // too.
        kt_Event.Global.AddListener<kt_GlobalEvents.OnChangeSide>(OnSide);
        kt_Event.Global.AddListener<kt_GlobalEvents.OnFailGame>(OnFail);
        kt_Event.Global.AddListener<kt_GlobalEvents.OnPoint>(OnPoint);
        Assert.True(Host.LoadScene(SceneName));
        Host.Step();
    }

    private void Build(Scene scene)
    {
        var options = new GameSceneOptions { SceneName = SceneName, WithSound = false };
        _tune?.Invoke(options);
        Ctx = GameSceneBuilder.Build(scene, options);
    }

    public kt_GameManager Gm => Ctx.GameManager!;
    public kt_PlayerController Pc => Ctx.PlayerController!;
    public kt_ChangerManager Changer => Ctx.Changer!;
    public kt_ObstaclesManager Om => Ctx.Obstacles!;
    public Transform Body => Ctx.Player!.Transform;
    public float Now => Host.Clock.Time;

    /// <summary>Starts a run the way the start control does, then waits out the body's intro.</summary>
    public void StartRun(bool waitIntro = true)
    {
        Gm.StartGame();
        // Fails after 600 steps without control. With waitIntro false the caller gets the run
        // while the intro may still be playing.
        if (waitIntro) Assert.True(Host.StepUntil(() => Pc.CanControll, 600), "the intro never handed over control");
    }

    /// <summary>Holds a touch at horizontal pixel x (game-only, so no control takes it).</summary>
    public void Hold(int id, float x) => Host.Input.SetGamePointer(id, new Vector2(x, Height / 2f));

    /// <summary>
    /// Tests compare these strings exactly: a flip to Up gives side:Up:flip, another change to Up
    /// gives side:Up.
    /// </summary>
    private void OnSide(kt_GlobalEvents.OnChangeSide m) => Messages.Add("side:" + m.Side + (m.byFlip ? ":flip" : ""));
    private void OnFail(kt_GlobalEvents.OnFailGame m) => Messages.Add("fail");
    private void OnPoint(kt_GlobalEvents.OnPoint m) => Messages.Add("point:" + m.Point);

    public static void ClearSlots()
    {
        Singleton<kt_GameManager>.mInstance = null;
        Singleton<kt_PlayerController>.mInstance = null;
        Singleton<kt_ChangerManager>.mInstance = null;
        Singleton<kt_ObstaclesManager>.mInstance = null;
    }

    public void Dispose()
    {
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnChangeSide>(OnSide);
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFail);
        kt_Event.Global.RemoveListener<kt_GlobalEvents.OnPoint>(OnPoint);
        Host.Dispose();
        ClearSlots();
    }
}
