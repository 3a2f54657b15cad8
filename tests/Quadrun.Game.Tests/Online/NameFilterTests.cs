using Quadrun.Runtime;
using Xunit.Abstractions;

namespace Quadrun.Game.Tests.Online;

public class NameFilterTests
{
    private readonly ITestOutputHelper _out;

    public NameFilterTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Built once and shared by the tests of this class from the lists beside the test program.
    /// </summary>
    private static readonly ProfanityFilter Filter = ProfanityFilter.Shipped(Path.Combine(AppContext.BaseDirectory, "Resources"));

    /// <summary>
    /// Blank lines and lines starting with # are not test phrases and are skipped.
    /// </summary>
    private static IEnumerable<string> Corpus(string name) =>
        File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Online", "NameFilterCorpus", name))
            .Where(l => l.Length > 0 && l[0] != '#');

    [Fact]
    public void The_corpus_of_evasions_is_caught_and_the_innocent_corpus_passes_untouched()
    {
        // With no lists loaded, the innocent phrases would pass for the wrong reason, so the
        // number of patterns is checked first.
        Assert.True(Filter.PatternCount > 100);
        var caught = Corpus("caught.txt").ToList();
        var passed = Corpus("passed.txt").ToList();
        // && binds tighter than ||: a phrase is missed if it comes back unchanged, or if it has no
        // space and still shows a letter. A single word must be masked whole, while a phrase with
        // spaces may keep its harmless words.
        var missed = caught.Where(t => Filter.ReplaceBadWords(t) == t || Filter.ReplaceBadWords(t).Any(char.IsLetter) && !t.Contains(' ')).ToList();
        var wronged = passed.Where(t => Filter.ReplaceBadWords(t) != t).ToList();
        _out.WriteLine($"evasions caught: {caught.Count - missed.Count} of {caught.Count}; innocent passed: {passed.Count - wronged.Count} of {passed.Count}");
        Assert.True(missed.Count == 0, "not caught: " + string.Join(" | ", missed.Select(t => t + " -> " + Filter.ReplaceBadWords(t))));
        Assert.True(wronged.Count == 0, "changed: " + string.Join(" | ", wronged.Select(t => t + " -> " + Filter.ReplaceBadWords(t))));
    }

    /// <summary>
    /// The rows show 2 masking words, 4 web addresses, 8 evening out capitals and 16 tidying
    /// punctuation and spaces; 1 runs them all and 0 none. Bits combine, as in 2 | 8. Alone, the
    /// address step masks dots as well, as in the row with 18 stars.
    /// </summary>
    [Theory]
    [InlineData("you are a fuck1ng idiot", 2, "you are a ******* idiot")]
    [InlineData("f.u.c.k off", 2, "*.*.*.* off")]
    [InlineData("I am a b i t c h, a b c d", 2, "I am a * * * * *, a b c d")]
    [InlineData("shit!!!  (fuck)", 2, "****!!!  (****)")]
    [InlineData("visit www.cheats.gg/free now", 4, "visit ****************** now")]
    [InlineData("mail me at bob@example.com", 4, "mail me at bob@example.com")]
    [InlineData("HELLO tHeRe McQueen", 8, "Hello there McQueen")]
    [InlineData("wow!!!!   great ,really...... ", 16, "wow! great, really...")]
    [InlineData("SHIT happens at shit.com !!!", 1, "**** happens at ****.***!")]
    [InlineData("SHIT happens", 0, "SHIT happens")]
    [InlineData("SHIT happens", 2 | 8, "**** happens")]
    public void Each_step_runs_only_under_its_bit_or_the_bit_for_all_and_in_order(string text, int mask, string expected) =>
        Assert.Equal(expected, Filter.ReplaceAll(text, (FilterMask)mask));

    [Fact]
    public void A_missing_text_is_empty_and_unknown_or_path_like_sources_are_skipped()
    {
        Assert.Equal("", Filter.ReplaceAll(null, FilterMask.All));
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", ProfanityFilter.ListFolder);
        // "../English" has to be refused as a path. If it were followed to a list, the pattern
        // count would not be 0.
        var none = ProfanityFilter.FromFolder(folder, new[] { "Klingon", "../English", "" });
        Assert.Equal(0, none.PatternCount);
        var spanish = ProfanityFilter.FromFolder(folder, new[] { "Spanish" });
        // Only the Spanish list is loaded here, so the English word stays.
        Assert.Equal("hola ****, fuck", spanish.ReplaceAll("hola puta, fuck", FilterMask.BadWords));
    }

    /// <summary>
    /// Submit copies the text at the moment of the call, so a submit made before the filtering
    /// would leave the raw name in the list.
    /// </summary>
    private sealed class Screen : Component, ILeaderboardScreen
    {
        public UiInputField? NameInput;
        public readonly List<string> Submitted = new();
        public void SetPlayerScore(int score) { }
        public void Submit() => Submitted.Add(NameInput!.Text);
    }

    [Fact]
    public void Confirming_a_name_filters_the_input_in_place_and_then_submits_it()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            ResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources"),
            RegisterScenes = e => e.Scenes.Register("Board", _ => { }),
        });
        host.LoadScene("Board");
        var input = new SceneObject("Name").AddComponent<UiInputField>();
        var screenObj = new SceneObject("Board");
        var screen = (Screen)screenObj.AddComponent(new Screen { NameInput = input });
        // Text is the field to rewrite, and GO is the object that carries the screen to submit.
        var filter = (BadWords)new SceneObject("Filter").AddComponent(new BadWords { Text = input, GO = screenObj });
        input.Text = "SH1T  lord!!!";
        filter.Filtro();
        Assert.Equal("**** lord!", input.Text);
        // With no step chosen the name stays as typed, but it is still submitted.
        filter.Mask = (int)FilterMask.None;
        input.Text = "SH1T";
        filter.Filtro();
        Assert.Equal(new[] { "**** lord!", "SH1T" }, screen.Submitted);
    }
}
