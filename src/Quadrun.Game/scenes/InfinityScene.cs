using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>The endless game scene "Infinity": the game scene in free mode with the infinity timeline and its run-long parts.</summary>
public static class InfinityScene
{
    public const string Name = LoadInfinityScene.InfinityScene;

    public static void Build(Scene scene)
    {
        // This scene is the free mode whatever was chosen before: the manager and the spawner read the mode as they are built.
        scene.Engine.Prefs.SetInt(KeyMasters.GameMode, (int)GameMode.Free);
        // The recorder comes first: it restarts the random source before anything of the scene draws from it.
        var recorder = new SceneObject("RunRecorder").AddComponent<InfinityRunRecorder>();
        GameSceneBuilder.Build(scene, new GameSceneOptions
        {
            SceneName = Name,
            // Before the gap schedule's first step: quick enough that the first ten groups pass inside
            // the darkness' first 36 s (the first group takes about 12 s to arrive).
            ObstacleWait = 1.6f,
            PickUps = false,
            AddLevelContent = ctx => InfinityContent.Add(ctx, recorder),
        });
    }
}
