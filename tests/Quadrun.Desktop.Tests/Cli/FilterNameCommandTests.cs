/*
 * Runs the filter-name command in process with captured writers and the Resources folder beside
 * the test binaries, and checks text, errors and exit code together.
 */
using Quadrun.Desktop.Cli;

namespace Quadrun.Desktop.Tests.Cli;

public class FilterNameCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = FilterNameCommand.Run(args, o, e, Path.Combine(AppContext.BaseDirectory, "Resources"));
        return (code, o.ToString().TrimEnd(), e.ToString());
    }

    [Fact]
    public void It_prints_the_filtered_text_under_the_mask_and_refuses_bad_arguments()
    {
        // Separate arguments are joined with spaces before filtering; the default mask also tidies
        // spacing and capitals, which mask 2 leaves alone.
        Assert.Equal((0, "**** off, Mate!", ""), Run("SH1T", "off", ",", "MATE!!!"));
        Assert.Equal((0, "**** off , MATE!!!", ""), Run("--mask", "2", "SH1T off , MATE!!!"));
        // After -- the rest is text, even if it looks like an option.
        Assert.Equal((0, "--mask", ""), Run("--mask", "2", "--", "--mask"));
        foreach (var bad in new[] { new string[0], new[] { "--mask" }, new[] { "--mask", "x", "a" }, new[] { "--mask", "99", "a" }, new[] { "--mask", "-1", "a" } })
        {
            var (code, output, err) = Run(bad);
            Assert.Equal(2, code);
            Assert.Equal("", output);
            Assert.Contains("filter-name", err);
        }
    }
}
