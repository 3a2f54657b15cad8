/*
 * Turns bindings into the text that ControlsMenu and BoundKeysHint put on screen. Symbols and
 * letters are fixed, while words come from LocalizationSetup at each call; nothing is kept here,
 * so a caption already shown must be asked for again to change. Keys and Pads join the names that
 * Key and Pad give for single inputs.
 */
using System.Text;
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Keys, pad buttons and actions as the controls screen names them, in the player's language.</summary>
public static class BindingNames
{
    /// <summary>
    /// Whatever is not steering or flipping reads as pause, so a new action needs its own arm.
    /// </summary>
    public static string Action(GameAction a) => LocalizationSetup.Text(a switch
    {
        GameAction.SteerLeft => "ACTION_STEER_LEFT",
        GameAction.SteerRight => "ACTION_STEER_RIGHT",
        GameAction.Flip => "ACTION_FLIP",
        _ => "PAUSE",
    });

    /// <summary>
    /// The enum is written out in full because plain Key means this method here. The digit arm
    /// needs Digit0 to Digit9 to be consecutive: Digit7 lies 7 after Digit0 and gives "7". Keys
    /// without an arm show their enum name in capitals.
    /// </summary>
    public static string Key(Key k) => k switch
    {
        Runtime.Input.Key.Left => "←",
        Runtime.Input.Key.Right => "→",
        Runtime.Input.Key.Up => "↑",
        Runtime.Input.Key.Down => "↓",
        Runtime.Input.Key.Escape => "ESC",
        Runtime.Input.Key.Space => LocalizationSetup.Text("KEY_SPACE"),
        Runtime.Input.Key.Enter => LocalizationSetup.Text("KEY_ENTER"),
        Runtime.Input.Key.Backspace => LocalizationSetup.Text("KEY_BACKSPACE"),
        Runtime.Input.Key.Delete => LocalizationSetup.Text("KEY_DELETE"),
        Runtime.Input.Key.Tab => LocalizationSetup.Text("KEY_TAB"),
        Runtime.Input.Key.Home => LocalizationSetup.Text("KEY_HOME"),
        Runtime.Input.Key.End => LocalizationSetup.Text("KEY_END"),
        Runtime.Input.Key.LeftShift => "L " + LocalizationSetup.Text("KEY_SHIFT"),
        Runtime.Input.Key.RightShift => "R " + LocalizationSetup.Text("KEY_SHIFT"),
        Runtime.Input.Key.LeftControl => "L " + LocalizationSetup.Text("KEY_CTRL"),
        Runtime.Input.Key.RightControl => "R " + LocalizationSetup.Text("KEY_CTRL"),
        Runtime.Input.Key.LeftAlt => "L " + LocalizationSetup.Text("KEY_ALT"),
        Runtime.Input.Key.RightAlt => "R " + LocalizationSetup.Text("KEY_ALT"),
        >= Runtime.Input.Key.Digit0 and <= Runtime.Input.Key.Digit9 => ((char)('0' + (k - Runtime.Input.Key.Digit0))).ToString(),
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>Buttons by the common face letters (south A, east B, west X, north Y).</summary>
    public static string Pad(PadButton b) => b switch
    {
        PadButton.Left => LocalizationSetup.Text("PAD_DPAD", "←"),
        PadButton.Right => LocalizationSetup.Text("PAD_DPAD", "→"),
        PadButton.Up => LocalizationSetup.Text("PAD_DPAD", "↑"),
        PadButton.Down => LocalizationSetup.Text("PAD_DPAD", "↓"),
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        _ => LocalizationSetup.Text("PAD_MENU"),
    };

    /// <summary>All the keys of an action: "← / A".</summary>
    public static string Keys(ReadOnlySpan<Key> keys)
    {
        var sb = new StringBuilder();
        // The separator goes in only once something is written, so one key has no slash and an
        // empty span gives an empty string.
        foreach (var k in keys) { if (sb.Length > 0) sb.Append(" / "); sb.Append(Key(k)); }
        return sb.ToString();
    }

    /// <summary>
    /// Joins as Keys does. A button Pad has no arm for, such as Start, shows the PAD_MENU text.
    /// </summary>
    public static string Pads(ReadOnlySpan<PadButton> buttons)
    {
        var sb = new StringBuilder();
        foreach (var b in buttons) { if (sb.Length > 0) sb.Append(" / "); sb.Append(Pad(b)); }
        return sb.ToString();
    }
}
