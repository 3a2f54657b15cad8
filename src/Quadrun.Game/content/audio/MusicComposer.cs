using Quadrun.Runtime.Mathematics;

namespace Quadrun.Game.Content;

/// <summary>
/// Writes a track for a show, as a pure function of its score and a seed (the same inputs give the same
/// samples, so a track can be made ahead of time, on another thread, or cached).
/// </summary>
/// <remarks>
/// The beat is the show's: a kick on every pulse, and between pulses farther apart than a beat (or before
/// the first) the beat is kept on an even grid that meets the next pulse, with a lighter kick. Harmony
/// follows the show's colour: each ambient colour change begins a new section, whose chord progression
/// and pad brightness come from the colour, so a change of colour is heard as a change of harmony. Over
/// the kick and bass: a pad, a seeded melody, a clap, hats and, where the show's light is bright, a high
/// arpeggio. The result is brought to <see cref="Loudness.MusicTarget"/> integrated loudness with its
/// peaks kept under full scale.
/// </remarks>
public static class MusicComposer
{
    public const int SampleRate = 44100;

    // Chord roots of a section, in semitones from the key's root, four bars each; minor chords are the
    // ones on 0 and 5 (i and iv), the others major.
    private static readonly int[][] Progressions =
    {
        new[] { 0, -4, 3, -2 },   // i  VI III VII
        new[] { 0, 5, -4, -5 },   // i  iv VI  V
        new[] { -4, -2, 0, 0 },   // VI VII i  i
        new[] { 0, -2, -4, -2 },  // i  VII VI VII
        new[] { 5, 0, -2, 3 },    // iv i  VII III
        new[] { 0, 3, -2, 5 },    // i  III VII iv
    };

    private static readonly int[] Pentatonic = { 0, 3, 5, 7, 10 };

    /// <summary>A track for a show: <paramref name="seconds"/> long, kicks on the score's pulses.</summary>
    public static float[] Compose(TimelineScore score, float seconds, int seed, bool loopable = false)
    {
        seconds = ClampSeconds(seconds);
        var beats = SoundBankGrid(score.Pulses, seconds);
        var plan = new Plan(score, beats, seed);
        var out_ = new float[ComposedFrames(seconds)];
        Render(plan, out_, loopable);
        if (!loopable) FadeOut(out_, 0.5f);
        Loudness.Master(out_, SampleRate, Loudness.MusicTarget);
        return out_;
    }

    /// <summary>The length a composed track is given: 1 to 900 seconds, 60 for a length that is not a number.</summary>
    public static float ClampSeconds(float seconds) => float.IsFinite(seconds) ? Math.Clamp(seconds, 1f, 900f) : 60f;

    /// <summary>How many samples <see cref="Compose"/> makes for <paramref name="seconds"/>, known before composing.</summary>
    public static int ComposedFrames(float seconds) => (int)(ClampSeconds(seconds) * SampleRate);

    /// <summary>How many sample frames <see cref="ComposeLoop"/> makes for these beats and bars, known before it is made.</summary>
    public static int LoopFrames(float bpm, int bars) => (int)Math.Round((float)(LoopBeats(bars) * LoopBeat(bpm)) * SampleRate);

    private static double LoopBeat(float bpm) => 60.0 / Math.Clamp(bpm, 40f, 240f);

    private static int LoopBeats(int bars) => Math.Max(1, bars) * 4;

    /// <summary>A looping track on a steady beat: <paramref name="bars"/> bars, the pulses starting after <paramref name="introBars"/>.</summary>
    public static float[] ComposeLoop(float bpm, int bars, int introBars, int seed)
    {
        double beat = LoopBeat(bpm);
        int n = LoopBeats(bars);
        var pulses = new List<double>();
        for (int b = introBars * 4; b < n; b++) pulses.Add(b * beat);
        // Before the pulses the grid still needs two of them to know the beat.
        if (pulses.Count < 2) { pulses.Clear(); pulses.Add(0); pulses.Add(beat); }
        float seconds = (float)(n * beat);
        // A colour every eight bars, drawn from the seed: the loop walks through four sections.
        var rng = new Random(seed);
        var colours = new List<(double, Color)>();
        for (int b = 0; b < n; b += 32)
            colours.Add((b * beat, new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble())));
        var score = TimelineScore.FromParts(pulses, colours, seconds);
        var samples = new float[LoopFrames(bpm, bars)];
        var plan = new Plan(score, SoundBankGrid(score.Pulses, seconds), seed, introBeats: introBars * 4);
        Render(plan, samples, loopable: true);
        Loudness.Master(samples, SampleRate, Loudness.MusicTarget);
        return samples;
    }

    private static double[] SoundBankGrid(double[] pulses, double seconds) => SoundBank.BeatGrid(pulses, seconds);

    /// <summary>Per beat: where it falls, whether the show pulses on it, its section and chord, its energy.</summary>
    private sealed class Plan
    {
        public readonly double[] Beats;
        public readonly bool[] Pulsed;
        public readonly int[] Chord;        // MIDI root of the beat's chord
        public readonly bool[] Minor;
        public readonly int[] BeatInBar;    // 0..3 from the section's start
        public readonly int[] Section;
        public readonly float[] Bright;     // 0..1 of the section's colour
        public readonly int[] Energy;       // 0 intro, 1 pulsing, 2 pulsing under a bright light
        public readonly int Root;
        public readonly int Seed;

        public Plan(TimelineScore score, double[] beats, int seed, int introBeats = -1)
        {
            Beats = beats;
            Seed = seed;
            int n = Math.Max(0, beats.Length - 1);
            Pulsed = new bool[n]; Chord = new int[n]; Minor = new bool[n]; BeatInBar = new int[n];
            Section = new int[n]; Bright = new float[n]; Energy = new int[n];
            var rng = new Random(seed);
            Root = 38 + rng.Next(10);

            int p = 0;
            for (int b = 0; b < n; b++)
            {
                while (p < score.Pulses.Length && score.Pulses[p] < beats[b] - 0.02) p++;
                Pulsed[b] = p < score.Pulses.Length && Math.Abs(score.Pulses[p] - beats[b]) <= 0.02;
            }

            // Sections begin at the beat nearest each colour change.
            int section = 0, sectionStart = 0, progression = seed % Progressions.Length;
            float bright = 0.5f;
            int c = 0;
            for (int b = 0; b < n; b++)
            {
                bool changed = false;
                while (c < score.Colours.Length && score.Colours[c].Time <= beats[b] + (b + 1 < beats.Length ? (beats[b + 1] - beats[b]) / 2 : 0))
                {
                    var colour = score.Colours[c].Colour;
                    progression = (HueIndex(colour) + seed) % Progressions.Length;
                    bright = Math.Clamp(Math.Max(colour.R, Math.Max(colour.G, colour.B)), 0f, 1.2f) / 1.2f;
                    changed = true;
                    c++;
                }
                if (changed && b > sectionStart) { section++; sectionStart = b; }
                else if (changed) sectionStart = b;
                int k = b - sectionStart;
                int degree = Progressions[progression][(k / 4) % 4];
                Chord[b] = Root + degree;
                Minor[b] = degree == 0 || degree == 5;
                BeatInBar[b] = k % 4;
                Section[b] = section;
                Bright[b] = bright;
            }

            // Energy: the beats near pulses drive; a bright light lifts them further.
            int l = 0;
            float light = 1f;
            for (int b = 0; b < n; b++)
            {
                while (l < score.Lights.Length && score.Lights[l].Time <= beats[b] + 1e-6) light = score.Lights[l++].Intensity;
                // A show that never pulses plays its whole length in full.
                bool near = introBeats >= 0 ? b >= introBeats : score.Pulses.Length == 0 || NearPulse(b);
                Energy[b] = !near ? 0 : light >= 50f ? 2 : 1;
            }
        }

        private bool NearPulse(int b)
        {
            for (int d = -4; d <= 4; d++)
                if (b + d >= 0 && b + d < Pulsed.Length && Pulsed[b + d]) return true;
            return false;
        }

        private static int HueIndex(Color c)
        {
            float r = c.R, g = c.G, b = c.B;
            float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
            if (max - min < 1e-4f) return 0;
            float h = max == r ? (g - b) / (max - min) : max == g ? 2 + (b - r) / (max - min) : 4 + (r - g) / (max - min);
            h = (h / 6f + 1f) % 1f;
            return Math.Clamp((int)(h * 6f), 0, 5);
        }
    }

    private static void Render(Plan plan, float[] out_, bool loopable)
    {
        var sr = SampleRate;
        var kick = Instruments.Kick();
        var clap = Instruments.Clap();
        var hat = Instruments.Hat(0.04f, 11);
        var openHat = Instruments.Hat(0.14f, 12);
        var cache = new Dictionary<(int Kind, int Note, int Len, int Tone), float[]>();
        float[] Note(int kind, int note, double seconds, float tone, Func<float[]> make)
        {
            var key = (kind, note, (int)Math.Round(seconds * 100), (int)(tone * 20));
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
            return s;
        }
        void Put(float[] src, double at, float gain) => Mix(out_, src, (long)Math.Round(at * sr), gain, loopable);

        var beats = plan.Beats;
        var melody = new Random(plan.Seed * 7919 + 17);
        int motifSection = -1;
        var motif = new int[16];
        var rests = new bool[16];
        for (int b = 0; b < plan.Pulsed.Length; b++)
        {
            double t = beats[b], len = beats[b + 1] - beats[b];
            if (t * sr >= out_.Length) break;
            int e = plan.Energy[b];
            int chord = plan.Chord[b];
            int third = plan.Minor[b] ? 3 : 4;
            int bar = plan.BeatInBar[b];

            // Kick: full on the show's pulses, lighter where the grid keeps the beat between them.
            Put(kick, t, plan.Pulsed[b] ? 0.9f : e == 0 ? 0.6f : 0.7f);
            // Clap on two and four once the show drives.
            if (e >= 1 && (bar == 1 || bar == 3)) Put(clap, t, 0.42f);
            // Hats: sixteenths, the open one on the off-beat.
            for (int q = 1; q < 4; q++)
            {
                double h = t + q * 0.25 * len;
                if (q == 2) Put(openHat, h, e == 0 ? 0.15f : 0.2f);
                else Put(hat, h, e == 0 ? 0.1f : 0.14f);
            }
            // Bass: the off-beat eighth, and a lead-in sixteenth when the show drives.
            int bassNote = chord;
            var bass = Note(0, bassNote, len * 0.45, 0, () => Instruments.Bass(MidiHz(bassNote), (float)(len * 0.45)));
            Put(bass, t + 0.5 * len, 0.42f);
            if (e >= 1 && bar == 3)
            {
                var lead = Note(0, bassNote + 12, len * 0.2, 0, () => Instruments.Bass(MidiHz(bassNote + 12), (float)(len * 0.2)));
                Put(lead, t + 0.75 * len, 0.28f);
            }
            // Pad: the chord held for the bar, brighter for a brighter colour.
            if (bar == 0)
            {
                double barLen = Math.Min(4 * len, (beats[Math.Min(beats.Length - 1, b + 4)] - t));
                float tone = plan.Bright[b];
                int padRoot = chord + 24;
                var pad = Note(1, padRoot * 2 + (third == 3 ? 0 : 1), barLen, tone,
                    () => Instruments.Pad(new[] { MidiHz(padRoot), MidiHz(padRoot + third), MidiHz(padRoot + 7) }, (float)barLen, tone));
                Put(pad, t, e == 0 ? 0.24f : 0.16f);
            }
            // Melody: a two-bar motif per section, moved onto the chord, eighths.
            if (e >= 1)
            {
                if (plan.Section[b] != motifSection)
                {
                    motifSection = plan.Section[b];
                    for (int i = 0; i < motif.Length; i++)
                    {
                        motif[i] = Pentatonic[melody.Next(Pentatonic.Length)] + (melody.Next(4) == 0 ? 12 : 0);
                        rests[i] = melody.Next(5) == 0 || (i % 4 == 3 && melody.Next(2) == 0);
                    }
                }
                int slot = ((b - FirstBeatOfSection(plan, b)) % 8) * 2;
                for (int h = 0; h < 2; h++)
                {
                    if (rests[(slot + h) % 16]) continue;
                    int note = plan.Root + 24 + motif[(slot + h) % 16] + (chord - plan.Root > 6 ? 12 : 0);
                    note = NearestChordTone(note, chord, third);
                    double at = t + h * 0.5 * len;
                    var lead = Note(2, note, len * 0.48, 0, () => Instruments.Lead(MidiHz(note), (float)(len * 0.48)));
                    Put(lead, at, 0.2f);
                }
            }
            // High arpeggio under a bright light.
            if (e >= 2)
            {
                int[] arp = { 0, third, 7, 12 };
                for (int q = 0; q < 4; q++)
                {
                    int note = chord + 36 + arp[(bar + q) % 4];
                    var pl = Note(3, note, len * 0.22, 0, () => Instruments.Pluck(MidiHz(note), (float)(len * 0.22)));
                    Put(pl, t + q * 0.25 * len, 0.1f);
                }
            }
        }
    }

    private static int FirstBeatOfSection(Plan plan, int b)
    {
        int s = plan.Section[b];
        while (b > 0 && plan.Section[b - 1] == s) b--;
        return b;
    }

    private static int NearestChordTone(int note, int chord, int third)
    {
        // Long notes on the beat sound best on a chord tone; pentatonic steps a semitone away move onto it.
        int rel = ((note - chord) % 12 + 12) % 12;
        int[] tones = { 0, third, 7, 10 };
        foreach (var t in tones) if (Math.Abs(rel - t) == 1) return note + (t - rel);
        return note;
    }

    internal static float MidiHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    internal static void Mix(float[] dst, float[] src, long at, float gain, bool wrap)
    {
        if (at < 0) return;
        if (!wrap)
        {
            if (at >= dst.Length) return;
            int n = (int)Math.Min(src.Length, dst.Length - at);
            var d = dst.AsSpan((int)at, n);
            for (int i = 0; i < n; i++) d[i] += src[i] * gain;
            return;
        }
        // A looping track: what rings past its end sounds at its start.
        int len = dst.Length;
        if (len == 0) return;
        long p = at % len;
        for (int i = 0; i < src.Length; i++)
        {
            dst[p] += src[i] * gain;
            if (++p == len) p = 0;
        }
    }

    private static void FadeOut(float[] s, float seconds)
    {
        int fo = Math.Min(s.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= (float)i / fo;
    }
}
