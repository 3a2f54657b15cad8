/*
 * Drives InputState directly, without a host, and checks in which frame pointer, key, pad button
 * and text input becomes visible. Each test reports raw input, starts a frame through
 * PhaseAfterFrame, and only then reads the state, because a report shows up at the next frame
 * start. The order of these calls is therefore what is being tested.
 */
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class InputTests
{
    /// <summary>
    /// Calls the non-public BeginFrame by reflection, so renaming it breaks these tests at run
    /// time, not at compile time. Returns the phase of the first touch, or -1 cast to the enum when
    /// no touch is left.
    /// </summary>
    private static TouchPhase PhaseAfterFrame(InputState input)
    {
        typeof(InputState).GetMethod("BeginFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(input, null);
        return input.TouchCount == 0 ? (TouchPhase)(-1) : input.GetTouch(0).Phase;
    }

    [Fact]
    public void A_held_pointer_begins_stays_moves_and_ends_then_disappears()
    {
        var input = new InputState();
        input.SetPointer(0, new Vector2(10, 10));
        Assert.Equal(TouchPhase.Began, PhaseAfterFrame(input));
        input.SetPointer(0, new Vector2(10, 10));
        Assert.Equal(TouchPhase.Stationary, PhaseAfterFrame(input));
        input.SetPointer(0, new Vector2(30, 10));
        Assert.Equal(TouchPhase.Moved, PhaseAfterFrame(input));
        // The delta is measured from the previous frame's position: 30 - 10 = 20 on x.
        Assert.Equal(new Vector2(20, 0), input.GetTouch(0).DeltaPosition);
        input.LiftPointer(0);
        Assert.Equal(TouchPhase.Ended, PhaseAfterFrame(input));
        Assert.Equal((TouchPhase)(-1), PhaseAfterFrame(input));
    }

    [Fact]
    public void A_tap_between_two_frames_still_shows_its_begin_then_its_end_and_cancel_is_distinct()
    {
        var input = new InputState();
        input.SetPointer(3, new Vector2(1, 1));
        // Press and lift both arrive before any frame, so the end has to be held back one frame
        // for the begin to be seen.
        input.LiftPointer(3);
        Assert.Equal(TouchPhase.Began, PhaseAfterFrame(input));
        Assert.Equal(TouchPhase.Ended, PhaseAfterFrame(input));

        input.SetPointer(4, new Vector2(1, 1));
        // Uses up the Began phase, so that the next frame can show the cancel.
        PhaseAfterFrame(input);
        input.CancelPointer(4);
        Assert.Equal(TouchPhase.Canceled, PhaseAfterFrame(input));
    }

    [Fact]
    public void Key_edges_last_one_frame_and_a_tap_between_frames_is_seen()
    {
        var input = new InputState();
        input.SetKey(Key.Escape, true);
        PhaseAfterFrame(input);
        Assert.True(input.KeyDown(Key.Escape));
        PhaseAfterFrame(input);
        Assert.False(input.KeyDown(Key.Escape));
        Assert.True(input.KeyHeld(Key.Escape));
        input.SetKey(Key.Escape, false);
        PhaseAfterFrame(input);
        Assert.True(input.KeyUp(Key.Escape));
        // Unlike a pointer tap, which is spread over two frames, a key tap shows its down and up
        // edges in the same frame.
        input.TapKey(Key.C);
        PhaseAfterFrame(input);
        Assert.True(input.KeyDown(Key.C));
        Assert.True(input.KeyUp(Key.C));
        // Escape went up one frame earlier, so its edge must be gone although this frame has edges
        // of its own.
        Assert.False(input.KeyUp(Key.Escape));
        // Frames without input leave no edge behind, and edges after quiet frames show again.
        for (int i = 0; i < 3; i++)
        {
            PhaseAfterFrame(input);
            Assert.False(input.KeyDown(Key.C) || input.KeyUp(Key.C) || input.AnyKeyDown);
            Assert.Equal(PadButton.None, input.PadButtonDown);
            Assert.Equal("", input.TypedText);
        }
        input.SetPadButton(PadButton.South, true);
        input.TypeText("ab");
        PhaseAfterFrame(input);
        Assert.Equal(PadButton.South, input.PadButtonDown);
        Assert.Equal("ab", input.TypedText);
        PhaseAfterFrame(input);
        Assert.Equal(PadButton.None, input.PadButtonDown);
        Assert.Equal("", input.TypedText);
    }
}
