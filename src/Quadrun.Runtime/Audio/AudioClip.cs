namespace Quadrun.Runtime.Audio;

/// <summary>
/// Sound samples in memory: interleaved floats in [-1, 1]. A clip may also stand for samples still
/// being made on a worker thread (<see cref="Later"/>): it can be handed to sources at once, and the
/// first read of its contents waits for them.
/// </summary>
public sealed class AudioClip
{
    private readonly string _name;
    private readonly float[] _samples;
    private readonly int _channels, _frequency;
    private readonly Task<AudioClip>? _making;
    private AudioClip? _made;

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        _name = name;
        _samples = samples;
        _channels = Math.Max(1, channels);
        _frequency = Math.Max(1, frequency);
    }

    private AudioClip(Task<AudioClip> making)
    {
        _name = "";
        _samples = Array.Empty<float>();
        _channels = 1;
        _frequency = 44100;
        _making = making;
    }

    /// <summary>A clip made by <paramref name="make"/> on a worker thread, starting now; it takes the made clip's name.</summary>
    public static AudioClip Later(Func<AudioClip> make) => new(Task.Run(make));

    /// <summary>True when the samples are there (reading them does not wait).</summary>
    public bool IsReady => _making is null || _making.IsCompleted;

    public string Name => Made._name;
    public float[] Samples => Made._samples;
    public int Channels => Made._channels;
    public int Frequency => Made._frequency;
    public int SampleFrames => Samples.Length / Channels;
    public float Length => (float)SampleFrames / Frequency;

    private AudioClip Made
    {
        get
        {
            if (_making is null) return this;
            return _made ??= _making.GetAwaiter().GetResult().Made;
        }
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}
