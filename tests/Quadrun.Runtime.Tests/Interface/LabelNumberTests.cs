/*
 * Checks that what a Label writes through SetNumber and SetChars reads back the same from TextSpan
 * and Text. The inputs go from long to short and back, so characters left over from an earlier
 * value would show. Switching between in-place characters and an assigned string is covered both
 * ways, as is copying a label.
 */
using System.Globalization;

namespace Quadrun.Runtime.Tests;

/// <summary>Numbers written into a label's own characters, read back as text.</summary>
public class LabelNumberTests
{
    [Theory]
    [InlineData(new[] { 1234567, 5, 42 }, "000000")] // a longer number, then shorter ones in the same characters
    [InlineData(new[] { -12, 0, 999999 }, "000000")]
    [InlineData(new[] { 7, 70 }, "D")]
    public void A_label_shows_each_number_as_it_would_be_formatted(int[] values, string format)
    {
        var label = new Label { Text = "start" };
        foreach (int v in values)
        {
            // With 000000 the value 5 gives 000005 and -12 gives -000012, while 1234567 outgrows
            // the six places and is shown whole.
            label.SetNumber(v, format);
            string expected = v.ToString(format, CultureInfo.InvariantCulture);
            Assert.Equal(expected, label.TextSpan.ToString());
            Assert.Equal(expected, label.Text);
            // Two reads must return the same string instance, so Text may not build a new one on
            // each read.
            Assert.Same(label.Text, label.Text);
        }
    }

    [Fact]
    public void Characters_written_in_place_show_each_text_whole_after_longer_ones_and_after_a_string()
    {
        var label = new Label();
        foreach (string text in new[] { "SCORE\n<b>1234567</b>", "SCORE\n<b>7</b>", "", "BEST\n<size=100><b>88</b></size>" })
        {
            label.SetChars(text);
            Assert.Equal(text, label.TextSpan.ToString());
            Assert.Equal(text, label.Text);
        }
        label.Text = "GAME OVER";
        label.SetChars("BEST\n<size=100><b>88</b></size>");
        Assert.Equal("BEST\n<size=100><b>88</b></size>", label.Text);
    }

    [Fact]
    public void Text_written_over_a_number_wins_and_a_copied_label_has_characters_of_its_own()
    {
        var template = SceneObject.CreateTemplate("Score");
        var original = template.AddComponent<Label>();
        // Written before the copy is made, so a buffer shared between the two labels would let the
        // 222 below overwrite this 111.
        original.SetNumber(111, "000000");

        using var host = TestScenes.Host(_ => { });
        var copy = SceneObject.Instantiate(template).GetComponent<Label>()!;
        copy.SetNumber(222, "000000");
        Assert.Equal("000111", original.TextSpan.ToString());
        Assert.Equal("000222", copy.Text);

        copy.Text = "GAME OVER";
        Assert.Equal("GAME OVER", copy.TextSpan.ToString());
        // The same number as before the string: a label that skipped it as unchanged would go on
        // showing GAME OVER.
        copy.SetNumber(222, "000000");
        Assert.Equal("000222", copy.Text);
    }
}
