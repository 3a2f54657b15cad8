/*
 * Checks how the obstacle manager times releases, picks the next variant and behaves around a
 * failed run. The selection tests step no frames: they make bare variants with Variants, set
 * LastObstacle and CurrentSecuence by hand and call SelectNext directly. The last variant steers
 * each choice through its sequence, its rejects and its own ID.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

public class SpawnerTests
{
    private static kt_Obstacle[] Variants(params int[] ids)
    {
        var holder = new SceneObject("TestVariants");
        var list = new kt_Obstacle[ids.Length];
        for (int i = 0; i < ids.Length; i++) list[i] = holder.AddComponent<kt_Obstacle>();
        for (int i = 0; i < ids.Length; i++) list[i].ID = ids[i];
        return list;
    }

    /// <summary>
    /// With a maximum of 2.4, score 10 gives 2.4 - 1.0 = 1.4. Score 20 would give 0.4 but stops at
    /// 2.4 / 3 = 0.8. An extra of 6 adds a tenth of itself, so 1.4 becomes 2.0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 2.4f)]
    [InlineData(10, 0f, 1.4f)]
    [InlineData(20, 0f, 0.8f)]
    [InlineData(100, 0f, 0.8f)]
    [InlineData(10, 6f, 2.0f)]
    public void The_wait_after_a_release_shrinks_by_a_tenth_per_point_down_to_a_third(int score, float extra, float expected)
    {
        using var f = new WorldFixture();
        f.Om.maxWaitBetweenObstacles = 2.4f;
        f.Om.Score = score;
        var last = Variants(1)[0];
        last.ExtraSpaceTime = extra;
        f.Om.LastObstacle = last;
        Assert.Equal(expected, f.Om.WaitAfterRelease(), 4);
    }

    [Fact]
    public void A_sequence_of_three_shows_the_first_two_then_the_variant_with_id_0()
    {
        using var f = new WorldFixture();
        var all = Variants(0, 1, 2, 3, 4, 5);
        var starter = all[5];
        starter.UseSecuence = true;
        starter.Possibilities = 1;
        starter.Secuence = new[] { 3, 4, 2 };
        f.Om.LastObstacle = starter;
        // Starting at the default spacing means enough points have already passed, so the sequence
        // may begin on the first call.
        f.Om.CurrentSecuence = f.Om.DefaultSpaceBetwwenSecuences;
        var shown = new List<int>();
        for (int i = 0; i < 3; i++) shown.Add(f.Om.SelectNext(all));
        Assert.Equal(new[] { 3, 4, 0 }, shown);
        Assert.False(f.Om.isInSecuence);
        // The counter is back at 0 once the sequence ends, so the next one has to wait for new
        // points.
        Assert.Equal(0, f.Om.CurrentSecuence);
    }

    [Fact]
    public void A_sequence_waits_until_enough_points_were_scored_since_the_last_one()
    {
        using var f = new WorldFixture();
        var all = Variants(0, 1, 2);
        all[1].UseSecuence = true;
        all[1].Possibilities = 1;
        all[1].Secuence = new[] { 2, 0 };
        f.Om.LastObstacle = all[1];
        f.Om.CurrentSecuence = 0;
        Assert.Equal(-4, f.Om.DefaultSpaceBetwwenSecuences);
        f.Om.SelectNext(all);
        Assert.False(f.Om.isInSecuence);
        // Constructing an OnPoint is enough to send it. Four of them meet the spacing of -4,
        // counted from 0.
        for (int i = 0; i < 4; i++) _ = new kt_GlobalEvents.OnPoint(i);
        f.Om.LastObstacle = all[1];
        Assert.Equal(2, f.Om.SelectNext(all));
        Assert.True(f.Om.isInSecuence);
    }

    [Fact]
    public void The_normal_choice_never_repeats_the_last_variant_and_honours_rejects()
    {
        using var f = new WorldFixture();
        var all = Variants(0, 1, 2, 3);
        all[2].ApplyRejects = true;
        all[2].Rejects = new[] { 3 };
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            var last = all[i % 4];
            f.Om.LastObstacle = last;
            // 100 is far from the negative spacing, which keeps sequences out of this test.
            f.Om.CurrentSecuence = 100;
            int id = f.Om.SelectNext(all);
            Assert.NotEqual(last.ID, id);
            if (last.ID == 2) Assert.NotEqual(3, id);
            seen.Add(id);
        }
        // Over 300 rounds each variant is the last one 75 times, and every ID must have been
        // chosen at least once.
        Assert.Equal(4, seen.Count);

        // When rejects and the no-repeat rule leave nothing, the last variant is kept.
        var pair = Variants(7, 8);
        pair[0].ApplyRejects = true;
        pair[0].Rejects = new[] { 8 };
        f.Om.LastObstacle = pair[0];
        // SelectNext returns an ID, not an index: 7 stands at index 0 here.
        Assert.Equal(7, f.Om.SelectNext(pair));
    }

    [Fact]
    public void A_failed_run_stops_releases_and_the_next_start_clears_the_groups_on_the_way()
    {
        using var f = new WorldFixture();
        f.StartRun(waitIntro: false);
        f.Host.StepSeconds(5f);
        int Active() => f.Om.PoolArray.FindAll(g => g.ActiveSelf).Count;
        Assert.True(Active() >= 2);
        f.Gm.GameOver();
        int atFail = Active();
        int lastIndex = f.Om.CurrenPoolObject;
        f.Host.StepSeconds(3f);
        Assert.Equal(lastIndex, f.Om.CurrenPoolObject);
        // Groups already released may still finish their way, so the count can fall but must not
        // grow.
        Assert.True(Active() <= atFail);
        f.Gm.StartGame();
        Assert.Equal(0, Active());
        // Both pools keep their full size, so a restart neither loses objects nor adds new ones.
        Assert.Equal(2 * f.Om.maxObstacles, f.Om.PoolArray.Count);
        Assert.Equal(kt_ObstaclesManager.ItemPoolSize, f.Om.PoolItemArray.Count);
    }
}
