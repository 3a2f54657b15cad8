using Quadrun.Runtime;

namespace Quadrun.Game.Content;

/// <summary>
/// The sounds scenes are built with: the sound bank's clips, each synthesized on a worker thread as
/// soon as it is first asked for, so building a scene (and so the first frame) never waits for
/// synthesis. A clip whose contents are read before it is done waits for it then (the mixer skips it
/// until it is ready). The effects carry their names from the start, so playing one once (which only
/// counts it by name) never waits for its samples.
/// </summary>
public sealed class GameSounds
{
    private static readonly Lazy<GameSounds> Shared = new(() => new GameSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    // The background loops are started when a scene first asks for them or when the window's first frame
    // is drawn (MakeTheRest), whichever comes first: a level asks for none, and their synthesis would
    // otherwise take cores from its build and its first frame.
    private readonly Lazy<AudioClip>[] _music;

    private GameSounds()
    {
        Pickup = AudioClip.Later("Pickup", () => SoundBank.Get().Pickup);
        Passed = AudioClip.Later("Passed", () => SoundBank.Get().Passed);
        Explosion = AudioClip.Later("Explosion", () => SoundBank.Get().Explosion);
        SlowIn = AudioClip.Later("SlowIn", () => SoundBank.Get().SlowIn);
        SlowOut = AudioClip.Later("SlowOut", () => SoundBank.Get().SlowOut);
        Win = AudioClip.Later("Win", () => SoundBank.Get().Win);
        Click = AudioClip.Later("Click", () => SoundBank.Get().Click);
        Flip = AudioClip.Later("Flip", () => SoundBank.Get().Flip);
        _music = new Lazy<AudioClip>[SoundBank.MusicTrackCount];
        for (int i = 0; i < _music.Length; i++)
        {
            int index = i;
            _music[i] = new Lazy<AudioClip>(() => AudioClip.Later(SoundBank.MusicName(index), SoundBank.MusicFrames(index), 1, SoundBank.SampleRate,
                () => SoundBank.Get().Music(index)), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    /// <summary>The shared set, its synthesis started on first use.</summary>
    public static GameSounds Get() => Shared.Value;

    /// <summary>Starts making whatever of the shared set no scene has asked for yet (once the first frame is drawn).</summary>
    public static void MakeTheRest()
    {
        if (!Shared.IsValueCreated) return;
        foreach (var music in Shared.Value._music) _ = music.Value;
    }

    public AudioClip Pickup { get; }
    public AudioClip Passed { get; }
    public AudioClip Explosion { get; }
    public AudioClip SlowIn { get; }
    public AudioClip SlowOut { get; }
    public AudioClip Win { get; }
    public AudioClip Click { get; }
    public AudioClip Flip { get; }

    /// <summary>The menu's theme, made on a worker thread when first asked for; its name and length are answered at once.</summary>
    public static AudioClip MenuTheme => MenuThemeClip.Value;

    // Its name and length are known at once: a source playing it runs its clock from the first frame
    // and waits for nothing while the samples are still being made.
    private static readonly Lazy<AudioClip> MenuThemeClip = new(() => AudioClip.Later(SoundBank.MenuThemeName, SoundBank.MenuThemeFrames, 1,
        SoundBank.SampleRate, () => SoundBank.Get().MenuTheme), LazyThreadSafetyMode.ExecutionAndPublication);

    public static int MusicTrackCount => SoundBank.MusicTrackCount;

    /// <summary>A looping music track; any index is wrapped into range.</summary>
    public AudioClip Music(int index)
    {
        int n = _music.Length;
        return _music[((index % n) + n) % n].Value;
    }

    /// <summary>A clip the sound bank makes on request, made on a worker thread.</summary>
    public static AudioClip FromBank(Func<SoundBank, AudioClip> make) => AudioClip.Later(() => make(SoundBank.Get()));

    /// <summary>
    /// A show's track (<see cref="SoundBank.TimelineMusic"/>), made on a worker thread. Its name and
    /// length are known at once, so a source plays it on the show's clock from the first frame even
    /// while the samples are still being made.
    /// </summary>
    public static AudioClip TimelineMusic(IReadOnlyDictionary<string, TimelineStep[]> timeline, float seconds, int seed) =>
        AudioClip.Later(SoundBank.TimelineMusicName(seed), MusicComposer.ComposedFrames(seconds), 1, SoundBank.SampleRate,
            () => SoundBank.Get().TimelineMusic(timeline, seconds, seed));
}
