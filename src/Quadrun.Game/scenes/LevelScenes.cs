using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>The level-mode game scenes "Level1" … "Level17": the game scene with the level's shell and timeline, and its run recorder.</summary>
public static class LevelScenes
{
    /// <summary>Each level's scene name and builder, in the catalogue's order.</summary>
    public static IEnumerable<(string Name, Action<Scene> Build)> All()
    {
        foreach (var row in LevelCatalogue.Levels)
        {
            int level = row.Number;
            yield return (row.SceneName, scene => Build(scene, level));
        }
    }

    public static GameSceneContext Build(Scene scene, int level)
    {
        var row = LevelCatalogue.For(level);
        // A real attempt is recorded; the recorder comes first, as it restarts the random source before
        // anything of the scene draws from it. Practice is left as it plays (and keeps nothing).
        if (!PracticeRun.For(scene.Engine).IsFor(level)) new SceneObject("RunRecorder").AddComponent<LevelRunRecorder>();
        return GameSceneBuilder.Build(scene, new GameSceneOptions
        {
            SceneName = row.SceneName,
            ObstacleWait = row.ObstacleGap,
            AddLevelContent = ctx => LevelShell.Add(ctx, level),
        });
    }
}
