/*
 * Covers loading a saved run, feeding it to the engine frame by frame, and placing a ghost beside
 * it. The loaders return null and write a reason when a file is refused. The feed supplies each
 * frame's time step and input, after which the engine is updated, and this repeats until the feed
 * runs out. One small record built here serves the tests, with its scene or rules version changed
 * to provoke a refusal.
 */
using System.Numerics;
using Quadrun.Desktop.Cli;
using Quadrun.Desktop.Windowed;
using Quadrun.Game;

namespace Quadrun.Desktop.Tests.Cli;

/// <summary>Watching a saved run: which files are refused and why, and how the window is fed.</summary>
public sealed class ReplayWatchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quadrun-watch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Three frames with a press at frame 0 and its release at frame 2. The middle frame lasts 0.02
    /// s so that a feed using a fixed step would be noticed.
    /// </summary>
    private static RunRecord Record(int rules = RunRecord.CurrentRulesVersion, string scene = "Infinity")
    {
        var r = new RunRecord { Scene = scene, Seed = 5, RulesVersion = rules, ScreenWidth = 1920, ScreenHeight = 1080, Frames = 3 };
        for (int i = 0; i < 3; i++) r.AddFrameTime(i == 1 ? 0.02f : 1f / 60f);
        r.InputLog.Add((0, InputEvent.Pointer(1, new Vector2(1600, 540), gameOnly: true)));
        r.InputLog.Add((2, InputEvent.End(1, cancel: false)));
        return r;
    }

    [Theory]
    [InlineData("not json", "is not a replay")]
    [InlineData("{\"format\":\"other\"}", "is not a replay")]
    [InlineData("RULES", "rules version 0; this game plays version")]
    [InlineData("SCENE", "scene 'Sandbox', which cannot be played back")]
    [InlineData("MISSING", "cannot be read")]
    public void A_file_that_cannot_be_watched_is_refused_with_its_reason(string content, string reason)
    {
        string path = Path.Combine(_dir, "run.json");
        // RULES, SCENE and MISSING select a prepared case; MISSING writes no file, and other text
        // becomes the file's content.
        if (content == "RULES") File.WriteAllText(path, Record(rules: 0).ToJson());
        else if (content == "SCENE") File.WriteAllText(path, Record(scene: "Sandbox").ToJson());
        else if (content != "MISSING") File.WriteAllText(path, content);
        var err = new StringWriter();
        Assert.Null(ReplayWatch.Load(path, err));
        Assert.Contains(reason, err.ToString());
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void The_window_gets_each_frame_s_recorded_time_and_input_moved_to_its_own_size()
    {
        var feed = new ReplayFeed(Record());
        using var engine = new Quadrun.Runtime.Engine();
        var input = engine.Input;
        var times = new List<float>();
        var touches = new List<string>();
        // Next has to come before Update: it supplies the input and time step for the frame that
        // the update then runs.
        while (feed.Next(input, 960, 540, out float dt))
        {
            times.Add(dt);
            engine.Update(dt);
            touches.Add(input.TouchCount > 0 ? input.GetTouch(0).Phase.ToString() : "none");
            // The press at (1600, 540) on 1920x1080 scales by one half to (800, 270) on 960x540.
            if (input.TouchCount > 0) Assert.Equal(new Vector2(800, 270), input.GetTouch(0).Position);
        }
        Assert.Equal(new[] { 1f / 60f, 0.02f, 1f / 60f }, times);
        Assert.Equal((960, 540), (input.ScreenWidth, input.ScreenHeight));
        Assert.Equal(new[] { "Began", "Stationary", "Ended" }, touches); // held through frame 1, lifted before frame 2
        Assert.True(feed.Finished);
    }

    [Fact]
    public void A_ghost_beside_a_replay_must_be_a_run_of_its_scene_and_then_runs_beside_it()
    {
        string path = Path.Combine(_dir, "ghost.json");
        // The same record with Infinity as its scene is used as a ghost below, so the scene alone
        // causes this refusal.
        File.WriteAllText(path, Record(scene: "Level2").ToJson());
        var err = new StringWriter();
        Assert.Null(ReplayWatch.LoadGhost(path, "Infinity", err));
        Assert.Contains("is a run of 'Level2', not of 'Infinity'", err.ToString());

        var ghost = Record();
        using var engine = new Quadrun.Runtime.Engine(new Quadrun.Runtime.EngineOptions { ContainExceptions = true });
        Quadrun.Runtime.Engine.Current = engine;
        Quadrun.Game.Scenes.GameScenes.Register(engine);
        // Prepare comes after the scenes are registered, and the ghost runner can be found before
        // the first step.
        ReplayWatch.Prepare(engine, Record(), ghost);
        var runner = engine.Scenes.FindComponent<GhostRunner>();
        Assert.NotNull(runner);
        Assert.Same(ghost, runner.Record);
        engine.Step(1f / 60f);
        Assert.NotNull(runner.Run); // a replay shows a ghost only when one is asked for, as here
    }
}
