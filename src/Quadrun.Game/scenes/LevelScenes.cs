using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>The level-mode game scenes "Level1" … "Level17": the game scene with the level's shell and timeline.</summary>
public static class LevelScenes
{
    public static void Register(SceneManager scenes)
    {
        foreach (var row in LevelCatalogue.Levels)
        {
            int level = row.Number;
            scenes.Register(row.SceneName, scene => Build(scene, level));
        }
    }

    public static GameSceneContext Build(Scene scene, int level)
    {
        var row = LevelCatalogue.For(level);
        return GameSceneBuilder.Build(scene, new GameSceneOptions
        {
            SceneName = row.SceneName,
            ObstacleWait = row.ObstacleGap,
            AddLevelContent = ctx => LevelShell.Add(ctx, level),
        });
    }
}
