namespace Quadrun.Game.Tests.Core;

public class ScreenshotTests
{
    [Fact]
    public void The_capture_comes_six_seconds_after_game_over_and_only_then_can_it_be_shared()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        Assert.Equal(1, gm.LoadTexture().Width);
        gm.StartGame();
        gm.GameOver();
        f.Host.StepSeconds(5.9f);
        Assert.True(gm.takeInProgress);
        gm.ShareScreenshot();
        Assert.Empty(f.Host.Engine.App.OpenedFiles);

        f.Host.StepSeconds(0.2f);
        Assert.False(gm.takeInProgress);
        Assert.NotNull(gm.cacheScreenShot);
        Assert.True(gm.ScreenShotImage!.Owner.ActiveSelf);
        gm.ShareScreenshot();
        gm.ShareScreenshot();
        Assert.Equal(2, f.Host.Engine.App.OpenedFiles.Count);
        Assert.EndsWith("MyRecordImage.png", gm.path);
        var loaded = gm.LoadTexture();
        Assert.Equal(f.Host.Input.ScreenWidth, loaded.Width);
        Assert.Equal(f.Host.Input.ScreenHeight, loaded.Height);
    }

    [Fact]
    public void A_new_run_within_the_six_seconds_stops_the_capture_and_sharing_stays_off()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        gm.StartGame();
        gm.GameOver();
        f.Host.StepSeconds(2f);
        gm.StartGame();
        f.Host.StepSeconds(6f);
        Assert.True(gm.takeInProgress);
        Assert.Null(gm.cacheScreenShot);
        gm.ShareScreenshot();
        Assert.Empty(f.Host.Engine.App.OpenedFiles);
    }
}
