using System.Text.RegularExpressions;
using Quadrun.Desktop.Windowed;

namespace Quadrun.Desktop.Tests.Windowed;

public class BenchmarkCountersTests
{
    private static double BytesPerFrame(string report) =>
        double.Parse(Regex.Match(report, @"([0-9.]+) bytes allocated per frame").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Frame_thread_bytes_are_those_of_the_frames_after_warm_up_not_the_reports_own()
    {
        var counters = new BenchmarkCounters();
        const int frames = BenchmarkCounters.WarmupFrames + 100;
        object? kept = null;
        for (int f = 1; f <= frames; f++)
        {
            // Warm-up frames may allocate freely; each measured frame makes one 1,000-element byte array.
            kept = f <= BenchmarkCounters.WarmupFrames ? new byte[10_000] : new byte[1000];
            counters.FrameDone(f, 1.0);
        }
        GC.KeepAlive(kept);
        // Work after the last frame (the report line, a screenshot) is not the frames'.
        GC.KeepAlive(new byte[1 << 20]);
        double perFrame = BytesPerFrame(counters.Report("Windowed benchmark", frames));
        Assert.InRange(perFrame, 1000, 1100);
    }
}
