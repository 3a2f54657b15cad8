namespace Quadrun.Runtime.Storage;

/// <summary>
/// Flushes the folders that saves renamed files into, on a thread of its own. A save's data is on disk
/// before its rename, so a crash leaves the old file or the new one whether the folder was flushed or
/// not; the folder's flush only makes the new name itself last, and the saving thread (in play, the
/// frame thread) need not wait for that second trip to the disk. Folders asked for again before their
/// flush began are flushed once. The process's exit waits a little for the flushes asked for.
/// </summary>
internal static class FolderFlusher
{
    // More folders waiting than this (never seen: the game saves into one or two) are flushed by the caller.
    private const int MaxWaiting = 16;
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);

    private static readonly Lock Gate = new();
    private static readonly string?[] Waiting = new string?[MaxWaiting];
    private static int _waiting;
    // Asked for and not yet flushed (waiting, or being flushed now).
    private static int _unfinished;
    private static readonly SemaphoreSlim Wake = new(0);
    private static readonly ManualResetEventSlim Idle = new(true);
    private static Thread? _thread;

    /// <summary>Asks for <paramref name="folder"/> to be flushed soon, after the rename just made in it.</summary>
    public static void Request(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // a folder there is not flushed (see NativeFiles.FlushFolder)
        lock (Gate)
        {
            for (int i = 0; i < _waiting; i++)
                if (string.Equals(Waiting[i], folder, StringComparison.Ordinal)) return;
            if (_waiting == MaxWaiting)
            {
                NativeFiles.FlushFolder(folder);
                return;
            }
            Waiting[_waiting++] = folder;
            _unfinished++;
            Idle.Reset();
            if (_thread is null) Start();
        }
        Wake.Release();
    }

    /// <summary>Waits until every flush asked for so far is done; false when <paramref name="timeout"/> passed first.</summary>
    public static bool Drain(TimeSpan timeout) => Idle.Wait(timeout);

    private static void Start()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Folder flusher", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Drain(ExitWait);
    }

    private static void Run()
    {
        var taking = new string?[MaxWaiting];
        while (true)
        {
            Wake.Wait();
            int count;
            lock (Gate)
            {
                count = _waiting;
                Array.Copy(Waiting, taking, count);
                Array.Clear(Waiting, 0, count);
                _waiting = 0;
            }
            // A folder asked for again while these flush waits for a flush of its own, after its new rename.
            for (int i = 0; i < count; i++)
            {
                // Best effort, as the data is safe already: nothing a folder does may stop the flushes after it.
                try { NativeFiles.FlushFolder(taking[i]!); }
                catch (Exception) { }
                taking[i] = null;
            }
            lock (Gate)
            {
                _unfinished -= count;
                if (_unfinished == 0) Idle.Set();
            }
        }
    }
}
