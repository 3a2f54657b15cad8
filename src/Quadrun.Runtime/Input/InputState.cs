using System.Numerics;
using System.Text;

namespace Quadrun.Runtime.Input;

/// <summary>
/// Touches, keys and the screen size as the game reads them in a frame. Front ends (the desktop
/// window, the headless host, tests) write raw pointer and key states between frames; at the start of
/// each frame the engine turns them into touch phases and key edges. Touches that the interface took
/// (a press on a control) are not in <see cref="Touches"/>: a click on a button is not a game touch.
/// </summary>
public sealed class InputState
{
    private struct Pointer
    {
        public int Id;
        public Vector2 Position, LastReported;
        public bool Known, EndReported, TakenByInterface, GameOnly;
        public byte EndKind; // 0 held, 1 lifted, 2 cancelled
    }

    private readonly List<Pointer> _pointers = new();
    private readonly List<Touch> _allTouches = new();
    private readonly List<Touch> _gameTouches = new();
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _pressedBetweenFrames = new bool[(int)Key.Count];
    private readonly bool[] _releasedBetweenFrames = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly StringBuilder _typed = new(), _typedThisFrame = new();
    private readonly bool[] _padHeld = new bool[(int)PadButton.Count];
    private readonly bool[] _padPressed = new bool[(int)PadButton.Count];
    private readonly bool[] _padDown = new bool[(int)PadButton.Count];
    // A key or pad press or release came since the last frame began; the edge arrays this frame shows may hold one.
    private bool _edgesPending, _edgesShown;

    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    /// <summary>Game touches of this frame (those not taken by the interface).</summary>
    public IReadOnlyList<Touch> Touches => _gameTouches;
    public int TouchCount => _gameTouches.Count;
    public Touch GetTouch(int index) => _gameTouches[index];

    /// <summary>Every touch of this frame, including those the interface took.</summary>
    public IReadOnlyList<Touch> AllTouches => _allTouches;

    /// <summary>Text typed since the last frame (for focused input fields).</summary>
    public string TypedText => _typedThisFrame.ToString();
    internal StringBuilder TypedTextBuilder => _typedThisFrame;

    public bool KeyDown(Key k) => _down[(int)k];
    public bool KeyUp(Key k) => _up[(int)k];
    public bool KeyHeld(Key k) => _held[(int)k] || _down[(int)k];

    /// <summary>The state last written for <paramref name="k"/> by the front end (held or not), whatever this frame saw.</summary>
    public bool KeyStateWritten(Key k) => _held[(int)k];

    /// <summary>Which keys and pad buttons steer, flip and pause (the desktop layer reads it each frame).</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The first pad button that went down since the last frame, or <see cref="PadButton.None"/>.</summary>
    public PadButton PadButtonDown
    {
        get
        {
            for (int b = 1; b < _padDown.Length; b++) if (_padDown[b]) return (PadButton)b;
            return PadButton.None;
        }
    }

    /// <summary>True when any key went down since the last frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int k = 1; k < _down.Length; k++) if (_down[k]) return true;
            return false;
        }
    }

    /// <summary>The interface acted on this key's press: the game does not see it go down this frame.</summary>
    internal void ConsumeKeyDown(Key k) => _down[(int)k] = false;

    // ---- writing side (front ends, host) ----

    /// <summary>Pointer <paramref name="id"/> is down at <paramref name="position"/> (pixels, bottom-left origin).</summary>
    public void SetPointer(int id, Vector2 position)
    {
        Recorder?.Record(InputEvent.Pointer(id, position, gameOnly: false));
        int i = FindHeld(id);
        if (i < 0) { _pointers.Add(new Pointer { Id = id, Position = position }); return; }
        var p = _pointers[i];
        p.Position = position;
        _pointers[i] = p;
    }

    /// <summary>
    /// Like <see cref="SetPointer"/>, for a touch the interface never takes (a touch that stands for a
    /// held key or a gamepad direction: it steers the game and presses no control under it).
    /// </summary>
    public void SetGamePointer(int id, Vector2 position)
    {
        var recorder = Recorder;
        Recorder = null;
        recorder?.Record(InputEvent.Pointer(id, position, gameOnly: true));
        SetPointer(id, position);
        Recorder = recorder;
        int i = FindHeld(id);
        var p = _pointers[i];
        p.GameOnly = true;
        _pointers[i] = p;
    }

    /// <summary>True for a pointer set with <see cref="SetGamePointer"/>.</summary>
    public bool IsGameOnly(int fingerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == fingerId && _pointers[i].GameOnly) return true;
        return false;
    }

    /// <summary>Pointer <paramref name="id"/> was lifted; the game sees it as ended.</summary>
    public void LiftPointer(int id) { Recorder?.Record(InputEvent.End(id, cancel: false)); Mark(id, 1); }

    /// <summary>Pointer <paramref name="id"/> was taken away by the system; the game sees it as cancelled.</summary>
    public void CancelPointer(int id) { Recorder?.Record(InputEvent.End(id, cancel: true)); Mark(id, 2); }

    public bool IsPointerDown(int id) => FindHeld(id) >= 0;

    private void Mark(int id, byte kind)
    {
        int i = FindHeld(id);
        if (i < 0) return;
        var p = _pointers[i];
        p.EndKind = kind;
        _pointers[i] = p;
    }

    private int FindHeld(int id)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == id && _pointers[i].EndKind == 0) return i;
        return -1;
    }

    public void SetKey(Key k, bool held)
    {
        // Only a change is recorded: a front end that writes every key's state every frame would fill the
        // log with repeats (and past a record's readable size), and writing a state again changes nothing.
        if (_held[(int)k] != held) Recorder?.Record(InputEvent.KeyState(k, held));
        if (held && !_held[(int)k]) { _pressedBetweenFrames[(int)k] = true; _edgesPending = true; }
        if (!held && _held[(int)k]) { _releasedBetweenFrames[(int)k] = true; _edgesPending = true; }
        _held[(int)k] = held;
    }

    /// <summary>
    /// A pad button's state, for a screen that waits for a button to bind. Play reads the pad through the
    /// touches and keys the front end makes of it, so this is not recorded in the input log.
    /// </summary>
    public void SetPadButton(PadButton b, bool held)
    {
        if (b <= PadButton.None || b >= PadButton.Count) return;
        if (held && !_padHeld[(int)b]) { _padPressed[(int)b] = true; _edgesPending = true; }
        _padHeld[(int)b] = held;
    }

    /// <summary>A key pressed and released again between two frames (a tap).</summary>
    public void TapKey(Key k) { SetKey(k, true); SetKey(k, false); }

    public void TypeText(string text) { Recorder?.Record(InputEvent.Typed(text)); _typed.Append(text); }

    /// <summary>Writes one recorded input event into this state, as the device that made it did.</summary>
    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Pointer: SetPointer(e.Id, e.Position); break;
            case InputEventKind.GamePointer: SetGamePointer(e.Id, e.Position); break;
            case InputEventKind.Lift: LiftPointer(e.Id); break;
            case InputEventKind.Cancel: CancelPointer(e.Id); break;
            case InputEventKind.Key: SetKey(e.Key, e.Held); break;
            case InputEventKind.Text: TypeText(e.Text ?? ""); break;
        }
    }

    /// <summary>Sees every write to this state (for recording an input log).</summary>
    public IInputRecorder? Recorder { get; set; }

    public void ReleaseAll()
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].EndKind == 0) { var p = _pointers[i]; p.EndKind = 1; _pointers[i] = p; }
        for (int k = 0; k < _held.Length; k++) SetKey((Key)k, false);
    }

    // ---- frame side (engine) ----

    internal void BeginFrame()
    {
        _allTouches.Clear();
        for (int i = _pointers.Count - 1; i >= 0; i--)
            if (_pointers[i].EndReported) _pointers.RemoveAt(i);

        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            var t = new Touch { FingerId = p.Id, Position = p.Position };
            if (!p.Known)
            {
                // A press that also ended before this frame shows its begin now and its end next frame.
                t.Phase = TouchPhase.Began;
                p.Known = true;
            }
            else if (p.EndKind != 0)
            {
                t.Phase = p.EndKind == 2 ? TouchPhase.Canceled : TouchPhase.Ended;
                p.EndReported = true;
            }
            else t.Phase = p.Position != p.LastReported ? TouchPhase.Moved : TouchPhase.Stationary;
            t.DeltaPosition = t.Phase == TouchPhase.Began ? Vector2.Zero : p.Position - p.LastReported;
            p.LastReported = p.Position;
            _pointers[i] = p;
            _allTouches.Add(t);
        }

        // Whole-array copies, made only while a press or release is new or last frame's edges still show:
        // most frames neither holds, and then every array involved is already all false.
        if (_edgesPending || _edgesShown)
        {
            _pressedBetweenFrames.AsSpan().CopyTo(_down);
            _releasedBetweenFrames.AsSpan().CopyTo(_up);
            Array.Clear(_pressedBetweenFrames);
            Array.Clear(_releasedBetweenFrames);
            _padPressed.AsSpan().CopyTo(_padDown);
            Array.Clear(_padPressed);
            _edgesShown = _edgesPending;
            _edgesPending = false;
        }
        if (_typed.Length > 0 || _typedThisFrame.Length > 0)
        {
            _typedThisFrame.Clear();
            _typedThisFrame.Append(_typed);
            _typed.Clear();
        }
        RebuildGameTouches();
    }

    /// <summary>The interface took this finger: until it lifts, it is not a game touch.</summary>
    internal void TakeForInterface(int fingerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == fingerId) { var p = _pointers[i]; p.TakenByInterface = true; _pointers[i] = p; }
        RebuildGameTouches();
    }

    internal bool IsTakenByInterface(int fingerId)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == fingerId && _pointers[i].TakenByInterface) return true;
        return false;
    }

    private void RebuildGameTouches()
    {
        _gameTouches.Clear();
        foreach (var t in _allTouches)
            if (!IsTakenByInterface(t.FingerId)) _gameTouches.Add(t);
    }
}
