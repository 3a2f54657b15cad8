using Quadrun.Game.Scenes;

namespace Quadrun.Desktop.Cli;

/// <summary>Checks a scene name from the command line before anything is set up or written.</summary>
public static class SceneNames
{
    public static bool Check(string scene, TextWriter stderr)
    {
        // The game's own list, read without making an engine: this runs before the window opens.
        foreach (var name in GameScenes.Names)
            if (string.Equals(name, scene, StringComparison.Ordinal)) return true;
        stderr.WriteLine($"quadrun: no scene named '{scene}' (scenes: {string.Join(", ", GameScenes.Names)})");
        stderr.WriteLine(CommandLine.Usage);
        return false;
    }
}
