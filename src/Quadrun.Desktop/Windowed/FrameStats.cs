namespace Quadrun.Desktop.Windowed;

/// <summary>Frame time figures: median, 95th and 99th percentile, frames per second.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new(1 << 14);

    public int Count => _ms.Count;

    public void Add(double milliseconds)
    {
        if (double.IsFinite(milliseconds) && milliseconds >= 0) _ms.Add(milliseconds);
    }

    /// <summary>The value below which <paramref name="p"/> (0..1) of the frames fall (nearest rank).</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public double Mean
    {
        get
        {
            if (_ms.Count == 0) return 0;
            double s = 0;
            foreach (var v in _ms) s += v;
            return s / _ms.Count;
        }
    }

    public string Report(string label) =>
        FormattableString.Invariant($"{label}: {Count} frames, median {Percentile(0.5):0.00} ms, p95 {Percentile(0.95):0.00} ms, p99 {Percentile(0.99):0.00} ms, {(Mean > 0 ? 1000.0 / Mean : 0):0.0} fps");
}
