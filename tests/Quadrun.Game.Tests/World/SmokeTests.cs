/*
 * Steps an untouched run up to 3600 times until game over, then expects a recorded fail message.
 */
namespace Quadrun.Game.Tests.World;

public class SmokeTests
{
    [Fact]
    public void A_run_without_input_releases_groups_and_ends_on_a_lethal_part()
    {
        using var f = new WorldFixture();
        f.StartRun();
        Assert.True(f.Host.StepUntil(() => f.Gm.isGameOver, 60 * 60));
        Assert.Contains("fail", f.Messages);
    }
}
