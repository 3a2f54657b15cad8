/*
 * Checks that PreferenceStore brings typed values back from disk and survives a failed save or an
 * unreadable file. A store reads its file on construction and writes on Flush, so saved results
 * are checked through a second store on the same path. The folder is not made in advance: the
 * first save has to create it, and only the test that plants a file makes it by hand.
 */
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quadrun-prefs-" + Guid.NewGuid().ToString("N"));
    private string StorePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Typed_values_survive_a_fresh_store_and_a_getter_of_another_type_gets_its_default()
    {
        var s = new PreferenceStore(StorePath, null);
        s.SetInt("i", -7);
        s.SetFloat("f", 0.25f);
        s.SetString("s", "héllo \"there\"");
        Assert.True(s.Flush());
        var t = new PreferenceStore(StorePath, null);
        Assert.Equal(-7, t.GetInt("i"));
        Assert.Equal(0.25f, t.GetFloat("f"));
        Assert.Equal("héllo \"there\"", t.GetString("s"));
        // The key f is stored as a float, so asking for an int gives the caller's default and no
        // converted value.
        Assert.Equal(5, t.GetInt("f", 5));
        Assert.Equal(9, t.GetInt("missing", 9));
        t.DeleteAll();
        t.Flush();
        Assert.Equal(0, new PreferenceStore(StorePath, null).Count);
    }

    [Fact]
    public void A_failure_between_writing_and_replacing_leaves_the_old_store_readable()
    {
        var s = new PreferenceStore(StorePath, null);
        s.SetInt("score", 10);
        s.Flush();
        s.SetInt("score", 20);
        // Runs once the new content is written but before it takes the old file's place, so 10
        // must still be on disk while 20 stays pending in memory.
        s.BeforeReplace = _ => throw new IOException("power cut");
        Assert.False(s.Flush());
        Assert.True(s.IsDirty);
        Assert.Equal(10, new PreferenceStore(StorePath, null).GetInt("score"));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    /// <summary>
    /// Text that is no JSON, valid JSON with no usable entry, and an empty file all count as
    /// damage, not as a new store.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"entries\":[{\"key\":\"a\",\"type\":\"blob\",\"value\":1}]}")]
    [InlineData("")]
    public void A_corrupt_store_is_kept_aside_with_one_log_line_and_the_game_starts_with_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, content);
        var log = new RuntimeLog();
        var s = new PreferenceStore(StorePath, log);
        Assert.Equal(0, s.Count);
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Contains("prefs.json.corrupt", log.Lines[0].Text);
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
        s.SetInt("fresh", 1);
        Assert.True(s.Flush());
        Assert.Equal(1, new PreferenceStore(StorePath, null).GetInt("fresh"));
    }
}
