/*
 * Checks how keys and pad buttons are rebound on the controls screen, what is refused or
 * cancelled, and how bindings are stored and read again at the next launch. A row is chosen by
 * focus and Enter, which starts a wait, and the next key or button pressed is then bound, refused
 * or taken as a cancel. The tests compare three views of the result: the engine's bindings, the
 * captions on screen and the preference entries. Seeded preferences play the part of an earlier
 * session, including damaged or clashing ones.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

/// <summary>The controls screen: keys and pad buttons bound by the player, kept for the next start.</summary>
public class KeyBindingTests : SavedGames
{
    /// <summary>
    /// Goes the player's way, through the settings and a click on the button, and steps once so
    /// that the panel is open before it is checked. The returned component tells whether a wait is
    /// on and holds the status line.
    /// </summary>
    private static ControlsMenu OpenControls(HeadlessHost host)
    {
        OpenSettings(host);
        Assert.True(host.Click(Find(host, "ControlsOpen").GetComponent<UiButton>()!));
        host.Step();
        Assert.True(Find(host, "ControlsPanel").ActiveInHierarchy);
        return Find(host, "ControlsPanel").GetComponent<ControlsMenu>()!;
    }

    /// <summary>
    /// Reads the first label found among the button's children.
    /// </summary>
    private static string Caption(HeadlessHost h, string button) => Find(h, button).GetComponentInChildren<Label>()!.Text;

    /// <summary>Chooses a row by the keys alone (focus and Enter), then presses <paramref name="key"/>.</summary>
    private static void RebindByKeys(HeadlessHost host, string button, Key key)
    {
        host.Engine.Interface.Focus(Find(host, button).GetComponent<UiButton>());
        host.TapKey(Key.Enter);
        // This step parts the Enter that starts the wait from the key that ends it. Without it,
        // binding Enter itself could not be told from one long press.
        host.Step();
        host.TapKey(key);
        host.Step();
    }

    [Fact]
    public void Keys_chosen_by_the_keyboard_alone_bind_at_once_and_survive_a_restart()
    {
        using (var host = Launch())
        {
            // Defaults are not written to the preferences; an entry appears only once the player
            // has changed something.
            Assert.DoesNotContain(host.Prefs.Entries, e => e.Key.StartsWith(KeyBindingSettings.KeyPrefix, StringComparison.Ordinal));
            var controls = OpenControls(host);
            Assert.Equal("← / A", Caption(host, "SteerLeftKey"));

            RebindByKeys(host, "SteerLeftKey", Key.J);
            // Enter and the arrows are taken as the new key, not as a press or a focus move.
            RebindByKeys(host, "FlipKey", Key.Enter);
            RebindByKeys(host, "SteerRightKey", Key.Down);
            // After the last binding neither the wait nor the capture may linger, or the next key
            // would go to the row instead of the interface.
            Assert.False(controls.Waiting);
            Assert.False(host.Engine.Interface.KeysCaptured);

            var b = host.Engine.Input.Bindings;
            // A chosen key replaces the action's whole list: steering left had two keys and now
            // has only J.
            Assert.Equal([Key.J], b.Keys(GameAction.SteerLeft).ToArray());
            Assert.Equal([Key.Enter], b.Keys(GameAction.Flip).ToArray());
            Assert.Equal([Key.Down], b.Keys(GameAction.SteerRight).ToArray());
            Assert.Equal("J", Caption(host, "SteerLeftKey"));
            Assert.Equal("ENTER", Caption(host, "FlipKey"));
            Assert.True(Find(host, "ControlsPanel").ActiveInHierarchy);

            // A pad button, bound from its own column.
            host.Engine.Interface.Focus(Find(host, "FlipPad").GetComponent<UiButton>());
            host.TapKey(Key.Enter);
            host.Step();
            // The button stays down until it is set to false, so press and release each get a step
            // of their own.
            host.Engine.Input.SetPadButton(PadButton.North, true);
            host.Step();
            host.Engine.Input.SetPadButton(PadButton.North, false);
            host.Step();
            Assert.Equal([PadButton.North], b.PadButtons(GameAction.Flip).ToArray());
            // The caption shows a label for the button, not its enum name North.
            Assert.Equal("Y", Caption(host, "FlipPad"));
        }
        using (var again = Launch())
        {
            var b = again.Engine.Input.Bindings;
            Assert.Equal([Key.J], b.Keys(GameAction.SteerLeft).ToArray());
            Assert.Equal([Key.Enter], b.Keys(GameAction.Flip).ToArray());
            Assert.Equal([Key.Down], b.Keys(GameAction.SteerRight).ToArray());
            Assert.Equal([PadButton.North], b.PadButtons(GameAction.Flip).ToArray());
            // Pause was never touched, so it keeps its default beside the three stored keys.
            Assert.Equal([Key.Escape], b.Keys(GameAction.Pause).ToArray());
            // The stored value is the key's enum name, under the prefix followed by the action's
            // name.
            Assert.Equal("J", again.Prefs.GetString("Settings-Bind-SteerLeft"));
        }
    }

    [Fact]
    public void A_key_of_another_action_or_of_the_window_is_refused_on_screen_and_escape_cancels_without_leaving()
    {
        using var host = Launch();
        var controls = OpenControls(host);
        RebindByKeys(host, "SteerRightKey", Key.W); // the flip's
        // A refusal changes nothing: the action keeps both of its default keys.
        Assert.Equal([Key.Right, Key.D], host.Engine.Input.Bindings.Keys(GameAction.SteerRight).ToArray());
        Assert.StartsWith("IN USE", controls.Status!.Text, StringComparison.Ordinal);
        // The message also names the action that holds the key, so the player knows where to look.
        Assert.Contains("FLIP", controls.Status.Text, StringComparison.Ordinal);
        RebindByKeys(host, "SteerRightKey", Key.F12); // the window's screenshot
        Assert.StartsWith("RESERVED", controls.Status.Text, StringComparison.Ordinal);
        Assert.Equal([Key.Right, Key.D], host.Engine.Input.Bindings.Keys(GameAction.SteerRight).ToArray());

        RebindByKeys(host, "PauseKey", Key.Escape);
        Assert.False(controls.Waiting);
        Assert.True(Find(host, "ControlsPanel").ActiveInHierarchy); // Escape cancelled the wait, not the screen
        Assert.Equal([Key.Escape], host.Engine.Input.Bindings.Keys(GameAction.Pause).ToArray());
        // Two refusals and a cancel must leave no entry. The shorter prefix is used on purpose
        // here, as it matches "Settings-BindPad" too.
        Assert.DoesNotContain(host.Prefs.Entries, e => e.Key.StartsWith("Settings-Bind", StringComparison.Ordinal));

        // Waiting for a key, the pad's back button cancels too (a pad alone is never stuck), and binds nothing.
        host.Engine.Interface.Focus(Find(host, "FlipKey").GetComponent<UiButton>());
        host.TapKey(Key.Enter);
        host.Step();
        host.Engine.Input.SetPadButton(PadButton.East, true);
        host.Step();
        host.Engine.Input.SetPadButton(PadButton.East, false);
        Assert.False(controls.Waiting);
        // All three default keys are still there, so the cancelled wait did not clear the row
        // first.
        Assert.Equal([Key.Space, Key.Up, Key.W], host.Engine.Input.Bindings.Keys(GameAction.Flip).ToArray());

        host.TapKey(Key.Escape); // now it goes back to the settings
        Assert.False(Find(host, "ControlsPanel").ActiveInHierarchy);
        Assert.True(Find(host, "SettingsPanel").ActiveInHierarchy);
    }

    [Fact]
    public void The_pads_back_cancels_a_wait_for_a_button_and_is_bound_to_nothing()
    {
        using var host = Launch();
        var controls = OpenControls(host);
        var b = host.Engine.Input.Bindings;
        // Presses and releases with a frame for each, so that two presses in a row are seen as
        // two.
        void Press(PadButton button)
        {
            host.Engine.Input.SetPadButton(button, true);
            host.Step();
            host.Engine.Input.SetPadButton(button, false);
            host.Step();
        }
        // Checks that the wait has begun, since the tests go on to assert that it is over; a row
        // that never started waiting would otherwise pass for a cancelled one.
        void ChoosePad(string row)
        {
            host.Engine.Interface.Focus(Find(host, row).GetComponent<UiButton>());
            host.TapKey(Key.Enter);
            host.Step();
            Assert.True(controls.Waiting);
        }

        ChoosePad("SteerLeftPad");
        Press(PadButton.East);
        Assert.False(controls.Waiting);
        Assert.True(Find(host, "ControlsPanel").ActiveInHierarchy);
        Assert.Equal([PadButton.Left], b.PadButtons(GameAction.SteerLeft).ToArray());
        Assert.DoesNotContain(host.Prefs.Entries, e => e.Key.StartsWith("Settings-Bind", StringComparison.Ordinal));
        // The rule holds below the screen as well: a direct call is refused with Reserved.
        Assert.Equal(BindResult.Reserved, KeyBindingSettings.BindPad(host.Engine, GameAction.SteerLeft, PadButton.East));

        // Start is the pause's but not reserved: waiting for a button it is refused as in use, not taken as a cancel.
        ChoosePad("FlipPad");
        Press(PadButton.Start);
        Assert.False(controls.Waiting);
        Assert.StartsWith("IN USE", controls.Status!.Text, StringComparison.Ordinal);
        // The pause takes it alone; east still pauses a run (the desktop's mapping), as Escape does.
        ChoosePad("PausePad");
        Press(PadButton.Start);
        // Start was refused for the flip, but here the action that holds it is the one being
        // bound, so it doesn't count as in use.
        Assert.Equal([PadButton.Start], b.PadButtons(GameAction.Pause).ToArray());
        Assert.Equal("Start", host.Prefs.GetString("Settings-BindPad-Pause"));
    }

    [Fact]
    public void Reset_restores_the_defaults_and_leaves_nothing_stored()
    {
        // One key and one pad button are seeded on different actions, so the reset has to clear
        // both kinds of entry.
        using var host = Launch(seed: p => { p.SetString("Settings-Bind-Flip", "K"); p.SetString("Settings-BindPad-Pause", "West"); });
        var b = host.Engine.Input.Bindings;
        Assert.Equal([Key.K], b.Keys(GameAction.Flip).ToArray());
        OpenControls(host);
        Assert.True(host.Click(Find(host, "ResetDefaults").GetComponent<UiButton>()!));
        host.Step();
        // Count closes the enum, so the loop covers each action before it, and one added there
        // later is checked without a change here.
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            Assert.Equal(InputBindings.DefaultKeysOf(a).ToArray(), b.Keys(a).ToArray());
            Assert.Equal(InputBindings.DefaultPadButtonsOf(a).ToArray(), b.PadButtons(a).ToArray());
        }
        Assert.Equal("SPACE / ↑ / W", Caption(host, "FlipKey"));
        // The reset removes the entries instead of storing the defaults as if the player had
        // chosen them.
        Assert.DoesNotContain(host.Prefs.Entries, e => e.Key.StartsWith("Settings-Bind", StringComparison.Ordinal));
    }

    /// <summary>
    /// Every value is tried both as a key and as a pad button, and must fail as either. Several of
    /// them, such as "7" and " J", would get through a plain Enum.TryParse, which accepts numbers
    /// and trims spaces, so the loader has to be stricter than that.
    /// </summary>
    [Theory]
    [InlineData("Escape")] // reserved for going back
    [InlineData("East")]   // the pad's back, reserved the same way
    [InlineData("F11")]    // the window's
    [InlineData("C")]      // the slow motion's
    [InlineData("W")]      // the flip's
    [InlineData("7")]      // a number, not a name
    [InlineData("a")]
    [InlineData(" J")]
    [InlineData("None")]
    [InlineData("Count")]
    [InlineData("")]
    public void A_bad_stored_key_falls_back_to_the_default(string stored)
    {
        using var host = Launch(seed: p => { p.SetString("Settings-Bind-SteerLeft", stored); p.SetString("Settings-BindPad-SteerLeft", stored); });
        var b = host.Engine.Input.Bindings;
        Assert.Equal([Key.Left, Key.A], b.Keys(GameAction.SteerLeft).ToArray());
        Assert.Equal([PadButton.Left], b.PadButtons(GameAction.SteerLeft).ToArray());
        // The flip keeps W even when another action's stored value claims it.
        Assert.Equal([Key.Space, Key.Up, Key.W], b.Keys(GameAction.Flip).ToArray());
    }

    [Fact]
    public void Two_actions_stored_on_one_key_keep_neither_shared()
    {
        using var host = Launch(seed: p =>
        {
            p.SetString("Settings-Bind-SteerLeft", "J");
            p.SetString("Settings-Bind-Flip", "J");
            p.SetString("Settings-BindPad-SteerRight", "Left"); // the d-pad's left, which steers left
            // An integer under a key that should hold text must be passed over, leaving Escape for
            // the pause.
            p.SetInt("Settings-Bind-Pause", 5);
        });
        var b = host.Engine.Input.Bindings;
        Assert.Empty(b.Keys(GameAction.SteerLeft).ToArray().Intersect(b.Keys(GameAction.Flip).ToArray()));
        // The sum is 1 when J belongs to exactly one of the two actions: 1 + 0 or 0 + 1. Which of
        // them wins is left open, but J must not be lost to both.
        Assert.Equal(1, (b.ActionOfKey(Key.J) == GameAction.SteerLeft ? 1 : 0) + (b.ActionOfKey(Key.J) == GameAction.Flip ? 1 : 0));
        // The stored button already steers left by default, so steering right falls back to its
        // own default.
        Assert.Equal([PadButton.Right], b.PadButtons(GameAction.SteerRight).ToArray());
        Assert.Equal([Key.Escape], b.Keys(GameAction.Pause).ToArray());
    }

    [Fact]
    public void The_start_panel_names_the_rebound_keys_and_keeps_its_lines_for_the_defaults()
    {
        using (var host = Launch(seed: p => p.SetString("Settings-Bind-SteerLeft", "J")))
        {
            Assert.True(host.LoadScene("Level1"));
            host.Step(2);
            Assert.Equal("J and → / D : steer", Find(host, "Controls0").GetComponent<Label>()!.Text);
            // The flip still has its default keys, so its line keeps its set wording, with W
            // before ↑, unlike the caption "SPACE / ↑ / W" on the controls screen.
            Assert.Equal("Space / W / ↑ : flip", Find(host, "Controls1").GetComponent<Label>()!.Text);
        }
        // Preferences outlive the first host, so the stored J has to be deleted before this launch
        // can show the defaults.
        using (var plain = Launch(seed: p => p.DeleteKey("Settings-Bind-SteerLeft")))
        {
            Assert.True(plain.LoadScene("Level1"));
            plain.Step(2);
            Assert.Equal("A / D or ← / → : steer", Find(plain, "Controls0").GetComponent<Label>()!.Text);
        }
    }
}
