/*
 * Drives the real menu and infinity scenes in a headless host and follows a mouse click to the
 * Online scene. A test brings its scene to the point where the button shows, then hands over to
 * ClickOpensOnline, which checks the button's place on the screen before clicking it. Layout
 * faults therefore fail with the button's name rather than as a lost click.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Online;

/// <summary>The leaderboard screen is reached by a click from the main menu and from an infinity run's game-over panel.</summary>
public class LeaderboardRoutesTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with a from 0 to
    /// 10 and b from 10 to 20, b.X &lt; a.XMax is 10 &lt; 10, false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Clicks the named button; it must be clear of every other control, and the click must open the Online scene.</summary>
    private static void ClickOpensOnline(HeadlessHost host, string button)
    {
        var b = host.Engine.Scenes.Find(button)!.GetComponent<UiButton>()!;
        var r = host.Engine.Interface.ScreenRectOf(b);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= host.Input.ScreenWidth && r.YMax <= host.Input.ScreenHeight, $"{button} at {r} is off the screen");
        // The button itself is skipped, since it would overlap itself.
        foreach (var other in host.Engine.Scenes.FindComponents<Selectable>(includeInactive: false))
            if (!ReferenceEquals(other, b) && other.Owner.ActiveInHierarchy)
                Assert.False(Overlap(r, host.Engine.Interface.ScreenRectOf(other)), $"{button} overlaps {other.Owner.Name}");
        Assert.True(host.Click(b));
        host.Step(2);
        Assert.Equal(OnlineScene.Name, host.SceneName);
    }

    [Fact]
    public void The_main_menu_has_a_way_to_the_leaderboard()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        host.LoadScene(MenuScene.Name);
        host.Step(30);
        ClickOpensOnline(host, "BotonLeaderboard");
    }

    [Fact]
    public void The_game_over_panel_of_an_infinity_run_has_a_way_to_the_leaderboard()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        host.LoadScene(InfinityScene.Name);
        host.Step();
        var gm = host.Engine.Scenes.FindComponent<kt_GameManager>()!;
        gm.StartGame();
        host.Step(5);
        gm.GameOver();
        // The panel may take time to appear after GameOver, so up to 600 frames are allowed.
        Assert.True(host.StepUntil(() => host.Engine.Scenes.Find("GameOverPanel")?.ActiveInHierarchy == true, 600));
        host.StepSeconds(2);
        ClickOpensOnline(host, "LeaderboardButton");
    }
}
