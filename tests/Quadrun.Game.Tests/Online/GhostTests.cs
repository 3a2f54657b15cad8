/*
 * Checks that the ghost repeats the best run's movement and that its presence changes nothing in
 * the player's own run. GhostRunsFixture does the long runs once for the class, using static
 * helpers of GhostTests: ScriptedRun makes the best run, PlainPlayback its reference poses, and
 * AutopilotRun plays one seed with and without the ghost. The first three tests only compare those
 * results; the others build hosts of their own for unusable files, playback, levels and pausing.
 * Seeds are fixed and input goes by frame count or game time, because the comparisons rely on runs
 * being repeatable.
 */
using System.Numerics;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Online;

/// <summary>
/// Runs shared by the ghost tests: a short best run (steers, flips, dies), that run played back the
/// plain way with its body's pose after every frame, and one autopilot run of the endless scene with
/// the ghost on and the same run with it off.
/// </summary>
public sealed class GhostRunsFixture
{
    /// <summary>
    /// Differs from the best run's seed, 5, so ghost and player are on different runs and a ghost
    /// that merely copied the player would be noticed.
    /// </summary>
    public const int PlayerSeed = 7;

    /// <summary>
    /// Field initializers run before the constructor body, so Best and the WithGhost list exist
    /// when the constructor uses them.
    /// </summary>
    public readonly RunRecord Best = GhostTests.ScriptedRun(seed: 5);
    public readonly List<(double Time, Vector3 Position, Vector3 Scale)> Reference;
    public readonly List<Frame> WithGhost = new();
    public readonly Outcome On, Off;

    /// <summary>One frame of the player's run: its time since the start, the ghost and the player's body.</summary>
    public readonly record struct Frame(double Target, double GhostTime, bool Showing, float Opacity, bool GhostDied, Vector3 Ghost, Vector3 Player);

    /// <summary>
    /// What a run leaves behind, as text, so that two runs can be compared by plain equality.
    /// EverShown tells whether the ghost was seen at all, without which that comparison would prove
    /// nothing.
    /// </summary>
    public sealed record Outcome(string Run, string Prefs, string Files, bool EverShown);

    public GhostRunsFixture()
    {
        Reference = GhostTests.PlainPlayback(Best);
        // Fills WithGhost along the way; the second run needs only its outcome and passes null.
        On = GhostTests.AutopilotRun(Best, ghostOn: true, WithGhost);
        Off = GhostTests.AutopilotRun(Best, ghostOn: false, null);
    }
}

public class GhostTests : IClassFixture<GhostRunsFixture>
{
    /// <summary>
    /// Shared by the tests of the class, since xUnit creates a new GhostTests for each test but
    /// only one fixture. Tests should therefore only read its lists.
    /// </summary>
    private readonly GhostRunsFixture _runs;
    public GhostTests(GhostRunsFixture runs) => _runs = runs;

    private const float Width = 1920, Height = 1080;

    // Log lines carry the wall clock's date and time.
    private static readonly System.Text.RegularExpressions.Regex WallClock = new(@"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d(\.\d+)? ?");

    #region Runs

    /// <summary>An endless run played through the screen: start, then steer right, flip, steer left, over and over until it fails.</summary>
    internal static RunRecord ScriptedRun(int seed, string scene = InfinityScene.Name)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, RegisterScenes = GameScenes.Register });
        host.LoadScene(scene);
        PressStart(host);
        var recorder = host.Engine.Scenes.FindComponent<RunRecorder>()!;
        for (int f = 0; !recorder.Ended; f++)
        {
            // Gives up after 18,000 frames, five minutes at 60 frames a second, so that a run
            // which never fails cannot hang the tests.
            Assert.True(f < 60 * 300, "the scripted run did not fail");
            // The input repeats every 240 frames: the right edge is held from 10 to 40, the middle
            // is tapped from 100 to 102, and the left edge is held from 150 to 170. Frame 250
            // gives 10 again, so the right edge is pressed once more.
            switch (f % 240)
            {
                case 10: host.TouchDown(1, Width * 0.95f, Height * 0.8f); break;
                case 100: host.TouchDown(1, Width * 0.5f, Height * 0.8f); break;
                case 150: host.TouchDown(1, Width * 0.05f, Height * 0.8f); break;
                case 40 or 102 or 170: host.TouchUp(1); break;
            }
            host.Step();
        }
        // Going through JSON gives a record like one loaded from disk, with no tie to the host
        // that is about to be disposed.
        return RunRecord.Parse(recorder.Run.ToJson());
    }

    /// <summary>Half a second on the start panel, then a click on its start control.</summary>
    private static void PressStart(HeadlessHost host)
    {
        host.Step(30);
        Assert.True(host.Click(host.Engine.Scenes.FindWithTag("Submit")!.GetComponent<UiButton>()!));
    }

    /// <summary>The record played back as a replay plays it: the body's pose after every frame of the run, by its game time since the start.</summary>
    internal static List<(double, Vector3, Vector3)> PlainPlayback(RunRecord record)
    {
        var poses = new List<(double, Vector3, Vector3)>();
        // The screen takes the size stored in the record, so that recorded touches land where they
        // did in the original run.
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemory = true, ScreenWidth = record.ScreenWidth, ScreenHeight = record.ScreenHeight, RegisterScenes = GameScenes.Register });
        RunReplay.Prepare(host.Engine, record);
        host.LoadScene(record.Scene);
        var gm = host.Engine.Scenes.FindComponent<kt_GameManager>()!;
        var body = gm.player!;
        double? start = null;
        int cursor = 0;
        long done = 0;
        // An event is applied once as many frames are done as its Frame says: one with Frame 0
        // goes in before the first step, one with Frame 40 after forty steps and before the next.
        foreach (float dt in record.EachFrameTime())
        {
            while (cursor < record.InputLog.Count && record.InputLog[cursor].Frame <= done) host.Input.Apply(record.InputLog[cursor++].Event);
            host.Step(1, dt);
            done++;
            // PlayTimes is 0 until the run starts, so frames spent on the start panel are replayed
            // but not kept.
            if (gm.PlayTimes == 0) continue;
            // Leaves before adding a pose, so the last entry is the body in the last frame before
            // the game was over. The fade-out test relies on this.
            if (gm.isGameOver) break;
            // The first kept frame has time 0. AutopilotRun sets its start by the same rule, so
            // the times of both can be compared.
            start ??= host.Clock.TimeD;
            poses.Add((host.Clock.TimeD - start.Value, body.Position, body.LocalScale));
        }
        return poses;
    }

    /// <summary>A fresh data folder holding <paramref name="best"/> as the endless mode's best run, the endless scene loaded.</summary>
    internal static HeadlessHost Host(int seed, RunRecord? best, bool ghostOn, string? bestText = null, Action<Engine>? beforeLoad = null)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, RegisterScenes = GameScenes.Register });
        // The setting and the file have to be in place before the scene loads, because the load
        // decides whether there is a ghost runner.
        if (ghostOn) host.Prefs.SetInt(PlayerSettings.GhostKey, 1);
        string path = InfinityRunRecorder.BestReplayPath(host.Engine);
        if (best is not null) best.Write(path);
        // Written after best, so the raw text wins if both are given.
        if (bestText is not null) File.WriteAllText(path, bestText);
        beforeLoad?.Invoke(host.Engine);
        host.LoadScene(InfinityScene.Name);
        return host;
    }

    /// <summary>The autopilot plays one endless run to its end beside the ghost (or without it); frames are kept when asked.</summary>
    internal static GhostRunsFixture.Outcome AutopilotRun(RunRecord best, bool ghostOn, List<GhostRunsFixture.Frame>? frames)
    {
        using var host = Host(GhostRunsFixture.PlayerSeed, best, ghostOn);
        var recorder = host.Engine.Scenes.FindComponent<InfinityRunRecorder>()!;
        var gm = host.Engine.Scenes.FindComponent<kt_GameManager>()!;
        var runner = host.Engine.Scenes.FindComponent<GhostRunner>();
        // With a playable best run in the folder, the setting alone decides whether the scene has
        // a runner.
        Assert.Equal(ghostOn, runner is not null);
        bool shown = false, released = false;
        double? start = null;
        // The autopilot outlives the best run, then lets go so that the run ends.
        var pilot = new Autopilot.Autopilot(host.Engine);
        host.BeforeFrame += _ =>
        {
            // The autopilot also acts while start is still null, and that is how the run gets
            // going, as nothing here presses the start control. After 40 seconds of game time it
            // lets go, once only.
            if (start is null || host.Clock.TimeD - start < 40) pilot.BeforeFrame();
            else if (!released) { pilot.LetGo(); released = true; }
        };
        for (int f = 0; !recorder.Ended; f++)
        {
            Assert.True(f < 60 * 600, "the autopilot's run did not end");
            host.Step();
            shown |= runner is { Showing: true };
            if (gm.PlayTimes == 0) { Assert.False(runner is { Showing: true }, "a ghost before the run started"); continue; }
            start ??= host.Clock.TimeD;
            if (frames is null || runner is null) continue;
            frames.Add(new(host.Clock.TimeD - start.Value, runner.Run?.RunTime ?? double.NaN, runner.Showing, runner.Opacity, runner.Run?.Died ?? false,
                runner.Body!.Transform.Position, gm.player!.Position));
        }
        // A few more frames and a flush, so that what is written after the run's end is there
        // before the folder is read.
        host.Step(3);
        host.Prefs.Flush();
        // The ghost setting is the one preference that differs between the two runs by design, so
        // it is left out. Sorting keeps the order of storage from mattering.
        string prefs = string.Join("\n", host.Prefs.Entries.Where(e => e.Key != PlayerSettings.GhostKey).OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value));
        // Only file names are used, since each host may have a folder of its own. The preferences
        // file is skipped because it holds the ghost setting and its entries are already compared
        // above.
        string files = string.Join("\n", Directory.GetFiles(host.DataFolder).Order(StringComparer.Ordinal)
            .Where(p => Path.GetFileName(p) != "prefs.json")
            .Select(p => Path.GetFileName(p) + ": " + WallClock.Replace(File.ReadAllText(p), "")));
        return new(recorder.Run.ToJson(), prefs, files, shown);
    }

    #endregion

    [Fact]
    public void The_ghost_is_where_the_best_runs_body_was_at_the_same_time_of_the_run_flips_included()
    {
        var reference = _runs.Reference;
        // r only moves forward: both lists are in time order, so a single pass pairs them up.
        int compared = 0, onCeiling = 0, apart = 0, r = 0;
        foreach (var f in _runs.WithGhost)
        {
            // Only frames where the ghost is visible, alive and at the player's own run time to
            // within a microsecond can be compared.
            if (!f.Showing || f.GhostDied || Math.Abs(f.GhostTime - f.Target) > 1e-6) continue;
            while (r < reference.Count && reference[r].Time < f.GhostTime - 1e-6) r++;
            Assert.True(r < reference.Count, $"the ghost ran past the best run's end at {f.GhostTime:0.000} s");
            Assert.Equal(reference[r].Time, f.GhostTime, 6);
            Assert.True(Vector3.Distance(reference[r].Position, f.Ghost) < 1e-4, $"at {f.GhostTime:0.000} s the ghost is at {f.Ghost}, the best run's body was at {reference[r].Position}");
            compared++;
            // Above half the tunnel's height the body is on the ceiling, which it reaches only by
            // flipping.
            if (f.Ghost.Y > TunnelLayout.Height / 2) onCeiling++;
            // Shows that the ghost goes its own way: it has to be more than 0.3 from the player at
            // least once.
            if (Vector3.Distance(f.Ghost, f.Player) > 0.3f) apart++;
        }
        // Frames where one run was in slow motion and the other was not fall between recorded frames.
        Assert.True(compared > reference.Count * 2 / 3, $"only {compared} of {reference.Count} frames of the best run were compared");
        Assert.True(onCeiling > 0, "the best run's flips were not shown");
        Assert.True(apart > 0, "the ghost never left the player's body");
    }

    [Fact]
    public void The_ghost_fades_out_where_the_best_run_died_and_is_then_gone()
    {
        var frames = _runs.WithGhost;
        int death = frames.FindIndex(f => f.GhostDied);
        // FindIndex gives -1 when the ghost never died. Index 0 is ruled out as well, because the
        // opacity is taken from the frame before the death.
        Assert.True(death > 0, "the player's run ended before the best run's");
        var last = _runs.Reference[^1].Position;
        float opacity = frames[death - 1].Opacity;
        int i = death;
        // i lives on after the loop as the index of the first frame without a ghost; i - death is
        // then the length of the fade in frames.
        for (; i < frames.Count && frames[i].Showing; i++)
        {
            Assert.True(Vector3.Distance(last, frames[i].Ghost) < 1e-4, "the ghost moved after the best run died");
            Assert.True(frames[i].Opacity < opacity, "the ghost does not fade");
            opacity = frames[i].Opacity;
        }
        Assert.True(i > death, "the ghost vanished at once");
        // The player's run must also last until the ghost is gone, or i would reach the end of the
        // list without showing that the fade finished. The limit of 90 frames is 1.5 seconds.
        Assert.True(i < frames.Count && i - death < 90, "the ghost did not fade out within a second and a half");
        Assert.DoesNotContain(frames.Skip(i), f => f.Showing);
    }

    [Fact]
    public void A_run_with_the_ghost_plays_out_and_writes_exactly_as_without_it()
    {
        // Without this the equalities below would also hold for a ghost that never appeared.
        Assert.True(_runs.On.EverShown);
        Assert.False(_runs.Off.EverShown);
        Assert.Equal(_runs.Off.Run, _runs.On.Run);
        Assert.Equal(_runs.Off.Prefs, _runs.On.Prefs);
        Assert.Equal(_runs.Off.Files, _runs.On.Files);
    }

    /// <summary>
    /// The first value is either a label that the test turns into file content or, as with "{ not
    /// json", the content itself. A null log word means that the log is not checked.
    /// </summary>
    public static TheoryData<string, bool, string?> Unplayable => new()
    {
        // (what is in the data folder, the setting, a word of the log line)
        { "nothing", true, null },
        { "the best run", false, null },
        { "{ not json", true, "damaged" },
        { "another rules version", true, "rules version" },
        { "a run of another scene", true, "of scene 'Level1'" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void No_ghost_runs_without_the_setting_or_a_playable_best_run_and_the_file_is_left_alone(string file, bool ghostOn, string? logged)
    {
        string json = _runs.Best.ToJson();
        string? text = file switch
        {
            "nothing" => null,
            "the best run" => json,
            "another rules version" => json.Replace("\"rulesVersion\":" + RunRecord.CurrentRulesVersion, "\"rulesVersion\":" + (RunRecord.CurrentRulesVersion + 1)),
            "a run of another scene" => json.Replace("\"scene\":\"Infinity\"", "\"scene\":\"Level1\""),
            _ => file,
        };
        // Only the two labels starting with "a" edit the JSON. Replace returns its input when the
        // pattern is not found, so without this check a changed JSON layout would leave a playable
        // run in place unnoticed.
        if (file.StartsWith("a", StringComparison.Ordinal)) Assert.NotEqual(json, text); // the change took
        using var host = Host(seed: 3, best: null, ghostOn, bestText: text);
        host.Step();
        // Inactive objects are searched too, so a hidden ghost is not taken for an absent one.
        Assert.Null(host.Engine.Scenes.Find(GhostBody.BodyName, includeInactive: true));
        Assert.Null(host.Engine.Scenes.FindComponent<GhostRunner>(includeInactive: true));
        PressStart(host);
        host.Step(120);
        Assert.False(host.Engine.Scenes.FindComponent<kt_GameManager>()!.isGameOver);
        string path = InfinityRunRecorder.BestReplayPath(host.Engine);
        // Holds for a missing file as well: both sides are then null, so the game must not have
        // created one during these two seconds of play.
        Assert.Equal(text, File.Exists(path) ? File.ReadAllText(path) : null);
        if (logged is not null) Assert.Contains(host.Log.Lines, l => l.Text.Contains("No ghost") && l.Text.Contains(logged));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_played_back_shows_no_ghost_unless_one_is_asked_for(bool asked)
    {
        // The ghost setting is on in both cases. Forcing the seed is what marks the run as played
        // back, and only GhostRuns.Force then brings a ghost.
        using var host = Host(seed: 3, _runs.Best, ghostOn: true, beforeLoad: e =>
        {
            RunRecorder.ForceSeed(e, _runs.Best.Seed);
            if (asked) GhostRuns.Force(e, _runs.Best);
        });
        var runner = host.Engine.Scenes.FindComponent<GhostRunner>()!;
        host.Step();
        // The runner is in the scene either way; what tells the cases apart is whether it holds a
        // run.
        Assert.Equal(asked, runner.Run is not null);
        PressStart(host);
        host.Step(120);
        Assert.Equal(asked, runner.Showing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_shows_the_ghost_of_its_best_run_except_in_practice(bool practice)
    {
        var best = ScriptedRun(seed: 4, Level1Scene.Name);
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = 9, RegisterScenes = GameScenes.Register });
        host.Prefs.SetInt(PlayerSettings.GhostKey, 1);
        best.Write(BestRuns.PathFor(host.Engine, Level1Scene.Name));
        // Begun before the load, because practice shows in what the scene contains: it then has no
        // runner.
        if (practice) PracticeRun.For(host.Engine).Begin(1, 0);
        host.LoadScene(Level1Scene.Name);
        var runner = host.Engine.Scenes.FindComponent<GhostRunner>();
        Assert.Equal(practice, runner is null);
        PressStart(host);
        host.Step(120);
        // The checks below need the runner, which is null in practice.
        if (practice) return;
        Assert.True(runner!.Showing);
        // The limit is the best run's own length plus two seconds for the fade; the runner drops
        // its run when both are over.
        Assert.True(host.StepUntil(() => runner.Run is null, (int)best.Frames + 120), "the ghost of the level's run did not end with it");
        Assert.False(runner.Showing);
    }

    [Fact]
    public void A_pause_holds_the_ghost_where_it_is()
    {
        using var host = Host(seed: 3, _runs.Best, ghostOn: true);
        var runner = host.Engine.Scenes.FindComponent<GhostRunner>()!;
        PressStart(host);
        host.Step(90);
        host.TapKey(Key.Escape);
        Assert.True(host.Engine.Scenes.FindComponent<kt_GameManager>()!.isPause);
        var (time, at) = (runner.Run!.RunTime, runner.Body!.Transform.Position);
        host.Step(120);
        // Exact equality on purpose: even one frame's worth of progress during the pause is a
        // failure.
        Assert.Equal(time, runner.Run.RunTime);
        Assert.Equal(at, runner.Body.Transform.Position);
        Assert.True(runner.Showing);
        host.TapKey(Key.Escape);
        host.Step(60);
        // Sixty frames are about one second, of which at least half must have reached the ghost
        // after the pause ends.
        Assert.True(runner.Run.RunTime > time + 0.5);
    }
}
