using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>The level-mode game scene "Level1".</summary>
public static class Level1Scene
{
    public const string Name = "Level1";

    public static void Build(Scene scene) => GameSceneBuilder.Build(scene, new GameSceneOptions
    {
        SceneName = Name,
        ObstacleWait = 2.4f,
        AddLevelContent = AddLevelContent,
    });

    /// <summary>Level 1's own content: its timeline (on ctx.ambienceColor), kick overlay and completion panel.</summary>
    public static void AddLevelContent(GameSceneContext ctx) => Level1Content.Add(ctx);
}
