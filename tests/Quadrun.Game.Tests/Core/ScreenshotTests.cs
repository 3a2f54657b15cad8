/*
 * Follows the picture taken after a run, from the timed capture to saving and sharing it. Game
 * over starts a six-second wait, and takeInProgress stays set until the capture is done, which
 * holds back both the manager's share call and the share button. Saved files are checked on disk,
 * and opened ones through the app's OpenedFiles list, where nothing is really launched by the
 * assertions.
 */
namespace Quadrun.Game.Tests.Core;

public class ScreenshotTests
{
    [Fact]
    public void The_capture_comes_six_seconds_after_game_over_and_only_then_can_it_be_shared()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        // Before any capture LoadTexture still returns a texture, one pixel wide, instead of null.
        Assert.Equal(1, gm.LoadTexture().Width);
        gm.StartGame();
        gm.GameOver();
        f.Host.StepSeconds(5.9f);
        Assert.True(gm.takeInProgress);
        // Sharing during the wait is silently ignored and opens nothing.
        gm.ShareScreenshot();
        Assert.Empty(f.Host.Engine.App.OpenedFiles);

        // This brings the total to 6.1 seconds, just past the capture.
        f.Host.StepSeconds(0.2f);
        Assert.False(gm.takeInProgress);
        Assert.NotNull(gm.cacheScreenShot);
        Assert.True(gm.ScreenShotImage!.Owner.ActiveSelf);
        gm.ShareScreenshot();
        gm.ShareScreenshot();
        // Each share opens the file again; a second one is not swallowed.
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
        // Eight seconds after game over the old capture would long have come. The flag stays set
        // because the capture was stopped before it could clear it, and that keeps sharing off.
        Assert.True(gm.takeInProgress);
        Assert.Null(gm.cacheScreenShot);
        gm.ShareScreenshot();
        Assert.Empty(f.Host.Engine.App.OpenedFiles);
    }

    [Fact]
    public void The_share_control_waits_for_the_capture_then_saves_twice_in_the_data_folder_and_shows_where()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        var app = f.Host.Engine.App;
        var share = f.Host.Engine.Scenes.Find("ShareButton", includeInactive: true)!.GetComponent<ShareControl>()!;
        var button = share.GetComponent<Quadrun.Runtime.Interface.UiButton>()!;
        var saved = share.SavedBox!;
        gm.StartGame();
        gm.GameOver();
        f.Host.StepSeconds(3f);
        Assert.False(button.Interactable);
        // Calling Share directly goes round the disabled button, which shows that the control
        // checks the capture state itself.
        share.Share();
        Assert.Empty(app.OpenedFiles);
        Assert.False(saved.ActiveSelf);

        f.Host.StepSeconds(3.2f);
        Assert.True(button.Interactable);
        Assert.True(f.Host.Click(button));
        string file = Path.Combine(f.Host.DataFolder, "MyRecordImage.png");
        Assert.True(File.Exists(file));
        Assert.True(saved.ActiveSelf);
        Assert.Equal(gm.path, share.PathText!.Text);
        Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(gm.path));
        // With the file gone, the second click must write the picture anew and not just open the
        // earlier one.
        File.Delete(file);
        Assert.True(f.Host.Click(button));
        Assert.True(File.Exists(file));
        Assert.Equal(2, app.OpenedFiles.Count);

        // Only the game's own files in its data folder are handed to the system.
        string outside = Path.Combine(Path.GetTempPath(), "quadrun-outside-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(outside, new byte[] { 1 });
        try { Assert.False(app.OpenFile(outside)); }
        finally { File.Delete(outside); }
        // The refused file leaves no entry in the list.
        Assert.Equal(2, app.OpenedFiles.Count);
    }

    [Fact]
    public void A_failed_write_is_not_shown_as_saved()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        var share = f.Host.Engine.Scenes.Find("ShareButton", includeInactive: true)!.GetComponent<ShareControl>()!;
        gm.StartGame();
        gm.GameOver();
        f.Host.StepSeconds(6.2f);
        // A folder where the picture should go: the write fails.
        Directory.CreateDirectory(Path.Combine(f.Host.DataFolder, "MyRecordImage.png"));
        share.Share();
        // The failure has to reach all three places: the flag, the saved box and the list of
        // opened files.
        Assert.False(gm.shareSaved);
        Assert.False(share.SavedBox!.ActiveSelf);
        Assert.Empty(f.Host.Engine.App.OpenedFiles);
    }
}
