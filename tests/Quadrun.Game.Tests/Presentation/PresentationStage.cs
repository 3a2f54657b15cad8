/*
 * Builds a reduced game scene with the real managers, HUD and camera rig, for tests that need the
 * overlay without a tunnel. The constructor registers Build under the scene's name, and loading
 * that scene runs it and fills Ctx, through which tests reach the parts. Global event listeners
 * are shared between tests, so they are cleared before the host is made and after it is disposed.
 */
using System.Numerics;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

/// <summary>
/// A small game scene with the real overlay and camera rig around a bare game manager and a stand-in
/// body (no tunnel, no spawner), in a fresh headless host.
/// </summary>
internal sealed class PresentationStage : IDisposable
{
    public const string SceneName = "PresentationStage";
    public readonly HeadlessHost Host;
    /// <summary>
    /// Null until Build runs inside the constructor's LoadScene call; set by the time a test holds
    /// the stage.
    /// </summary>
    public GameSceneContext Ctx = null!;

    public PresentationStage(Action<PreferenceStore>? seedPrefs = null)
    {
        kt_Event.Global.Clear();
        Host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = e => e.Scenes.Register(SceneName, Build) });
        // Preferences go in before the scene loads, so that code reading them while the scene is
        // built sees the seeded values.
        seedPrefs?.Invoke(Host.Prefs);
        Host.LoadScene(SceneName);
        Host.Step();
    }

    public kt_GameManager Gm => Ctx.GameManager!;
    public kt_UIManager Hud => Ctx.Hud!;
    public Clock Clock => Host.Clock;

    private void Build(Scene scene)
    {
        // The low thresholds, 3 and 8 points, put level changes within easy reach. No score can
        // exceed int.MaxValue, so the last level has no successor.
        var ctx = new GameSceneContext(scene, new GameSceneOptions
        {
            SceneName = SceneName,
            WithSound = false,
            Levels = new List<kt_LevelInfo>
            {
                new() { Name = "LEVEL 1", Speed = 1, PointsNeeded = 3, ProgresiveNeeded = 100 },
                new() { Name = "LEVEL 2", Speed = 2, PointsNeeded = 8, ProgresiveNeeded = 300, isNewLevel = true },
                new() { Name = "LEVEL 3", Speed = 3, PointsNeeded = int.MaxValue, ProgresiveNeeded = int.MaxValue, isNewLevel = true },
            },
        });
        Ctx = ctx;
        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0f, -2.5f, 0f);
        player.SetActive(false);
        ctx.Player = player;
        var changer = new kt_ChangerManager();
        // Each pair is listed in both directions, so a lookup by any of the four sides finds its
        // opposite.
        foreach (var (side, opposite) in new[] { (LevelSides.Left, LevelSides.Right), (LevelSides.Right, LevelSides.Left), (LevelSides.Up, LevelSides.Down), (LevelSides.Down, LevelSides.Up) })
            changer.Sides.Add(new kt_SidesInfo { Side = side, Oposite = opposite });
        new SceneObject("SideChanger").AddComponent(changer);
        ctx.Changer = changer;
        ctx.Materials = new WorldMaterials();
        GameSceneBuilder.BuildManagerObjects(ctx);
        HudBuilder.Build(ctx);
        CameraRigBuilder.Build(ctx);
        // Wiring comes last, once the context holds the player, changer, managers, HUD and camera
        // rig.
        GameSceneBuilder.WireGameManager(ctx);
    }

    public void Dispose()
    {
        Host.Dispose();
        kt_Event.Global.Clear();
    }
}
