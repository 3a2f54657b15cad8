/*
 * Checks the text form of a recorded run. Parse refuses bad content with a RecordedRunException
 * whose message starts with the file name, and Save followed by Load gives back the same header
 * values and events. Refusals are tested on text in memory, the round trip on a temporary file.
 */
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class RecordedRunTests
{
    /// <summary>
    /// A complete valid header, so a line added after it is the only thing wrong. Its 10 frames set
    /// the limit that the event on frame 11 breaks.
    /// </summary>
    private const string Head = "quadrun-run 1\nscene Level1\nseed 3\nframes 10\n";

    [Theory]
    [InlineData("", "not a recorded run")]
    [InlineData("quadrun-run 2\nscene A\nframes 3", "not a recorded run")]
    [InlineData("quadrun-run 1\nseed 3\nframes 3", "no scene")]
    [InlineData("quadrun-run 1\nscene A\nseed x\nframes 3", "seed must be")]
    [InlineData("quadrun-run 1\nscene A\nframes 0", "frames must be")]
    [InlineData("quadrun-run 1\nscene A\nframe-time 0\nframes 3", "frame-time must be")]
    [InlineData(Head + "2 Pointer 1 NaN 4 None 0", "an event is")]
    [InlineData(Head + "2 Jump 1 3 4 None 0", "an event is")]
    [InlineData(Head + "5 Lift 1 0 0 None 0\n4 Lift 1 0 0 None 0", "frame order")]
    [InlineData(Head + "11 Lift 1 0 0 None 0", "after the last frame")]
    [InlineData(Head + "colour blue", "unknown entry")]
    public void A_file_that_is_not_a_run_is_refused_with_its_line(string text, string reason)
    {
        var e = Assert.Throws<RecordedRunException>(() => RecordedRun.Parse(text.Split('\n'), "run.qrun"));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("run.qrun:", e.Message);
    }

    [Fact]
    public void Every_kind_of_event_survives_a_file_bit_for_bit()
    {
        var log = new InputLog();
        log.Add(0, InputEvent.Pointer(3, new Vector2(0.1f, 1f / 3f), gameOnly: false));
        log.Add(1, InputEvent.Pointer(4, new Vector2(-2.5e-7f, 1080f), gameOnly: true));
        log.Add(1, InputEvent.End(3, cancel: false));
        log.Add(2, InputEvent.End(4, cancel: true));
        log.Add(2, InputEvent.KeyState(Key.Space, true));
        // Fields are split by spaces and entries by line breaks, so typed text holding both has to
        // be encoded to stay in one entry.
        log.Add(7, InputEvent.Typed("a b%\n\u00e9"));
        string file = Path.Combine(Path.GetTempPath(), "quadrun-run-" + Guid.NewGuid().ToString("N") + ".qrun");
        try
        {
            new RecordedRun { Scene = "S", Seed = -5, Frames = 9, Ending = "game over", Input = log }.Save(file);
            var back = RecordedRun.Load(file);
            Assert.Equal(("S", -5, 9L, "game over"), (back.Scene, back.Seed, back.Frames, back.Ending));
            Assert.Equal(log.Events, back.Input.Events);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        // The folder is missing as well as the file; the error must arrive as a
        // RecordedRunException, not as the bare I/O exception.
        var e = Assert.Throws<RecordedRunException>(() => RecordedRun.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "x.qrun")));
        Assert.Contains("cannot read", e.Message);
    }
}
