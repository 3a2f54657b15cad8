/*
 * Tests the command line from parsing up to finished headless runs. Parsing either throws an
 * exception with a one-line reason or returns options with seconds already turned into frames.
 * Those options then go to the headless runner, which returns an exit code and may write a JSON
 * report that is read back here. Runs use a temp data folder named by a fresh GUID, so they share
 * no saved data.
 */
using System.Text.Json;
using Quadrun.Desktop.Cli;

namespace Quadrun.Desktop.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// The rows cover syntax, ranges and options that exclude or need each other. NaN parses as a
    /// floating-point number and fails ordering comparisons, so a test for "at or below 0" alone
    /// would let it through. 9223372036854775807 still fits a 64-bit integer, so it is the limit of
    /// 10000000 frames that stops it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--seconds" }, "option --seconds needs a value")]
    [InlineData(new[] { "--seconds", "-3" }, "--seconds takes a number of seconds above 0")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds takes a number of seconds above 0")]
    [InlineData(new[] { "--seconds", "2147483648" }, "--seconds takes a number of seconds above 0 and up to 86400")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames takes a whole number above 0")]
    [InlineData(new[] { "--frames", "9223372036854775807" }, "--frames takes a whole number above 0 and up to 10000000")]
    [InlineData(new[] { "--seed", "x" }, "--seed takes a whole number")]
    [InlineData(new[] { "--width", "99999" }, "--width takes a size in pixels")]
    [InlineData(new[] { "--seconds", "2", "--frames", "5" }, "give --seconds or --frames, not both")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--record", "a.qrun" }, "--record runs headless")]
    [InlineData(new[] { "--headless", "--fixed-step" }, "--fixed-step needs a window")]
    [InlineData(new[] { "--headless", "--benchmark", "--record", "a.qrun" }, "give --record or --benchmark, not both")]
    [InlineData(new[] { "--benchmark", "--replay", "a.qrun" }, "--replay with --benchmark goes with --headless")]
    [InlineData(new[] { "--replay", "a.run.json", "--scene", "Level1" }, "--replay plays the recorded scene and input")]
    [InlineData(new[] { "--ghost", "g.run.json" }, "--ghost shows a ghost beside a replay")]
    [InlineData(new[] { "--headless", "--replay", "a.run.json", "--ghost", "g.run.json" }, "--ghost shows a ghost beside a replay")]
    [InlineData(new[] { "--benchmark", "--with-ghost" }, "--with-ghost goes with --headless --benchmark")]
    public void Bad_command_lines_are_refused_with_a_one_line_reason(string[] args, string reason)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // Only the start is compared, so a row may give a shortened reason; the -3 and NaN rows
        // leave out the upper limit.
        Assert.StartsWith(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_full_command_line_is_read_and_seconds_become_frames_at_sixty_per_second()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--scene", "Level1", "--seconds", "2.5", "--seed", "-4", "--data-dir", "d", "--report", "r.json", "--autoplay" });
        Assert.True(o.Headless && o.Autoplay && !o.FixedStep);
        Assert.True(CommandLine.Parse(new[] { "--fixed-step", "--frames", "10" }).FixedStep);
        Assert.Equal("Level1", o.Scene);
        // 2.5 seconds at 60 frames each is 150.
        Assert.Equal(150, o.FrameLimit);
        // The value after --seed is taken as it stands, so a leading minus does not make it an
        // option.
        Assert.Equal(-4, o.Seed);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("r.json", o.ReportPath);
    }

    [Fact]
    public void The_executable_exits_2_on_a_bad_option_or_scene_and_touches_no_data()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quadrun-cli-" + Guid.NewGuid().ToString("N"));
        var err = new StringWriter();
        Assert.Equal(2, Program.Main(new[] { "--headless", "--frames", "zero", "--data-dir", dir }));
        // Parsing accepts this scene name; the runner is what looks it up and refuses it, with the
        // same exit code 2.
        var o = CommandLine.Parse(new[] { "--headless", "--scene", "NoSuchScene", "--data-dir", dir });
        Assert.Equal(2, HeadlessRunner.Run(o, TextWriter.Null, err));
        Assert.Contains("no scene named 'NoSuchScene'", err.ToString());
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup passes in that case too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_writes_a_report_with_the_store_the_log_and_the_game_manager()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quadrun-cli-" + Guid.NewGuid().ToString("N"));
        string report = Path.Combine(dir, "report.json");
        try
        {
            var o = CommandLine.Parse(new[] { "--headless", "--scene", "Sandbox", "--frames", "90", "--seed", "3", "--data-dir", dir, "--report", report });
            Assert.Equal(0, HeadlessRunner.Run(o, TextWriter.Null, TextWriter.Null));
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            Assert.Equal("Sandbox", r.GetProperty("scene").GetString());
            Assert.Equal(90, r.GetProperty("frames").GetInt32());
            // 90 frames at 60 per second make 1.5 s, compared to 3 decimals to allow for
            // floating-point error.
            Assert.Equal(1.5, r.GetProperty("realTime").GetDouble(), 3);
            Assert.Equal(3, r.GetProperty("seed").GetInt32());
            Assert.True(r.GetProperty("gameManager").GetProperty("isGameOver").GetBoolean());
            Assert.Equal("PickUp", r.GetProperty("gameManager").GetProperty("mode").GetString());
            // Only part of the entry is matched, so the text around it may vary.
            Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("Scene 'Sandbox' loaded"));
            Assert.Contains(r.GetProperty("activeObjects").EnumerateArray(), n => n.GetString() == "GameManager");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
