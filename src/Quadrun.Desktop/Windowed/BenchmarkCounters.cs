namespace Quadrun.Desktop.Windowed;

/// <summary>
/// What the windowed benchmark reports: frame times, and after a warm-up (once first-use caches such as
/// fonts, sprites and layouts are filled) the bytes the frame thread allocates, the collections, and the
/// processor time the whole process spends per frame (all threads, the software rasterizer's too): on a
/// shared machine that figure moves far less with the load than the frame times do.
/// </summary>
public sealed class BenchmarkCounters
{
    public const int WarmupFrames = 120;

    private readonly FrameStats _stats = new();
    private long _allocStart, _allocEnd;
    private int _gc0, _gc1, _gc2;
    private TimeSpan _cpuStart;

    /// <summary>Counts frame <paramref name="frame"/> (1-based), which took <paramref name="milliseconds"/>.</summary>
    public void FrameDone(long frame, double milliseconds)
    {
        if (frame > 1) _stats.Add(milliseconds);
        // Up to the end of the last frame counted: what the report itself allocates is not the frames'.
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
        if (frame == WarmupFrames)
        {
            _gc0 = GC.CollectionCount(0); _gc1 = GC.CollectionCount(1); _gc2 = GC.CollectionCount(2);
            _cpuStart = ProcessorTime();
            // After the processor time, whose look-up allocates: what the counting itself makes is not the frames'.
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public string Report(string heading, long frames)
    {
        double cpuMs = frames > WarmupFrames ? (ProcessorTime() - _cpuStart).TotalMilliseconds : 0;
        string line = _stats.Report(heading);
        if (frames <= WarmupFrames) return line;
        long measured = frames - WarmupFrames;
        long bytes = _allocEnd - _allocStart;
        return line + FormattableString.Invariant(
            $"; after {WarmupFrames} warm-up frames: {(double)bytes / measured:0.#} bytes allocated per frame on the frame thread ({bytes} bytes in {measured} frames), collections gen0 {GC.CollectionCount(0) - _gc0}, gen1 {GC.CollectionCount(1) - _gc1}, gen2 {GC.CollectionCount(2) - _gc2}, process CPU {cpuMs / measured:0.00} ms per frame");
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }
}
