/*
 * Dumps timelines by name as JSON and checks steps, start times, waits and actions against known
 * values. Dump runs the command and parses its output, Routine picks one routine from it by name,
 * and the tests then index into that routine's steps.
 */
using System.Text.Json;
using Quadrun.Desktop.Cli;

namespace Quadrun.Desktop.Tests.Cli;

public class TimelineDumpTests
{
    /// <summary>
    /// The document is not disposed, because the returned element reads from its memory.
    /// </summary>
    private static JsonElement Dump(string name)
    {
        var stdout = new StringWriter();
        Assert.Equal(0, TimelineDump.Run(name, stdout, new StringWriter()));
        return JsonDocument.Parse(stdout.ToString()).RootElement;
    }

    /// <summary>
    /// A missing routine fails the test with its name rather than returning an empty element.
    /// </summary>
    private static JsonElement Routine(JsonElement dump, string name)
    {
        foreach (var r in dump.GetProperty("routines").EnumerateArray())
            if (r.GetProperty("name").GetString() == name) return r;
        throw new Xunit.Sdk.XunitException("no routine " + name);
    }

    [Fact]
    public void A_level_dump_gives_every_step_with_its_start_actions_and_wait()
    {
        var dump = Dump("Level15");
        var main = Routine(dump, "Main").GetProperty("steps");
        Assert.Equal(96, main.GetArrayLength());
        // The same 66.621 appears below as the run start of Part2, which begins at the time of
        // Main's last step.
        Assert.Equal(66.621, main[95].GetProperty("start").GetDouble(), 9);
        // Index 95 is the last of the 96 steps; no step follows it, so its wait is null.
        Assert.Equal(JsonValueKind.Null, main[95].GetProperty("wait").ValueKind);
        var step1 = main[1];
        Assert.Equal(13.33, step1.GetProperty("wait").GetDouble());
        var first = step1.GetProperty("actions")[0];
        // The r and b values of 300 show that the dump does not limit them to 1 or 255.
        Assert.Equal(("ambient", 300.0, 0.0, 300.0), (first.GetProperty("kind").GetString(), first.GetProperty("r").GetDouble(), first.GetProperty("g").GetDouble(), first.GetProperty("b").GetDouble()));

        // A routine that begins with a wait shows it as a step with no actions.
        var progress = Routine(dump, "ProgressB").GetProperty("steps");
        // Step 0 only waits, and its 3 s put step 1 at 3.0.
        Assert.Equal(0, progress[0].GetProperty("actions").GetArrayLength());
        Assert.Equal(3.0, progress[1].GetProperty("start").GetDouble(), 9);

        // Routines started by others carry their run time; the completion writes are spelled out.
        Assert.Equal(66.621, Routine(dump, "Part2").GetProperty("runStart").GetDouble(), 9);
        var final = Routine(dump, "Final");
        Assert.Equal(91.524, final.GetProperty("runStart").GetDouble(), 9);
        var writes = final.GetProperty("steps")[2].GetProperty("actions");
        Assert.Equal("store", writes[0].GetProperty("kind").GetString());
        Assert.Equal("Level15Complete", writes[0].GetProperty("key").GetString());
        Assert.Contains(writes.EnumerateArray(), a => a.GetProperty("kind").GetString() == "achievement" && a.GetProperty("operation").GetString() == "Logro10");
    }

    [Fact]
    public void The_infinity_timeline_is_dumped_and_an_unknown_name_exits_with_2()
    {
        Assert.True(Routine(Dump("Infinity"), "Main").GetProperty("steps").GetArrayLength() > 0);
        var stderr = new StringWriter();
        // An unknown name gives an exit code and a message on the error writer, not an exception.
        Assert.Equal(2, TimelineDump.Run("Level18", new StringWriter(), stderr));
        Assert.Contains("no timeline named 'Level18'", stderr.ToString());
    }
}
