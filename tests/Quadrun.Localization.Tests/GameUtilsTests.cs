/*
 * Covers the static text, emptiness, enumeration and folder-copy helpers of GameUtils. These tests
 * set up no host and stay outside the GlobalState collection, so they may run alongside other test
 * classes. Only the copy test touches the disk, in a temp folder of its own.
 */
using Marrowick;

namespace Quadrun.Localization.Tests;

public sealed class GameUtilsTests
{
    /// <summary>
    /// Line feeds and tabs turn into the markers [br] and [tab] and are not dropped. A tag without
    /// its closing bracket stays as plain text, even when a complete tag before it was removed.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>Hi</color> <color=red>you</color>", "Hi you")]
    [InlineData("<b>Bold</b> <i>it</i><s>s</s><u>u</u><sup>1</sup><sub>2</sub>", "Bold itsu12")]
    [InlineData("one\ntwo\tthree", "one[br]two[tab]three")]
    [InlineData("<size=40><color=#fff>Big</color></size>", "Big")]
    [InlineData("<B>kept</B>", "<B>kept</B>")]                 // tags are case-sensitive
    [InlineData("open <color=red never closed", "open <color=red never closed")]
    [InlineData("<color=red>a</color> <size=2", "a <size=2")]
    public void ClearRichText_removes_markup_before_translation(string text, string expected)
    {
        Assert.Equal(expected, GameUtils.ClearRichText(text));
    }

    /// <summary>
    /// The three dots count towards the length: a limit of 8 leaves five characters plus the dots,
    /// and a limit of 3 leaves only the dots. Text that fits exactly is not touched, and null stays
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Hello world", 8, "Hello...")]
    [InlineData("Hello world", 11, "Hello world")]
    [InlineData("Hello world", 3, "...")]
    [InlineData(null, 5, null)]
    public void ResumeText_cuts_to_exactly_the_length(string? text, int max, string? expected)
    {
        Assert.Equal(expected, GameUtils.ResumeText(text, max));
    }

    [Fact]
    public void ResumeText_refuses_a_length_below_three()
    {
        // Two characters cannot hold the three dots, so the length is refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtils.ResumeText("abc", 2));
    }

    /// <summary>
    /// The number of fills is the limit minus the length of the value's text: 7 with limit 3 lacks
    /// two, giving "007". A value that is already longer is never cut.
    /// </summary>
    [Theory]
    [InlineData(7, "0", 3, "007")]
    [InlineData(7, "0", 1, "7")]
    [InlineData(1234, "0", 3, "1234")]
    [InlineData(5, "ab", 3, "abab5")]   // a longer fill is still added once per missing character
    [InlineData("x", " ", 0, "x")]
    public void FillBeforeStringByChars_pads_on_the_left(object value, string fill, int max, string expected)
    {
        Assert.Equal(expected, GameUtils.FillBeforeStringByChars(value, fill, max));
    }

    /// <summary>
    /// The rest of the word is put in lower case, so "hELLO" gives "Hello"; null becomes an empty
    /// string, unlike in ResumeText.
    /// </summary>
    [Theory]
    [InlineData("hELLO", "Hello")]
    [InlineData("a", "A")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Capitalize_upper_cases_only_the_first_character(string? text, string expected)
    {
        Assert.Equal(expected, GameUtils.Capitalize(text));
    }

    /// <summary>
    /// Accented letters count as word characters and stay, as do spaces; the line feed is dropped
    /// with the other symbols.
    /// </summary>
    [Theory]
    [InlineData("Hola, (mundo)_1.", "Hola, (mundo)_1.")]
    [InlineData("a<b>!?#\"c\n", "abc")]
    [InlineData("Ñandú ünïcode", "Ñandú ünïcode")]
    public void CleanString_keeps_word_characters_and_simple_punctuation(string text, string expected)
    {
        Assert.Equal(expected, GameUtils.CleanString(text));
    }

    [Fact]
    public void Emptiness_tests()
    {
        // Null and zero length count as empty, for strings and collections alike, but a single
        // space does not. The casts on null choose which overload is called.
        Assert.True(GameUtils.IsNull((string?)null));
        Assert.True(GameUtils.IsNull(""));
        Assert.False(GameUtils.IsNull(" "));
        Assert.True(GameUtils.IsNull(new string[0]));
        Assert.True(GameUtils.IsNull(new List<int>()));
        Assert.False(GameUtils.IsNull(new List<int> { 1 }));
        Assert.True(GameUtils.IsNotNull(new object[] { 1 }));
        Assert.False(GameUtils.IsNotNull((object?)null));
    }

    [Fact]
    public void Enumerations_list_by_value()
    {
        Assert.Equal(new[] { BundleType.Unset, BundleType.UI, BundleType.Dialog }, GameUtils.GetEnumArray<BundleType>());
        var languages = GameUtils.GetEnumValues<DeviceLanguage>();
        // Fixes the number of languages and the value of Unknown, so adding or renumbering a
        // member fails here.
        Assert.Equal(43, languages.Count);
        Assert.Equal(DeviceLanguage.SerboCroatian, languages["SerboCroatian"]);
        Assert.Equal(42, (int)languages["Unknown"]);
    }

    [Fact]
    public void CopyDir_copies_the_top_level_files_and_overwrites_only_when_asked()
    {
        string root = Path.Combine(Path.GetTempPath(), "marrowick-copy-" + Guid.NewGuid().ToString("N"));
        string from = Path.Combine(root, "from"), to = Path.Combine(root, "to");
        try
        {
            // The subfolder is there to show that the copy does not go down into it.
            Directory.CreateDirectory(Path.Combine(from, "sub"));
            File.WriteAllText(Path.Combine(from, "a.txt"), "new a");
            File.WriteAllText(Path.Combine(from, "b.txt"), "new b");
            File.WriteAllText(Path.Combine(from, "sub", "c.txt"), "c");
            Directory.CreateDirectory(to);
            File.WriteAllText(Path.Combine(to, "a.txt"), "old a");

            // With overwrite off, an existing target file is skipped without an error and the
            // remaining files are still copied.
            GameUtils.CopyDir(from, to, overwrite: false);
            Assert.Equal("old a", File.ReadAllText(Path.Combine(to, "a.txt")));
            Assert.Equal("new b", File.ReadAllText(Path.Combine(to, "b.txt")));
            Assert.False(Directory.Exists(Path.Combine(to, "sub")));

            GameUtils.CopyDir(from, to, overwrite: true);
            Assert.Equal("new a", File.ReadAllText(Path.Combine(to, "a.txt")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
