/*
 * Checks how the free run's best score is stored, replayed, shown and wiped, and how the menu and
 * the score form behave. The run tests play the real scene through InfinityFixture and then read
 * the InfinityScore preference and the replay file. The board test uses a small scene built by
 * hand, whose ScoreSink records what RefreshScore passes on. Visit loads that scene repeatedly in
 * one host, so preferences carry over from visit to visit.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Game.Tests.Progress;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

public class InfinityScoreTests
{
    [Theory]
    [InlineData(1500, 1200, 1500, false)]
    [InlineData(1500, 1600, 1600, true)]
    [InlineData(null, 0, null, false)]
    [InlineData(null, 35, 35, true)]
    public void A_failed_run_raises_the_best_only_when_it_beats_it_and_keeps_its_replay_then(int? stored, int score, int? after, bool replay)
    {
        // A null row writes no preference, so having no best yet is tested as a missing key and
        // not as a stored 0. With a score of 0 the key must stay missing.
        using var f = new InfinityFixture(p => { if (stored is int s) p.SetInt("InfinityScore", s); });
        f.StartRun();
        f.Host.Step(5);
        var gm = f.Manager;
        // Pending invokes on the manager are dropped first, so that none of them can alter the
        // score set by hand before GameOver uses it.
        gm.CancelInvoke();
        gm.progresiveScore = score;
        gm.GameOver();
        f.Host.Step(3);
        // The darkness belongs to the run: a failure switches it off and lightens the sound.
        Assert.False(f.Find("Darkness").ActiveInHierarchy);
        Assert.Equal(0f, f.Host.Engine.Audio.Mixer.Darkening);
        Assert.Equal(after, f.Host.Prefs.HasKey("InfinityScore") ? f.Host.Prefs.GetInt("InfinityScore") : null);
        string path = InfinityRunRecorder.BestReplayPath(f.Host.Engine);
        Assert.Equal(replay, File.Exists(path));
        if (replay) Assert.Equal(score, RunRecord.Read(path).Score);
    }

    [Fact]
    public void A_stored_best_run_plays_back_to_the_same_frame_and_score()
    {
        // Declared outside the block because the host that made the run is disposed before the
        // playback starts.
        RunRecord record;
        using (var f = new InfinityFixture(randomSeed: 5))
        {
            var pilot = new Quadrun.Game.Autopilot.Autopilot(f.Host.Engine);
            // The autopilot acts before each frame, which gives the run a score above zero and an
            // input log to replay.
            f.Host.BeforeFrame += _ => pilot.BeforeFrame();
            string path = InfinityRunRecorder.BestReplayPath(f.Host.Engine);
            Assert.True(f.Host.StepUntil(() => File.Exists(path), 60 * 600));
            record = RunRecord.Read(path);
            Assert.Equal(f.Host.Prefs.GetInt("InfinityScore"), record.Score);
            Assert.True(record.Score > 0 && record.InputLog.Count > 0);
        }

        var outcome = RunReplay.Play(record);
        Assert.Equal(new ReplayOutcome(true, record.Score, record.Frames), outcome);

        // Steering the other way from the first steer on plays out differently.
        var tampered = RunRecord.Parse(record.ToJson());
        // The copy was made through JSON, so editing its log leaves the first record as it was.
        for (int i = 0; i < tampered.InputLog.Count; i++)
        {
            var (frame, ev) = tampered.InputLog[i];
            // The pointer's x is mirrored about 960: 300 becomes 1620, while y stays. Other kinds
            // of event keep their place and content.
            if (ev.Kind == InputEventKind.GamePointer)
                tampered.InputLog[i] = (frame, ev with { Position = new System.Numerics.Vector2(1920 - ev.Position.X, ev.Position.Y) });
        }
        Assert.NotEqual(outcome, RunReplay.Play(tampered));
    }

    /// <summary>
    /// Keeps the last score handed over. Received stays null until SetPlayerScore is called, which
    /// tells a board that got nothing from one that got 0.
    /// </summary>
    private sealed class ScoreSink : Component, ILeaderboardScreen
    {
        public int? Received;
        public void SetPlayerScore(int score) => Received = score;
        public void Submit() { }
    }

    private const string BoardScene = "ScoreBoardStandIn";

    // A score screen as the leaderboard scene holds one: the best-score label handed over and the one-time wipe.
    private static void BuildBoard(Scene scene)
    {
        var label = new SceneObject("Best");
        label.AddComponent<Label>();
        var board = new SceneObject("Board");
        board.AddComponent<ScoreSink>();
        var reset = new SceneObject("Reset").AddComponent<ResetInfinityScore>();
        // The references are set before AddComponent attaches the component, so they are in place
        // from its first frame.
        new SceneObject("Refresh").AddComponent(new RefreshScore { GO = label, GO2 = board, ResetScript = reset });
    }

    /// <summary>
    /// Loads the board scene anew, so the label and the sink hold this visit's values only. The two
    /// steps let the refresh and any wipe happen before the three values are read; a missing key is
    /// returned as null.
    /// </summary>
    private static (string Label, int? Handed, int? Stored) Visit(HeadlessHost host)
    {
        host.LoadScene(BoardScene);
        host.Step(2);
        var scenes = host.Engine.Scenes;
        int? stored = host.Prefs.HasKey("InfinityScore") ? host.Prefs.GetInt("InfinityScore") : null;
        return (scenes.Find("Best")!.GetComponent<Label>()!.Text, scenes.FindComponent<ScoreSink>()!.Received, stored);
    }

    [Fact]
    public void The_first_visit_after_installation_shows_and_hands_over_the_old_best_then_wipes_it_once()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = e => e.Scenes.Register(BoardScene, BuildBoard) });
        host.Prefs.SetInt("InfinityScore", 700);
        // Label and board must both get 700 although the key is already gone by the time Visit
        // reads it, so the score has to be read before the wipe.
        Assert.Equal(("700", 700, (int?)null), Visit(host));
        // Wiped every frame of that first visit, even when a best is stored meanwhile.
        host.Prefs.SetInt("InfinityScore", 800);
        host.Step();
        Assert.False(host.Prefs.HasKey("InfinityScore"));

        // With nothing stored the second visit shows 0. The 900 saved before the third survives,
        // because the wipe belongs to the first visit.
        Assert.Equal(("0", 0, (int?)null), Visit(host));
        host.Prefs.SetInt("InfinityScore", 900);
        Assert.Equal(("900", 900, (int?)900), Visit(host));
        // Three loads of the board give a count of 3, both in the preferences and in the
        // component's own field.
        Assert.Equal(3, host.Prefs.GetInt("ConteoInicial"));
        Assert.Equal(3, host.Engine.Scenes.FindComponent<RefreshScore>()!.Contador);

        // A full wipe starts the count again, and with it the one-time wipe.
        host.Prefs.DeleteAll();
        host.Prefs.SetInt("InfinityScore", 50);
        Assert.Equal(("50", 50, (int?)null), Visit(host));
    }

    [Theory]
    [InlineData("ModeInfinity", "Infinity")]
    [InlineData("ModeLevels", "Level1")]
    public void Playing_from_the_menu_opens_the_scene_of_the_chosen_mode(string modeButton, string scene)
    {
        using var f = new MenuFixture();
        Assert.True(f.Host.Click(f.Button("BotonPlay")));
        f.Host.Step();
        Assert.True(f.Host.Click(f.Button(modeButton)));
        Assert.True(f.Host.Click(f.Button("StartButton")));
        Assert.True(f.Host.StepUntil(() => f.Host.SceneName == scene, 200));
        if (scene != "Infinity") return;
        // The free run never reaches a level's completion: nothing of level 1 is written.
        var gm = f.Host.Engine.Scenes.FindComponent<kt_GameManager>()!;
        Assert.Equal(GameMode.Free, gm.m_GameMode);
        gm.StartGame();
        // 100 s is past 90.56 s, when level 1's timeline would complete, so a level timeline
        // running here by mistake would have written its key by now.
        f.Host.StepSeconds(100f);
        Assert.False(f.Host.Prefs.HasKey("Level1Complete"));
        Assert.Null(f.Host.Engine.Scenes.Find("ScorePanel", includeInactive: true));
    }

    [Fact]
    public void The_score_form_raises_its_event_only_for_a_decimal_score()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = e => e.Scenes.Register("Form", _ => { }) });
        host.LoadScene("Form");
        var o = new SceneObject("Form");
        var form = o.AddComponent<ScoreManager>();
        form.inputScore = new SceneObject("Score").AddComponent<Label>();
        form.inputName = new SceneObject("Name").AddComponent<UiInputField>();
        form.inputName.Text = "ana";
        var got = new List<(string, int)>();
        form.submitScoreEvent.AddListener(got.Add);
        // Two of the five texts raise the event: 1234 and -5, since a minus sign is accepted. 12a
        // and the empty text are not numbers, and 99999999999 is above the int limit of
        // 2147483647.
        foreach (string text in new[] { "1234", "12a", "", "-5", "99999999999" })
        {
            form.inputScore.Text = text;
            form.SubmitScore();
        }
        Assert.Equal(new[] { ("ana", 1234), ("ana", -5) }, got);
    }
}
