using Quadrun.Runtime;

namespace Quadrun.Game.Content;

/// <summary>
/// Every sound of the game, synthesized in code (44.1 kHz mono floats). The effect clips are made
/// when the bank is first asked for; the music tracks and level tracks are made the first time each
/// one is asked for and then cached, so start-up pays only for what it plays.
/// </summary>
/// <remarks>
/// Music keeps a strict grid: a kick on every beat starting at sample 0, a bass note on each
/// off-beat eighth and hats on the sixteenths, so a level timeline written in beats of the same BPM
/// lands on the audible pulses.
/// </remarks>
public sealed class SoundBank
{
    public const int SampleRate = 44100;

    private static readonly Lazy<SoundBank> Shared = new(() => new SoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly (float Bpm, int Bars, int Root, int Seed)[] Tracks =
    {
        (128f, 16, 45, 11), // A
        (120f, 16, 43, 23), // G
        (132f, 16, 40, 37), // E
        (124f, 16, 41, 51), // F
    };

    private readonly Lazy<AudioClip>[] _music;
    private readonly Dictionary<(int, int, int), AudioClip> _levelMusic = new();
    private readonly object _levelLock = new();

    private SoundBank()
    {
        Pickup = MakePickup();
        Passed = MakePassed();
        Explosion = MakeExplosion();
        SlowIn = MakeSweep("SlowIn", 0.7f, 880f, 110f);
        SlowOut = MakeSweep("SlowOut", 0.5f, 110f, 880f);
        Win = MakeWin();
        Click = MakeClick();
        _music = new Lazy<AudioClip>[Tracks.Length];
        for (int i = 0; i < Tracks.Length; i++)
        {
            int index = i;
            _music[i] = new Lazy<AudioClip>(() =>
            {
                var t = Tracks[index];
                float seconds = t.Bars * 4 * 60f / t.Bpm;
                return new AudioClip("Music" + (index + 1), Song(t.Bpm, seconds, t.Root, t.Seed, loopable: true), 1, SampleRate);
            }, LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    /// <summary>The shared bank, built once.</summary>
    public static SoundBank Get() => Shared.Value;

    public AudioClip Pickup { get; }
    public AudioClip Passed { get; }
    public AudioClip Explosion { get; }
    public AudioClip SlowIn { get; }
    public AudioClip SlowOut { get; }
    public AudioClip Win { get; }
    public AudioClip Click { get; }

    public static int MusicTrackCount => Tracks.Length;

    /// <summary>BPM of a music track (the beat every kick of the track falls on).</summary>
    public static float MusicBpm(int index) => Tracks[Wrap(index)].Bpm;

    /// <summary>A looping music track; any index is wrapped into range.</summary>
    public AudioClip Music(int index) => _music[Wrap(index)].Value;

    /// <summary>Builds the music tracks ahead of use on worker threads.</summary>
    public Task WarmUpAsync() => Task.Run(() => Parallel.For(0, _music.Length, i => _ = _music[i].Value));

    /// <summary>
    /// A track for a level timeline: a kick exactly every 60/<paramref name="bpm"/> seconds from
    /// time 0, <paramref name="seconds"/> long; the seed picks key and melody. Cached per arguments.
    /// </summary>
    public AudioClip LevelMusic(float bpm, float seconds, int seed)
    {
        bpm = float.IsFinite(bpm) ? Math.Clamp(bpm, 40f, 240f) : 120f;
        seconds = float.IsFinite(seconds) ? Math.Clamp(seconds, 1f, 900f) : 60f;
        var key = ((int)MathF.Round(bpm * 100f), (int)MathF.Round(seconds * 1000f), seed);
        lock (_levelLock)
        {
            if (_levelMusic.TryGetValue(key, out var clip)) return clip;
        }
        var rng = new Random(seed);
        int root = 38 + rng.Next(10);
        var made = new AudioClip($"LevelMusic{bpm:0.#}_{seed}", Song(bpm, seconds, root, seed, loopable: false), 1, SampleRate);
        lock (_levelLock)
        {
            if (_levelMusic.TryGetValue(key, out var other)) return other;
            _levelMusic[key] = made;
        }
        return made;
    }

    private static int Wrap(int index)
    {
        int n = Tracks.Length;
        return ((index % n) + n) % n;
    }

    // ---- effects ---------------------------------------------------------------------------

    private static AudioClip MakePickup()
    {
        // Two quick rising square-ish tones, bright and short.
        var s = new float[(int)(0.16f * SampleRate)];
        AddTone(s, 0, 0.07f, 988f, 0.35f, 0.5f);
        AddTone(s, (int)(0.05f * SampleRate), 0.11f, 1480f, 0.35f, 0.5f);
        Normalize(s, 0.8f);
        return new AudioClip("Pickup", s, 1, SampleRate);
    }

    private static AudioClip MakePassed()
    {
        // A soft airy whoosh: band-limited noise with a swelling then falling envelope.
        int n = (int)(0.18f * SampleRate);
        var s = new float[n];
        var rng = new Random(7);
        float lp = 0f, hp = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float env = MathF.Sin(MathF.PI * t) * (1f - t);
            float w = (float)(rng.NextDouble() * 2 - 1);
            lp += 0.25f * (w - lp);
            hp = 0.9f * (hp + lp - prev);
            prev = lp;
            s[i] = hp * env;
        }
        Normalize(s, 0.45f);
        return new AudioClip("Passed", s, 1, SampleRate);
    }

    private static AudioClip MakeExplosion()
    {
        int n = (int)(1.1f * SampleRate);
        var s = new float[n];
        var rng = new Random(3);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Exp(-t * 4.5f);
            float w = (float)(rng.NextDouble() * 2 - 1);
            // The noise darkens as it decays.
            float cut = 0.05f + 0.5f * MathF.Exp(-t * 6f);
            lp += cut * (w - lp);
            float f = 40f + 90f * MathF.Exp(-t * 8f);
            phase += 2f * MathF.PI * f / SampleRate;
            s[i] = (lp * 1.4f + 0.8f * MathF.Sin(phase) * MathF.Exp(-t * 6f)) * env;
        }
        FadeEdges(s, 0.002f, 0.05f);
        Normalize(s, 0.9f);
        return new AudioClip("Explosion", s, 1, SampleRate);
    }

    private static AudioClip MakeSweep(string name, float seconds, float fromHz, float toHz)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0, phase2 = 0;
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            float f = fromHz * MathF.Pow(toHz / fromHz, u);
            phase += 2 * Math.PI * f / SampleRate;
            phase2 += 2 * Math.PI * f * 1.005 / SampleRate;
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.15f)) * (1f - 0.4f * u);
            s[i] = (float)(Math.Sin(phase) + 0.4 * Math.Sin(2 * phase2)) * env;
        }
        FadeEdges(s, 0.005f, 0.02f);
        Normalize(s, 0.6f);
        return new AudioClip(name, s, 1, SampleRate);
    }

    private static AudioClip MakeWin()
    {
        var s = new float[(int)(1.4f * SampleRate)];
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++)
            AddTone(s, (int)(k * 0.12f * SampleRate), 1.4f - k * 0.12f, notes[k], 0.2f, 2.2f);
        Normalize(s, 0.75f);
        return new AudioClip("Win", s, 1, SampleRate);
    }

    private static AudioClip MakeClick()
    {
        int n = (int)(0.03f * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(2f * MathF.PI * 2200f * t) * MathF.Exp(-t * 220f);
        }
        FadeEdges(s, 0.0005f, 0.003f);
        Normalize(s, 0.5f);
        return new AudioClip("Click", s, 1, SampleRate);
    }

    // ---- music -----------------------------------------------------------------------------

    private static float MidiHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Kick on each beat, off-beat bass, sixteenth hats, a seeded arpeggio every other bar.</summary>
    private static float[] Song(float bpm, float seconds, int root, int seed, bool loopable)
    {
        double beat = 60.0 / bpm;
        int beats = (int)Math.Ceiling(seconds / beat);
        var times = new double[beats + 1];
        for (int b = 0; b <= beats; b++) times[b] = b * beat;
        return Song(times, seconds, root, seed, loopable);
    }

    /// <summary>
    /// A level track whose kicks land on the given beat times (seconds from the start, rising): the
    /// level's pulses. Between two pulses farther apart than a beat, and before the first, the track
    /// keeps the beat going on an even grid that meets the next pulse.
    /// </summary>
    public AudioClip TimelineMusic(IReadOnlyList<double> pulses, float seconds, int seed)
    {
        seconds = float.IsFinite(seconds) ? Math.Clamp(seconds, 1f, 900f) : 60f;
        var times = BeatGrid(pulses, seconds);
        var rng = new Random(seed);
        int root = 38 + rng.Next(10);
        return new AudioClip($"TimelineMusic_{seed}", Song(times, seconds, root, seed, loopable: false), 1, SampleRate);
    }

    /// <summary>Beat times covering [0, seconds]: every pulse, with gaps filled at about the usual beat.</summary>
    public static double[] BeatGrid(IReadOnlyList<double> pulses, double seconds)
    {
        var anchors = new List<double>();
        foreach (var p in pulses) if (p >= 0 && p <= seconds && (anchors.Count == 0 || p > anchors[^1] + 1e-6)) anchors.Add(p);
        if (anchors.Count < 2) return new[] { 0.0, seconds };
        // The usual beat: the median spacing of the pulses.
        var gaps = new List<double>();
        for (int i = 1; i < anchors.Count; i++) gaps.Add(anchors[i] - anchors[i - 1]);
        gaps.Sort();
        double beat = Math.Clamp(gaps[gaps.Count / 2], 0.25, 2.0);

        var times = new List<double>();
        for (double t = anchors[0]; t > 1e-6; t -= beat) times.Insert(0, t);
        times.RemoveAt(times.Count - 1);
        for (int i = 0; i + 1 < anchors.Count; i++)
        {
            double a = anchors[i], b = anchors[i + 1];
            int n = Math.Max(1, (int)Math.Round((b - a) / beat));
            for (int k = 0; k < n; k++) times.Add(a + (b - a) * k / n);
        }
        for (double t = anchors[^1]; t <= seconds + beat; t += beat) times.Add(t);
        return times.ToArray();
    }

    /// <summary>The song over explicit beat times; each beat's parts scale with its own length.</summary>
    private static float[] Song(IReadOnlyList<double> beatTimes, float seconds, int root, int seed, bool loopable)
    {
        int total = (int)(seconds * SampleRate);
        var outBuf = new float[total];
        double beat = beatTimes.Count > 1 ? (beatTimes[1] - beatTimes[0]) * SampleRate : 0.5 * SampleRate;
        var rng = new Random(seed);

        float[] kick = Kick();
        float[] hat = Hat(0.035f);
        float[] openHat = Hat(0.12f);
        // Minor progression i - VI - III - VII over four bars.
        int[] progression = { 0, -4, 3, -2 };
        int[] minorScale = { 0, 3, 5, 7, 10, 12, 15 };
        var bassCache = new Dictionary<int, float[]>();
        var leadCache = new Dictionary<int, float[]>();
        float bassLen = (float)(beat * 0.45 / SampleRate);
        float leadLen = (float)(beat * 0.22 / SampleRate);
        int[] pattern = new int[8];
        for (int i = 0; i < pattern.Length; i++) pattern[i] = minorScale[rng.Next(minorScale.Length)];

        for (int b = 0; b + 1 < beatTimes.Count; b++)
        {
            double start = beatTimes[b] * SampleRate;
            beat = (beatTimes[b + 1] - beatTimes[b]) * SampleRate;
            if (start >= total) break;
            long at = (long)Math.Round(start);
            int bar = b / 4;
            int chord = root + progression[bar % progression.Length];
            Mix(outBuf, kick, at, 1f);
            // Bass on the off-beat eighth.
            int bassNote = chord;
            if (!bassCache.TryGetValue(bassNote, out var bass))
                bassCache[bassNote] = bass = BassNote(MidiHz(bassNote), bassLen);
            Mix(outBuf, bass, (long)Math.Round(start + 0.5 * beat), 0.3f);
            // Hats on the sixteenths, open one on the off-beat.
            for (int q = 0; q < 4; q++)
            {
                long h = (long)Math.Round(start + q * 0.25 * beat);
                if (q == 2) Mix(outBuf, openHat, h, 0.16f);
                else if (q != 0) Mix(outBuf, hat, h, 0.1f);
            }
            // A plucked arpeggio on the odd bars, eighths.
            if (bar % 2 == 1)
            {
                for (int e = 0; e < 2; e++)
                {
                    int step = (b % 4) * 2 + e;
                    int note = chord + 24 + pattern[step];
                    if (!leadCache.TryGetValue(note, out var lead))
                        leadCache[note] = lead = Pluck(MidiHz(note), leadLen);
                    Mix(outBuf, lead, (long)Math.Round(start + e * 0.5 * beat), 0.16f);
                }
            }
        }

        if (!loopable) FadeEdges(outBuf, 0f, 0.5f);
        Normalize(outBuf, 0.85f);
        return outBuf;
    }

    private static float[] Kick()
    {
        int n = (int)(0.3f * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float f = 48f + 110f * MathF.Exp(-t * 30f);
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Exp(-t * 11f);
            float click = t < 0.004f ? (1f - t / 0.004f) * 0.5f : 0f;
            s[i] = (float)Math.Sin(phase) * env + click;
        }
        FadeEdges(s, 0f, 0.01f);
        return s;
    }

    private static float[] Hat(float seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        var rng = new Random(99);
        float prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float w = (float)(rng.NextDouble() * 2 - 1);
            float hp = w - prev; // crude high-pass keeps only the fizz
            prev = w;
            s[i] = hp * 0.5f * MathF.Exp(-t * 4f / seconds);
        }
        return s;
    }

    private static float[] BassNote(float hz, float seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            phase += hz / SampleRate;
            float saw = (float)(2 * (phase - Math.Floor(phase + 0.5)));
            float cut = 0.04f + 0.2f * MathF.Exp(-t * 18f);
            lp += cut * (saw - lp);
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 5f);
            s[i] = (lp + 0.6f * MathF.Sin((float)(2 * Math.PI * phase))) * env;
        }
        FadeEdges(s, 0f, 0.01f);
        return s;
    }

    private static float[] Pluck(float hz, float seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 14f);
            float p = 2f * MathF.PI * hz * t;
            s[i] = (MathF.Sin(p) + 0.3f * MathF.Sin(2f * p) + 0.15f * MathF.Sin(3f * p)) * env;
        }
        FadeEdges(s, 0f, 0.01f);
        return s;
    }

    // ---- helpers ---------------------------------------------------------------------------

    private static void Mix(float[] dst, float[] src, long at, float gain)
    {
        if (at >= dst.Length) return;
        int n = (int)Math.Min(src.Length, dst.Length - at);
        var d = dst.AsSpan((int)at, n);
        var s = src.AsSpan(0, n);
        for (int i = 0; i < n; i++) d[i] += s[i] * gain;
    }

    private static void AddTone(float[] dst, int start, float seconds, float hz, float square, float decay)
    {
        int n = Math.Min((int)(seconds * SampleRate), dst.Length - start);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float p = 2f * MathF.PI * hz * t;
            float v = MathF.Sin(p) + square * MathF.Sin(3f * p) / 3f + square * MathF.Sin(5f * p) / 5f;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t * 3f / MathF.Max(0.01f, seconds * decay));
            float tail = MathF.Min(1f, (n - i) / (0.004f * SampleRate));
            dst[start + i] += v * env * tail;
        }
    }

    private static void FadeEdges(float[] s, float inSeconds, float outSeconds)
    {
        int fi = Math.Min(s.Length, (int)(inSeconds * SampleRate));
        int fo = Math.Min(s.Length, (int)(outSeconds * SampleRate));
        for (int i = 0; i < fi; i++) s[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= (float)i / fo;
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max <= 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }
}
