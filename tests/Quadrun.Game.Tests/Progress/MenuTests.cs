/*
 * Checks the main menu from the outside: the options stored at the first visit, the carousel and
 * its late caption, the choice of a mode before play, the options panel and the start-up scene's
 * wait. Each test opens a MenuFixture, clicks buttons or calls the menu's methods, and compares
 * what is on screen with the preference keys. Delays are checked by stepping the host's time to
 * just before and just after the moment they should end.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

public class MenuTests
{
    [Fact]
    public void The_first_visit_stores_the_options_and_the_carousel_wraps_with_a_delayed_caption()
    {
        using var f = new MenuFixture(seed: p => p.SetFloat("RW-KV-Volume", 1f));
        // The fixture has already opened the menu once, so the keys are cleared and the scene
        // loaded again to make a true first visit.
        f.Host.Prefs.DeleteAll();
        f.Host.LoadScene(MenuScene.Name);
        // The default of -1 separates a stored 0, as for the quality, from a missing key.
        Assert.Equal((0, 1, 1f), (f.Host.Prefs.GetInt("RW-KV-Quality", -1), f.Host.Prefs.GetInt("RW-VK-Sound", -1), f.Host.Prefs.GetFloat("RW-KV-Volume", -1f)));
        var menu = f.Menu;
        Assert.Equal("LEVELS", menu.MenuNameText!.Text);
        Assert.Equal(("GOOD", "ON"), (menu.QualityText!.Text, menu.AudioText!.Text));

        // Going back from the first entry wraps round to the last, QUIT; the number changes at
        // once and the caption only later.
        menu.ChangeMenu(false);
        Assert.Equal((int)MenuStates.QUIT, menu.CurrentMenu);
        Assert.Equal("LEVELS", menu.MenuNameText.Text);
        f.Host.StepSeconds(0.1f);
        menu.ChangeMenu(false); // a second press inside the quarter second
        // Now 0.3 s after the first press but only 0.2 s after the second: the first caption would
        // be due, so the second press must have cancelled it.
        f.Host.StepSeconds(0.2f);
        Assert.Equal("LEVELS", menu.MenuNameText.Text); // the first press's caption never shows
        f.Host.StepSeconds(0.1f);
        Assert.Equal("INFO", menu.MenuNameText.Text);
        // Two steps forward from INFO pass QUIT and wrap round to 0.
        menu.ChangeMenu(true);
        menu.ChangeMenu(true);
        Assert.Equal(0, menu.CurrentMenu);
    }

    [Fact]
    public void Play_without_a_mode_fades_the_hint_in_and_with_a_mode_loads_level_1_after_the_loading_overlay()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        Assert.True(f.Host.Click(f.Button("BotonPlay")));
        f.Host.Step(); // the chooser opened after this frame's layout
        Assert.True(f.Find("GameModeUI").ActiveSelf);
        Assert.True(f.Host.Click(f.Button("StartButton")));
        Assert.True(f.Host.StepUntil(() => menu.NonSelectGMText!.FadeAlpha >= 1f, 120));
        // A further second leaves time for a wrongly started load to show itself.
        f.Host.StepSeconds(1f);
        Assert.Equal(MenuScene.Name, f.Host.SceneName);

        // The mode buttons of SelectMode store the mode without counting as a choice.
        var select = f.Find("MenuManager").AddComponent<SelectMode>();
        select.LoadInfinityMode();
        Assert.Equal(2, f.Host.Prefs.GetInt("RW-KV-GameMode"));
        Assert.False(menu.GMSelect);

        Assert.True(f.Host.Click(f.Button("ModeLevels")));
        Assert.Equal(1, f.Host.Prefs.GetInt("RW-KV-GameMode"));
        // The chosen mode's button is disabled and the other stays open, so the player can still
        // switch.
        Assert.False(f.Button("ModeLevels").Interactable);
        Assert.True(f.Button("ModeInfinity").Interactable);
        Assert.True(f.Host.Click(f.Button("StartButton")));
        Assert.True(f.Find("Loading").ActiveSelf);
        double pressed = f.Host.Clock.TimeD;
        Assert.True(f.Host.StepUntil(() => f.Host.SceneName == "Level1", 200));
        // The scene changes once the overlay's animation (1.2 s) has played.
        Assert.InRange(f.Host.Clock.TimeD - pressed, 1.2 - 1.0 / 60, 1.2 + 2.0 / 60);
    }

    [Fact]
    public void The_options_controls_write_their_keys_and_the_links_open_web_pages()
    {
        using var f = new MenuFixture();
        var menu = f.Menu;
        // Sets the option directly instead of turning the carousel, so LoadOption is what opens
        // the panel.
        menu.CurrentMenu = (int)MenuStates.OPTIONS;
        menu.LoadOption();
        f.Host.Step();
        Assert.True(f.Find("OptionsPanel").ActiveSelf && f.Find("LevelsMenu").ActiveSelf && f.Find("White").ActiveSelf);
        Assert.False(f.Find("CuadroSideToSide").ActiveSelf || f.Find("BotonPlay").ActiveSelf);
        Assert.True(f.Host.Click(f.Button("Quality")));
        // Quality goes from 0, shown as GOOD, to 1, shown as LOW: the higher number is the lower
        // quality.
        Assert.Equal((1, "LOW"), (f.Host.Prefs.GetInt("RW-KV-Quality"), menu.QualityText!.Text));
        Assert.True(f.Host.Click(f.Button("Sound")));
        Assert.Equal((0, "OFF"), (f.Host.Prefs.GetInt("RW-VK-Sound"), menu.AudioText!.Text));
        // Setting the slider's value is enough to store the volume; no separate save is called.
        menu.VolumeSlider!.Value = 0.25f;
        Assert.Equal(0.25f, f.Host.Prefs.GetFloat("RW-KV-Volume"));

        menu.RateApp();
        menu.FollowFacebook();
        // The host keeps a list of the addresses opened, one for each of the two calls, so they
        // can be checked here.
        Assert.Equal(2, f.Host.Engine.App.OpenedUrls.Count);
        Assert.All(f.Host.Engine.App.OpenedUrls, u => Assert.StartsWith("https://", u));
        menu.Quit();
        Assert.True(f.Host.Engine.App.QuitRequested);
    }

    [Fact]
    public void The_start_up_scene_opens_the_menu_after_8_seconds()
    {
        using var f = new MenuFixture(GameScenes.StartupScene);
        Assert.Equal("Startup", f.Host.SceneName);
        // Together the steps reach 7.9 s and then 8.1 s, on either side of the 8 s wait.
        f.Host.StepSeconds(7.9f);
        Assert.Equal("Startup", f.Host.SceneName);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(MenuScene.Name, f.Host.SceneName);
    }
}
