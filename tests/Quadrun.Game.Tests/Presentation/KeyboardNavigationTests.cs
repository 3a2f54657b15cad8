/*
 * Opens each menu screen and game panel in a headless host and checks that the keys alone can work
 * it. The screen tests collect the controls a click could hit, walk the focus with the arrow keys,
 * and require the two sets to match. MenuFixture supplies the menu scenes and PresentationStage
 * the game panels. The remaining tests cover a run in which keys must not take focus, the start-up
 * screen's key delay, and whole journeys from the menu to a level or to quitting.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Game.Tests.Progress;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

/// <summary>Every screen driven by the keys alone, as a keyboard or gamepad player would.</summary>
public class KeyboardNavigationTests
{
    /// <summary>Controls a click could reach now, found without the focus code: what the keys must reach too.</summary>
    private static HashSet<Selectable> Clickable(HeadlessHost host)
    {
        var ui = host.Engine.Interface;
        var set = new HashSet<Selectable>();
        foreach (var o in host.Engine.Scenes.Active!.AllObjects(activeOnly: true))
        {
            var s = o.GetComponent<Selectable>();
            // All four conditions must hold, so a disabled, hidden or non-interactable control is
            // not expected from the keys either.
            if (s is null || !s.Navigable || !s.IsActiveAndEnabled || !s.IsInteractable()) continue;
            var r = ui.ScreenRectOf(s);
            // The hit test at the control's own centre must return that same control. A button
            // covered by an open panel yields the panel's control or nothing, so it is left out; a
            // zero-width rectangle is dropped before its centre is used.
            if (r.Width > 0 && ReferenceEquals(ui.ControlAt(r.Center), s)) set.Add(s);
        }
        return set;
    }

    /// <summary>Every control the arrow keys reach from where the first key puts the focus.</summary>
    private static HashSet<Selectable> ReachedByArrows(HeadlessHost host)
    {
        var ui = host.Engine.Interface;
        // The first key only places the focus, so the walk starts wherever the screen itself puts
        // it. A screen that gives no focus throws here instead of reporting every control as
        // missed.
        host.TapKey(Key.Down);
        host.Step();
        var start = ui.FocusedControl ?? throw new InvalidOperationException("no focus after a key");
        var seen = new HashSet<Selectable> { start };
        var queue = new Queue<Selectable>(seen);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // The focus goes back to the same control before each key, because the previous
                // key may have moved it. Without this, Down would be tried from wherever Up had
                // landed, and some neighbours would go untested.
                ui.Focus(from);
                host.TapKey(k);
                host.Step();
                // Add returns true only the first time a control is seen, so each one is queued
                // once and the walk ends even when the arrows wrap around in a circle.
                if (ui.FocusedControl is { } to && seen.Add(to)) queue.Enqueue(to);
            }
        }
        return seen;
    }

    private static void AssertEveryControlReached(HeadlessHost host, string screen)
    {
        // Taken before any key is tapped, so it describes the screen as it was opened and not as
        // the arrows may leave it.
        var clickable = Clickable(host);
        // An empty set would let the missed check below pass without testing anything, for example
        // when the screen did not open.
        Assert.True(clickable.Count > 0, screen + ": nothing to reach");
        var reached = ReachedByArrows(host);
        var missed = clickable.Where(c => !reached.Contains(c)).Select(c => c.Owner.Name).ToList();
        Assert.True(missed.Count == 0, $"{screen}: the keys never reach {string.Join(", ", missed)}");
        // The expected superset comes first: nothing reached may lie outside the clickable set.
        // With the missed check above, this makes the two sets equal, so the arrows may not land
        // on a hidden or covered control either.
        Assert.Subset(clickable, reached);
    }

    [Theory]
    [InlineData("carousel")]
    [InlineData("chooser")]
    [InlineData("levels")]
    [InlineData("options")]
    [InlineData("credits")]
    [InlineData("info")]
    [InlineData("quit")]
    public void The_arrow_keys_reach_every_control_of_each_menu_screen(string screen)
    {
        // The three level entries are stored before the menu scene is used, so the level list is
        // built from them.
        using var f = new MenuFixture(seed: p => { p.SetInt("Level1", 1); p.SetInt("Level2", 1); p.SetInt("Level3", 1); });
        var menu = f.Menu;
        // "carousel" has no case because it is the screen the menu opens with. Most other screens
        // set CurrentMenu first and then call LoadOption, which takes no argument and acts on that
        // value.
        switch (screen)
        {
            case "chooser": f.Find("GameModeUI").SetActive(true); break;
            case "levels": menu.CurrentMenu = (int)MenuStates.PLAY; menu.LoadOption(); break;
            case "options": menu.CurrentMenu = (int)MenuStates.OPTIONS; menu.LoadOption(); break;
            case "credits": menu.CurrentMenu = (int)MenuStates.CREDITS; menu.LoadOption(); break;
            case "info": menu.CurrentMenu = (int)MenuStates.INFO; menu.LoadOption(); break;
            case "quit": menu.CurrentMenu = (int)MenuStates.QUIT; menu.LoadOption(); break;
        }
        // Half a second lets the screen come in, so that the rectangles and hit tests are read
        // after it has opened.
        f.Host.StepSeconds(0.5f);
        AssertEveryControlReached(f.Host, screen);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("pause")]
    [InlineData("pause options")]
    [InlineData("pause controls")]
    [InlineData("game over")]
    public void The_arrow_keys_reach_every_control_of_each_game_panel(string screen)
    {
        using var s = new PresentationStage();
        // The start panel is what the stage shows before StartGame, so that case skips the start;
        // the others need a run in progress.
        if (screen != "start")
        {
            s.Gm.StartGame();
            s.Host.StepSeconds(0.5f);
        }
        // The prefix matches "pause", "pause options" and "pause controls". All three pause first,
        // and the last two then switch the window inside the pause panel.
        if (screen.StartsWith("pause", StringComparison.Ordinal))
        {
            s.Gm.Pause();
            if (screen == "pause options") s.Hud.ChangePauseWindow(1);
            if (screen == "pause controls") s.Hud.ChangePauseWindow(2);
        }
        // Together with the common wait below, the game-over panel gets 3.1 s to appear before its
        // controls are collected.
        if (screen == "game over") { s.Gm.GameOver(); s.Host.StepSeconds(2.5f); }
        s.Host.StepSeconds(0.6f);
        AssertEveryControlReached(s.Host, screen);
    }

    [Fact]
    public void During_a_run_the_keys_steer_and_reach_no_control()
    {
        using var s = new PresentationStage();
        s.Gm.StartGame();
        s.Host.StepSeconds(2f);
        // With no navigable control during a run, Space has nothing to focus, yet it must still
        // read as held for the game's own input.
        Assert.False(s.Host.Engine.Interface.HasNavigableControls);
        s.Host.Input.TapKey(Key.Space);
        s.Host.Step();
        Assert.Null(s.Host.Engine.Interface.FocusedControl);
        Assert.True(s.Host.Input.KeyDown(Key.Space));
    }

    [Fact]
    public void The_start_up_screen_ignores_keys_for_a_second_then_any_key_or_press_skips_it()
    {
        // Each way of skipping needs its own fixture, since a successful skip leaves the start-up
        // scene.
        foreach (bool byKey in new[] { true, false })
        {
            using var f = new MenuFixture(StartupScene.Name);
            f.Host.StepSeconds(0.5f);
            f.Host.TapKey(Key.Space);
            f.Host.Tap(500, 500);
            f.Host.Step();
            Assert.Equal(StartupScene.Name, f.Host.SceneName);
            // The early key and tap come at about 0.5 s and must change nothing; this wait brings
            // the total past 1.1 s, beyond the one-second guard.
            f.Host.StepSeconds(0.6f);
            if (byKey) f.Host.TapKey(Key.K);
            else f.Host.Tap(500, 500);
            f.Host.Step();
            Assert.Equal(MenuScene.Name, f.Host.SceneName);
        }
    }

    [Fact]
    public void From_the_menu_by_keys_alone_a_player_opens_level_1_or_confirms_quitting()
    {
        using var f = new MenuFixture(seed: p => p.SetInt("Level1", 1));
        var h = f.Host;
        // Enter on the carousel's PLAY opens the level list, where the focus starts on level 1.
        h.TapKey(Key.Enter);
        h.StepSeconds(0.3f);
        Assert.True(f.Find("LevelsMenu").ActiveSelf);
        Assert.Equal("1", Assert.IsType<UiButton>(h.Engine.Interface.FocusedControl).Owner.GetComponent<LevelButton>()!.LevelText!.Text);
        // Escape goes back to the carousel; Right steps it to OPTIONS.
        h.TapKey(Key.Escape);
        h.Step();
        Assert.False(f.Find("LevelsMenu").ActiveSelf);
        h.TapKey(Key.Right);
        h.StepSeconds(0.4f);
        Assert.Equal((int)MenuStates.OPTIONS, f.Menu.CurrentMenu);

        // Escape on the carousel asks first; Escape again (or STAY) keeps the game; QUIT quits.
        h.TapKey(Key.Escape);
        h.Step();
        Assert.True(f.Find("QuitPanel").ActiveInHierarchy);
        Assert.False(h.Engine.App.QuitRequested);
        h.TapKey(Key.Escape);
        h.Step();
        Assert.False(f.Find("QuitPanel").ActiveInHierarchy);
        Assert.False(h.Engine.App.QuitRequested);
        h.TapKey(Key.Escape);
        h.Step();
        Assert.Equal("No", h.Engine.Interface.FocusedControl!.Owner.Name); // the safe answer first
        // The focus rests on "No", so Left must move to the quitting answer before Enter. Enter
        // alone would keep the game.
        h.TapKey(Key.Left);
        h.TapKey(Key.Enter);
        Assert.True(h.Engine.App.QuitRequested);

        // Back on a fresh menu: PLAY by keys, through the chooser, into the run.
        using var g = new MenuFixture(seed: p => p.SetInt("Level1", 1));
        g.Host.TapKey(Key.Down); // the select button, then START RUN below it
        g.Host.TapKey(Key.Down);
        g.Host.TapKey(Key.Enter);
        g.Host.Step();
        Assert.True(g.Find("GameModeUI").ActiveSelf);
        Assert.Equal("ModeLevels", g.Host.Engine.Interface.FocusedControl!.Owner.Name);
        g.Host.TapKey(Key.Enter);
        Assert.True(g.Menu.GMSelect);
        // The limits count frames: the start button must hold the focus within 5, while the change
        // to Level1 may take up to 300.
        Assert.True(g.Host.StepUntil(() => g.Host.Engine.Interface.FocusedControl?.Owner.Name == "StartButton", 5));
        g.Host.TapKey(Key.Enter);
        Assert.True(g.Host.StepUntil(() => g.Host.SceneName == "Level1", 300));
    }
}
