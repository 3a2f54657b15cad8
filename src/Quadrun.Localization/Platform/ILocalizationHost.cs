using System.Globalization;
using Quadrun.Runtime.Platform;

namespace Marrowick;

/// <summary>One text file found by the resource loader: its name without extension, its text and where it came from.</summary>
public sealed record TextResource(string Name, string Text, string Path);

/// <summary>
/// Everything the library needs from the application around it: the log, the resource loader,
/// the two data folders and the user's interface culture.
/// </summary>
public interface ILocalizationHost
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);

    /// <summary>Every text resource under the resource folder <paramref name="folder"/> (for example "Bundles"), in load order.</summary>
    IReadOnlyList<TextResource> LoadTextResources(string folder);

    /// <summary>The application's data folder.</summary>
    string DataPath { get; }

    /// <summary>The application's persistent (per-user, writable) data folder.</summary>
    string PersistentDataPath { get; }

    /// <summary>The culture the operating system shows its interface in.</summary>
    CultureInfo UiCulture { get; }

    /// <summary>A file could not be saved: logged here; a host with a player to tell tells them.</summary>
    void SaveFailed(string what, string path, Exception error) => Error($"{what} could not be saved to '{path}': {error.Message}");
}

/// <summary>The host the library talks to: by default the running game (see Runtime/RuntimeHost.cs), else plain files.</summary>
public static class LocalizationHost
{
    private static ILocalizationHost? _current;

    public static ILocalizationHost Current
    {
        get => _current ??= new RuntimeHost();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// A host over plain files: resources from a folder on disk (by default &lt;app&gt;/Resources), log lines
/// to the error stream. Used by command-line tools and whenever no game is running.
/// </summary>
public class FileHost : ILocalizationHost
{
    public FileHost(string? resourceRoot = null, string? dataPath = null, string? persistentDataPath = null, TextWriter? log = null)
    {
        ResourceRoot = resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        DataPath = dataPath ?? AppContext.BaseDirectory;
        PersistentDataPath = persistentDataPath ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Quadrun");
        LogWriter = log ?? Console.Error;
    }

    public string ResourceRoot { get; }
    public string DataPath { get; }
    public string PersistentDataPath { get; }
    public TextWriter LogWriter { get; }
    public virtual CultureInfo UiCulture => CultureInfo.CurrentUICulture;

    public virtual void Info(string message) => LogWriter.WriteLine("[info] " + message);
    public virtual void Warning(string message) => LogWriter.WriteLine("[warning] " + message);
    public virtual void Error(string message) => LogWriter.WriteLine("[error] " + message);

    public virtual IReadOnlyList<TextResource> LoadTextResources(string folder) => ReadFolder(Path.Combine(ResourceRoot, folder));

    /// <summary>Largest resource file read.</summary>
    public const int MaxResourceBytes = 32 * 1024 * 1024;

    /// <summary>The text files directly inside <paramref name="directory"/>, by ordinal file name; unreadable files are logged and left out.</summary>
    public IReadOnlyList<TextResource> ReadFolder(string directory)
    {
        var result = new List<TextResource>();
        if (!Directory.Exists(directory)) return result;
        var files = Directory.GetFiles(directory);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Only regular files, and only up to a size no bundle comes near: a pipe would hang the read.
            if (ResourceTexts.Read(file, MaxResourceBytes, out string problem) is { } text) result.Add(new TextResource(Path.GetFileNameWithoutExtension(file), text, file));
            else Warning($"Resource '{file}' cannot be read: {problem}");
        }
        return result;
    }
}
