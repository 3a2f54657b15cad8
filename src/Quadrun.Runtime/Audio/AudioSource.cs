namespace Quadrun.Runtime.Audio;

/// <summary>
/// Plays clips. The engine keeps the play position in real time so the game can ask whether it still
/// plays; the front end mixes the actual sound from <see cref="PlayVersion"/> and the one-shot queue.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public bool PlayOnAwake;

    /// <summary>Mixer group it plays through ("Music", "Sfx", "Voice"), for snapshots.</summary>
    public string MixerGroup = "Sfx";

    /// <summary>0 for a flat sound, 1 for a positioned one.</summary>
    public float SpatialBlend;

    /// <summary>
    /// Plays in game time: the position advances by the scaled frame time, so a pause holds the sound
    /// and slow motion slows it with the world (the front end plays it at pitch times the time scale).
    /// A track started with the show it accompanies stays on the show's clock this way.
    /// </summary>
    public bool GameTime;

    internal double StartAtReal = -1;
    internal bool PlayingFlag, PausedFlag;
    // The frame of the last start: a sound started during a frame is at 0 at that frame's clock.
    internal long StartedFrame = -1;
    // The frame of the last pause: a game-time sound paused during a frame still covers that frame's
    // clock step (a pause, like a time-scale change, holds the clock from the next frame on).
    internal long PausedFrame = -1;

    public bool IsPlaying => PlayingFlag && !PausedFlag && IsActiveAndEnabled;
    public bool IsPaused => PausedFlag;

    private double _time;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get => (float)_time; set => _time = value; }

    /// <summary>Seconds into the clip, kept in double so a long track does not drift from the clock it follows.</summary>
    public double TimeD { get => _time; set => _time = value; }

    /// <summary>Counts play starts; front ends restart their voice when it changes.</summary>
    public int PlayVersion { get; private set; }

    protected override void OnCreate()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnEnable() => Engine.Audio.AddSource(this);
    protected override void OnDisable()
    {
        // A disabled source falls silent.
        if (PlayingFlag) TraceMusic("stop");
        Engine.Audio.RemoveSource(this);
    }

    // Music starts and stops are events of a traced run.
    private void TraceMusic(string what)
    {
        if (MixerGroup == "Music" && Owner?.Engine?.Trace is { } trace) trace.MusicChanged(this, what);
    }

    public void Play()
    {
        TraceMusic("start");
        Time = 0f;
        PlayingFlag = true;
        PausedFlag = false;
        StartAtReal = -1;
        StartedFrame = Owner.Engine?.Clock.FrameCount ?? -1;
        PlayVersion++;
    }

    /// <summary>The rate the sound plays at this frame: the pitch, times the time scale for a game-time source.</summary>
    public float PlayRate(float timeScale) => MathF.Abs(Pitch) * (GameTime ? timeScale : 1f);

    /// <summary>Plays after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        TraceMusic("start");
        Time = 0f;
        PlayingFlag = true;
        PausedFlag = false;
        StartAtReal = (Owner.Engine?.Clock.RealTimeD ?? 0) + Math.Max(0f, delay);
        PlayVersion++;
    }

    public void Stop()
    {
        if (PlayingFlag) TraceMusic("stop");
        PlayingFlag = false;
        PausedFlag = false;
        Time = 0f;
        PlayVersion++;
    }

    public void Pause()
    {
        if (!PlayingFlag || PausedFlag) return;
        TraceMusic("pause");
        PausedFlag = true;
        PausedFrame = Owner.Engine?.Clock.FrameCount ?? -1;
    }

    public void UnPause()
    {
        if (PausedFlag) TraceMusic("resume");
        PausedFlag = false;
    }

    /// <summary>Plays a clip on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || IsDestroyed) return;
        Owner.Engine?.Audio.QueueOneShot(this, clip, volumeScale);
    }

    /// <summary>True while a delayed start is still waiting.</summary>
    public bool IsWaitingToStart(double realNow) => PlayingFlag && StartAtReal > realNow;

    internal void Advance(double realNow, long frame, float realDt, float scaledDt)
    {
        if (!PlayingFlag || Clip is null) return;
        if (PausedFlag && !(GameTime && PausedFrame == frame)) return;
        if (StartAtReal > realNow || StartedFrame == frame) return;
        _time += (double)(GameTime ? scaledDt : realDt) * MathF.Abs(Pitch);
        double length = (double)Clip.SampleFrames / Clip.Frequency;
        if (_time >= length)
        {
            if (Loop && length > 0) _time %= length;
            else { TraceMusic("end"); PlayingFlag = false; _time = 0; }
        }
    }
}
