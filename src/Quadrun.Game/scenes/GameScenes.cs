using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>Every scene the game can load, registered by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the executable opens when no other is asked for.</summary>
    public const string StartupScene = global::Quadrun.Game.Scenes.StartupScene.Name;

    public static void Register(Engine engine)
    {
        var scenes = engine.Scenes;
        scenes.Register(SandboxScene.Name, SandboxScene.Build);
        LevelScenes.Register(scenes);
        scenes.Register(global::Quadrun.Game.Scenes.StartupScene.Name, global::Quadrun.Game.Scenes.StartupScene.Build);
        scenes.Register(MenuScene.Name, MenuScene.Build);
        scenes.Register(InfinityScene.Name, InfinityScene.Build);
        scenes.Register(OnlineScene.Name, OnlineScene.Build);
        scenes.SceneBuilt -= AddSaveNotice;
        scenes.SceneBuilt += AddSaveNotice;
        scenes.SceneBuilt -= ApplySettings;
        scenes.SceneBuilt += ApplySettings;
    }

    /// <summary>Every scene starts with the player's sound, window and key settings.</summary>
    private static void ApplySettings(Scene scene)
    {
        PlayerSettings.Apply(scene.Engine);
        KeyBindingSettings.Apply(scene.Engine);
    }

    /// <summary>Every scene tells the player when progress cannot be saved.</summary>
    private static void AddSaveNotice(Scene scene) => SaveNotice.Create();
}
