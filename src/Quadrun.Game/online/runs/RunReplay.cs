using System.Text.Json;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Online;

/// <summary>What replaying a run gave: whether it ended in a game over within its frames, and the score then.</summary>
public readonly record struct RunOutcome(bool Ended, int Score, int FramesPlayed, string Error)
{
    public bool Valid => Error.Length == 0;
}

/// <summary>
/// Re-plays a run headless with the game's own code: a fresh engine with the run's seed and game mode,
/// the run's scene, the run's input before each frame and its frame times. The run ends at the first
/// game over after its start; its score is the score the game manager counted then (points in level mode, the
/// progressive score in infinity mode).
/// </summary>
/// <remarks>
/// The game keeps process-wide state (single-instance slots, the global event bus), so one process
/// replays one run at a time on one thread; the leaderboard service gives each replaying thread an
/// isolated copy of the game's assemblies.
/// </remarks>
public static class RunReplay
{
    public static RunOutcome Replay(RunRecord run)
    {
        if (run.RulesVersion != RulesVersion.Current)
            return new RunOutcome(false, 0, 0, $"the run was recorded with rules version '{run.RulesVersion}', this service plays '{RulesVersion.Current}'");
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            InMemory = true, Seed = run.Seed, ContainExceptions = true, RegisterScenes = GameScenes.Register,
        });
        host.Prefs.SetInt(KeyMasters.GameMode, run.Mode);
        if (!host.Engine.Scenes.Exists(run.Scene) || !host.LoadScene(run.Scene))
            return new RunOutcome(false, 0, 0, $"the game has no scene '{run.Scene}'");
        var gm = host.Engine.Scenes.FindComponent<kt_GameManager>();
        if (gm is null) return new RunOutcome(false, 0, 0, $"scene '{run.Scene}' has no scored run");

        var events = run.Events;
        int cursor = 0;
        bool started = false;  // a scene waits with its game-over flag set until the start control is pressed
        for (int f = 0; f < run.Frames; f++)
        {
            long done = host.Engine.Clock.FrameCount;
            while (cursor < events.Count && events[cursor].Frame <= done) Apply(events[cursor++].Event, host.Input);
            host.Step(1, run.FrameTimeOf(f));
            if (!gm.isGameOver) started = true;
            else if (started) return new RunOutcome(true, gm.CacheScore, f + 1, "");
        }
        return new RunOutcome(false, 0, run.Frames, "");
    }

    /// <summary>Replays a run given as JSON and answers as JSON (the form the service's isolated replayers speak).</summary>
    public static string ReplayJson(string runJson)
    {
        RunOutcome outcome;
        if (!RunRecordCodec.TryRead(runJson, out var run, out string error)) outcome = new RunOutcome(false, 0, 0, error);
        else outcome = Replay(run!);
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["ended"] = outcome.Ended, ["score"] = outcome.Score, ["frames"] = outcome.FramesPlayed, ["error"] = outcome.Error,
        });
    }

    private static void Apply(InputEvent e, InputState input)
    {
        switch (e.Kind)
        {
            case InputEventKind.Pointer: input.SetPointer(e.Id, e.Position); break;
            case InputEventKind.GamePointer: input.SetGamePointer(e.Id, e.Position); break;
            case InputEventKind.Lift: input.LiftPointer(e.Id); break;
            case InputEventKind.Cancel: input.CancelPointer(e.Id); break;
            case InputEventKind.Key: input.SetKey(e.Key, e.Held); break;
            case InputEventKind.Text: input.TypeText(e.Text ?? ""); break;
        }
    }
}
