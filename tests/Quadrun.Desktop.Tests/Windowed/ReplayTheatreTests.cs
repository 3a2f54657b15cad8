/*
 * Drives the replay theatre beside a headless game, taking the place of the window's loop. A run
 * is watched either through a WATCH REPLAY button or by handing a record to the theatre; Frame
 * then returns true while the replay has the screen and false once it has played out or End was
 * called. The tests check that the replay matches the recorded run, that the player's game and
 * data folder are left as they were, and that the arrow keys can reach the button.
 */
using Quadrun.Desktop.Windowed;
using Quadrun.Game;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Windowed;

/// <summary>WATCH REPLAY from inside the game, as the window runs it, without a window.</summary>
public sealed class ReplayTheatreTests
{
    // Every file of the data folder with its bytes.
    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        // Ordinal order makes the key lists of two snapshots comparable one by one, and base64
        // text lets file contents be compared with ==.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, f)] = Convert.ToBase64String(File.ReadAllBytes(f));
        return files;
    }

    [Fact]
    public void Watching_a_best_run_from_the_level_list_plays_it_out_writes_nothing_and_comes_back_to_the_list()
    {
        string data = Directory.CreateTempSubdirectory("quadrun-theatre-").FullName;
        try
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = data, Seed = 3, ContainExceptions = true, RegisterScenes = GameScenes.Register });
            var engine = host.Engine;
            // A real attempt at level 1 that nobody steers: it fails and is kept as the level's best run.
            host.LoadScene("Level1");
            host.Step(30);
            Assert.True(host.Click(engine.Scenes.Find("StartButton")!.GetComponent<UiButton>()!));
            // Waits at most 3,600 frames, a minute of play at 60 frames a second, for the best-run
            // file to appear.
            Assert.True(host.StepUntil(() => File.Exists(BestRuns.PathFor(engine, "Level1")), 60 * 60));
            var best = RunRecord.Read(BestRuns.PathFor(engine, "Level1"));

            host.LoadScene(MenuScene.Name);
            host.Step();
            using var theatre = new ReplayTheatre(engine);
            var menu = engine.Scenes.FindComponent<Kelvari.kt_MenuManager>()!;
            menu.CurrentMenu = 0;
            menu.LoadOption();
            host.Step(3);
            ComfortSettings.SetReduced(engine, true);
            Marrowick.BundleManager.Instance.Reassign(Marrowick.DeviceLanguage.Spanish);
            // The settings were just changed, so they are written out before the snapshot;
            // otherwise their late saving would look like a write made by the replay.
            engine.Prefs.Flush();
            var before = Snapshot(data);

            WatchReplayButton? watch = null;
            foreach (var w in engine.Scenes.FindComponents<WatchReplayButton>())
                if (w.TargetScene == "Level1") watch = w;
            Assert.True(host.Click(watch!.Control!.GetComponent<UiButton>()!));

            // The window's frames: the replay's game has them until the run has played out and stood a moment.
            long frames = 0;
            RunRecorder? replayed = null;
            while (theatre.Frame(1280, 720, 1f / 60f))
            {
                theatre.EndFrame();
                // Keeps hold of the recorder from the first frame, because theatre.Replay is null
                // by the time its result is checked.
                replayed ??= theatre.Replay!.Scenes.FindComponent<RunRecorder>();
                // The player's comfort and language hold in the replay.
                Assert.True(ComfortSettings.IsReduced(theatre.Replay!.Prefs));
                Assert.Equal("REPETICIÓN", theatre.Replay.Scenes.Find(ReplayBadge.ObjectName)!.GetComponentInChildren<Label>()!.Text);
                Assert.NotNull(theatre.Replay!.Scenes.Find(ReplayBadge.ObjectName));
                // The loop is bounded by the run's own length plus 600 frames, so a replay that
                // never ends fails instead of hanging the test.
                Assert.True(++frames < best.Frames + 60 * 10, "the replay did not end");
            }
            Assert.Null(theatre.Replay);
            Assert.True(replayed is { Ended: true, Replaying: true });
            // The same frame count and score show that the replay reproduced the run; completed is
            // false because the unsteered attempt failed.
            Assert.Equal((best.Frames, best.Score, false), (replayed!.Run.Frames, replayed.Run.Score, replayed.Run.Completed));

            // Back where the player was, and the data folder as it was.
            host.Step(2);
            Assert.Equal(MenuScene.Name, host.SceneName);
            Assert.True(engine.Scenes.Find("LevelsMenu")!.ActiveSelf);
            // Brings any pending preference change to disk, so that the second snapshot would show
            // it.
            engine.Prefs.Flush();
            var after = Snapshot(data);
            // Comparing the names first catches added or deleted files, and makes the lookup by
            // name below valid.
            Assert.Equal(before.Keys, after.Keys);
            foreach (var (name, bytes) in before) Assert.True(bytes == after[name], name + " changed");
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    // Moves the focus by the arrow keys alone, from where the first key puts it, until it rests on target.
    private static bool ReachByArrows(HeadlessHost host, Selectable target)
    {
        // A breadth-first search over the controls: every control found is focused in turn and
        // each arrow is tried from it. A control joins the queue only the first time it is seen,
        // so the search ends even where the arrows lead in circles. It returns false if the first
        // key focuses nothing.
        var ui = host.Engine.Interface;
        host.TapKey(Key.Down);
        host.Step();
        if (ui.FocusedControl is not { } start) return false;
        var seen = new HashSet<Selectable> { start };
        var queue = new Queue<Selectable>(seen);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            if (ReferenceEquals(from, target)) return true;
            foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                ui.Focus(from);
                host.TapKey(k);
                host.Step();
                if (ui.FocusedControl is { } to && seen.Add(to)) queue.Enqueue(to);
            }
        }
        return false;
    }

    private static void WatchByKeys(HeadlessHost host, ReplayTheatre theatre, string scene)
    {
        WatchReplayButton? watch = null;
        // The control must be active in the hierarchy, since a button on a hidden panel could not
        // be reached by keys.
        foreach (var w in host.Engine.Scenes.FindComponents<WatchReplayButton>())
            if (w.TargetScene == scene && w.Control is { ActiveInHierarchy: true }) watch = w;
        Assert.NotNull(watch);
        var button = watch!.Control!.GetComponent<UiButton>()!;
        Assert.True(ReachByArrows(host, button), "the arrow keys never reach WATCH REPLAY");
        // The search tries arrows from other controls before it reaches this one in the queue, so
        // the focus may rest elsewhere when it returns.
        host.Engine.Interface.Focus(button);
        host.TapKey(Key.Enter);
        host.Step();
        Assert.True(theatre.Frame(1280, 720, 1f / 60f));
        Assert.Equal(scene, theatre.Replay!.Scenes.ActiveName);
        // Ending the replay here hands the screen back, so the same theatre can serve the next
        // call.
        theatre.End();
        Assert.False(theatre.Frame(1280, 720, 1f / 60f));
    }

    [Fact]
    public void The_keys_alone_reach_watch_replay_on_the_game_over_panel_and_in_the_level_list()
    {
        string data = Directory.CreateTempSubdirectory("quadrun-theatre-keys-").FullName;
        try
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = data, Seed = 3, ContainExceptions = true, RegisterScenes = GameScenes.Register });
            var engine = host.Engine;
            using var theatre = new ReplayTheatre(engine);
            host.LoadScene("Level1");
            host.Step(30);
            host.TapKey(Key.Space);
            Assert.True(host.StepUntil(() => File.Exists(BestRuns.PathFor(engine, "Level1")), 60 * 60));
            // Lets the game go on for a while after the run is saved, as the search below needs
            // the WATCH REPLAY control to be showing.
            host.StepSeconds(3.5f);
            WatchByKeys(host, theatre, "Level1");

            host.LoadScene(MenuScene.Name);
            host.Step();
            var menu = engine.Scenes.FindComponent<Kelvari.kt_MenuManager>()!;
            menu.CurrentMenu = 0;
            menu.LoadOption();
            host.StepSeconds(0.5f);
            WatchByKeys(host, theatre, "Level1");
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void Escape_in_the_window_ends_the_replay_at_once()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        using var theatre = new ReplayTheatre(host.Engine);
        var run = new RunRecord { Scene = "Infinity", Seed = 2, Frames = 600 };
        // One frame time is added for each of the 600 frames, so the record describes a full ten
        // seconds and End, called after a single frame, clearly cuts it short.
        for (int i = 0; i < 600; i++) run.AddFrameTime(1f / 60f);
        theatre.Watch(run);
        Assert.True(theatre.Frame(1280, 720, 1f / 60f));
        Assert.Equal("Infinity", theatre.Replay!.Scenes.ActiveName);
        theatre.End();
        Assert.False(theatre.Frame(1280, 720, 1f / 60f));
        // The theatre's current engine is the player's own again, the same object and not a new
        // one.
        Assert.Same(host.Engine, theatre.Current);
    }
}
