using System.Numerics;
using System.Text;
using Quadrun.Runtime;
using Raylib_cs;

namespace Quadrun.Desktop.Input;

/// <summary>Reads the window's mouse, touch points, keyboard, typed text and first gamepad into a <see cref="RawInputFrame"/>.</summary>
internal static class RaylibInput
{
    private static readonly KeyboardKey[] Map = BuildMap();
    private static readonly StringBuilder Typed = new();
    private static readonly Dictionary<KeyboardKey, Key> Reverse = BuildReverse();
    private static readonly bool[] PressedNow = new bool[(int)Key.Count];

    private static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var r = new Dictionary<KeyboardKey, Key>();
        for (int k = 1; k < Map.Length; k++) if (Map[k] != KeyboardKey.Null) r[Map[k]] = (Key)k;
        return r;
    }

    private static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        m[(int)Key.Escape] = KeyboardKey.Escape; m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Backspace] = KeyboardKey.Backspace; m[(int)Key.Delete] = KeyboardKey.Delete; m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right; m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.Home] = KeyboardKey.Home; m[(int)Key.End] = KeyboardKey.End;
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return m;
    }

    private static readonly Predicate<bool> IsPress = down => down;

    /// <param name="buttons">The server's own button events where it has them: presses and releases between two frames are kept.</param>
    public static void Read(RawInputFrame raw, X11ButtonEvents? buttons = null)
    {
        raw.ScreenWidth = Raylib.GetScreenWidth();
        raw.ScreenHeight = Raylib.GetScreenHeight();
        raw.Mouse = Raylib.GetMousePosition();
        raw.MouseInWindow = Raylib.IsCursorOnScreen();
        raw.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.MouseEvents.Clear();
        raw.MouseEventsReported = buttons is not null;
        if (buttons is not null)
        {
            buttons.Drain(raw.MouseEvents);
            // The server reports every client's clicks: presses count on this window while it has the focus
            // (a release always does, so a press dragged out of the window still ends).
            if (!raw.MouseInWindow || !Raylib.IsWindowFocused()) raw.MouseEvents.RemoveAll(IsPress);
        }

        // The desktop platform reports the mouse as one touch; only more than one is real touch.
        raw.Touches.Clear();
        int count = Raylib.GetTouchPointCount();
        if (count > 1)
            for (int i = 0; i < count; i++) raw.Touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));

        // Presses come from the window's queue, so one pressed and released since the last frame is not
        // lost; releases are where a key pressed or held before is up now.
        raw.KeyEvents.Clear();
        Array.Clear(PressedNow);
        for (int kc = Raylib.GetKeyPressed(); kc != 0; kc = Raylib.GetKeyPressed())
            if (Reverse.TryGetValue((KeyboardKey)kc, out var key) && !PressedNow[(int)key])
            {
                PressedNow[(int)key] = true;
                raw.KeyEvents.Add((key, true));
            }
        for (int k = 1; k < Map.Length; k++)
        {
            bool was = raw.Held[k];
            bool now = Map[k] != KeyboardKey.Null && Raylib.IsKeyDown(Map[k]);
            if (!now && (was || PressedNow[k])) raw.KeyEvents.Add(((Key)k, false));
            raw.Held[k] = now;
        }

        Typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Typed.Append(char.ConvertFromUtf32(cp));
        raw.Typed = Typed.Length == 0 ? "" : Typed.ToString();

        raw.Pad = default;
        if (Raylib.IsGamepadAvailable(0))
        {
            float ax = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            float ay = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            raw.Pad.Left = ax < -0.5f || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft);
            raw.Pad.Right = ax > 0.5f || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight);
            raw.Pad.Up = ay < -0.5f || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp);
            raw.Pad.Down = ay > 0.5f || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown);
            raw.Pad.South = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            raw.Pad.East = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
            raw.Pad.Start = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
            raw.Pad.West = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft);
            raw.Pad.North = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp);
            raw.Pad.LeftShoulder = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1);
            raw.Pad.RightShoulder = Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1);
        }
    }
}
