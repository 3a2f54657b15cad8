namespace Quadrun.Runtime.Audio;

/// <summary>
/// Sound samples in memory: interleaved floats in [-1, 1]. A clip may also stand for samples still
/// being made on a worker thread (<see cref="Later"/>): it can be handed to sources at once, and the
/// first read of its contents waits for them. When the maker knows the shape of what it makes (name,
/// length, channels, rate), the clip answers those at once and only a read of the samples waits: a
/// source can play it in time before the samples exist.
/// </summary>
public sealed class AudioClip
{
    private readonly string _name;
    private readonly float[] _samples;
    private readonly int _channels, _frequency;
    private readonly Task<AudioClip>? _making;
    private readonly bool _shapeKnown, _nameKnown;
    private readonly int _sampleFrames;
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

    private AudioClip(Task<AudioClip> making, string name, int sampleFrames, int channels, int frequency)
    {
        _name = name;
        _samples = Array.Empty<float>();
        _sampleFrames = Math.Max(0, sampleFrames);
        _channels = Math.Max(1, channels);
        _frequency = Math.Max(1, frequency);
        _making = making;
        _shapeKnown = _nameKnown = true;
    }

    private AudioClip(Task<AudioClip> making, string name) : this(making)
    {
        _name = name;
        _nameKnown = true;
    }

    /// <summary>A clip made by <paramref name="make"/> on a worker thread, starting now; it takes the made clip's name.</summary>
    public static AudioClip Later(Func<AudioClip> make) => new(Task.Run(make));

    /// <summary>
    /// A clip made on a worker thread whose name and shape are known beforehand: they are answered at
    /// once. Reading the samples of a made clip of another shape fails (the promise was wrong).
    /// </summary>
    public static AudioClip Later(string name, int sampleFrames, int channels, int frequency, Func<AudioClip> make) =>
        new(Task.Run(make), name, sampleFrames, channels, frequency);

    /// <summary>A clip made on a worker thread whose name is known beforehand (playing it once asks only for that).</summary>
    public static AudioClip Later(string name, Func<AudioClip> make) => new(Task.Run(make), name);

    /// <summary>True when the samples are there (reading them does not wait).</summary>
    public bool IsReady => _making is null || _making.IsCompleted;

    public string Name => _nameKnown ? _name : Made._name;
    public float[] Samples => Made._samples;
    public int Channels => _shapeKnown ? _channels : Made._channels;
    public int Frequency => _shapeKnown ? _frequency : Made._frequency;
    public int SampleFrames => _shapeKnown ? _sampleFrames : Samples.Length / Channels;
    public float Length => (float)SampleFrames / Frequency;

    private AudioClip Made
    {
        get
        {
            if (_making is null) return this;
            if (_made is not null) return _made;
            var made = _making.GetAwaiter().GetResult().Made;
            if ((_nameKnown && made._name != _name) || (_shapeKnown && (made._channels != _channels || made._frequency != _frequency
                || made._samples.Length != (long)_sampleFrames * _channels)))
                throw new InvalidOperationException(
                    $"Clip '{_name}' was promised as {_sampleFrames} frames x {_channels} at {_frequency} Hz but made as '{made._name}', {made._samples.Length / made._channels} frames x {made._channels} at {made._frequency} Hz.");
            return _made = made;
        }
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}
