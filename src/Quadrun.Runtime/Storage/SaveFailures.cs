namespace Quadrun.Runtime.Storage;

/// <summary>Why the game could not save, in the words the player is told.</summary>
public enum SaveFailureKind
{
    /// <summary>The disk (or the player's quota on it) is full.</summary>
    DiskFull,
    /// <summary>The data folder is read-only or may not be written.</summary>
    ReadOnly,
    /// <summary>Any other refusal.</summary>
    Other,
}

/// <summary>
/// Collects the saves that failed, so the player is told (once for each kind of failure) that
/// progress is not being kept, and not only the log. Every store reports here; the interface shows
/// <see cref="NoticeRaised"/>.
/// </summary>
public sealed class SaveFailures
{
    private readonly RuntimeLog? _log;
    private readonly HashSet<SaveFailureKind> _told = new();

    public SaveFailures(RuntimeLog? log = null) => _log = log;

    /// <summary>Fires the first time a failure of a kind is reported.</summary>
    public event Action<SaveFailureKind>? NoticeRaised;

    /// <summary>The latest kind the player has been told of, or null while every save worked.</summary>
    public SaveFailureKind? LastNotice { get; private set; }

    /// <summary>
    /// Takes the notice the player has not been shown yet (a failure may come while no scene shows
    /// notices, for example during a scene change); false when there is none.
    /// </summary>
    public bool TryTakePending(out SaveFailureKind kind)
    {
        kind = _pending.GetValueOrDefault();
        if (_pending is null) return false;
        _pending = null;
        return true;
    }

    private SaveFailureKind? _pending;

    /// <summary>Failures reported so far.</summary>
    public int Count { get; private set; }

    /// <summary>Logs the failure (what, where and why) and raises the notice once per kind.</summary>
    public void Report(string what, string path, Exception error)
    {
        Count++;
        var kind = Classify(error);
        _log?.Error($"{what} could not be saved to '{path}': {error.Message}");
        if (!_told.Add(kind)) return;
        LastNotice = kind;
        _pending = kind;
        NoticeRaised?.Invoke(kind);
    }

    public static SaveFailureKind Classify(Exception error)
    {
        if (error is UnauthorizedAccessException) return SaveFailureKind.ReadOnly;
        // On Unix an I/O error's HResult is the system's error number.
        int code = error.HResult & 0xFFFF;
        const int NoSpace = 28, ReadOnlyFileSystem = 30, QuotaExceeded = 122, WindowsDiskFull = 0x70, WindowsHandleDiskFull = 0x27;
        bool full = OperatingSystem.IsWindows() ? code is WindowsDiskFull or WindowsHandleDiskFull : code is NoSpace or QuotaExceeded;
        if (full || error.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)) return SaveFailureKind.DiskFull;
        if ((!OperatingSystem.IsWindows() && code == ReadOnlyFileSystem) || error.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return SaveFailureKind.ReadOnly;
        return SaveFailureKind.Other;
    }
}
