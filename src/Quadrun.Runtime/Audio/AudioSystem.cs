namespace Quadrun.Runtime.Audio;

/// <summary>A request to play a clip once over a source.</summary>
public readonly record struct OneShot(AudioSource? Source, AudioClip Clip, float Volume, long Frame, double RealTime);

/// <summary>
/// Audio state the front end reads: master volume, listener pause, the mixer and its snapshots, the
/// playing sources and the one-shot queue. Headless it only keeps the books.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    // Room for a scene's playing sources from the start: a sound object shown in play does not grow the list.
    private readonly List<AudioSource> _sources = new(64);
    // Room for the most one-shots kept undrained (a game without a front end keeps the latest ones),
    // so queueing one in play never grows the list.
    private const int MaxQueuedOneShots = 256;
    private readonly List<OneShot> _oneShots = new(MaxQueuedOneShots + 1);

    internal AudioSystem(Engine engine) => _engine = engine;

    /// <summary>Master volume 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The player's level for sources of the "Music" group, 0..1, under the master volume.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>The player's level for every other source and one-shot, 0..1, under the master volume.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Furthest the player's audio offset reaches either way, in seconds.</summary>
    public const float MaxMusicOffset = 0.3f;

    private float _musicOffset;

    /// <summary>
    /// The player's audio offset: how late the player's speakers are heard. Game-time music is played this
    /// many seconds earlier than the show it is locked to (negative: later), so it reaches the ears on the
    /// show's beat. Clamped to ±<see cref="MaxMusicOffset"/>.
    /// </summary>
    public float MusicOffset
    {
        get => _musicOffset;
        set => _musicOffset = float.IsFinite(value) ? Math.Clamp(value, -MaxMusicOffset, MaxMusicOffset) : 0f;
    }

    /// <summary>The player's level for a source of <paramref name="mixerGroup"/>, clamped to 0..1.</summary>
    public float GroupVolume(string? mixerGroup)
    {
        float v = mixerGroup == "Music" ? MusicVolume : EffectsVolume;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Listener pause: every source is silent while true.</summary>
    public bool Paused { get; set; }

    public AudioMixer Mixer { get; } = new();

    /// <summary>The global time scale, for front ends that play game-time sources.</summary>
    public float TimeScale => _engine.Clock.TimeScale;

    /// <summary>True when a real output device plays the sound.</summary>
    public bool DeviceAvailable { get; set; }

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>One-shots since the front end last drained them.</summary>
    public IReadOnlyList<OneShot> PendingOneShots => _oneShots;

    /// <summary>Every one-shot played since start-up, by clip name (for reports and tests).</summary>
    public Dictionary<string, int> OneShotCounts { get; } = new(64, StringComparer.Ordinal);

    /// <summary>Fires for each one-shot as it is queued.</summary>
    public event Action<OneShot>? OneShotQueued;

    internal void AddSource(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void RemoveSource(AudioSource s) => _sources.Remove(s);

    internal void QueueOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var shot = new OneShot(source, clip, volume, _engine.Clock.FrameCount, _engine.Clock.RealTimeD);
        _oneShots.Add(shot);
        if (_oneShots.Count > MaxQueuedOneShots) _oneShots.RemoveAt(0);
        OneShotCounts[clip.Name] = OneShotCounts.TryGetValue(clip.Name, out int n) ? n + 1 : 1;
        OneShotQueued?.Invoke(shot);
    }

    /// <summary>Plays a clip once, not tied to any source (for example a sound at a point in space).</summary>
    public void PlayClipOnce(AudioClip clip, float volume = 1f)
    {
        var shot = new OneShot(null, clip, volume, _engine.Clock.FrameCount, _engine.Clock.RealTimeD);
        _oneShots.Add(shot);
        if (_oneShots.Count > MaxQueuedOneShots) _oneShots.RemoveAt(0);
        OneShotCounts[clip.Name] = OneShotCounts.TryGetValue(clip.Name, out int n) ? n + 1 : 1;
        OneShotQueued?.Invoke(shot);
    }

    /// <summary>Hands the queued one-shots to the caller and empties the queue.</summary>
    public void DrainOneShots(List<OneShot> into)
    {
        into.AddRange(_oneShots);
        _oneShots.Clear();
    }

    internal void ClearSources()
    {
        _sources.Clear();
        _oneShots.Clear();
    }

    internal void Advance()
    {
        var clock = _engine.Clock;
        float dt = clock.UnscaledDeltaTime;
        double now = clock.RealTimeD;
        if (!Paused)
            for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(now, clock.FrameCount, dt, clock.DeltaTime);
        Mixer.Advance(dt);
    }
}
