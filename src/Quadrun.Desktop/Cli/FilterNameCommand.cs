/*
 * Reads the options first, takes the remaining arguments as the text, then loads the word lists
 * and filters. Only the result goes to stdout and messages go to stderr, so a script can tell
 * outcomes apart by exit code: 0 printed, 1 no word lists, 2 bad arguments.
 */
using System.Globalization;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// <c>quadrun filter-name [--mask N] TEXT</c>: prints TEXT as the leaderboard's name filter leaves it,
/// with the shipped word lists of the four interface languages (for moderators and scripts).
/// </summary>
public static class FilterNameCommand
{
    public const string Command = "filter-name";

    public const string Usage = "usage: filter-name [--mask N] TEXT   (N: 0 none, 1 all (default), 2 bad words, 4 domain names, 8 capitalization, 16 punctuation; bits add up)";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, string? resourceFolder = null)
    {
        int mask = (int)FilterMask.All;
        var words = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            // Counts as an option only before the first word of TEXT; after that it is text.
            if (args[i] == "--mask" && words.Count == 0)
            {
                // NumberStyles.None admits digits only, so -1 and 0x4 are refused; 6 (2 + 4)
                // selects bad words and domain names.
                if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out mask) || mask > 31)
                {
                    stderr.WriteLine("quadrun: --mask needs a whole number from 0 to 31");
                    stderr.WriteLine("quadrun: " + Usage);
                    return 2;
                }
                i++;
            }
            else if (args[i] == "--" && words.Count == 0) { words.AddRange(args.Skip(i + 1)); break; }
            else words.Add(args[i]);
        }
        if (words.Count == 0)
        {
            stderr.WriteLine("quadrun: " + Usage);
            return 2;
        }
        var filter = ProfanityFilter.Shipped(resourceFolder ?? DataFolders.ResourceFolder);
        // Without patterns, unfiltered bad words could pass for a clean result.
        if (filter.PatternCount == 0)
        {
            stderr.WriteLine($"quadrun: no word lists found under {Path.Combine(resourceFolder ?? DataFolders.ResourceFolder, ProfanityFilter.ListFolder)}");
            return 1;
        }
        stdout.WriteLine(filter.ReplaceAll(string.Join(' ', words), (FilterMask)mask));
        return 0;
    }
}
