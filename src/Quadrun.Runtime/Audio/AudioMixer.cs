namespace Quadrun.Runtime.Audio;

/// <summary>A stored mix: overall level and low-pass cut-off.</summary>
public sealed class AudioMixerSnapshot
{
    public AudioMixerSnapshot(string name, AudioMixer mixer, float volumeDb = 0f, float lowPassHz = 22000f)
    {
        Name = name;
        Mixer = mixer;
        VolumeDb = volumeDb;
        LowPassHz = lowPassHz;
    }

    public string Name { get; }
    public AudioMixer Mixer { get; }
    public float VolumeDb { get; set; }
    public float LowPassHz { get; set; }

    /// <summary>Moves the mixer to this snapshot over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);
}

/// <summary>
/// The mixer: current level and low-pass cut-off, moved between snapshots over time, plus exposed
/// named parameters the game may set.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private float _fromDb, _fromHz, _toDb, _toHz, _elapsed, _duration;

    public float VolumeDb { get; private set; }
    public float LowPassHz { get; private set; } = 22000f;
    public AudioMixerSnapshot? Target { get; private set; }

    /// <summary>Level as a linear gain.</summary>
    public float Gain => MathF.Pow(10f, VolumeDb / 20f);

    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        Target = snapshot;
        _fromDb = VolumeDb; _fromHz = LowPassHz;
        _toDb = snapshot.VolumeDb; _toHz = snapshot.LowPassHz;
        _elapsed = 0f;
        _duration = MathF.Max(0f, seconds);
        if (_duration == 0f) { VolumeDb = _toDb; LowPassHz = _toHz; }
    }

    public bool SetFloat(string name, float value) { _parameters[name] = value; return true; }
    public bool GetFloat(string name, out float value) => _parameters.TryGetValue(name, out value);

    internal void Advance(float dt)
    {
        if (Target is null || _elapsed >= _duration) return;
        _elapsed += dt;
        float t = _duration <= 0 ? 1f : MathUtil.Clamp01(_elapsed / _duration);
        VolumeDb = _fromDb + (_toDb - _fromDb) * t;
        // Cut-off moves on a log scale so the sweep sounds even.
        LowPassHz = MathF.Exp(MathF.Log(_fromHz) + (MathF.Log(_toHz) - MathF.Log(_fromHz)) * t);
    }
}
