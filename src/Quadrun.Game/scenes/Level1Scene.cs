using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>The level-mode game scene "Level1", the one the main menu's play action opens.</summary>
public static class Level1Scene
{
    public const string Name = "Level1";

    public static void Build(Scene scene) => LevelScenes.Build(scene, 1);

    /// <summary>Level 1's own content: its timeline (on ctx.ambienceColor), kick overlay and completion panel.</summary>
    public static void AddLevelContent(GameSceneContext ctx) => LevelShell.Add(ctx, 1);
}
