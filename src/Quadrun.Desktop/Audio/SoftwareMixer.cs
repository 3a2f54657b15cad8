using Quadrun.Runtime;

namespace Quadrun.Desktop.Audio;

/// <summary>
/// Mixes the runtime's audio into one mono float stream. The frame loop calls <see cref="Sync"/> once a
/// frame: it reads every source (play starts by <see cref="AudioSource.PlayVersion"/>, pause, stop, volume,
/// pitch, loop), drains the one-shot queue and takes the master volume, the listener pause and the mixer's
/// level and low-pass cut-off. The sound device's thread calls <see cref="Render"/> for each buffer.
/// Gains move in short ramps so starts, stops and snapshot changes do not click.
/// </summary>
public sealed class SoftwareMixer
{
    private sealed class Voice
    {
        public AudioSource? Source;
        public AudioClip Clip = null!;
        /// <summary>Where a new start begins, in seconds, until the device thread places it in samples.</summary>
        public double StartSeconds = -1;
        public double Position;      // in clip frames
        public float Gain, TargetGain;
        public float Pitch = 1f;
        public bool Loop, Running, OneShot, Stopping;
        public int Version;
        public long SeenStamp;
    }

    private readonly object _lock = new();
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<AudioSource, Voice> _bySource = new(ReferenceEqualityComparer.Instance);
    private readonly List<OneShot> _shots = new();
    private readonly List<AudioSource> _gone = new();
    private readonly int _rate;
    private long _stamp;

    private float _master = 1f, _masterTarget = 1f;
    private float _lowPassHz = 22000f;
    private float _lp;
    private bool _paused;

    /// <summary>Called on the frame thread for each one-shot as it is handed to the mixer.</summary>
    public event Action<OneShot>? OneShotStarted;

    /// <summary>Called on the frame thread when a source's voice (re)starts.</summary>
    public event Action<AudioSource>? SourceStarted;

    public SoftwareMixer(int outputRate = 44100) => _rate = Math.Max(8000, outputRate);

    public int OutputRate => _rate;
    public int VoiceCount { get { lock (_lock) return _voices.Count; } }

    /// <summary>Reads the runtime's audio state for this frame.</summary>
    public void Sync(AudioSystem audio, double realNow)
    {
        _shots.Clear();
        audio.DrainOneShots(_shots);
        lock (_lock)
        {
            _stamp++;
            var sources = audio.Sources;
            for (int i = 0; i < sources.Count; i++) SyncSource(sources[i], realNow);

            // Sources that left the list (disabled or destroyed) fall silent.
            _gone.Clear();
            foreach (var kv in _bySource)
                if (kv.Value.SeenStamp != _stamp) { kv.Value.Stopping = true; kv.Value.TargetGain = 0f; _gone.Add(kv.Key); }
            foreach (var s in _gone) _bySource.Remove(s);

            foreach (var shot in _shots)
            {
                var src = shot.Source;
                if (src is not null && (src.IsDestroyed || src.Mute)) continue;
                float gain = shot.Volume * (src?.Volume ?? 1f);
                var v = new Voice
                {
                    Source = null, Clip = shot.Clip, Position = 0, Gain = gain, TargetGain = gain,
                    Pitch = src is null ? 1f : MathF.Abs(src.Pitch), OneShot = true, Running = true,
                };
                _voices.Add(v);
                OneShotStarted?.Invoke(shot);
            }

            float master = float.IsFinite(audio.MasterVolume) ? Math.Clamp(audio.MasterVolume, 0f, 1f) : 0f;
            float mixerGain = audio.Mixer.Gain;
            _masterTarget = master * (float.IsFinite(mixerGain) ? Math.Clamp(mixerGain, 0f, 4f) : 1f);
            float hz = audio.Mixer.LowPassHz;
            _lowPassHz = float.IsFinite(hz) ? Math.Clamp(hz, 10f, 22000f) : 22000f;
            _paused = audio.Paused;
        }
    }

    private void SyncSource(AudioSource s, double realNow)
    {
        if (!_bySource.TryGetValue(s, out var v))
        {
            v = new Voice { Source = s, Version = s.PlayVersion - 1 };
            _bySource[s] = v;
        }
        v.SeenStamp = _stamp;
        bool waiting = s.IsWaitingToStart(realNow);
        bool playing = s.IsPlaying && !waiting && s.Clip is not null;

        if (playing && (v.Version != s.PlayVersion || !ReferenceEquals(v.Clip, s.Clip)))
        {
            // The old sound (if any) fades out on a voice of its own; the new start gets this one.
            if (_voices.Remove(v) && v.Gain > 0.001f)
                _voices.Add(new Voice { Clip = v.Clip, Position = v.Position, Gain = v.Gain, Pitch = v.Pitch, Loop = v.Loop, Running = true, Stopping = true });
            v.Clip = s.Clip!;
            // Placed in samples on the device thread, once the clip is made (reading its rate here could wait).
            v.Position = 0;
            v.StartSeconds = Math.Max(0, s.Time);
            v.Gain = 0f;
            _voices.Add(v);
            SourceStarted?.Invoke(s);
        }
        if (!waiting) v.Version = s.PlayVersion;

        v.Loop = s.Loop;
        v.Pitch = float.IsFinite(s.Pitch) ? MathF.Abs(s.Pitch) : 1f;
        float vol = s.Mute || !float.IsFinite(s.Volume) ? 0f : Math.Clamp(s.Volume, 0f, 1f);
        if (playing) { v.Running = true; v.Stopping = false; v.TargetGain = vol; }
        else if (s.IsPaused) { v.Running = false; v.TargetGain = vol; }
        else { v.Stopping = true; v.TargetGain = 0f; }
    }

    /// <summary>Fills <paramref name="output"/> with the next mono samples (the device thread calls this).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (_lock)
        {
            int n = output.Length;
            if (!_paused)
            {
                float ramp = 1f / (0.005f * _rate); // 5 ms to full change
                for (int vi = _voices.Count - 1; vi >= 0; vi--)
                {
                    var v = _voices[vi];
                    if (!v.Running) { if (v.Stopping) Remove(vi); continue; }
                    if (!v.Clip.IsReady) continue; // still being made; the device thread never waits
                    if (v.StartSeconds >= 0) { v.Position = v.StartSeconds * v.Clip.Frequency; v.StartSeconds = -1; }
                    var data = v.Clip.Samples;
                    int ch = v.Clip.Channels;
                    int frames = v.Clip.SampleFrames;
                    if (frames == 0) { Remove(vi); continue; }
                    double step = (double)v.Clip.Frequency / _rate * v.Pitch;
                    double pos = v.Position;
                    float g = v.Gain, target = v.TargetGain;
                    bool ended = false;
                    for (int i = 0; i < n; i++)
                    {
                        if (pos >= frames)
                        {
                            if (v.Loop && !v.OneShot) pos -= frames * Math.Floor(pos / frames);
                            else { ended = true; break; }
                        }
                        int i0 = (int)pos;
                        float frac = (float)(pos - i0);
                        int i1 = i0 + 1 >= frames ? (v.Loop ? 0 : i0) : i0 + 1;
                        float a = data[i0 * ch], b = data[i1 * ch];
                        if (g != target) g = g < target ? MathF.Min(target, g + ramp) : MathF.Max(target, g - ramp);
                        output[i] += (a + (b - a) * frac) * g;
                        pos += step;
                    }
                    v.Position = pos;
                    v.Gain = g;
                    if (ended || (v.Stopping && g <= 0f)) Remove(vi);
                }
            }

            // Master level and the mixer's low-pass (one pole), then a soft limit.
            float mramp = 1f / (0.01f * _rate);
            bool filter = _lowPassHz < 20000f;
            float k = 1f - MathF.Exp(-2f * MathF.PI * _lowPassHz / _rate);
            float m = _master, mt = _paused ? 0f : _masterTarget;
            for (int i = 0; i < n; i++)
            {
                if (m != mt) m = m < mt ? MathF.Min(mt, m + mramp) : MathF.Max(mt, m - mramp);
                float x = output[i];
                if (filter) { _lp += k * (x - _lp); x = _lp; } else _lp = x;
                x *= m;
                output[i] = x > 1f || x < -1f ? MathF.Tanh(x) : x;
            }
            _master = m;
        }
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        v.Running = false;
    }
}
