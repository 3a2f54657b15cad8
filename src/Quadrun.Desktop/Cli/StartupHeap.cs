using System.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Holds garbage collection off from the start of a windowed run until its first frame is drawn. Start-up
/// allocates a few tens of megabytes in a burst, much of it in large arrays (font files, sprite pictures,
/// the first scene), whose budget the runtime starts small: left alone, it ran two or three full
/// collections before the first frame, each stopping every thread for several milliseconds. Past the
/// room asked for, the runtime simply collects again, as it would have.
/// </summary>
internal static class StartupHeap
{
    // Well above what start-up allocates (about 40 MB up to the first frame of a level).
    private const long Room = 192L * 1024 * 1024;
    private const long LargeRoom = 96L * 1024 * 1024;
    private static int s_held;

    /// <summary>Starts the hold; does nothing when the runtime cannot give the room.</summary>
    public static void Hold()
    {
        try
        {
            if (GC.TryStartNoGCRegion(Room, LargeRoom, disallowFullBlockingGC: true)) s_held = 1;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { }
    }

    /// <summary>Ends the hold (once the first frame is drawn); collections run as usual from then on.</summary>
    public static void Release()
    {
        if (Interlocked.Exchange(ref s_held, 0) == 0) return;
        // The runtime has already left the hold when start-up went past the room.
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
