/*
 * Builds a settings card and two further cards nested under it, one for audio offset calibration
 * and one for rebinding controls. Build lays out the rows and connects their sliders and buttons
 * to one SettingsMenu on the card, handing it the sliders and captions it works with. The nested
 * cards carry components of their own, and the calibration card also receives the settings menu so
 * that leaving it can refresh the rows. All three cards are returned inactive; buttons in the rows
 * open the nested two, and each card's back control hides only that card.
 */
using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.UiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The settings screen over the options: music and effects levels, window mode, vertical sync and the
/// frame cap, the audio offset, the ghost of the best run and the controls. Its back control (Escape, the pad's east button) closes it and returns to the options.
/// </summary>
internal static class SettingsPanel
{
    public static SceneObject Build(Transform parent)
    {
        var card = Card("SettingsPanel", parent, "SETTINGS", Magenta, "SETTINGS");
        var t = card.Transform;
        var menu = card.AddComponent<SettingsMenu>();

        // Eight rows from the heading down, evenly spaced.
        const float top = 0.745f, step = 0.098f;
        // Each Row call after the first lowers y in its last argument, so the control built next
        // reads the new height and lines up with its name. The heights run 0.745, 0.647, 0.549 and
        // so on, down to 0.745 - 7 * 0.098 = 0.059 for the eighth row.
        float y = top;
        Row("Music", "MUSIC_VOLUME", "MUSIC", y);
        menu.MusicSlider = Slider("MusicVolume", t, Cyan, 0.5f, y, 420f, dx: 250);
        menu.MusicSlider.OnValueChanged.AddListener(menu.MusicVolume);

        Row("Effects", "EFFECTS_VOLUME", "EFFECTS", y -= step);
        menu.EffectsSlider = Slider("EffectsVolume", t, Cyan, 0.5f, y, 420f, dx: 250);
        menu.EffectsSlider.OnValueChanged.AddListener(menu.EffectsVolume);

        Row("Window", "WINDOW_MODE", "WINDOW", y -= step);
        // This caption gets no text id, unlike CALIBRATE and CHANGE: it shows a value, so it is
        // handed to the menu instead.
        menu.WindowCaption = Button("WindowMode", t, "WINDOWED", Cyan, 0.5f, y, 420, 88, menu.NextWindowMode, dx: 250, fontSize: 44).Caption;

        Row("VSync", "VSYNC", "VSYNC", y -= step);
        menu.VSyncCaption = Button("VSyncSwitch", t, "ON", Cyan, 0.5f, y, 420, 88, menu.ToggleVSync, dx: 250, fontSize: 44).Caption;

        Row("FrameLimit", "FRAME_LIMIT", "FRAME LIMIT", y -= step);
        menu.FrameLimitCaption = Button("FrameLimitSwitch", t, "60 FPS", Cyan, 0.5f, y, 420, 88, menu.NextFrameLimit, dx: 250, fontSize: 44).Caption;

        Row("Offset", "AUDIO_OFFSET", "AUDIO OFFSET", y -= step);
        // Centres are 168 apart: half the value's width (110) plus half a button's (42) leaves a
        // gap of 16 on either side.
        Button("OffsetDown", t, "-", Cyan, 0.5f, y, 84, 84, () => menu.StepOffset(-1), dx: 250 - 168, fontSize: 56);
        menu.OffsetCaption = Text("OffsetValue", t, "0 ms", 44, Color.White, 0.5f, y, 220, 80, bold: true, dx: 250);
        Button("OffsetUp", t, "+", Cyan, 0.5f, y, 84, 84, () => menu.StepOffset(1), dx: 250 + 168, fontSize: 56);
        // Declared before the button because the click handler captures the variable, not its
        // value; it is assigned further down, and a click before that would fail on null.
        SceneObject? calibration = null;
        var (_, calibrate) = Button("Calibrate", t, "CALIBRATE", Magenta, 0.5f, y, 320, 84, () => calibration!.SetActive(true), dx: 250 + 400, fontSize: 38);
        LocalizationSetup.AttachId(calibrate, "CALIBRATE");

        // A translucent runner of the best run beside the player, from the next run on.
        Row("Ghost", "GHOST", "GHOST", y -= step);
        menu.GhostCaption = Button("GhostSwitch", t, "OFF", Cyan, 0.5f, y, 420, 88, menu.ToggleGhost, dx: 250, fontSize: 44).Caption;

        Row("Controls", "CONTROLS", "CONTROLS", y -= step);
        SceneObject? controls = null;
        var (_, change) = Button("ControlsOpen", t, "CHANGE", Cyan, 0.5f, y, 420, 88, () => controls!.SetActive(true), dx: 250, fontSize: 44);
        LocalizationSetup.AttachId(change, "BIND_OPEN");

        var back = IconButton("Back", t, "home", Magenta, 0f, 1f, 110, () => card.SetActive(false), dx: 50, dy: -50);
        back.Owner.Tag = BackTag;
        // Both assignments must stay in this method, since they fill the variables the CALIBRATE
        // and CHANGE handlers read when clicked.
        calibration = CalibrationCard(t, menu);
        controls = ControlsCard(t);
        card.SetActive(false);
        return card;

        // Puts the row's name left of centre, at -300, opposite the controls around +250, and ties
        // it to its text key.
        void Row(string name, string key, string text, float at) =>
            LocalizationSetup.AttachId(Text(name + "Name", t, text, 50, Dim, 0.5f, at, 560, 80, dx: -300), key);
    }

    /// <summary>Each action with its keys and pad buttons; choosing one waits for the new key or button.</summary>
    private static SceneObject ControlsCard(Transform parent)
    {
        var card = Card("ControlsPanel", parent, "CONTROLS", Cyan, "CONTROLS");
        var t = card.Transform;
        var menu = card.AddComponent<ControlsMenu>();
        LocalizationSetup.AttachId(Text("KeyboardHeading", t, "KEYBOARD", 40, Dim, 0.5f, 0.73f, 480, 60, dx: 80), "BIND_KEYBOARD");
        LocalizationSetup.AttachId(Text("GamepadHeading", t, "GAMEPAD", 40, Dim, 0.5f, 0.73f, 480, 60, dx: 600), "BIND_GAMEPAD");
        // Indexed by the action's number, so the keys must follow the order of GameAction and
        // cover every value below Count.
        string[] names = ["ACTION_STEER_LEFT", "ACTION_STEER_RIGHT", "ACTION_FLIP", "PAUSE"];
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            // The loop variable is one variable for all passes; without this copy every handler
            // would see its final value, GameAction.Count.
            var action = a;
            // Action 0 sits at 0.63 and action 3 at 0.315; an action 4 would land at 0.21, on top
            // of the status text at 0.19.
            float y = 0.63f - 0.105f * (int)a;
            LocalizationSetup.AttachId(Text(a + "Name", t, a.ToString(), 46, Dim, 0.5f, y, 560, 80, dx: -540), names[(int)a]);
            menu.KeyCaptions[(int)a] = Button(a + "Key", t, "", Cyan, 0.5f, y, 480, 90, () => menu.Choose(action, pad: false), dx: 80, fontSize: 40).Caption;
            menu.PadCaptions[(int)a] = Button(a + "Pad", t, "", Cyan, 0.5f, y, 480, 90, () => menu.Choose(action, pad: true), dx: 600, fontSize: 40).Caption;
        }
        menu.Status = Text("Status", t, "", 38, Color.White, 0.5f, 0.19f, 1600, 110);
        var (_, reset) = Button("ResetDefaults", t, "RESET TO DEFAULTS", Magenta, 0.5f, 0.07f, 640, 90, menu.ResetToDefaults, fontSize: 40);
        LocalizationSetup.AttachId(reset, "BIND_RESET");
        var back = IconButton("Back", t, "home", Magenta, 0f, 1f, 110, () => card.SetActive(false), dx: 50, dy: -50);
        back.Owner.Tag = BackTag;
        card.SetActive(false);
        return card;
    }

    /// <summary>Tap to the beat: the measured offset replaces the one set, and the settings show it on return.</summary>
    private static SceneObject CalibrationCard(Transform parent, SettingsMenu settings)
    {
        var card = Card("CalibrationPanel", parent, "AUDIO OFFSET", Cyan, "AUDIO_OFFSET");
        var t = card.Transform;
        var calibration = card.AddComponent<AudioCalibration>();
        calibration.Beat = card.AddComponent<AudioSource>();
        LocalizationSetup.AttachId(Text("Hint", t, "Tap on every beat you hear.", 44, Dim, 0.5f, 0.68f, 1500, 120), "CALIBRATION_HINT");
        var (tap, tapCaption) = Button("Tap", t, "TAP", Cyan, 0.5f, 0.45f, 520, 220, calibration.Tap, fontSize: 90);
        tap.FocusFirst = true; // Enter and Space tap at once
        LocalizationSetup.AttachId(tapCaption, "TAP");
        calibration.Status = Text("Status", t, "", 40, Color.White, 0.5f, 0.24f, 1500, 80);
        // Hiding the card is not enough here: the settings card beneath has to refresh to show an
        // offset measured meanwhile.
        var back = IconButton("Back", t, "home", Magenta, 0f, 1f, 110, () => { card.SetActive(false); settings.Refresh(); }, dx: 50, dy: -50);
        back.Owner.Tag = BackTag;
        card.SetActive(false);
        return card;
    }
}
