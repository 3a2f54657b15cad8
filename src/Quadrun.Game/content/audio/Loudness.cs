namespace Quadrun.Game.Content;

/// <summary>
/// Integrated loudness of mono samples (K-weighted, 400 ms blocks overlapping by 75 %, an absolute gate
/// at -70 LUFS and a relative gate 10 LU under the mean), and the mastering that sets a track to a target.
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness the music is mastered to.</summary>
    public const double MusicTarget = -16.0;

    /// <summary>Highest sample a mastered track may reach (under full scale, so nothing clips).</summary>
    public const float PeakCeiling = 0.89f;

    /// <summary>Integrated loudness in LUFS; negative infinity for silence.</summary>
    public static double Integrated(ReadOnlySpan<float> x, int rate)
    {
        // Sums of the weighted squares over 100 ms quarters; a 400 ms block is four quarters in a row.
        int quarter = Math.Max(1, (int)(0.1 * rate));
        int quarters = x.Length / quarter;
        if (quarters < 4) return double.NegativeInfinity;
        var sums = new double[quarters];
        var k = new KFilter(rate);
        for (int q = 0; q < quarters; q++)
        {
            double sum = 0;
            int start = q * quarter;
            for (int i = start; i < start + quarter; i++)
            {
                double v = k.Next(x[i]);
                sum += v * v;
            }
            sums[q] = sum;
        }
        int blocks = quarters - 3;
        var energies = new double[blocks];
        for (int bl = 0; bl < blocks; bl++) energies[bl] = (sums[bl] + sums[bl + 1] + sums[bl + 2] + sums[bl + 3]) / (4.0 * quarter);
        static double Lk(double e) => -0.691 + 10 * Math.Log10(e);
        double total = 0; int count = 0;
        foreach (var e in energies) if (e > 0 && Lk(e) > -70) { total += e; count++; }
        if (count == 0) return double.NegativeInfinity;
        double gate = Lk(total / count) - 10;
        total = 0; count = 0;
        foreach (var e in energies) if (e > 0 && Lk(e) > -70 && Lk(e) > gate) { total += e; count++; }
        return count == 0 ? double.NegativeInfinity : Lk(total / count);
    }

    /// <summary>Sets the samples to <paramref name="target"/> LUFS, then keeps their peaks under <see cref="PeakCeiling"/> with a soft limit.</summary>
    public static void Master(float[] s, int rate, double target)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            double l = Integrated(s, rate);
            if (double.IsNegativeInfinity(l)) return;
            float g = (float)Math.Pow(10, (target - l) / 20);
            for (int i = 0; i < s.Length; i++) s[i] = SoftLimit(s[i] * g);
        }
    }

    // Below the knee the sample passes as it is; above, it bends towards the ceiling and never reaches it.
    private static float SoftLimit(float x)
    {
        const float knee = 0.6f, room = PeakCeiling - knee;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        return MathF.Sign(x) * (knee + room * MathF.Tanh((a - knee) / room));
    }

    /// <summary>The weighting: a shelf that models the head, then the curve's high-pass, one sample at a time.</summary>
    private struct KFilter
    {
        private readonly double _b0, _b1, _b2, _a1, _a2, _c1, _c2;
        private double _x1, _x2, _y1, _y2, _u1, _u2, _w1, _w2;

        public KFilter(int rate)
        {
            double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10, gain / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            _b0 = (vh + vb * k / q + k * k) / a0; _b1 = 2 * (k * k - vh) / a0; _b2 = (vh - vb * k / q + k * k) / a0;
            _a1 = 2 * (k * k - 1) / a0; _a2 = (1 - k / q + k * k) / a0;
            f0 = 38.13547087602444; q = 0.5003270373238773;
            k = Math.Tan(Math.PI * f0 / rate);
            a0 = 1 + k / q + k * k;
            _c1 = 2 * (k * k - 1) / a0; _c2 = (1 - k / q + k * k) / a0;
            _x1 = _x2 = _y1 = _y2 = _u1 = _u2 = _w1 = _w2 = 0;
        }

        public double Next(double v)
        {
            double y = _b0 * v + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = v; _y2 = _y1; _y1 = y;
            double w = y - 2 * _u1 + _u2 - _c1 * _w1 - _c2 * _w2;
            _u2 = _u1; _u1 = y; _w2 = _w1; _w1 = w;
            return w;
        }
    }
}
