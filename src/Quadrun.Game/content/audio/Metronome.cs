/*
 * Mixes one synthesized kick into a buffer at every beat when the clip is first asked for, then
 * shares that clip.
 */
using Quadrun.Runtime;

namespace Quadrun.Game.Content;

/// <summary>The beat of the audio calibration: a kick every <see cref="BeatSeconds"/>, looping.</summary>
public static class Metronome
{
    public const float BeatSeconds = 0.5f;
    private const int Beats = 16;

    private static readonly Lazy<AudioClip> Shared = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip Clip => Shared.Value;

    private static AudioClip Make()
    {
        int rate = SoundBank.SampleRate;
        // 0.5 s at 44100 Hz is 22050 samples, so 16 beats loop after exactly 8 s.
        int beat = (int)(BeatSeconds * rate);
        var samples = new float[beat * Beats];
        var kick = Instruments.Kick();
        // Kicks add where they overlap; a tail past the buffer's end is cut, not wrapped.
        for (int b = 0; b < Beats; b++)
            for (int i = 0; i < kick.Length && b * beat + i < samples.Length; i++)
                samples[b * beat + i] += 0.8f * kick[i];
        return new AudioClip("Metronome", samples, 1, rate);
    }
}
