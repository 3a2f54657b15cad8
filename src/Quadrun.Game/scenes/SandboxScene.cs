using System.Numerics;
using Kelvari;
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The game core on its own: a game manager with the real HUD and camera rig, a floor that scrolls
/// and a player body, but no tunnel sides, spawner, timeline or player controls. Runs start, score,
/// pause and end only when told to, so the core's rules can be driven and measured in isolation.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>Three speed levels with round thresholds, the last never reached.</summary>
    public static List<kt_LevelInfo> Levels() => new()
    {
        new() { Name = "LEVEL 1", Speed = 1, PointsNeeded = 10, ProgresiveNeeded = 100 },
        new() { Name = "LEVEL 2", SubName = "FASTER", Speed = 2, PointsNeeded = 25, ProgresiveNeeded = 300, ObstaclesLevel = 1, isNewLevel = true },
        new() { Name = "LEVEL 3", Speed = 3, PointsNeeded = int.MaxValue, ProgresiveNeeded = int.MaxValue, ObstaclesLevel = 2, isNewLevel = true },
    };

    public static void Build(Scene scene)
    {
        var ctx = new GameSceneContext(scene, new GameSceneOptions { SceneName = Name, PickUps = false, WithSound = false, Levels = Levels() });
        var mats = ctx.Materials = new WorldMaterials();
        mats.Floor.SetColor(ShaderProperty.Color, new Color(0.1f, 0.6f, 1f));

        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(6, 0.1f, 60);
        floor.Transform.LocalPosition = new Vector3(0, -ctx.Options.TunnelHalfWidth, 25);
        floor.AddComponent<MeshRenderer>().Material = mats.Floor;

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.LocalPosition = new Vector3(0, -ctx.Options.TunnelHalfWidth + 0.5f, 0);
        player.AddComponent<MeshRenderer>().Material = mats.Player;
        player.SetActive(false);
        ctx.Player = player;

        GameSceneBuilder.BuildManagerObjects(ctx);
        HudBuilder.Build(ctx);
        if (ctx.StartButton?.GetComponent<UiButton>() is { } start) start.OnClick.AddListener(ctx.GameManager!.StartGame);
        CameraRigBuilder.Build(ctx);
        GameSceneBuilder.WireGameManager(ctx);
        LocalizationSetup.EnsureSceneTranslatable(ctx.HudCanvas!.Owner);
    }
}
