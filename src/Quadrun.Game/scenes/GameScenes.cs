using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>Every scene the game can load, registered by name.</summary>
public static class GameScenes
{
    /// <summary>The scene the executable opens when no other is asked for.</summary>
    public const string StartupScene = global::Quadrun.Game.Scenes.StartupScene.Name;

    /// <summary>Every scene's name, in the order they are registered: what a command line may ask for, known without an engine.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var (name, _) in All()) yield return name;
        }
    }

    public static void Register(Engine engine)
    {
        var scenes = engine.Scenes;
        foreach (var (name, build) in All()) scenes.Register(name, build);
        scenes.SceneBuilt -= AddSaveNotice;
        scenes.SceneBuilt += AddSaveNotice;
        scenes.SceneBuilt -= ApplySettings;
        scenes.SceneBuilt += ApplySettings;
    }

    private static IEnumerable<(string Name, Action<Scene> Build)> All()
    {
        yield return (SandboxScene.Name, SandboxScene.Build);
        foreach (var level in LevelScenes.All()) yield return level;
        yield return (global::Quadrun.Game.Scenes.StartupScene.Name, global::Quadrun.Game.Scenes.StartupScene.Build);
        yield return (MenuScene.Name, MenuScene.Build);
        yield return (InfinityScene.Name, InfinityScene.Build);
        yield return (OnlineScene.Name, OnlineScene.Build);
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
