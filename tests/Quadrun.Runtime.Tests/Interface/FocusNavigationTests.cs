/*
 * Checks how keys move the focus between interface controls, press them and change their values,
 * and when a key is left to the game instead. Each test builds its controls on a Screen, which
 * owns a headless host with one canvas, then sends keys with Tap and reads the Focus and Clicks
 * that result. A frame is stepped after controls are added, hidden or shown, before the next key
 * is sent. KeyProbe stands in for game code that reads the same keys during its update.
 */
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests.Interface;

public class FocusNavigationTests
{
    private sealed class Screen : IDisposable
    {
        public readonly HeadlessHost Host = new(new HeadlessHostOptions { ScreenWidth = 1000, ScreenHeight = 1000 });
        public readonly Transform Root;
        public readonly List<string> Clicks = new();

        public Screen()
        {
            // The scene itself is empty: the tests create their controls after it is loaded, and
            // can add more between frames.
            Host.Engine.Scenes.Register("Empty", _ => { });
            Host.LoadScene("Empty");
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Fill();
            Root = canvas.Transform;
        }

        /// <summary>
        /// Places the control by fractions of its parent, with y growing upwards: a control at 0.8
        /// lies above one at 0.2. Without a parent it goes on the canvas root.
        /// </summary>
        public T Add<T>(string name, float x, float y, Transform? parent = null, float size = 100) where T : Selectable, new()
        {
            var o = new SceneObject(name, parent ?? Root);
            o.AddComponent<UiRect>().At(x, y, size, size);
            o.AddComponent<UiImage>().RaycastTarget = true;
            var s = o.AddComponent<T>();
            // Only buttons record clicks; sliders and dropdowns made here leave Clicks untouched.
            // This listener is attached first, so a click is noted before listeners a test adds
            // later.
            if (s is UiButton b) b.OnClick.AddListener(() => Clicks.Add(name));
            return s;
        }

        public UiButton Button(string name, float x, float y, Transform? parent = null) => Add<UiButton>(name, x, y, parent);

        public Selectable? Focus => Host.Engine.Interface.FocusedControl;

        /// <summary>A key pressed and released between two frames, then the frame that reads it.</summary>
        public void Tap(Key k) { Host.Input.TapKey(k); Host.Step(); }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Arrows_move_to_the_nearest_control_in_their_direction_and_enter_presses_it_unseen_by_the_game()
    {
        using var s = new Screen();
        var a = s.Button("A", 0.2f, 0.8f);
        var b = s.Button("B", 0.8f, 0.8f);
        var c = s.Button("C", 0.25f, 0.2f);
        var far = s.Button("Far", 0.9f, 0.3f);
        var skipped = s.Button("Skipped", 0.5f, 0.8f);
        // It lies between A and B on the same row, so Right from A would stop here if the flag
        // were ignored.
        skipped.Navigable = false;
        s.Host.Step();
        Assert.Null(s.Focus);

        s.Tap(Key.Down); // the first key only shows where the focus starts: the top-left control
        Assert.Same(a, s.Focus);
        Assert.True(s.Host.Engine.Interface.FocusVisible);
        var seen = new List<(Key, Selectable?)>();
        // The last Up finds nothing above A, so the focus stays there instead of wrapping round or
        // getting lost.
        foreach (var k in new[] { Key.Right, Key.Down, Key.Left, Key.Up, Key.Up })
        {
            s.Tap(k);
            seen.Add((k, s.Focus));
        }
        // Right skips the non-navigable control; Down from B prefers the control below over the nearer one aside.
        Assert.Equal(new (Key, Selectable?)[] { (Key.Right, b), (Key.Down, far), (Key.Left, c), (Key.Up, a), (Key.Up, a) }, seen);

        // Without this link Right from A leads to B, as the list above shows.
        a.NavRight = far; // an explicit neighbour wins
        s.Tap(Key.Right);
        Assert.Same(far, s.Focus);

        s.Host.Input.TapKey(Key.Enter);
        bool gameSawEnter = false;
        var probe = new SceneObject("Probe").AddComponent<KeyProbe>();
        // Reads the key during OnUpdate, when game code would read it, and keeps a hit through the
        // |= even if later updates see nothing.
        probe.Seen = () => gameSawEnter |= s.Host.Input.KeyDown(Key.Enter);
        s.Host.Step();
        Assert.Equal(new[] { "Far" }, s.Clicks);
        Assert.False(gameSawEnter);

        // A pointer press hides the focus again.
        s.Host.Tap(10, 10);
        Assert.False(s.Host.Engine.Interface.FocusVisible);
    }

    private sealed class KeyProbe : Component
    {
        public Action? Seen;
        protected override void OnUpdate() => Seen?.Invoke();
    }

    [Fact]
    public void An_overlay_takes_the_focus_to_its_default_control_and_escape_presses_its_back_control()
    {
        using var s = new Screen();
        var under = s.Button("Under", 0.5f, 0.5f);
        s.Host.Step();
        // With no focus shown yet, the first key only reveals it, so any arrow would land on the
        // sole control.
        s.Tap(Key.Up);
        Assert.Same(under, s.Focus);

        var overlay = new SceneObject("Overlay", s.Root);
        overlay.AddComponent<UiRect>().Fill();
        overlay.AddComponent<UiImage>().RaycastTarget = true; // blocks what lies below
        var first = s.Button("First", 0.3f, 0.7f, overlay.Transform);
        var ok = s.Button("Ok", 0.5f, 0.3f, overlay.Transform);
        // The tags choose the roles: Submit marks the default control and Back the one that Escape
        // presses. Neither the names nor the positions decide this.
        ok.Owner.Tag = "Submit";
        var back = s.Button("Back", 0.1f, 0.9f, overlay.Transform);
        back.Owner.Tag = "Back";
        back.OnClick.AddListener(() => overlay.SetActive(false));
        s.Host.Step();
        // The control under the overlay cannot be reached any more: the shown focus moves to the
        // overlay's default, the control tagged Submit.
        Assert.Same(ok, s.Focus);
        s.Tap(Key.Space);
        Assert.Equal(new[] { "Ok" }, s.Clicks);

        // Without a shown focus (a pointer was used) Space presses the default all the same.
        s.Host.Tap(1, 1);
        s.Host.Engine.Interface.Focus(null);
        s.Tap(Key.Space);
        Assert.Equal(new[] { "Ok", "Ok" }, s.Clicks);
        // Drops the second Ok so that the check after Escape can compare against a short list.
        s.Clicks.RemoveAt(1);
        s.Tap(Key.Left);
        // First at (0.3, 0.7) and Back at (0.1, 0.9) both lie left of Ok at (0.5, 0.3); First is
        // the nearer one.
        Assert.Same(first, s.Focus);

        s.Tap(Key.Escape);
        Assert.Equal(new[] { "Ok", "Back" }, s.Clicks);
        // Runs a frame with the overlay inactive, so that the next key meets Under as the only
        // control.
        s.Host.Step();
        s.Tap(Key.Down);
        Assert.Same(under, s.Focus);

        // With nothing left to reach (as during play) the keys are the game's.
        under.Owner.SetActive(false);
        s.Host.Step();
        Assert.False(s.Host.Engine.Interface.HasNavigableControls);
        s.Host.Input.TapKey(Key.Escape);
        s.Host.Step();
        // The edge can still be read after the step because no control took the key, in contrast
        // to Enter in the arrow test.
        Assert.True(s.Host.Input.KeyDown(Key.Escape));
    }

    [Fact]
    public void Left_and_right_step_sliders_and_steppers_and_a_list_opens_and_chooses_by_keys()
    {
        using var s = new Screen();
        var slider = s.Add<UiSlider>("Slider", 0.5f, 0.8f);
        slider.SetValueWithoutNotify(0.5f);
        var carousel = s.Button("Carousel", 0.5f, 0.5f);
        int steps = 0;
        carousel.Owner.AddComponent<UiStepper>().OnStep.AddListener(forward => steps += forward ? 1 : -1);
        var list = s.Add<UiDropdown>("List", 0.5f, 0.2f, size: 80);
        list.Options.AddRange(new[] { "one", "two", "three" });
        // Makes the list the starting point although the slider lies higher, so the very first
        // Enter already acts on it.
        list.FocusFirst = true;
        s.Host.Step();

        s.Tap(Key.Enter); // opens the list at its value
        Assert.True(list.IsExpanded);
        // The highlight goes from 0 to 1, 2 and back to 0.
        s.Tap(Key.Down); s.Tap(Key.Down); s.Tap(Key.Down); // past the last option, round to the first
        Assert.Equal(0, list.HighlightedOption);
        // Up from option 0 wraps to option 2, which Enter then chooses, closing the list.
        s.Tap(Key.Up);
        s.Tap(Key.Enter);
        Assert.Equal((false, 2), (list.IsExpanded, list.Value));
        Assert.Same(list, s.Focus);

        // With the list closed, Up moves the focus again instead of the highlight.
        s.Tap(Key.Up);
        Assert.Same(carousel, s.Focus);
        s.Tap(Key.Right); s.Tap(Key.Right); s.Tap(Key.Left);
        // Two steps forward and one back: 1 + 1 - 1 = 1. The stepper uses up Left and Right, so
        // the focus stays put.
        Assert.Equal(1, steps);
        Assert.Same(carousel, s.Focus);
        s.Tap(Key.Up);
        s.Tap(Key.Left); s.Tap(Key.Left);
        // Two Left taps take 0.5 to 0.3, so one key step is 0.1; the comparison rounds to three
        // decimals because of float error.
        Assert.Equal(0.3f, slider.Value, 3);
        Assert.Same(slider, s.Focus);
    }
}
