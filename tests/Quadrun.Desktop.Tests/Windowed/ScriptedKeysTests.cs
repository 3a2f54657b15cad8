using Quadrun.Desktop.Windowed;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Windowed;

public class ScriptedKeysTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("1.5:Enter", "1.5 Enter")]
    [InlineData(" 1.5:enter , 6:Escape ", "1.5 Enter|6 Escape")]
    [InlineData("0:Space,2.25:A", "0 Space|2.25 A")]
    public void Presses_are_read_as_seconds_and_key(string text, string expected)
    {
        var into = new List<(double Seconds, Key Key)>();
        Assert.True(ScriptedKeys.TryParse(text, into));
        Assert.Equal(expected, string.Join("|", into.Select(p => FormattableString.Invariant($"{p.Seconds} {p.Key}"))));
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
    [InlineData("1:Enter,2:Nope")] // one bad press refuses the whole script
    public void Anything_else_is_refused_and_leaves_no_presses(string text)
    {
        var into = new List<(double Seconds, Key Key)> { (9, Key.Space) };
        Assert.False(ScriptedKeys.TryParse(text, into));
        Assert.Empty(into);
    }
}
