/*
 * Tests scripts of timed key presses, from their text to the taps they cause. Two theories check
 * what TryParse leaves in the caller's list for texts it accepts and refuses. The last test hands
 * a parsed list to ScriptedKeys and calls Apply with rising times and a scene name, as a frame
 * loop would.
 */
using Quadrun.Desktop.Input;
using Quadrun.Desktop.Windowed;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Windowed;

public class ScriptedKeysTests
{
    /// <summary>
    /// The visit is printed even when the script leaves it out, so "Menu@1:Down" shows as "Menu#1@1
    /// Down", which pins the default of 1.
    /// </summary>
    private static string Show(List<ScriptedPress> into) =>
        string.Join("|", into.Select(p => FormattableString.Invariant($"{(p.Scene is null ? "" : $"{p.Scene}#{p.Visit}@")}{p.Seconds} {p.Key}")));

    [Theory]
    [InlineData("", "")]
    [InlineData("1.5:Enter", "1.5 Enter")]
    [InlineData(" 1.5:enter , 6:Escape ", "1.5 Enter|6 Escape")]
    [InlineData("0:Space,2.25:A", "0 Space|2.25 A")]
    [InlineData("Menu@1:Down,Menu#2@0.5:Escape", "Menu#1@1 Down|Menu#2@0.5 Escape")]
    public void Presses_are_read_as_seconds_and_key_optionally_from_a_scene_visit(string text, string expected)
    {
        var into = new List<ScriptedPress>();
        Assert.True(ScriptedKeys.TryParse(text, into));
        Assert.Equal(expected, Show(into));
    }

    [Theory]
    [InlineData("Enter")]          // no time
    [InlineData("1.5")]            // no key
    [InlineData("x:Enter")]
    [InlineData("-1:Enter")]
    [InlineData("NaN:Enter")]
    [InlineData("1:Launch")]       // not a key
    [InlineData("1:None")]
    [InlineData("1:Count")]
    [InlineData("@1:Enter")]       // no scene
    [InlineData("Menu#0@1:Enter")] // visits count from 1
    [InlineData("Menu#x@1:Enter")]
    [InlineData("1:Enter,2:Nope")] // one bad press refuses the whole script
    public void Anything_else_is_refused_and_leaves_no_presses(string text)
    {
        // The list starts with a press in it, so Assert.Empty proves that a refusal also clears
        // what was there before.
        var into = new List<ScriptedPress> { new(9, Key.Space) };
        Assert.False(ScriptedKeys.TryParse(text, into));
        Assert.Empty(into);
    }

    [Fact]
    public void A_press_comes_as_a_tap_when_its_time_comes_and_one_tied_to_a_visit_that_ended_is_dropped()
    {
        var list = new List<ScriptedPress>();
        Assert.True(ScriptedKeys.TryParse("1:Enter,Menu@2:Down,Level1@50:Enter,Menu#2@1:Escape", list));
        var keys = new ScriptedKeys(list);
        var raw = new RawInputFrame();
        var taps = new List<string>();
        void At(double t, string scene)
        {
            raw.KeyEvents.Clear();
            keys.Apply(raw, t, scene);
            foreach (var (k, down) in raw.KeyEvents) if (down) taps.Add(FormattableString.Invariant($"{t}:{k}"));
            Assert.Equal(raw.KeyEvents.Count(e => e.Down), raw.KeyEvents.Count(e => !e.Down)); // each press is released
        }
        At(0.5, "Startup"); At(1, "Startup");
        // Times tied to a scene count from its first frame: Menu is first seen at 3, so its 2 s
        // press is due at 5 and 4.9 must give nothing.
        At(3, "Menu"); At(4.9, "Menu"); At(5, "Menu");
        At(6, "Level1"); At(20, "Level1");           // left before its 50 s: the Level1 press is dropped
        // The second visit to Menu starts at 21, so "Menu#2@1" is due at 22.
        At(21, "Menu"); At(21.5, "Menu"); At(22, "Menu");
        Assert.Equal(new[] { "1:Enter", "5:Down", "22:Escape" }, taps);
        Assert.Equal(0, keys.Pending);
    }
}
