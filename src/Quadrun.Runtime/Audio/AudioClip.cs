namespace Quadrun.Runtime.Audio;

/// <summary>Sound samples in memory: interleaved floats in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        Name = name;
        Samples = samples;
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public int SampleFrames => Samples.Length / Channels;
    public float Length => (float)SampleFrames / Frequency;

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}
