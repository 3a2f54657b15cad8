/*
 * Checks the JSON form of a run record: what is written reads back the same, and damaged text is
 * refused with a reason. Sample builds one small valid record, and the Broken table spoils it one
 * piece at a time by replacing text in its JSON. The last test covers records that are well formed
 * but that RunReplay will not play.
 */
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Online;

public class RunRecordTests
{
    /// <summary>
    /// Five frame times go with Frames = 5, and the input events sit in rising order on frames 0, 2
    /// and 4. The Broken rows search for these very values in the JSON, so a change here must be
    /// made there too.
    /// </summary>
    private static RunRecord Sample()
    {
        var r = new RunRecord { Scene = "Infinity", Seed = -17, Sound = 0, ScreenWidth = 1280, ScreenHeight = 720, Frames = 5, Score = 42 };
        foreach (float dt in new[] { 1f / 60, 1f / 60, 0.0171f, 1f / 60, 1f / 60 }) r.AddFrameTime(dt);
        r.InputLog.Add((0, InputEvent.Pointer(9, new Vector2(640.25f, 400f), gameOnly: false)));
        r.InputLog.Add((2, InputEvent.KeyState(Key.Space, true)));
        // The accented letters and the quotes test the escaping in the JSON.
        r.InputLog.Add((4, InputEvent.Typed("ñandú \"x\"")));
        return r;
    }

    [Fact]
    public void A_record_reads_back_as_written_with_its_frame_times_in_runs()
    {
        var r = Sample();
        // Equal times in a row are joined: two of 1/60, one of 0.0171, then two of 1/60 make three
        // entries.
        Assert.Equal(3, r.FrameTimes.Count);
        var back = RunRecord.Parse(r.ToJson());
        Assert.Equal(r.ToJson(), back.ToJson());
        Assert.Equal(r.EachFrameTime(), back.EachFrameTime());
        Assert.Equal(r.InputLog, back.InputLog);
        Assert.Equal((RunRecord.CurrentRulesVersion, -17, 0, 42), (back.RulesVersion, back.Seed, back.Sound, back.Score));

        // How a level's run ended; a file written before these were kept reads as a run of mode 1 that got nowhere.
        r.Completed = true;
        r.Percent = 100;
        r.GameMode = 2;
        back = RunRecord.Parse(r.ToJson());
        Assert.Equal((true, 100, 2), (back.Completed, back.Percent, back.GameMode));
        // The match depends on the exact order and spelling of these properties. The check after
        // it fails if nothing was removed.
        string older = r.ToJson().Replace(",\"gameMode\":2,\"completed\":true,\"percent\":100", "");
        Assert.NotEqual(r.ToJson(), older);
        back = RunRecord.Parse(older);
        Assert.Equal((false, 0, 1), (back.Completed, back.Percent, back.GameMode));
    }

    /// <summary>
    /// The sample's frames run from 0 to 4, so an event on frame 9 lies past the end, and a Text
    /// event on frame 1 comes after the Key event on frame 2.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // (what is changed, replaced by, words of the reason)
        { "\"format\":\"quadrun-run\"", "\"format\":\"other\"", "not a run record" },
        { "\"version\":1", "\"version\":2", "format version" },
        { "\"seed\":-17", "\"seed\":\"x\"", "\"seed\"" },
        { "\"seed\":-17", "\"seed\":1e40", "\"seed\"" },
        { "\"frames\":5", "\"frames\":6", "cover 5 frames" },
        { "\"frames\":5", "\"frames\":-1", "frame count" },
        { "[0.0171,1]", "[-1,1]", "frame time" },
        { "[0.0171,1]", "[0.0171,0]", "count" },
        { "[2,\"Key\"", "[9,\"Key\"", "after the last frame" },
        { "[2,\"Key\"", "[2,\"Bogus\"", "kind" },
        { "\"Space\"", "\"NoSuchKey\"", "key" },
        { "[4,\"Text\"", "[1,\"Text\"", "frame order" },
        { "\"screenWidth\":1280", "\"screenWidth\":0", "screen size" },
        { "\"scene\":\"Infinity\"", "\"scene\":\"\"", "no scene" },
        { "\"input\":[", "\"input\":7,\"x\":[", "\"input\" is not an array" },
        { "\"gameMode\":1", "\"gameMode\":3", "game mode" },
        { "\"completed\":false", "\"completed\":1", "\"completed\"" },
        { "\"percent\":0", "\"percent\":101", "percent" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_record_is_refused_with_its_reason(string find, string replace, string reason)
    {
        string json = Sample().ToJson();
        // If the text were not found, Replace would change nothing and the record would still be
        // valid.
        Assert.Contains(find, json);
        string broken = json.Replace(find, replace);
        var e = Assert.Throws<FormatException>(() => RunRecord.Parse(broken));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Assert.Throws wants exactly FormatException, so an exception of the JSON reader's own type
    /// would fail the last case.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"format\":\"quadrun-run\"}")]
    [InlineData("{ not json")]
    public void Garbage_is_refused_as_malformed(string text) => Assert.Throws<FormatException>(() => RunRecord.Parse(text));

    [Fact]
    public void A_run_of_other_rules_or_of_a_scene_that_is_not_recorded_is_not_played_back()
    {
        var r = Sample();
        r.RulesVersion = RunRecord.CurrentRulesVersion + 1;
        Assert.Contains("rules version", Assert.Throws<ArgumentException>(() => RunReplay.Play(r)).Message);
        // The version is put back so that the scene is the only reason left for the refusal.
        r.RulesVersion = RunRecord.CurrentRulesVersion;
        r.Scene = "Menu";
        Assert.Contains("cannot be played back", Assert.Throws<ArgumentException>(() => RunReplay.Play(r)).Message);
    }
}
