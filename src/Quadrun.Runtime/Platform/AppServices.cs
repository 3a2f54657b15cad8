using System.Diagnostics;

namespace Quadrun.Runtime.Platform;

/// <summary>Opens web addresses for the application.</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}

/// <summary>
/// Application services: the data folders, opening a web address with the system, quitting. Only
/// absolute http and https addresses are handed to the system; anything else is refused with a log line.
/// </summary>
public sealed class AppServices
{
    private readonly RuntimeLog _log;

    public AppServices(string dataFolder, RuntimeLog log)
    {
        _log = log;
        PersistentDataPath = dataFolder;
        DataPath = dataFolder;
    }

    /// <summary>Folder for files that must survive restarts (player data).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The application's own data folder.</summary>
    public string DataPath { get; }

    /// <summary>Where <see cref="OpenUrl"/> sends addresses; none means they are only logged (headless).</summary>
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>Addresses opened so far (for reports and tests).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Files handed to the system's default application so far.</summary>
    public List<string> OpenedFiles { get; } = new();

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Opens a file the game wrote itself (inside the data folder) with the system's default
    /// application. Paths outside the data folder are refused, and so is a link (or a folder link on
    /// the way) inside it that leads out of it.
    /// </summary>
    public bool OpenFile(string path)
    {
        string full, root;
        try
        {
            full = RealPath(Path.GetFullPath(path));
            root = RealPath(Path.GetFullPath(PersistentDataPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Refused to open '{path}': {e.Message}");
            return false;
        }
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            _log.Warning($"Refused to open '{path}': not a file in the data folder.");
            return false;
        }
        OpenedFiles.Add(full);
        if (UrlOpener is null) { _log.Info($"Open file: {full}"); return true; }
        try { UrlOpener.Open(new Uri(full)); return true; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _log.Warning($"Could not open '{full}': {e.Message}");
            return false;
        }
    }

    /// <summary>The path with every link along it followed, one name at a time.</summary>
    private static string RealPath(string full)
    {
        string root = Path.GetPathRoot(full) ?? "";
        string current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is not null)
                current = (File.ResolveLinkTarget(current, returnFinalTarget: true)?.FullName) ?? current;
        }
        return current;
    }

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (UrlOpener is null) { _log.Info($"Open URL: {uri.AbsoluteUri}"); return true; }
        try { UrlOpener.Open(uri); return true; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            _log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    public void Quit()
    {
        QuitRequested = true;
        _log.Info("Quit requested.");
    }
}

/// <summary>Opens addresses with the desktop's handler, passing the address as one argument (no shell).</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url.AbsoluteUri);
        }
        using var p = Process.Start(psi);
    }
}
