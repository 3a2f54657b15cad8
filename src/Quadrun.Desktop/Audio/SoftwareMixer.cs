using Quadrun.Runtime;

namespace Quadrun.Desktop.Audio;

/// <summary>
/// Mixes the runtime's audio into one mono float stream. The frame loop calls <see cref="Sync"/> once a
/// frame: it reads every source (play starts by <see cref="AudioSource.PlayVersion"/>, pause, stop, volume,
/// pitch, loop), drains the one-shot queue and takes the master volume, the listener pause and the mixer's
/// level and low-pass cut-off. The sound device's thread calls <see cref="Render"/> for each buffer.
/// Gains move in short ramps so starts, stops and snapshot changes do not click.
/// </summary>
/// <remarks>
/// A game-time source (<see cref="AudioSource.GameTime"/>) is held to the game's clock rather than left
/// to run free: each frame hands the mixer an anchor (the source's position at the wall time the frame's
/// clock was read, and the rate it moves at until the next frame: pitch times the time scale), and the
/// device thread plays each buffer at the position the anchor predicts for it. Small differences (a
/// late frame, a time-scale change seen a few milliseconds after it took effect, the device's own
/// jitter) are closed by playing slightly faster or slower over a quarter of a second; a large one (a
/// seek, a stall) is a jump. So after a pause or a slow-motion spell the track is where the game's
/// clock is, and its beats stay where the game shows them.
/// </remarks>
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
        public bool Loop, Running, OneShot, Stopping, Pausing;
        // Music goes through the mixer's snapshot (the muffled pause mix); effects stay clear of it.
        public bool Music;
        public int Version;
        public long SeenStamp;

        // Game-time sources: the frame's anchor (seconds of the clip, wall seconds, clip seconds per wall second).
        public bool Locked, Placed;
        public double AnchorTime, AnchorWall, AnchorRate;

        /// <summary>Back to a new voice's state, for reuse.</summary>
        public void Reset()
        {
            Source = null; Clip = null!; StartSeconds = -1; Position = 0; Gain = TargetGain = 0f; Pitch = 1f;
            Loop = Running = OneShot = Stopping = Pausing = Music = Locked = Placed = false;
            Version = 0; SeenStamp = 0; AnchorTime = AnchorWall = AnchorRate = 0;
        }
    }

    // Voices of one-shots and fade-outs come back here when they end, so playing sounds allocates nothing;
    // the mixer starts with room for this many sounding at once, so the first busy moment of play does not
    // make them either.
    private const int VoicesAhead = 32;
    private readonly Stack<Voice> _free = new(VoicesAhead);

    private Voice Rent()
    {
        if (_free.Count == 0) return new Voice();
        var v = _free.Pop();
        v.Reset();
        return v;
    }

    /// <summary>Largest gap between a held voice and its anchor that is closed by a change of speed rather than a jump.</summary>
    public const double HoldJump = 0.04;

    // Held voices close a gap over this many seconds.
    private const double HoldCatchUp = 0.25;

    private readonly object _lock = new();
    private readonly List<Voice> _voices = new(VoicesAhead);
    private readonly Dictionary<AudioSource, Voice> _bySource = new(VoicesAhead, ReferenceEqualityComparer.Instance);
    private readonly List<OneShot> _shots = new();
    // Room for more sources than a scene lets go of at once, so a scene change in play does not grow it.
    private readonly List<AudioSource> _gone = new(64);
    private readonly int _rate;
    private readonly Func<double> _wall;
    private long _stamp;
    // The device's clock against the wall clock: a buffer that starts at sample k plays at k / rate + offset.
    private long _rendered;
    private double _deviceOffset = double.NaN;

    private float _master = 1f, _masterTarget = 1f;
    private float _snap = 1f, _snapTarget = 1f;
    private float _fxGain = 1f, _fxGainTarget = 1f, _fxLowPassHz = 22000f, _fxLp;
    private float[] _musicBus = new float[4096];
    private float _lowPassHz = 22000f;
    private float _lp;
    private bool _paused;

    /// <summary>
    /// True when no device plays what this mixer renders: nothing then ends the voices it would start, so
    /// a one-shot or a fade-out gets none (the sound is still reported started) and a source that goes
    /// takes its voice along. Without this every sound of a silent run kept a voice for good.
    /// </summary>
    public bool Silent { get; set; }

    /// <summary>Called on the frame thread for each one-shot as it is handed to the mixer.</summary>
    public event Action<OneShot>? OneShotStarted;

    /// <summary>Called on the frame thread when a source's voice (re)starts.</summary>
    public event Action<AudioSource>? SourceStarted;

    /// <param name="outputRate">Samples per second of the device.</param>
    /// <param name="wallClock">Wall seconds (any origin) on the clock the frame loop reads; the stopwatch by default.</param>
    public SoftwareMixer(int outputRate = 44100, Func<double>? wallClock = null)
    {
        _rate = Math.Max(8000, outputRate);
        _wall = wallClock ?? StopwatchSeconds;
        for (int i = 0; i < VoicesAhead; i++) _free.Push(new Voice());
    }

    /// <summary>Seconds on the stopwatch's clock, the default wall clock.</summary>
    public static double StopwatchSeconds() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public int OutputRate => _rate;
    public int VoiceCount { get { lock (_lock) return _voices.Count; } }

    /// <summary>Reads the runtime's audio state for this frame.</summary>
    /// <param name="audio">The runtime's audio state.</param>
    /// <param name="realNow">The frame's real time on the engine's clock.</param>
    /// <param name="frameWall">The wall time (on the mixer's wall clock) at which the frame's clock was read; now when not given.</param>
    public void Sync(AudioSystem audio, double realNow, double frameWall = double.NaN)
    {
        _shots.Clear();
        audio.DrainOneShots(_shots);
        if (double.IsNaN(frameWall)) frameWall = _wall();
        float timeScale = audio.TimeScale;
        lock (_lock)
        {
            _stamp++;
            var sources = audio.Sources;
            float offset = audio.MusicOffset;
            for (int i = 0; i < sources.Count; i++) SyncSource(sources[i], realNow, frameWall, timeScale, audio.GroupVolume(sources[i].MixerGroup), offset);

            // Sources that left the list (disabled or destroyed) fall silent; their voices go back to the
            // pool, at once or (still fading out) when they end.
            _gone.Clear();
            foreach (var kv in _bySource)
                if (kv.Value.SeenStamp != _stamp) { kv.Value.Stopping = true; kv.Value.TargetGain = 0f; _gone.Add(kv.Key); }
            foreach (var s in _gone)
            {
                var v = _bySource[s];
                _bySource.Remove(s);
                v.Source = null;
                if (Silent) _voices.Remove(v);
                if (!_voices.Contains(v)) _free.Push(v);
            }

            foreach (var shot in _shots)
            {
                var src = shot.Source;
                if (src is not null && (src.IsDestroyed || src.Mute)) continue;
                if (Silent) { OneShotStarted?.Invoke(shot); continue; }
                float gain = shot.Volume * (src?.Volume ?? 1f) * audio.GroupVolume(src?.MixerGroup);
                var v = Rent();
                v.Clip = shot.Clip; v.Gain = gain; v.TargetGain = gain;
                v.Pitch = src is null ? 1f : MathF.Abs(src.Pitch); v.OneShot = true; v.Running = true; v.Music = src?.MixerGroup == "Music";
                _voices.Add(v);
                OneShotStarted?.Invoke(shot);
            }

            float master = float.IsFinite(audio.MasterVolume) ? Math.Clamp(audio.MasterVolume, 0f, 1f) : 0f;
            float mixerGain = audio.Mixer.EffectiveGain;
            _masterTarget = master;
            _snapTarget = float.IsFinite(mixerGain) ? Math.Clamp(mixerGain, 0f, 4f) : 1f;
            float fx = audio.Mixer.DarkeningGain;
            _fxGainTarget = float.IsFinite(fx) ? Math.Clamp(fx, 0f, 4f) : 1f;
            float fxHz = audio.Mixer.DarkeningLowPassHz;
            _fxLowPassHz = float.IsFinite(fxHz) ? Math.Clamp(fxHz, 10f, 22000f) : 22000f;
            float hz = audio.Mixer.EffectiveLowPassHz;
            _lowPassHz = float.IsFinite(hz) ? Math.Clamp(hz, 10f, 22000f) : 22000f;
            _paused = audio.Paused;
        }
    }

    private void SyncSource(AudioSource s, double realNow, double frameWall, float timeScale, float groupVolume, float offset)
    {
        if (!_bySource.TryGetValue(s, out var v))
        {
            v = Rent();
            v.Source = s;
            v.Version = s.PlayVersion - 1;
            _bySource[s] = v;
        }
        v.SeenStamp = _stamp;
        bool waiting = s.IsWaitingToStart(realNow);
        bool playing = s.IsPlaying && !waiting && s.Clip is not null;

        if (playing && (v.Version != s.PlayVersion || !ReferenceEquals(v.Clip, s.Clip)))
        {
            // The old sound (if any) fades out on a voice of its own; the new start gets this one.
            if (_voices.Remove(v) && v.Gain > 0.001f && !Silent)
            {
                var fade = Rent();
                fade.Clip = v.Clip; fade.Position = v.Position; fade.Gain = v.Gain; fade.Pitch = v.Pitch; fade.Loop = v.Loop;
                fade.Running = true; fade.Stopping = true; fade.Music = v.Music;
                _voices.Add(fade);
            }
            v.Clip = s.Clip!;
            // Placed in samples on the device thread, once the clip is made (reading its rate here could wait).
            v.Position = 0;
            v.StartSeconds = Math.Max(0, s.TimeD);
            v.Gain = 0f;
            v.Placed = false;
            _voices.Add(v);
            SourceStarted?.Invoke(s);
        }
        if (!waiting) v.Version = s.PlayVersion;

        v.Loop = s.Loop;
        v.Music = s.MixerGroup == "Music";
        v.Pitch = float.IsFinite(s.Pitch) ? MathF.Abs(s.Pitch) : 1f;
        v.Locked = s.GameTime;
        if (v.Locked)
        {
            float rate = s.PlayRate(timeScale);
            v.AnchorRate = float.IsFinite(rate) ? rate : 0f;
            // The player's offset moves the music against the show: earlier by that much (slow speakers), or later.
            v.AnchorTime = Math.Max(0, s.TimeD) + (s.MixerGroup == "Music" ? offset : 0f);
            v.AnchorWall = frameWall;
        }
        float vol = s.Mute || !float.IsFinite(s.Volume) ? 0f : Math.Clamp(s.Volume, 0f, 1f) * groupVolume;
        if (playing) { v.Running = true; v.Stopping = false; v.Pausing = false; v.TargetGain = vol; }
        // A pause fades the voice out over the gain ramp and then holds it where it is.
        else if (s.IsPaused) { v.Pausing = true; v.TargetGain = 0f; }
        else { v.Stopping = true; v.TargetGain = 0f; }
    }

    /// <summary>Fills <paramref name="output"/> with the next mono samples (the device thread calls this).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        double now = _wall();
        lock (_lock)
        {
            int n = output.Length;
            if (_musicBus.Length < n) _musicBus = new float[n];
            var music = _musicBus.AsSpan(0, n);
            music.Clear();
            double bufferWall = DeviceTime(now);
            _rendered += n;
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
                    if (v.Locked) step = Hold(v, bufferWall, frames);
                    double pos = v.Position;
                    float g = v.Gain, target = v.TargetGain;
                    bool ended = false;
                    var bus = v.Music ? music : output;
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
                        bus[i] += (a + (b - a) * frac) * g;
                        pos += step;
                    }
                    v.Position = pos;
                    v.Gain = g;
                    if (ended || (v.Stopping && g <= 0f)) Remove(vi);
                    else if (v.Pausing && g <= 0f) v.Running = false;
                }
            }

            // The music through the snapshot's level and low-pass (one pole), the effects as they are,
            // both at the master level, then a soft limit.
            float mramp = 1f / (0.01f * _rate);
            bool filter = _lowPassHz < 20000f;
            float k = 1f - MathF.Exp(-2f * MathF.PI * _lowPassHz / _rate);
            float m = _master, mt = _paused ? 0f : _masterTarget;
            float sn = _snap, st = _snapTarget;
            bool fxFilter = _fxLowPassHz < 20000f;
            float fk = 1f - MathF.Exp(-2f * MathF.PI * _fxLowPassHz / _rate);
            float fg = _fxGain, ft = _fxGainTarget;
            for (int i = 0; i < n; i++)
            {
                if (m != mt) m = m < mt ? MathF.Min(mt, m + mramp) : MathF.Max(mt, m - mramp);
                if (sn != st) sn = sn < st ? MathF.Min(st, sn + mramp) : MathF.Max(st, sn - mramp);
                if (fg != ft) fg = fg < ft ? MathF.Min(ft, fg + mramp) : MathF.Max(ft, fg - mramp);
                float x = music[i];
                if (filter) { _lp += k * (x - _lp); x = _lp; } else _lp = x;
                float y = output[i];
                if (fxFilter) { _fxLp += fk * (y - _fxLp); y = _fxLp; } else _fxLp = y;
                x = (x * sn + y * fg) * m;
                output[i] = x > 1f || x < -1f ? MathF.Tanh(x) : x;
            }
            _master = m;
            _snap = sn;
            _fxGain = fg;
        }
    }

    /// <summary>
    /// Where the device is: the wall time at which the buffer now asked for starts, from a smoothed offset
    /// between samples handed over and the wall clock (one late callback does not move the music).
    /// </summary>
    private double DeviceTime(double now)
    {
        double measured = now - (double)_rendered / _rate;
        if (double.IsNaN(_deviceOffset) || Math.Abs(measured - _deviceOffset) > 0.1) _deviceOffset = measured;
        else _deviceOffset += 0.05 * (measured - _deviceOffset);
        return (double)_rendered / _rate + _deviceOffset;
    }

    /// <summary>Places a game-time voice on its anchor and returns its step for this buffer.</summary>
    private double Hold(Voice v, double bufferWall, int frames)
    {
        double length = (double)frames / v.Clip.Frequency;
        double target = v.AnchorTime + v.AnchorRate * (bufferWall - v.AnchorWall);
        if (v.Loop && length > 0) target -= length * Math.Floor(target / length);
        double error = target - v.Position / v.Clip.Frequency;
        if (v.Loop && Math.Abs(error) > length / 2) error -= Math.Sign(error) * length;
        double rate = v.AnchorRate;
        if (!v.Placed || Math.Abs(error) > HoldJump)
        {
            v.Position = Math.Max(0, target) * v.Clip.Frequency;
            v.Placed = true;
        }
        else rate = Math.Max(0, rate + Math.Clamp(error / HoldCatchUp, -0.05, 0.05));
        return rate * v.Clip.Frequency / _rate;
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        v.Running = false;
        if (v.Source is null) _free.Push(v); // a source keeps its own voice between plays
    }
}
