using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Input;

/// <summary>A gamepad's state in one frame, already reduced to what the game uses.</summary>
public struct GamepadFrame
{
    public bool Left, Right, Up;

    /// <summary>The south face button (A / cross).</summary>
    public bool South;

    /// <summary>The start / menu button.</summary>
    public bool Start;
}

/// <summary>What the window saw since the last frame, in the window's own terms (y down from the top).</summary>
public sealed class RawInputFrame
{
    public int ScreenWidth = 1280, ScreenHeight = 720;

    public bool MouseInWindow = true;
    public Vector2 Mouse;
    public bool MouseDown;

    /// <summary>Real touch points (platform id, position from the top-left).</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    /// <summary>Keys held now, by the game's key enumeration.</summary>
    public readonly bool[] Held = new bool[(int)Key.Count];

    public GamepadFrame Pad;

    /// <summary>Text typed since the last frame.</summary>
    public string Typed = "";

    public void ClearKeys() => Array.Clear(Held);
}

/// <summary>
/// Turns mouse, touch, keyboard and gamepad into the runtime's touches and keys, so the game's touch
/// rules apply unchanged:
/// <list type="bullet">
/// <item>the left mouse button is touch 0 (began, moved, stationary, ended); real touch points are touches 10 and up and
/// replace the mouse while present;</item>
/// <item>Left or A, and Right or D, hold a touch in the middle of the left or right third of the screen; Space, Up or W
/// hold one in the middle third (the flip); the gamepad's d-pad or stick does the same (up is the flip);</item>
/// <item>Escape, and the gamepad's start button, are the game's Escape key (pause);</item>
/// <item>Enter, and the gamepad's south button, press the visible interactable button whose object is tagged
/// <see cref="SubmitTag"/> (start, play again); when there is none the south button flips;</item>
/// <item>while a text field has the focus, keys type into it and steer nothing.</item>
/// </list>
/// The held-key touches are game-only pointers: they never press a control that happens to lie under them.
/// </summary>
public sealed class InputMapper
{
    public const string SubmitTag = "Submit";
    public const int MouseId = 0;
    public const int TouchBaseId = 10;
    public const int LeftKeyId = 100, RightKeyId = 101, FlipKeyId = 102;

    private readonly HashSet<int> _touchesDown = new();
    private readonly List<int> _scratch = new();
    private bool _mouseDown, _left, _right, _flip, _southWas, _enterWas, _southSubmitted;

    /// <summary>The button pressed by Enter or the south button in the last <see cref="Apply"/>, for reports.</summary>
    public UiButton? LastSubmitted { get; private set; }

    /// <summary>Writes one frame of raw input into the runtime; call just before the engine's update.</summary>
    public void Apply(RawInputFrame raw, Engine engine)
    {
        var input = engine.Input;
        int w = Math.Max(1, raw.ScreenWidth), h = Math.Max(1, raw.ScreenHeight);
        input.ScreenWidth = w;
        input.ScreenHeight = h;
        bool typing = engine.Interface.FocusedField is { IsFocused: true };

        ApplyPointers(raw, input, h);
        engine.Interface.HoverPosition = raw.MouseInWindow && raw.Touches.Count == 0 ? Flip(raw.Mouse, h) : null;

        // Keys the game and the interface read.
        for (int k = 1; k < (int)Key.Count; k++)
        {
            bool held = raw.Held[k];
            if (typing && IsSteeringKey((Key)k)) held = false;
            input.SetKey((Key)k, held);
        }
        if (raw.Pad.Start) input.SetKey(Key.Escape, true);
        if (raw.Typed.Length > 0) input.TypeText(raw.Typed);

        // Held keys and the pad become touches in the thirds of the screen.
        bool left = !typing && (raw.Held[(int)Key.Left] || raw.Held[(int)Key.A] || raw.Pad.Left);
        bool right = !typing && (raw.Held[(int)Key.Right] || raw.Held[(int)Key.D] || raw.Pad.Right);
        bool flip = !typing && (raw.Held[(int)Key.Space] || raw.Held[(int)Key.Up] || raw.Held[(int)Key.W] || raw.Pad.Up);

        // Enter and the south button: the submit control first, else the south button flips.
        LastSubmitted = null;
        bool enterEdge = raw.Held[(int)Key.Enter] && !_enterWas;
        bool southEdge = raw.Pad.South && !_southWas;
        _enterWas = raw.Held[(int)Key.Enter];
        _southWas = raw.Pad.South;
        if (!typing && (enterEdge || southEdge))
        {
            var button = FindSubmit(engine);
            if (button is not null && button.Press()) LastSubmitted = button;
        }
        // A south press that pressed a button does not also flip while it stays held.
        if (southEdge) _southSubmitted = LastSubmitted is not null;
        if (!raw.Pad.South) _southSubmitted = false;
        if (!typing && raw.Pad.South && !_southSubmitted) flip = true;

        float y = h * 0.5f;
        Hold(input, LeftKeyId, ref _left, left, new Vector2(w / 6f, y));
        Hold(input, RightKeyId, ref _right, right, new Vector2(w * 5f / 6f, y));
        Hold(input, FlipKeyId, ref _flip, flip, new Vector2(w * 0.5f, y));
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
        _enterWas = _southWas = _southSubmitted = false;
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

    /// <summary>
    /// The topmost shown button tagged <see cref="SubmitTag"/> that can be pressed now: active, interactable
    /// and not faded out. Null when there is none.
    /// </summary>
    public static UiButton? FindSubmit(Engine engine)
    {
        var list = engine.Interface.DrawList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var rect = list[i].Rect;
            if (rect is null) continue;
            var owner = rect.Owner;
            if (owner.Tag != SubmitTag || !owner.ActiveInHierarchy) continue;
            var button = owner.GetComponent<UiButton>();
            if (button is null || !button.IsActiveAndEnabled || !button.IsInteractable()) continue;
            var g = button.TargetGraphic ?? owner.GetComponent<Graphic>();
            if (g is not null && g.EffectiveColor.A < 0.05f) continue;
            var r = list[i].ScreenRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            return button;
        }
        return null;
    }
}
