/*
 * Checks how the input mapper turns mouse, keyboard and gamepad state into the engine's touches,
 * keys and control presses. The tests change one raw input frame, apply it to the engine, step the
 * engine once and only then read touches, keys or click counts. The first class uses the default
 * bindings, with and without controls on the screen; the second rebinds actions first, or confirms
 * what the defaults do. Raw state persists from frame to frame, so a test must release keys and
 * clear event lists itself.
 */
using System.Numerics;
using Quadrun.Desktop.Input;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Input;

public class InputMapperTests
{
    /// <summary>
    /// The empty scene has no controls, so keys and pad act on the run until a test adds a control.
    /// The screen is 1200 by 600, which puts the centres of its thirds at x = 200, 600 and 1000.
    /// </summary>
    private static (Engine Engine, InputMapper Mapper, RawInputFrame Raw) Setup()
    {
        var engine = new Engine();
        Engine.Current = engine;
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadNow("Empty");
        return (engine, new InputMapper(), new RawInputFrame { ScreenWidth = 1200, ScreenHeight = 600 });
    }

    /// <summary>
    /// Apply has to come before Step, because the step is what works on the input of this frame.
    /// </summary>
    private static void Frame(Engine e, InputMapper m, RawInputFrame raw)
    {
        m.Apply(raw, e);
        e.Step(1f / 60f);
    }

    [Fact]
    public void Mouse_button_is_one_touch_through_its_phases_with_y_from_the_bottom()
    {
        var (e, m, raw) = Setup();
        raw.MouseDown = true; raw.Mouse = new Vector2(100, 150);
        var phases = new List<(TouchPhase, Vector2)>();
        // Copies phase and position out after each frame. Five frames are recorded but four
        // entries are expected: the frame after the release must add no touch.
        void Record() { foreach (var t in e.Input.Touches) phases.Add((t.Phase, t.Position)); }
        Frame(e, m, raw); Record();
        Frame(e, m, raw); Record();
        raw.Mouse = new Vector2(130, 150);
        Frame(e, m, raw); Record();
        raw.MouseDown = false;
        Frame(e, m, raw); Record();
        Frame(e, m, raw); Record();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases.Select(p => p.Item1));
        // The raw mouse counts y from the top and the touch from the bottom: 600 - 150 = 450.
        Assert.Equal(new Vector2(100, 450), phases[0].Item2);
        Assert.Equal(new Vector2(130, 450), phases[3].Item2);
    }

    /// <summary>
    /// The expected x is the centre of the key's third of a 1200 wide screen: 200 for left, 600 for
    /// flip, 1000 for right. The height is the middle, 300.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, 200f)]
    [InlineData(Key.A, 200f)]
    [InlineData(Key.Right, 1000f)]
    [InlineData(Key.D, 1000f)]
    [InlineData(Key.Space, 600f)]
    [InlineData(Key.Up, 600f)]
    [InlineData(Key.W, 600f)]
    public void Held_keys_hold_a_touch_in_their_third_until_released(Key key, float expectedX)
    {
        var (e, m, raw) = Setup();
        // With the mouse out of the window, the single touch asserted below can only come from the
        // key.
        raw.MouseInWindow = false;
        raw.Held[(int)key] = true;
        Frame(e, m, raw);
        var t = Assert.Single(e.Input.Touches);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(new Vector2(expectedX, 300), t.Position);
        Frame(e, m, raw);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(e.Input.Touches).Phase);
        raw.Held[(int)key] = false;
        Frame(e, m, raw);
        Assert.Equal(TouchPhase.Ended, Assert.Single(e.Input.Touches).Phase);
        Frame(e, m, raw);
        Assert.Empty(e.Input.Touches);
    }

    [Fact]
    public void Gamepad_directions_steer_and_escape_reaches_the_game_as_a_key()
    {
        var (e, m, raw) = Setup();
        raw.Pad.Left = true;
        // Escape is held together with the pad's left, so the single touch also shows that Escape
        // makes no touch of its own.
        raw.Held[(int)Key.Escape] = true;
        Frame(e, m, raw);
        Assert.Equal(200f, Assert.Single(e.Input.Touches).Position.X);
        Assert.True(e.Input.KeyDown(Key.Escape));
    }

    /// <summary>
    /// Each call builds its own canvas, so a test that wants two controls side by side on one
    /// canvas adds the second by hand.
    /// </summary>
    private static (UiButton Button, SceneObject Obj) AddButton(Engine e, string tag, Vector2 anchor)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Fill();
        var o = new SceneObject("Button", canvas.Transform) { Tag = tag };
        o.AddComponent<UiRect>().At(anchor.X, anchor.Y, 600, 400);
        o.AddComponent<UiImage>();
        return (o.AddComponent<UiButton>(), o);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_tap_for_the_game_and_for_a_control()
    {
        var (e, m, raw) = Setup();
        raw.MouseInWindow = false;
        // Held stays false throughout: the press and release exist only as queued events, which is
        // the case a poll once per frame would miss.
        raw.Tap(Key.Space);
        var phases = new List<TouchPhase>();
        Frame(e, m, raw);
        phases.AddRange(e.Input.Touches.Select(t => t.Phase));
        Assert.True(e.Input.KeyDown(Key.Space));
        // The queue is emptied after the frame that used it, so the next frame carries no second
        // tap. The touch still needs that next frame, because it begins in one and ends in the
        // other.
        raw.KeyEvents.Clear();
        Frame(e, m, raw);
        phases.AddRange(e.Input.Touches.Select(t => t.Phase));
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, phases); // one flip
        Frame(e, m, raw);
        Assert.Empty(e.Input.Touches);

        var (button, _) = AddButton(e, "Untagged", new Vector2(0.5f, 0.5f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // One frame with the new button in place before Enter is tapped.
        Frame(e, m, raw);
        raw.Tap(Key.Enter);
        Frame(e, m, raw);
        raw.KeyEvents.Clear();
        Frame(e, m, raw);
        Assert.Equal(1, clicks);
        Assert.Empty(e.Input.Touches); // on a screen with controls the keys steer nothing

        // A mouse click whose press and release the window system reported between two frames.
        raw.MouseInWindow = true;
        // This is the centre of the screen, over the button. MouseDown stays false, so the click
        // has to come from the event list, where true is the press and false the release. The
        // final count of 2 is one click by Enter and one by the mouse.
        raw.Mouse = new Vector2(600, 300);
        raw.MouseEventsReported = true;
        raw.MouseEvents.AddRange(new[] { true, false });
        Frame(e, m, raw);
        raw.MouseEvents.Clear();
        Frame(e, m, raw);
        Frame(e, m, raw);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Enter_presses_the_visible_submit_button_once_per_press_and_skips_hidden_ones()
    {
        var (e, m, raw) = Setup();
        var (button, obj) = AddButton(e, InputMapper.SubmitTag, new Vector2(0.5f, 0.5f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame(e, m, raw);
        raw.Held[(int)Key.Enter] = true;
        Frame(e, m, raw);
        Frame(e, m, raw); // still held: no second press
        Assert.Equal(1, clicks);
        // A frame with the key up is needed before each new attempt; otherwise Enter would merely
        // still be held, and the count would stay at 1 whatever the button's state.
        raw.Held[(int)Key.Enter] = false;
        Frame(e, m, raw);
        button.Interactable = false;
        raw.Held[(int)Key.Enter] = true;
        Frame(e, m, raw);
        Assert.Equal(1, clicks);
        raw.Held[(int)Key.Enter] = false;
        Frame(e, m, raw);
        // Made interactable again so that being inactive is the only thing left that can stop the
        // press.
        button.Interactable = true;
        obj.SetActive(false);
        raw.Held[(int)Key.Enter] = true;
        Frame(e, m, raw);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_held_key_touch_never_presses_a_button_under_it()
    {
        var (e, m, raw) = Setup();
        var (button, _) = AddButton(e, "Untagged", new Vector2(0.5f, 0.5f)); // covers the middle third
        button.Navigable = false; // a control of the run itself, out of the keys' reach
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        raw.MouseInWindow = false;
        raw.Held[(int)Key.Space] = true;
        Frame(e, m, raw);
        Assert.Single(e.Input.Touches); // the game still sees the flip touch
        raw.Held[(int)Key.Space] = false;
        // Steps the release and one frame more, so a click raised when the touch ends would be
        // counted too.
        Frame(e, m, raw);
        Frame(e, m, raw);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Pad_moves_the_focus_and_presses_and_east_goes_back_on_a_screen_with_controls()
    {
        var (e, m, raw) = Setup();
        var (first, _) = AddButton(e, InputMapper.SubmitTag, new Vector2(0.25f, 0.5f));
        // The second control goes on the first one's canvas, so the focus can move between them.
        var canvas = first.Transform.Parent!;
        var second = new SceneObject("Second", canvas) { Tag = "Back" };
        second.AddComponent<UiRect>().At(0.75f, 0.5f, 200, 200);
        second.AddComponent<UiImage>();
        var back = second.AddComponent<UiButton>();
        var clicks = new List<string>();
        first.OnClick.AddListener(() => clicks.Add("first"));
        back.OnClick.AddListener(() => clicks.Add("back"));
        // Shrinks the helper's 600 by 400 button to the size of the second, leaving a clear left
        // and right neighbour at a quarter and three quarters of the width.
        first.Owner.GetComponent<UiRect>()!.SizeDelta = new Vector2(200, 200);
        Frame(e, m, raw);
        // One frame down and one frame up makes each call a separate press.
        void Press(Action<bool> set) { set(true); Frame(e, m, raw); set(false); Frame(e, m, raw); }
        Press(v => raw.Pad.South = v); // no focus yet: the submit control
        Press(v => raw.Pad.Right = v);
        Assert.Same(back, e.Interface.FocusedControl);
        Press(v => raw.Pad.Left = v);
        Press(v => raw.Pad.South = v);
        // The focus is back on the first button here, so the final "back" entry comes from the
        // control tagged Back and not from pressing the focused one.
        Press(v => raw.Pad.East = v);
        Assert.Equal(new[] { "first", "first", "back" }, clicks);
        Assert.Empty(e.Input.Touches);
    }

    [Fact]
    public void South_button_submits_when_a_submit_control_shows_and_flips_otherwise()
    {
        var (e, m, raw) = Setup();
        raw.Pad.South = true;
        Frame(e, m, raw);
        Assert.Equal(600f, Assert.Single(e.Input.Touches).Position.X);
        raw.Pad.South = false;
        // The first frame ends the flip touch and the second clears it, so the empty touch list at
        // the end speaks only for the presses made with the button showing.
        Frame(e, m, raw);
        Frame(e, m, raw);

        var (button, _) = AddButton(e, InputMapper.SubmitTag, new Vector2(0.5f, 0.9f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame(e, m, raw);
        raw.Pad.South = true;
        Frame(e, m, raw);
        // South is still held in this second frame, and the count of 1 shows that holding does not
        // repeat the press.
        Frame(e, m, raw);
        Assert.Equal(1, clicks);
        Assert.Empty(e.Input.Touches);
    }

    [Fact]
    public void Typing_into_a_focused_field_steers_nothing()
    {
        var (e, m, raw) = Setup();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Fill();
        var f = new SceneObject("Field", canvas.Transform);
        f.AddComponent<UiRect>().At(0.5f, 0.5f, 600, 200);
        f.AddComponent<UiImage>();
        var field = f.AddComponent<UiInputField>();
        // Click the field to focus it.
        raw.MouseDown = true; raw.Mouse = new Vector2(600, 300);
        Frame(e, m, raw);
        raw.MouseDown = false;
        Frame(e, m, raw);
        Assert.True(field.IsFocused);
        // Taking the mouse away leaves the A key as the only possible source of a touch. A steers
        // left by default, so without the focused field it would hold a touch at x = 200.
        raw.MouseInWindow = false;
        raw.Held[(int)Key.A] = true;
        // Text arrives apart from the held keys. The sample has an accented letter and an emoji,
        // which is two chars in a C# string, so a field that took only single chars or plain ASCII
        // would fail.
        raw.Typed = "añ😀";
        Frame(e, m, raw);
        Assert.Empty(e.Input.Touches);
        Assert.Equal("añ😀", field.Text);
    }
}

/// <summary>The keys and pad buttons a player bound, as the mapper turns them into the game's touches and keys.</summary>
public class BoundInputMapperTests
{
    /// <summary>
    /// The mouse is outside the window from the start, so touches in these tests come from keys and
    /// pad alone.
    /// </summary>
    private static (Engine Engine, InputMapper Mapper, RawInputFrame Raw) Setup()
    {
        var engine = new Engine();
        Engine.Current = engine;
        engine.Scenes.Register("Empty", _ => { });
        engine.Scenes.LoadNow("Empty");
        return (engine, new InputMapper(), new RawInputFrame { ScreenWidth = 1200, ScreenHeight = 600, MouseInWindow = false });
    }

    /// <summary>
    /// Returns the x of the touch that the key holds, or null when there is not exactly one touch.
    /// It takes three frames: one held, one released, in which the touch is still listed as ended,
    /// and one that clears it, so that calls can follow each other without leftovers.
    /// </summary>
    private static float? HeldX(Engine e, InputMapper m, RawInputFrame raw, Key key)
    {
        raw.Held[(int)key] = true;
        m.Apply(raw, e);
        e.Step(1f / 60f);
        float? x = e.Input.Touches.Count == 1 ? e.Input.Touches[0].Position.X : null;
        raw.Held[(int)key] = false;
        m.Apply(raw, e);
        e.Step(1f / 60f);
        m.Apply(raw, e);
        e.Step(1f / 60f);
        return x;
    }

    [Fact]
    public void A_rebound_key_steers_or_flips_and_the_keys_it_replaced_do_nothing()
    {
        var (e, m, raw) = Setup();
        var b = e.Input.Bindings;
        // Binding a key replaces the action's whole default set: J takes the place of both Left
        // and A, and Enter that of Space, Up and W.
        b.BindKey(GameAction.SteerLeft, Key.J);
        b.BindKey(GameAction.Flip, Key.Enter);
        Assert.Equal(200f, HeldX(e, m, raw, Key.J));
        Assert.Equal(600f, HeldX(e, m, raw, Key.Enter));
        foreach (var old in new[] { Key.Left, Key.A, Key.Space, Key.Up, Key.W })
            Assert.Null(HeldX(e, m, raw, old));
        Assert.Equal(1000f, HeldX(e, m, raw, Key.D)); // untouched actions keep their defaults
    }

    [Fact]
    public void A_rebound_pad_button_steers_and_a_key_bound_to_the_pause_is_escape_in_play_only()
    {
        var (e, m, raw) = Setup();
        var b = e.Input.Bindings;
        b.BindPad(GameAction.SteerRight, PadButton.RightShoulder);
        b.BindKey(GameAction.Pause, Key.P);
        b.BindPad(GameAction.Pause, PadButton.West);

        raw.Pad.RightShoulder = true;
        m.Apply(raw, e);
        e.Step(1f / 60f);
        Assert.Equal(1000f, Assert.Single(e.Input.Touches).Position.X);
        raw.Pad.RightShoulder = false;
        raw.Pad.Right = true; // no longer the right steer
        // Two frames are needed: the shoulder's touch ends in the first, and the second shows that
        // the pad's right has started none.
        m.Apply(raw, e);
        e.Step(1f / 60f);
        m.Apply(raw, e);
        e.Step(1f / 60f);
        Assert.Empty(e.Input.Touches);
        raw.Pad.Right = false;

        raw.Tap(Key.P);
        m.Apply(raw, e);
        // The events can go before the step, since Apply has already handed the tap to the engine.
        raw.KeyEvents.Clear();
        e.Step(1f / 60f);
        Assert.True(e.Input.KeyDown(Key.Escape));
        raw.Tap(Key.Escape); // Escape always stays the way out
        m.Apply(raw, e);
        raw.KeyEvents.Clear();
        e.Step(1f / 60f);
        Assert.True(e.Input.KeyDown(Key.Escape));

        // The pause's buttons moved to West: Start no longer pauses, West does, and east, the pad's Escape, still does.
        foreach (var (button, pauses) in new[] { (PadButton.Start, false), (PadButton.West, true), (PadButton.East, true) })
        {
            // A frame with no button down separates the cases, so each button is a fresh press and
            // an Escape from the case before cannot carry over.
            raw.Pad = default;
            m.Apply(raw, e);
            e.Step(1f / 60f);
            raw.Pad = PadWith(button);
            m.Apply(raw, e);
            e.Step(1f / 60f);
            // Assert.True is used for its message, which names the button that failed.
            Assert.True(pauses == e.Input.KeyDown(Key.Escape), button.ToString());
        }
    }

    /// <summary>
    /// Builds a pad frame with exactly one button down. Only the buttons in the loop above are
    /// covered; a new case there needs an arm here, or this throws.
    /// </summary>
    private static GamepadFrame PadWith(PadButton b) => b switch
    {
        PadButton.Start => new GamepadFrame { Start = true },
        PadButton.West => new GamepadFrame { West = true },
        PadButton.East => new GamepadFrame { East = true },
        _ => throw new ArgumentOutOfRangeException(nameof(b)),
    };

    [Fact]
    public void The_defaults_are_the_fixed_mapping_they_replace()
    {
        var (e, m, raw) = Setup();
        Assert.Equal(200f, HeldX(e, m, raw, Key.Left));
        Assert.Equal(200f, HeldX(e, m, raw, Key.A));
        Assert.Equal(1000f, HeldX(e, m, raw, Key.Right));
        Assert.Equal(1000f, HeldX(e, m, raw, Key.D));
        foreach (var k in new[] { Key.Space, Key.Up, Key.W }) Assert.Equal(600f, HeldX(e, m, raw, k));
        // J is unbound by default, so the steering by J in the rebinding test comes from its
        // binding.
        Assert.Null(HeldX(e, m, raw, Key.J));
        raw.Pad.South = true;
        m.Apply(raw, e);
        e.Step(1f / 60f);
        Assert.Equal(600f, Assert.Single(e.Input.Touches).Position.X);
        raw.Pad.South = false;
        raw.Pad.East = true; // pauses in play, as it always did
        m.Apply(raw, e);
        e.Step(1f / 60f);
        Assert.True(e.Input.KeyDown(Key.Escape));
    }
}
