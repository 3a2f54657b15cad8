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
/// named parameters the game may set. One exposed parameter may darken the mix
/// (<see cref="DarkeningParameter"/>): at 0 the snapshot's mix plays as it is, at 1 the sound is
/// muffled to <see cref="DarkestLowPassHz"/> and <see cref="DarkestDb"/> quieter; front ends play
/// <see cref="EffectiveGain"/> and <see cref="EffectiveLowPassHz"/> for the music, and the darkening alone
/// (<see cref="DarkeningGain"/>, <see cref="DarkeningLowPassHz"/>) for the effects, which the snapshots
/// (the muffled pause and game-over mix) leave clear.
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

    /// <summary>Name of the exposed parameter (0..1) that darkens the mix; none when null.</summary>
    public string? DarkeningParameter { get; set; }

    public const float DarkestLowPassHz = 320f;
    public const float DarkestDb = -9f;

    /// <summary>How dark the mix is, 0..1, from the darkening parameter.</summary>
    public float Darkening =>
        DarkeningParameter is { } name && _parameters.TryGetValue(name, out float v) && float.IsFinite(v) ? MathUtil.Clamp01(v) : 0f;

    /// <summary>The level to play: the snapshot's, lowered by the darkening.</summary>
    public float EffectiveGain => MathF.Pow(10f, (VolumeDb + DarkestDb * Darkening) / 20f);

    /// <summary>The low-pass cut-off to play: the snapshot's, pulled down on a log scale by the darkening (never raised).</summary>
    public float EffectiveLowPassHz
    {
        get
        {
            float d = Darkening;
            if (d <= 0f) return LowPassHz;
            float dark = MathF.Exp(MathF.Log(22000f) + (MathF.Log(DarkestLowPassHz) - MathF.Log(22000f)) * d);
            return MathF.Min(LowPassHz, dark);
        }
    }

    /// <summary>The darkening's level alone (the effects play it: the snapshots mix the music only).</summary>
    public float DarkeningGain => MathF.Pow(10f, DarkestDb * Darkening / 20f);

    /// <summary>The darkening's low-pass cut-off alone (22 kHz when there is no darkening).</summary>
    public float DarkeningLowPassHz
    {
        get
        {
            float d = Darkening;
            return d <= 0f ? 22000f : MathF.Exp(MathF.Log(22000f) + (MathF.Log(DarkestLowPassHz) - MathF.Log(22000f)) * d);
        }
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
