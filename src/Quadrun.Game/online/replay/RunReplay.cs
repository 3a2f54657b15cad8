using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>What playing a record back gave: whether the run ended within its frames, its score, and the frames stepped.</summary>
public readonly record struct ReplayOutcome(bool Ended, int Score, long Frames)
{
    /// <summary>Whether the run ended by completing its level.</summary>
    public bool Completed { get; init; }
}

/// <summary>
/// Plays a <see cref="RunRecord"/> back headless with the game's own code: a fresh engine with the
/// record's screen and sound setting, the scene built from the record's seed, each frame stepped with
/// its recorded time after the input written before it.
/// </summary>
public static class RunReplay
{
    /// <summary>Frames a replay may go on past its record's last frame to reach the run's end.</summary>
    public const int EndSlackFrames = 60;

    /// <summary>Scenes whose runs can be recorded and played back: the endless scene and the levels.</summary>
    public static bool IsReplayable(string scene) => scene == LoadInfinityScene.InfinityScene || LevelCatalogue.ForScene(scene) is not null;

    /// <summary>Why this build cannot play <paramref name="record"/> back, or null when it can.</summary>
    public static string? WhyNotPlayable(RunRecord record)
    {
        if (record.RulesVersion != RunRecord.CurrentRulesVersion)
            return $"the run was played with rules version {record.RulesVersion}; this build plays version {RunRecord.CurrentRulesVersion}";
        if (!IsReplayable(record.Scene)) return $"runs of scene '{record.Scene}' cannot be played back";
        return null;
    }

    /// <summary>
    /// Sets up <paramref name="engine"/> (a game of the replay's own, never the player's) to play
    /// <paramref name="record"/>: the record's screen, sound and mode settings and its seed. The caller
    /// then loads <see cref="RunRecord.Scene"/>.
    /// </summary>
    public static void Prepare(Engine engine, RunRecord record)
    {
        engine.Prefs.SetInt(KeyMasters.Sound, record.Sound);
        engine.Prefs.SetInt(KeyMasters.GameMode, record.GameMode);
        engine.Input.ScreenWidth = record.ScreenWidth;
        engine.Input.ScreenHeight = record.ScreenHeight;
        RunRecorder.ForceSeed(engine, record.Seed);
    }

    /// <summary>
    /// Carries the player's looks and comfort (language, fewer flashes, graphics quality, volume, skin)
    /// from the player's game into a replay's, so a replay watched in the game reads, looks and sounds
    /// as the game does. None of them changes what a run plays out to.
    /// </summary>
    public static void CarryLooks(Engine player, Engine replay)
    {
        foreach (string key in new[] { ComfortSettings.ReducedFlashesKey, KeyMasters.Quality, SkinKeys.Skin })
            if (player.Prefs.HasKey(key)) replay.Prefs.SetInt(key, player.Prefs.GetInt(key));
        if (player.Prefs.HasKey(KeyMasters.Volume)) replay.Prefs.SetFloat(KeyMasters.Volume, player.Prefs.GetFloat(KeyMasters.Volume, 1f));
        // The language belongs to each game's text library: read in the player's, chosen in the replay's.
        var previous = Engine.Current;
        try
        {
            Engine.Current = player;
            string language = Marrowick.BundleManager.Instance.BundleName;
            Engine.Current = replay;
            if (Enum.TryParse(language, out Marrowick.DeviceLanguage chosen) && chosen != Marrowick.DeviceLanguage.Unknown)
                Marrowick.BundleManager.Instance.Reassign(chosen);
        }
        finally { Engine.Current = previous; }
    }

    /// <summary>Plays the record back. A record of another rules version or scene throws <see cref="ArgumentException"/>.</summary>
    public static ReplayOutcome Play(RunRecord record)
    {
        if (WhyNotPlayable(record) is { } why) throw new ArgumentException(why);

        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            ScreenWidth = record.ScreenWidth,
            ScreenHeight = record.ScreenHeight,
            ContainExceptions = true,
            RegisterScenes = GameScenes.Register,
        });
        var engine = host.Engine;
        Prepare(engine, record);
        host.LoadScene(record.Scene);

        var input = record.InputLog;
        int cursor = 0;
        long done = 0;
        var recorder = engine.Scenes.FindComponent<RunRecorder>();
        foreach (float dt in record.EachFrameTime())
        {
            while (cursor < input.Count && input[cursor].Frame <= done) engine.Input.Apply(input[cursor++].Event);
            host.Step(1, dt);
            done++;
            if (recorder is { Ended: true }) break;
        }
        // A replay has been seen to end a frame after its record; up to a second more (no input, the
        // last frame time) lets such a run end, and the score it ends with is still the replay's own.
        float last = record.FrameTimes.Count > 0 ? record.FrameTimes[^1].Seconds : HeadlessHost.DefaultFrameTime;
        for (int i = 0; i < EndSlackFrames && recorder is { Ended: false }; i++)
        {
            host.Step(1, last);
            done++;
        }
        var gm = engine.Scenes.FindComponent<kt_GameManager>();
        bool ended = recorder?.Ended ?? gm?.isGameOver ?? false;
        int score = recorder is { Ended: true } ? recorder.Run.Score : gm?.progresiveScore ?? 0;
        return new ReplayOutcome(ended, score, done) { Completed = recorder is { Ended: true, Run.Completed: true } };
    }
}
