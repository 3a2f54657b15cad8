/*
 * Runs the Infinity scene and checks the spawner's wait between obstacles at fixed times,
 * comparing the live field with the lookup InfinityLevelUp.GapAt.
 */
namespace Quadrun.Game.Tests.Levels;

public class InfinityLevelUpTests
{
    [Fact]
    public void The_gap_tightens_in_fourteen_steps_with_a_calm_stretch_at_185_s_and_stays_at_0_7_from_246_s()
    {
        using var f = new InfinityFixture();
        var spawner = f.Spawner;
        float configured = spawner.maxWaitBetweenObstaclesInfinity;
        f.StartRun();
        // (seconds since the run started, gap expected then); the run itself may long have failed: the schedule does not watch it.
        (double At, float Gap)[] expected =
        {
            (9.9, configured), (10.1, 2.0f), (29.9, 2.0f), (30.1, 1.8f), (50.1, 1.5f), (75.1, 1.2f), (93.1, 2.0f), (113.1, 1.8f),
            (133.1, 1.2f), (158.1, 1.0f), (184.9, 1.0f), (185.1, 5.0f), (202.9, 5.0f), (203.1, 2.5f), (216.1, 1.2f), (226.1, 1.0f),
            (236.1, 0.8f), (246.1, 0.7f), (400, 0.7f),
        };
        foreach (var (at, gap) in expected)
        {
            // StepTo only moves forward, so the rows must stay in ascending time.
            f.StepTo(at);
            Assert.True(gap == spawner.maxWaitBetweenObstaclesInfinity, $"at {at} s the gap is {spawner.maxWaitBetweenObstaclesInfinity}, expected {gap}");
            // Before 10 s GapAt gives null, because the spawner's own configured gap still holds
            // then.
            Assert.Equal(at < 10 ? null : gap, InfinityLevelUp.GapAt(at));
        }
    }
}
