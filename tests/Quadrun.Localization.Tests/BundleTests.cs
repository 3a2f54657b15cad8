/*
 * Pins how a Bundle stores its entries, how entries compare and print, and how BundleFile turns a
 * bundle into JSON and back. Add rewrites the key and appends an entry, while Get, Contains and
 * Remove work on the keys as stored. Refused adds do not throw; they show up as lines recorded by
 * the test host, so each test starts from a fresh one. The class belongs to the GlobalState
 * collection, whose classes xUnit does not run at the same time.
 */
using Marrowick;

namespace Quadrun.Localization.Tests;

[Collection(GlobalState.Name)]
public sealed class BundleTests : IDisposable
{
    private readonly TestHost _host = GlobalState.Fresh();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Outer white space is trimmed, letters go to upper case and each inner space becomes its own
    /// underscore, so two spaces between a and b give two underscores.
    /// </summary>
    [Theory]
    [InlineData(" main menu ", "MAIN_MENU")]
    [InlineData("a  b", "A__B")]
    [InlineData("Play", "PLAY")]
    [InlineData("\tlevel one\n", "LEVEL_ONE")]
    public void Add_normalizes_the_key_and_returns_it(string key, string expected)
    {
        var bundle = new Bundle();
        Assert.Equal(expected, bundle.Add(key, "text", true));
        Assert.Equal(expected, Assert.Single(bundle.BundleData).Key);
    }

    [Fact]
    public void Get_and_Contains_take_the_key_exactly()
    {
        // The constructor normalizes the key as Add does, but lookups do not: the stored key is
        // MAIN_MENU, so neither the raw spelling nor the lower-case one finds it.
        var bundle = new Bundle("main menu", "Main menu");
        Assert.Null(bundle.Get("main menu"));
        Assert.False(bundle.Contains("main_menu"));
        Assert.Equal("Main menu", bundle.Get("MAIN_MENU")!.Text);
        Assert.True(bundle.BundleData[0].Translatable);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_key_adds_nothing_and_logs_an_information_line(string? key)
    {
        var bundle = new Bundle();
        Assert.Equal("", bundle.Add(key, "text", true));
        Assert.Empty(bundle.BundleData);
        Assert.Equal(("info", "The key cannot be empty"), Assert.Single(_host.Lines));
    }

    [Fact]
    public void A_duplicate_key_keeps_the_first_entry_and_logs_the_key_as_passed()
    {
        var bundle = new Bundle();
        bundle.Add("PLAY", "first", true);
        // The returned key is PLAY although nothing was added, so the return value alone does not
        // tell a caller whether the entry went in.
        Assert.Equal("PLAY", bundle.Add(" play", "second", BundleType.Dialog, false));
        var entry = Assert.Single(bundle.BundleData);
        Assert.Equal(("first", BundleType.Unset), (entry.Text, (BundleType)entry.Type));
        Assert.Equal(("error", "Error, the key (' play') already exists"), Assert.Single(_host.Lines));
    }

    [Fact]
    public void Ids_count_entries_so_a_removal_lets_an_id_come_back()
    {
        var bundle = new Bundle();
        bundle.Add("A", "a", true);
        bundle.Add("B", "b", true);
        bundle.Remove("A");
        bundle.Add("C", "c", BundleType.UI, true); // two entries now, so C gets id 2 like B
        Assert.Equal(new long[] { 2, 2 }, bundle.BundleData.Select(e => e.Id));
        // B and C both carry id 2 here; the lookup gives the one that comes first in the list.
        Assert.Equal("B", bundle.Get(2L)!.Key);
        Assert.Equal((int)BundleType.UI, bundle.Get("C")!.Type);

        bundle.Remove("missing");
        // An int argument removes by position, not by id: B sits at index 0 and goes, which leaves
        // C.
        bundle.Remove(0);
        Assert.Equal("C", Assert.Single(bundle.BundleData).Key);
    }

    [Fact]
    public void Entries_are_equal_by_key_and_order_by_key_then_id()
    {
        var a1 = new BundleData("A", "x") { Id = 5 };
        var a2 = new BundleData("A", "y", false) { Id = 1 };
        var b = new BundleData("B", "x") { Id = 0 };
        var lower = new BundleData("a", "x");

        Assert.True(a1.Equals(a2));
        Assert.Equal(a1.GetHashCode(), a2.GetHashCode());
        // String hash codes differ from one .NET process to the next, so the expected value is
        // computed here and not written as a constant.
        Assert.Equal("A".GetHashCode() + 91, a1.GetHashCode());
        Assert.False(a1.Equals(lower));
        Assert.False(a1.Equals((object)"A"));

        var sorted = new List<BundleData> { lower, b, a1, a2 };
        sorted.Sort();
        Assert.Equal(new[] { a2, a1, b, lower }, sorted); // ordinal: upper case before lower case
        Assert.True(a1.CompareTo(null) > 0);
        Assert.Equal(0, a1.CompareTo(a1));
    }

    [Fact]
    public void The_text_form_is_one_line_of_json_in_field_order()
    {
        // The text holds a backslash followed by the letter n, not a line feed, so JSON doubles
        // the backslash; ñ stays unescaped and the type is written as its number.
        var entry = new BundleData("GREETING", "Say \"hola\"\\nañade", BundleType.Dialog, false) { Id = 3 };
        Assert.Equal("{\"Id\":3,\"Key\":\"GREETING\",\"Text\":\"Say \\\"hola\\\"\\\\nañade\",\"Translatable\":false,\"Type\":2}", entry.ToString());
        Assert.Equal("{\"Id\":0,\"Key\":\"K\",\"Text\":\"t\",\"Translatable\":true,\"Type\":0}", new BundleData("K", "t").ToString());
    }

    [Fact]
    public void Constructors_store_the_key_as_passed()
    {
        // Normalizing is done by Bundle; an entry built directly keeps its leading space.
        Assert.Equal(" raw key", new BundleData(" raw key", "t", BundleType.UI).Key);
        var empty = new BundleData();
        Assert.Equal(("", "", true, 0), (empty.Key, empty.Text, empty.Translatable, empty.Type));
    }

    [Fact]
    public void A_bundle_file_round_trips_every_field()
    {
        var bundle = new Bundle { AssetName = "Spanish", BundleName = "Español", DefaultLanguage = false };
        bundle.Add("greeting", "¡Hola, [PARAM_0]!\\nQué tal", BundleType.Dialog, false);
        bundle.Add("play", "JUGAR", true);

        var back = BundleFile.Parse(BundleFile.Serialize(bundle), "Spanish.json");

        Assert.Equal(("Spanish", "Español", false), (back.AssetName, back.BundleName, back.DefaultLanguage));
        // Entries are equal by key alone, so their text forms are compared to cover id, text, flag
        // and type too.
        Assert.Equal(bundle.BundleData.Select(e => e.ToString()), back.BundleData.Select(e => e.ToString()));
    }

    /// <summary>
    /// The cases go from syntax through the top-level members to single entries, which the message
    /// counts from 0; an Id of 1.5 is a valid JSON number but is still refused.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("[]", "does not hold a JSON object")]
    [InlineData("{\"BundleName\":\"x\",\"DefaultLanguage\":true,\"BundleData\":[]}", "lacks the member Name")]
    [InlineData("{\"Name\":\"X\",\"BundleName\":\"x\",\"DefaultLanguage\":\"yes\",\"BundleData\":[]}", "DefaultLanguage is not true or false")]
    [InlineData("{\"Name\":\"X\",\"BundleName\":\"x\",\"DefaultLanguage\":true}", "lacks the member BundleData")]
    [InlineData("{\"Name\":\"X\",\"BundleName\":\"x\",\"DefaultLanguage\":true,\"BundleData\":[{\"Id\":1,\"Key\":\"K\",\"Translatable\":true,\"Type\":0}]}", "entry 0' lacks the member Text")]
    [InlineData("{\"Name\":\"X\",\"BundleName\":\"x\",\"DefaultLanguage\":true,\"BundleData\":[{\"Id\":1.5,\"Key\":\"K\",\"Text\":\"\",\"Translatable\":true,\"Type\":0}]}", "Id is not a 64-bit integer")]
    public void A_bad_bundle_file_is_refused_with_a_reason_naming_it(string json, string reason)
    {
        var e = Assert.Throws<BundleFormatException>(() => BundleFile.Parse(json, "Broken.json"));
        Assert.Contains("Broken.json", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
