/*
 * Runs level 1's timeline in a LevelContentFixture and checks when its steps act, what the
 * completion writes and how pauses and slow motion shift it. The tests start a run, then step the
 * host until an object or a preference changes and compare the time that StepUntil returns. Marks
 * must be awaited in the order in which they come, since the clock only goes forward. The star
 * test starts just the Contador routine, without a run.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

public class Level1TimelineTests
{
    /// <summary>
    /// A change due at a given time shows in the first frame at or after it, so the ranges allow
    /// one frame plus a little for rounding. A mark at 3.5 s may be seen up to about 3.5167 s.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// A missing object counts as inactive, and only the object's own flag is read, not that of its
    /// parents.
    /// </summary>
    private static bool Active(SceneObject? o) => o is not null && o.ActiveSelf;

    [Fact]
    public void The_run_reaches_its_marks_on_time_and_completes_at_90_56_s()
    {
        using var f = new LevelContentFixture();
        var t = f.Timeline;
        var services = LocalGameServices.For(f.Host.Engine);
        f.StartRun();

        // Step 0 acts at once.
        Assert.False(f.Host.Engine.Render.Fog);
        Assert.Equal(TimelineAction.Rgb(47, 135, 210, 0), f.Host.Engine.Render.AmbientLight);
        Assert.Equal(TimelineAction.Rgb(47, 135, 210, 0), t.Cam!.BackgroundColor);
        Assert.Equal(7f, t.Luz!.Intensity);
        Assert.Equal((0.9f, 0.2f, 0.3f), (t.scriptBloom!.Threshold, t.scriptBloom.Diffusion, t.scriptBloom.Softness));

        Assert.InRange(f.StepUntil(() => Active(t.ProgressBar)), 3.5, 3.5 + Frame + 1e-6);
        Assert.InRange(f.StepUntil(() => Active(t.SoundProgressBar)), 3.6, 3.6 + Frame + 1e-6);
        Assert.InRange(f.StepUntil(() => Active(t.KickWhite)), 31, 31 + Frame + 1e-6);
        Assert.True(Active(t.Light));
        Assert.InRange(f.StepUntil(() => Active(t.Muro21)), 45.5, 45.5 + Frame + 1e-6);
        // Read in the very frame that shows Muro21, so the walls, the light and the bloom must
        // change together.
        Assert.False(Active(t.Muro11) || Active(t.Muro14));
        Assert.Equal(150f, t.Luz.Intensity);
        Assert.Equal((0.4f, 0.5f, 0f), (t.scriptBloom.Threshold, t.scriptBloom.Diffusion, t.scriptBloom.Softness));

        // The new key is the signal for the completion. All its other effects are read without
        // another step, so they must happen in the same frame.
        double complete = f.StepUntil(() => f.Host.Prefs.HasKey("Level1Complete"));
        Assert.InRange(complete, 90.56, 90.56 + Frame + 1e-6);
        Assert.Equal(1, f.Host.Prefs.GetInt("Level1Complete"));
        Assert.Equal(1, f.Host.Prefs.GetInt("Unlock04"));
        Assert.Equal(new[] { GPGSIds.achievement_level_1_completed }, services.Reports);
        Assert.False(Active(t.Player));
        Assert.False(Active(t.ScorePickUp));
        Assert.True(Active(t.SoundWin));
        Assert.True(Active(t.White));
        // The percentage reaches 100 together with the completion.
        Assert.Equal(100, f.Host.Prefs.GetInt("PorcentajeLevel1"));
        // The saver stores the level's best score and unlocks the next level without leaving the scene.
        Assert.Equal(1, f.Host.Prefs.GetInt("Level2"));
        Assert.Null(f.Host.Engine.Scenes.PendingLoad);

        // The panel follows the completion by 2 s and the buttons come 0.3 s later, so the home
        // button must still be hidden when the panel appears.
        Assert.InRange(f.StepUntil(() => Active(t.ScorePanel)), 92.56, 92.56 + Frame + 1e-6);
        Assert.False(Active(t.ButtonHome));
        Assert.InRange(f.StepUntil(() => Active(t.ButtonHome)), 92.86, 92.86 + Frame + 1e-6);
        Assert.True(Active(t.ButtonNext) && Active(t.Texto) && Active(t.Star1) && Active(t.Star2) && Active(t.Star3));
        Assert.True(t.MusicaLevel!.Enabled);
        Assert.InRange(f.StepUntil(() => !t.MusicaLevel.Enabled), 98.96, 98.96 + Frame + 1e-6);
        Assert.Equal("Level1", f.Host.SceneName);
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0f, 10.0, 10.0)]   // paused for 10 s: everything later moves by 10 s
    [InlineData(0.1f, 10.0, 9.0)]  // 10 s of slow motion at 0.1 advance the timeline by 1 s only
    public void Time_scale_during_step_33_delays_the_completion_by_the_time_lost(float scale, double realSeconds, double expectedDelay)
    {
        using var f = new LevelContentFixture();
        var t = f.Timeline;
        double realStart = f.Host.Clock.RealTimeD;
        f.StartRun();
        f.StepUntil(() => f.SinceStart >= 50.0);
        f.Host.Clock.TimeScale = scale;
        double pausedAt = f.Host.Clock.RealTimeD;
        // The wait is measured in real time because scaled time stands still at scale 0, and a
        // wait on it would never end.
        Assert.True(f.Host.StepUntil(() => f.Host.Clock.RealTimeD - pausedAt >= realSeconds - 1e-9));
        f.Host.Clock.TimeScale = 1f;

        f.StepUntil(() => f.Host.Prefs.HasKey("Level1Complete"));
        double real = f.Host.Clock.RealTimeD - realStart;
        // The time lost is realSeconds * (1 - scale). At 0.1 that is 10 * 0.9 = 9, so the
        // completion is due near 99.56 s of real time. The extra frames allow for the scale
        // changing on frame boundaries.
        Assert.InRange(real, 90.56 + expectedDelay - Frame, 90.56 + expectedDelay + 2 * Frame);
        // The steps after it keep their spacing in scaled time.
        Assert.InRange(f.StepUntil(() => Active(t.ScorePanel)), 92.56, 92.56 + Frame + 1e-6);
    }

    /// <summary>
    /// The stored score is not a threshold: 750 is above 500 and still fills no star.
    /// </summary>
    [Theory]
    [InlineData(750, 0)]
    [InlineData(0, 0)]
    [InlineData(500, 1)]
    [InlineData(1000, 2)]
    [InlineData(1500, 3)]
    public void The_star_display_fills_stars_one_by_one_from_the_stored_star_score(int stored, int stars)
    {
        // For 0 the key is left unwritten, so that row covers a missing record.
        using var f = new LevelContentFixture(p => { if (stored != 0) p.SetInt("PuntajeRecord", stored); });
        var t = f.Timeline;
        var filled = new[] { t.Star11!, t.Star22!, t.Star33! };
        // The display belongs to the timeline: start it as the completion block does.
        t.Owner.SetActive(true);
        double start = f.Host.Clock.TimeD;
        t.StartTimeline("Contador");
        var shownAt = new double[3];
        // 90 frames are 1.5 s, well past the third star at 0.9 s, so a star not seen by then is
        // not coming.
        for (int frame = 0; frame < 90; frame++)
        {
            f.Host.Step();
            // 0 means not seen yet, which works because at least one frame has passed before any
            // reading. Only the first sighting is kept.
            for (int i = 0; i < 3; i++)
                if (shownAt[i] == 0 && filled[i].ActiveSelf) shownAt[i] = f.Host.Clock.TimeD - start;
        }
        for (int i = 0; i < 3; i++)
        {
            // Stars are due 0.3 s apart, at 0.3, 0.6 and 0.9 s.
            if (i < stars) Assert.InRange(shownAt[i], 0.3 * (i + 1), 0.3 * (i + 1) + Frame + 1e-6);
            else Assert.False(filled[i].ActiveSelf);
        }
    }

    [Fact]
    public void The_completion_writes_are_the_same_on_a_second_completion()
    {
        using var f = new LevelContentFixture(p => { p.SetInt("Level1_score", 1500); });
        var services = LocalGameServices.For(f.Host.Engine);
        // A score of 500 against a stored 1500 gives the completion a lower score to save, which
        // must not replace the best.
        f.Host.Engine.Scenes.FindComponent<Saver>()!.score = 500;
        f.StartRun();
        f.StepUntil(() => f.Host.Prefs.HasKey("Level1Complete"));
        // Both keys are removed so that their return proves a second write. With Level1Complete
        // left in place the next wait would end at once.
        f.Host.Prefs.DeleteKey("Level1Complete");
        f.Host.Prefs.DeleteKey("Unlock04");
        // A second run of the same table on the same scene writes the same values again.
        f.Timeline.StartTimeline("Main");
        f.StepUntil(() => f.Host.Prefs.HasKey("Level1Complete"));
        Assert.Equal(1, f.Host.Prefs.GetInt("Unlock04"));
        // The achievement is reported at each completion, but its id is held only once among the
        // unlocked ones.
        Assert.Equal(2, services.Reports.Count);
        Assert.Single(services.UnlockedIds);
        // The best score is only ever raised.
        Assert.Equal(1500, f.Host.Prefs.GetInt("Level1_score"));
    }
}
