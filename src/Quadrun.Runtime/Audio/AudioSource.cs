namespace Quadrun.Runtime;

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

    internal double StartAtReal = -1;
    internal bool PlayingFlag, PausedFlag;

    public bool IsPlaying => PlayingFlag && !PausedFlag && IsActiveAndEnabled;
    public bool IsPaused => PausedFlag;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Counts play starts; front ends restart their voice when it changes.</summary>
    public int PlayVersion { get; private set; }

    protected override void OnCreate()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnEnable() => Engine.Audio.AddSource(this);
    protected override void OnDisable() => Engine.Audio.RemoveSource(this);

    public void Play()
    {
        Time = 0f;
        PlayingFlag = true;
        PausedFlag = false;
        StartAtReal = -1;
        PlayVersion++;
    }

    /// <summary>Plays after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        Time = 0f;
        PlayingFlag = true;
        PausedFlag = false;
        StartAtReal = (Owner.Engine?.Clock.RealTimeD ?? 0) + Math.Max(0f, delay);
        PlayVersion++;
    }

    public void Stop()
    {
        PlayingFlag = false;
        PausedFlag = false;
        Time = 0f;
        PlayVersion++;
    }

    public void Pause()
    {
        if (PlayingFlag) PausedFlag = true;
    }

    public void UnPause() => PausedFlag = false;

    /// <summary>Plays a clip on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || IsDestroyed) return;
        Owner.Engine?.Audio.QueueOneShot(this, clip, volumeScale);
    }

    /// <summary>True while a delayed start is still waiting.</summary>
    public bool IsWaitingToStart(double realNow) => PlayingFlag && StartAtReal > realNow;

    internal void Advance(double realNow, float dt)
    {
        if (!PlayingFlag || PausedFlag || Clip is null) return;
        if (StartAtReal > realNow) return;
        Time += dt * MathF.Abs(Pitch);
        if (Time >= Clip.Length)
        {
            if (Loop && Clip.Length > 0) Time %= Clip.Length;
            else { PlayingFlag = false; Time = 0f; }
        }
    }
}
