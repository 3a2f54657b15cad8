using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Input;

/// <summary>A gamepad's state in one frame, already reduced to what the game uses.</summary>
public struct GamepadFrame
{
    public bool Left, Right, Up, Down;

    /// <summary>The south face button (A / cross): press.</summary>
    public bool South;

    /// <summary>The east face button (B / circle): back.</summary>
    public bool East;

    /// <summary>The start / menu button.</summary>
    public bool Start;

    /// <summary>The other face buttons and the shoulders (free for the player to bind).</summary>
    public bool West, North, LeftShoulder, RightShoulder;

    public readonly bool Has(PadButton b) => b switch
    {
        PadButton.Left => Left,
        PadButton.Right => Right,
        PadButton.Up => Up,
        PadButton.Down => Down,
        PadButton.South => South,
        PadButton.East => East,
        PadButton.West => West,
        PadButton.North => North,
        PadButton.LeftShoulder => LeftShoulder,
        PadButton.RightShoulder => RightShoulder,
        PadButton.Start => Start,
        _ => false,
    };

    public readonly bool Any(ReadOnlySpan<PadButton> buttons)
    {
        foreach (var b in buttons) if (Has(b)) return true;
        return false;
    }
}

/// <summary>What the window saw since the last frame, in the window's own terms (y down from the top).</summary>
public sealed class RawInputFrame
{
    public int ScreenWidth = 1280, ScreenHeight = 720;

    public bool MouseInWindow = true;
    public Vector2 Mouse;
    public bool MouseDown;

    /// <summary>
    /// The left button's presses (true) and releases (false) since the last frame, in order, where the
    /// window system reports them: a click made between two frames is here though <see cref="MouseDown"/> never shows it.
    /// </summary>
    public readonly List<bool> MouseEvents = new();

    /// <summary>True when <see cref="MouseEvents"/> come from the window system; then they alone count, not <see cref="MouseDown"/>.</summary>
    public bool MouseEventsReported;

    /// <summary>Real touch points (platform id, position from the top-left).</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    /// <summary>Keys held now, by the game's key enumeration.</summary>
    public readonly bool[] Held = new bool[(int)Key.Count];

    /// <summary>
    /// Every press and release since the last frame, in order. A key pressed and released between two
    /// frames is here although <see cref="Held"/> never shows it.
    /// </summary>
    public readonly List<(Key Key, bool Down)> KeyEvents = new();

    public GamepadFrame Pad;

    /// <summary>Text typed since the last frame.</summary>
    public string Typed = "";

    public void ClearKeys() { Array.Clear(Held); KeyEvents.Clear(); }

    /// <summary>A press and a release of <paramref name="k"/> since the last frame (a tap).</summary>
    public void Tap(Key k) { KeyEvents.Add((k, true)); KeyEvents.Add((k, false)); }
}

/// <summary>
/// Turns mouse, touch, keyboard and gamepad into the runtime's touches and keys, so the game's touch
/// rules apply unchanged:
/// <list type="bullet">
/// <item>the left mouse button is touch 0 (began, moved, stationary, ended); real touch points are touches 10 and up and
/// replace the mouse while present;</item>
/// <item>on a screen with controls the keys can reach (menus, panels), the keys and the pad belong to the interface:
/// arrows or the d-pad move the focus, Enter, Space or the south button press, Escape or the east button go back;</item>
/// <item>otherwise (during play) the keys and pad buttons bound to steering hold a touch in the middle of the left or
/// right third of the screen, and those bound to the flip hold one in the middle third (by default Left or A, Right or
/// D, and Space, Up or W; the d-pad or stick, up and the south button flipping);</item>
/// <item>Escape, and the gamepad's start and east buttons in menus, are the game's Escape key; in play, so are the east
/// button (never bound, as Escape is not) and the key and buttons bound to the pause;</item>
/// <item>while a text field has the focus, keys type into it and steer nothing.</item>
/// </list>
/// Key presses arrive as events, so a press and release between two frames is still one tap. The held-key
/// touches are game-only pointers: they never press a control that happens to lie under them.
/// </summary>
public sealed class InputMapper
{
    public const string SubmitTag = "Submit";
    public const int MouseId = 0;
    public const int TouchBaseId = 10;
    public const int LeftKeyId = 100, RightKeyId = 101, FlipKeyId = 102;

    private readonly HashSet<int> _touchesDown = new();
    private readonly List<int> _scratch = new();
    private readonly bool[] _steerHeld = new bool[(int)Key.Count];
    private bool _mouseDown, _left, _right, _flip;
    private GamepadFrame _padWas;

    /// <summary>Writes one frame of raw input into the runtime; call just before the engine's update.</summary>
    public void Apply(RawInputFrame raw, Engine engine)
    {
        var input = engine.Input;
        int w = Math.Max(1, raw.ScreenWidth), h = Math.Max(1, raw.ScreenHeight);
        input.ScreenWidth = w;
        input.ScreenHeight = h;
        bool typing = engine.Interface.FocusedField is { IsFocused: true };
        bool toInterface = !typing && engine.Interface.HasNavigableControls;

        ApplyPointers(raw, input, h);
        engine.Interface.HoverPosition = raw.MouseInWindow && raw.Touches.Count == 0 ? Flip(raw.Mouse, h) : null;

        var pad = raw.Pad;
        float y = h * 0.5f;
        var leftAt = new Vector2(w / 6f, y);
        var rightAt = new Vector2(w * 5f / 6f, y);
        var flipAt = new Vector2(w * 0.5f, y);

        // Key events in order: a tap between frames is a press and a release, for the keys and the touches.
        foreach (var (key, down) in raw.KeyEvents)
        {
            if (key <= Key.None || key >= Key.Count) continue;
            if (typing && IsSteeringKey(key)) continue;
            input.SetKey(key, down);
            _steerHeld[(int)key] = down && !toInterface;
            // A key bound to the pause is the game's Escape in play (Escape itself always is).
            if (down && !toInterface && !typing && key != Key.Escape && input.Bindings.ActionOfKey(key) == GameAction.Pause) input.TapKey(Key.Escape);
            HoldSteering(input, pad, leftAt, rightAt, flipAt, toInterface);
        }
        // Then the held states, which also catch a press the window reported only as a state.
        for (int k = 1; k < (int)Key.Count; k++)
        {
            bool held = raw.Held[k];
            if (typing && IsSteeringKey((Key)k)) held = false;
            if (toInterface && IsDirection((Key)k, pad)) held = true;
            input.SetKey((Key)k, held);
            _steerHeld[k] = held && !toInterface;
        }
        if (toInterface)
        {
            if (pad.South && !_padWas.South) input.TapKey(Key.Enter);
        }
        // Menus always go back with start or east; play pauses with east and the buttons bound to the pause.
        bool eastPressed = pad.East && !_padWas.East;
        bool pause = toInterface ? (pad.Start && !_padWas.Start) || eastPressed
            : eastPressed || (pad.Any(input.Bindings.PadButtons(GameAction.Pause)) && !_padWas.Any(input.Bindings.PadButtons(GameAction.Pause)));
        if (pause) input.TapKey(Key.Escape);
        for (var b = PadButton.None + 1; b < PadButton.Count; b++) input.SetPadButton(b, pad.Has(b));
        if (raw.Typed.Length > 0) input.TypeText(raw.Typed);
        _padWas = pad;

        HoldSteering(input, pad, leftAt, rightAt, flipAt, toInterface || typing);
    }

    // The d-pad is the arrow keys while the interface has the keys.
    private static bool IsDirection(Key k, GamepadFrame pad) =>
        (k == Key.Left && pad.Left) || (k == Key.Right && pad.Right) || (k == Key.Up && pad.Up) || (k == Key.Down && pad.Down);

    private void HoldSteering(InputState input, GamepadFrame pad, Vector2 leftAt, Vector2 rightAt, Vector2 flipAt, bool off)
    {
        var k = _steerHeld;
        var b = input.Bindings;
        bool left = !off && (b.AnyKey(GameAction.SteerLeft, k) || pad.Any(b.PadButtons(GameAction.SteerLeft)));
        bool right = !off && (b.AnyKey(GameAction.SteerRight, k) || pad.Any(b.PadButtons(GameAction.SteerRight)));
        bool flip = !off && (b.AnyKey(GameAction.Flip, k) || pad.Any(b.PadButtons(GameAction.Flip)));
        Hold(input, LeftKeyId, ref _left, left, leftAt);
        Hold(input, RightKeyId, ref _right, right, rightAt);
        Hold(input, FlipKeyId, ref _flip, flip, flipAt);
    }

    private void ApplyPointers(RawInputFrame raw, InputState input, int h)
    {
        if (raw.Touches.Count > 0)
        {
            // Real touches take over from the mouse (the platform also reports the first one as the mouse).
            if (_mouseDown) { input.LiftPointer(MouseId); _mouseDown = false; }
            _scratch.Clear();
            foreach (var (id, pos) in raw.Touches)
            {
                int fid = TouchBaseId + Math.Max(0, id);
                input.SetPointer(fid, Flip(pos, h));
                _scratch.Add(fid);
            }
            foreach (int fid in _touchesDown)
                if (!_scratch.Contains(fid)) input.LiftPointer(fid);
            _touchesDown.Clear();
            foreach (int fid in _scratch) _touchesDown.Add(fid);
            return;
        }

        foreach (int fid in _touchesDown) input.LiftPointer(fid);
        _touchesDown.Clear();

        if (raw.MouseEventsReported)
        {
            // Button events in order: a press and release between two frames is still a click.
            foreach (bool down in raw.MouseEvents)
            {
                if (down) { input.SetPointer(MouseId, Flip(raw.Mouse, h)); _mouseDown = true; }
                else if (_mouseDown) { input.LiftPointer(MouseId); _mouseDown = false; }
            }
            if (_mouseDown) input.SetPointer(MouseId, Flip(raw.Mouse, h)); // a held button follows the pointer
            return;
        }
        if (raw.MouseDown) { input.SetPointer(MouseId, Flip(raw.Mouse, h)); _mouseDown = true; }
        else if (_mouseDown) { input.LiftPointer(MouseId); _mouseDown = false; }
    }

    /// <summary>The window lost the focus: everything held is let go (as the system would cancel touches).</summary>
    public void ReleaseAll(InputState input)
    {
        if (_mouseDown) input.CancelPointer(MouseId);
        foreach (int fid in _touchesDown) input.CancelPointer(fid);
        _touchesDown.Clear();
        _mouseDown = false;
        if (_left) input.LiftPointer(LeftKeyId);
        if (_right) input.LiftPointer(RightKeyId);
        if (_flip) input.LiftPointer(FlipKeyId);
        _left = _right = _flip = false;
        _padWas = default;
        Array.Clear(_steerHeld);
        for (int k = 1; k < (int)Key.Count; k++) input.SetKey((Key)k, false);
    }

    private static void Hold(InputState input, int id, ref bool state, bool now, Vector2 at)
    {
        if (now) input.SetGamePointer(id, at);
        else if (state) input.LiftPointer(id);
        state = now;
    }

    private static bool IsSteeringKey(Key k) =>
        k is Key.Left or Key.Right or Key.Up or Key.Down or Key.A or Key.D or Key.W or Key.S or Key.Space or Key.Escape;

    private static Vector2 Flip(Vector2 topLeft, int h) => new(topLeft.X, h - topLeft.Y);
}
