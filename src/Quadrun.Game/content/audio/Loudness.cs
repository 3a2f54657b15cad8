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
        var z = new double[x.Length];
        KWeight(x, rate, z);
        int block = (int)(0.4 * rate), hop = block / 4;
        if (x.Length < block) block = hop = Math.Max(1, x.Length);
        var energies = new List<double>();
        // Running sum of squares over the block.
        var cum = new double[z.Length + 1];
        for (int i = 0; i < z.Length; i++) cum[i + 1] = cum[i] + z[i] * z[i];
        for (int start = 0; start + block <= z.Length; start += hop)
            energies.Add((cum[start + block] - cum[start]) / block);
        double Lk(double e) => -0.691 + 10 * Math.Log10(e);
        double sum = 0; int count = 0;
        foreach (var e in energies) if (e > 0 && Lk(e) > -70) { sum += e; count++; }
        if (count == 0) return double.NegativeInfinity;
        double gate = Lk(sum / count) - 10;
        sum = 0; count = 0;
        foreach (var e in energies) if (e > 0 && Lk(e) > -70 && Lk(e) > gate) { sum += e; count++; }
        return count == 0 ? double.NegativeInfinity : Lk(sum / count);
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

    private static void KWeight(ReadOnlySpan<float> x, int rate, double[] y)
    {
        // The shelf that models the head, then the high-pass of the weighting curve.
        double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, gain / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double b0 = (vh + vb * k / q + k * k) / a0, b1 = 2 * (k * k - vh) / a0, b2 = (vh - vb * k / q + k * k) / a0;
        double a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = x[i];
            double o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = v; y2 = y1; y1 = o;
            y[i] = o;
        }
        f0 = 38.13547087602444; q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        a0 = 1 + k / q + k * k;
        a1 = 2 * (k * k - 1) / a0; a2 = (1 - k / q + k * k) / a0;
        x1 = x2 = y1 = y2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double v = y[i];
            double o = v - 2 * x1 + x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = v; y2 = y1; y1 = o;
            y[i] = o;
        }
    }
}
