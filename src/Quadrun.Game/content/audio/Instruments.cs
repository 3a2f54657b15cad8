namespace Quadrun.Game.Content;

/// <summary>The synthesized voices the tracks are written for (44.1 kHz mono floats, peak near 1).</summary>
internal static class Instruments
{
    private const int Rate = MusicComposer.SampleRate;

    /// <summary>A kick: a sine falling from 160 to 48 Hz with a click on top.</summary>
    public static float[] Kick()
    {
        int n = (int)(0.32f * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = 48f + 112f * MathF.Exp(-t * 28f);
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Exp(-t * 9f);
            float click = t < 0.004f ? (1f - t / 0.004f) * 0.4f : 0f;
            // A little drive gives the kick harmonics a small speaker can play.
            float x = (float)Math.Sin(phase) * env * 1.6f;
            s[i] = MathF.Tanh(x) + click;
        }
        Fade(s, 0f, 0.01f);
        return s;
    }

    /// <summary>A clap: three quick bursts of band-passed noise and a short tail.</summary>
    public static float[] Clap()
    {
        int n = (int)(0.22f * Rate);
        var s = new float[n];
        var rng = new Random(5);
        float bp1 = 0, bp2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float w = (float)(rng.NextDouble() * 2 - 1);
            // Two one-pole stages: a high-pass then a low-pass make a band around 1-3 kHz.
            bp1 += 0.35f * (w - bp1);
            float hp = w - bp1;
            bp2 += 0.45f * (hp - bp2);
            float burst = t < 0.03f ? (MathF.Sin(t / 0.01f * MathF.PI) * 0.5f + 0.5f) : 1f;
            float env = MathF.Exp(-t * 22f) * burst;
            s[i] = bp2 * env * 2.2f;
        }
        Fade(s, 0.0005f, 0.01f);
        return s;
    }

    /// <summary>A hat: high-passed noise that dies within <paramref name="seconds"/>.</summary>
    public static float[] Hat(float seconds, int seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Random(seed);
        float a = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float w = (float)(rng.NextDouble() * 2 - 1);
            // Two first differences keep only the fizz above some 6 kHz.
            float d1 = w - a; a = w;
            float d2 = d1 - b; b = d1;
            s[i] = d2 * 0.35f * MathF.Exp(-t * 5f / seconds);
        }
        Fade(s, 0f, 0.005f);
        return s;
    }

    /// <summary>A bass note: a low-passed saw with a sine under it.</summary>
    public static float[] Bass(float hz, float seconds)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        double phase = 0;
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += hz / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase + 0.5)));
            float cut = 0.06f + 0.25f * MathF.Exp(-t * 14f);
            lp += cut * (saw - lp);
            lp2 += cut * (lp - lp2);
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 3.5f);
            s[i] = (lp2 * 1.3f + 0.7f * MathF.Sin((float)(2 * Math.PI * phase))) * env;
        }
        Fade(s, 0f, 0.012f);
        return s;
    }

    /// <summary>A pad: detuned saws on the chord's notes, low-passed by <paramref name="tone"/> (0 dark, 1 bright).</summary>
    public static float[] Pad(float[] hz, float seconds, float tone)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        float cutoff = 500f + 2500f * Math.Clamp(tone, 0f, 1f);
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        var phases = new double[hz.Length * 2];
        float lp = 0f, lp2 = 0f;
        float attack = MathF.Min(0.2f, seconds * 0.3f), release = MathF.Min(0.35f, seconds * 0.4f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float v = 0f;
            for (int j = 0; j < hz.Length; j++)
            {
                for (int d = 0; d < 2; d++)
                {
                    ref double ph = ref phases[j * 2 + d];
                    ph += hz[j] * (d == 0 ? 0.996 : 1.004) / Rate;
                    v += (float)(2 * (ph - Math.Floor(ph + 0.5)));
                }
            }
            lp += k * (v - lp);
            lp2 += k * (lp - lp2);
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, (seconds - t) / release);
            s[i] = lp2 / hz.Length * 0.6f * MathF.Max(0f, env);
        }
        return s;
    }

    /// <summary>A lead note: a square and a sine with a little vibrato, softened at the top.</summary>
    public static float[] Lead(float hz, float seconds)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        double phase = 0;
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float vib = 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t * 6f);
            phase += hz * vib / Rate;
            float frac = (float)(phase - Math.Floor(phase));
            float square = frac < 0.5f ? 1f : -1f;
            float sine = MathF.Sin((float)(2 * Math.PI * phase));
            lp += 0.22f * (square * 0.55f + sine * 0.6f - lp);
            float env = MathF.Min(1f, t / 0.006f) * (0.75f + 0.25f * MathF.Exp(-t * 8f)) * MathF.Min(1f, (seconds - t) / 0.03f);
            s[i] = lp * MathF.Max(0f, env);
        }
        return s;
    }

    /// <summary>A plucked note: three harmonics that die fast.</summary>
    public static float[] Pluck(float hz, float seconds)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 14f);
            float p = 2f * MathF.PI * hz * t;
            s[i] = (MathF.Sin(p) + 0.3f * MathF.Sin(2f * p) + 0.15f * MathF.Sin(3f * p)) * env;
        }
        Fade(s, 0f, 0.01f);
        return s;
    }

    public static void Fade(float[] s, float inSeconds, float outSeconds)
    {
        int fi = Math.Min(s.Length, (int)(inSeconds * Rate));
        int fo = Math.Min(s.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < fi; i++) s[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= (float)i / fo;
    }
}
