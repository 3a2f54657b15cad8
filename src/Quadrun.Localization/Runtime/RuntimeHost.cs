using System.Globalization;
using Quadrun.Runtime;

namespace Marrowick;

/// <summary>
/// The library's one door into the game runtime: the running engine's log, resource loader and data
/// folders. Outside a run (no current engine) it reads the same resource folder from disk and logs
/// to the error stream.
/// </summary>
internal sealed class RuntimeHost : ILocalizationHost
{
    private readonly FileHost _offline = new(DataFolders.ResourceFolder, AppContext.BaseDirectory, DataFolders.DefaultUserDataFolder());

    private static Engine? Running => Engine.Current;

    public void Info(string message)
    {
        if (Running is { } e) e.Log.Info(message); else _offline.Info(message);
    }

    public void Warning(string message)
    {
        if (Running is { } e) e.Log.Warning(message); else _offline.Warning(message);
    }

    public void Error(string message)
    {
        if (Running is { } e) e.Log.Error(message); else _offline.Error(message);
    }

    public IReadOnlyList<TextResource> LoadTextResources(string folder)
    {
        if (Running is not { } e) return _offline.LoadTextResources(folder);
        var assets = e.Resources.LoadTextAssets(folder);
        var result = new List<TextResource>(assets.Count);
        foreach (var a in assets) result.Add(new TextResource(a.Name, a.Text, a.Path));
        return result;
    }

    public string DataPath => Running?.App.DataPath ?? _offline.DataPath;

    public string PersistentDataPath => Running?.App.PersistentDataPath ?? _offline.PersistentDataPath;

    public CultureInfo UiCulture => CultureInfo.CurrentUICulture;

    /// <summary>Reported to the running game, which tells the player once; outside a run only logged.</summary>
    public void SaveFailed(string what, string path, Exception error)
    {
        if (Running is { } e) e.SaveFailures.Report(what, path, error);
        else _offline.Error($"{what} could not be saved to '{path}': {error.Message}");
    }
}
