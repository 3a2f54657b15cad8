using Quadrun.Runtime;

namespace Quadrun.Game.Content;

/// <summary>
/// Every sound of the game, synthesized in code (44.1 kHz mono floats). The effect clips are made
/// when the bank is first asked for; the music tracks and level tracks are made the first time each
/// one is asked for and then cached, so start-up pays only for what it plays.
/// </summary>
/// <remarks>
/// The music is written by <see cref="MusicComposer"/> (kick on the beat, bass, pad, melody, clap, hats)
/// and mastered to <see cref="Loudness.MusicTarget"/>; the effects peak near full scale, so they stand
/// clearly above it.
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
    private readonly Lazy<AudioClip> _menuTheme;

    private SoundBank()
    {
        Pickup = MakePickup();
        Passed = MakePassed();
        Explosion = MakeExplosion();
        SlowIn = MakeSweep("SlowIn", 0.7f, 880f, 110f);
        SlowOut = MakeSweep("SlowOut", 0.5f, 110f, 880f);
        Win = MakeWin();
        Click = MakeClick();
        Flip = MakeFlip();
        _music = new Lazy<AudioClip>[Tracks.Length];
        for (int i = 0; i < Tracks.Length; i++)
        {
            int index = i;
            _music[i] = new Lazy<AudioClip>(() =>
            {
                var t = Tracks[index];
                return new AudioClip(MusicName(index), MusicComposer.ComposeLoop(t.Bpm, t.Bars, 0, t.Seed), 1, SampleRate);
            }, LazyThreadSafetyMode.ExecutionAndPublication);
        }
        _menuTheme = new Lazy<AudioClip>(() => new AudioClip(MenuThemeName, MusicComposer.ComposeLoop(MenuBpm, MenuBars, 4, 71), 1, SampleRate),
            LazyThreadSafetyMode.ExecutionAndPublication);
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

    /// <summary>The kick every track strikes on the beat (a recording is searched for it to time the beats).</summary>
    public AudioClip Kick { get; } = new("Kick", Instruments.Kick(), 1, SampleRate);

    /// <summary>The body flipping to the opposite side.</summary>
    public AudioClip Flip { get; }

    /// <summary>BPM of the menu theme.</summary>
    public const float MenuBpm = 104f;
    private const int MenuBars = 32;

    /// <summary>The looping theme of the start-up screen and the menus: four quieter bars, then the beat.</summary>
    public AudioClip MenuTheme => _menuTheme.Value;

    public static int MusicTrackCount => Tracks.Length;

    public const string MenuThemeName = "MenuTheme";

    /// <summary>The menu theme's length in sample frames, known before it is made.</summary>
    public static int MenuThemeFrames => MusicComposer.LoopFrames(MenuBpm, MenuBars);

    /// <summary>A music track's name (any index is wrapped into range).</summary>
    public static string MusicName(int index) => "Music" + (Wrap(index) + 1);

    /// <summary>A music track's length in sample frames, known before it is made.</summary>
    public static int MusicFrames(int index) => MusicComposer.LoopFrames(Tracks[Wrap(index)].Bpm, Tracks[Wrap(index)].Bars);

    /// <summary>BPM of a music track (the beat every kick of the track falls on).</summary>
    public static float MusicBpm(int index) => Tracks[Wrap(index)].Bpm;

    /// <summary>A looping music track; any index is wrapped into range.</summary>
    public AudioClip Music(int index) => _music[Wrap(index)].Value;

    /// <summary>
    /// A level's (or any show's) track, written from its timeline: a kick on every pulse of the main
    /// routine and of the routines it starts, the beat kept between them, and harmony and layers that
    /// change where the show changes colour and light. A pure function of its arguments.
    /// </summary>
    public AudioClip TimelineMusic(IReadOnlyDictionary<string, TimelineStep[]> timeline, float seconds, int seed, string main = "Main")
    {
        seconds = MusicComposer.ClampSeconds(seconds);
        var score = TimelineScore.Read(timeline, seconds, main);
        return new AudioClip(TimelineMusicName(seed), MusicComposer.Compose(score, seconds, seed), 1, SampleRate);
    }

    /// <summary>The name a timeline's track is given.</summary>
    public static string TimelineMusicName(int seed) => $"TimelineMusic_{seed}";

    private static int Wrap(int index)
    {
        int n = Tracks.Length;
        return ((index % n) + n) % n;
    }

    // ---- effects ---------------------------------------------------------------------------

    private static AudioClip MakePickup()
    {
        // Two quick rising square-ish tones and a shimmer: bright, short, above the music.
        var s = new float[(int)(0.34f * SampleRate)];
        AddTone(s, 0, 0.1f, 988f, 1f, 1.5f);
        AddTone(s, (int)(0.08f * SampleRate), 0.26f, 1480f, 1f, 1.2f);
        AddTone(s, (int)(0.08f * SampleRate), 0.26f, 2960f, 0.3f, 0.6f);
        Normalize(s, 0.95f);
        return new AudioClip("Pickup", s, 1, SampleRate);
    }

    private static AudioClip MakeFlip()
    {
        // A rising zip: a chirp from 260 to 1100 Hz over band-passed noise, 0.16 s.
        int n = (int)(0.2f * SampleRate);
        var s = new float[n];
        var rng = new Random(13);
        double phase = 0;
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            float f = 260f * MathF.Pow(1100f / 260f, u);
            phase += 2 * Math.PI * f / SampleRate;
            float w = (float)(rng.NextDouble() * 2 - 1);
            float cut = 0.05f + 0.4f * u;
            lp += cut * (w - lp);
            lp2 += cut * (lp - lp2);
            float env = MathF.Sqrt(MathF.Max(0f, MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.15f)))) * (1f - 0.4f * u);
            float tone = (float)Math.Sin(phase) + 0.35f * (float)Math.Sin(2 * phase);
            s[i] = MathF.Tanh((tone * 0.9f + (lp - lp2) * 3f) * 1.5f) * env;
        }
        FadeEdges(s, 0.002f, 0.01f);
        Normalize(s, 0.6f);
        return new AudioClip("Flip", s, 1, SampleRate);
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
        // A death that lands: a crack, a boom that drops from 110 to 32 Hz, and a rumble that darkens.
        int n = (int)(1.6f * SampleRate);
        var s = new float[n];
        var rng = new Random(3);
        float lp = 0f, crackLp = 0f;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / SampleRate;
            float w = (float)(rng.NextDouble() * 2 - 1);
            // The crack: bright noise for the first 60 ms.
            crackLp += 0.6f * (w - crackLp);
            float crack = (w - crackLp) * MathF.Exp(-t * 45f) * 1.6f;
            // The rumble: noise that darkens as it decays.
            float cut = 0.03f + 0.4f * MathF.Exp(-t * 5f);
            lp += cut * (w - lp);
            float rumble = lp * 2.2f * MathF.Exp(-t * 2.6f);
            // The boom.
            float f = 32f + 78f * MathF.Exp(-t * 7f);
            phase += 2 * Math.PI * f / SampleRate;
            float boom = (float)Math.Sin(phase) * MathF.Exp(-t * 3.2f) * 1.5f;
            s[i] = MathF.Tanh((crack + rumble + boom) * 1.4f);
        }
        FadeEdges(s, 0.001f, 0.1f);
        Normalize(s, 0.97f);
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

    /// <summary>
    /// A level track whose kicks land on the given beat times (seconds from the start, rising): the
    /// level's pulses. Between two pulses farther apart than a beat, and before the first, the track
    /// keeps the beat going on an even grid that meets the next pulse.
    /// </summary>
    public AudioClip TimelineMusic(IReadOnlyList<double> pulses, float seconds, int seed)
    {
        seconds = float.IsFinite(seconds) ? Math.Clamp(seconds, 1f, 900f) : 60f;
        return new AudioClip($"TimelineMusic_{seed}", MusicComposer.Compose(TimelineScore.FromPulses(pulses, seconds), seconds, seed), 1, SampleRate);
    }

    /// <summary>Beat times covering [0, seconds]: every pulse, with gaps filled at about the usual beat.</summary>
    public static double[] BeatGrid(IReadOnlyList<double> pulses, double seconds)
    {
        var anchors = new List<double>();
        foreach (var p in pulses) if (p >= 0 && p <= seconds && (anchors.Count == 0 || p > anchors[^1] + 1e-6)) anchors.Add(p);
        if (anchors.Count < 2)
        {
            // A show without a beat of its own gets a steady one: 120 per minute from the start (through its one pulse, if any).
            const double steady = 0.5;
            double first = anchors.Count == 1 ? anchors[0] % steady : 0;
            var even = new List<double>();
            for (double t = first; t <= seconds + steady; t += steady) even.Add(t);
            if (even.Count < 2) even.Add(first + steady);
            return even.ToArray();
        }
        // The usual beat: the median spacing of the pulses.
        var gaps = new List<double>();
        for (int i = 1; i < anchors.Count; i++) gaps.Add(anchors[i] - anchors[i - 1]);
        gaps.Sort();
        double beat = Math.Clamp(gaps[gaps.Count / 2], 0.25, 2.0);

        // Before the first pulse: beats counted back from it while they are after the start.
        var times = new List<double>();
        for (double t = anchors[0] - beat; t > 1e-6; t -= beat) times.Add(t);
        times.Reverse();
        for (int i = 0; i + 1 < anchors.Count; i++)
        {
            double a = anchors[i], b = anchors[i + 1];
            int n = Math.Max(1, (int)Math.Round((b - a) / beat));
            for (int k = 0; k < n; k++) times.Add(a + (b - a) * k / n);
        }
        for (double t = anchors[^1]; t <= seconds + beat; t += beat) times.Add(t);
        return times.ToArray();
    }

    // ---- helpers ---------------------------------------------------------------------------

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
