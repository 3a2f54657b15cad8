using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>Checks a scene name from the command line before anything is set up or written.</summary>
public static class SceneNames
{
    public static bool Check(string scene, TextWriter stderr)
    {
        var previous = Engine.Current;
        using var probe = new Engine(new EngineOptions { LogToFile = false });
        GameScenes.Register(probe);
        bool known = probe.Scenes.Exists(scene);
        Engine.Current = previous;
        if (!known)
        {
            stderr.WriteLine($"quadrun: no scene named '{scene}' (scenes: {string.Join(", ", probe.Scenes.RegisteredNames)})");
            stderr.WriteLine(CommandLine.Usage);
        }
        return known;
    }
}
