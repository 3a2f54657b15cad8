namespace Quadrun.Runtime.Platform;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolders
{
    /// <summary>
    /// The per-user data folder: $XDG_DATA_HOME/quadrun or ~/.local/share/quadrun on Linux,
    /// %APPDATA%\Quadrun on Windows, ~/Library/Application Support/Quadrun on macOS.
    /// </summary>
    public static string DefaultUserDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quadrun");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Quadrun");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quadrun");
        return Path.Combine(home, ".local", "share", "quadrun");
    }

    /// <summary>Folder of the shipped read-only resources, beside the executable.</summary>
    public static string ResourceFolder => Path.Combine(AppContext.BaseDirectory, "Resources");
}
