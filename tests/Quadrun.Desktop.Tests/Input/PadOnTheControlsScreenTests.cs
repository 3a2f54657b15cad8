/*
 * Walks the controls screen with gamepad presses in a headless host, the mapper translating a
 * shared raw frame before each host frame. The test opens the options, the settings and the
 * controls panel by clicks, then uses the pad to start waiting for a new flip button. East is
 * pressed twice: first it must end only the wait, then it must close the panel.
 */
using Kelvari;
using Quadrun.Desktop.Input;
using Quadrun.Game;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Input;

/// <summary>The controls screen driven by a gamepad alone, through the desktop's mapping of the pad.</summary>
public sealed class PadOnTheControlsScreenTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quadrun-pad-controls-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which is ignored so that
        // clean-up cannot fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_back_button_cancels_a_wait_for_a_button_and_then_leaves_the_screen()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = _folder, RegisterScenes = GameScenes.Register });
        var mapper = new InputMapper();
        var raw = new RawInputFrame { MouseInWindow = false };
        // Clearing the events here keeps a key event from being applied again in the next frame.
        host.BeforeFrame += h => { mapper.Apply(raw, h.Engine); raw.KeyEvents.Clear(); };
        Assert.True(host.LoadScene(MenuScene.Name));
        host.Step();
        var menu = host.Engine.Scenes.FindComponent<kt_MenuManager>()!;
        menu.CurrentMenu = (int)MenuStates.OPTIONS;
        menu.LoadOption();
        host.Step(2);
        // Inactive objects are included because the panels are also looked up after they have been
        // hidden.
        SceneObject Find(string name) => host.Engine.Scenes.Find(name, includeInactive: true)!;
        Assert.True(host.Click(Find("MoreSettings").GetComponent<UiButton>()!));
        host.Step();
        Assert.True(host.Click(Find("ControlsOpen").GetComponent<UiButton>()!));
        host.Step();
        var controls = Find("ControlsPanel").GetComponent<ControlsMenu>()!;
        void Press(Action<bool> set) { set(true); host.Step(); set(false); host.Step(); }

        // The focus is set directly, so South acts on the flip row without first steering to it.
        host.Engine.Interface.Focus(Find("FlipPad").GetComponent<UiButton>());
        Press(v => raw.Pad.South = v); // the pad's press chooses the row
        Assert.True(controls.Waiting);
        Press(v => raw.Pad.East = v);
        Assert.False(controls.Waiting);
        Assert.True(Find("ControlsPanel").ActiveInHierarchy); // the wait was cancelled, not the screen
        // Flip still has its two buttons, so the East press that ended the wait was not taken as
        // the new binding.
        Assert.Equal([PadButton.Up, PadButton.South], host.Engine.Input.Bindings.PadButtons(GameAction.Flip).ToArray());

        Press(v => raw.Pad.East = v); // nothing waits now: back to the settings
        Assert.False(Find("ControlsPanel").ActiveInHierarchy);
        Assert.True(Find("SettingsPanel").ActiveInHierarchy);
    }
}
