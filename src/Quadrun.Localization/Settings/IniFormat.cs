using System.Text;
using System.Text.RegularExpressions;
using IniParser.Model;
using IniParser.Model.Configuration;
using IniParser.Parser;
using Quadrun.Runtime;

namespace Marrowick;

/// <summary>
/// The INI form of a settings file: "[Section]" lines, "Key = Value" lines, an empty line between
/// sections, and whole-line comments starting with "#" or ";". UTF-8 without a byte-order mark.
/// </summary>
internal static partial class IniFormat
{
    /// <summary>A line that could not be read, 1-based.</summary>
    public readonly record struct BadLine(int Number, string Text);

    // Made once: a pattern built for every file read costs more than the read.
    [GeneratedRegex(@"^[#;](.*)")]
    private static partial Regex CommentLine();

    // Made once as well: a configuration builds its own patterns (about 11 KB a file read otherwise). Every
    // file read keeps one of the two; they are only read after this, and a save sets the two values it
    // already has (see Format).
    private static readonly IniParserConfiguration Strict = NewConfiguration(skipInvalidLines: false);
    private static readonly IniParserConfiguration Lenient = NewConfiguration(skipInvalidLines: true);

    private static IniParserConfiguration Configuration(bool skipInvalidLines) => skipInvalidLines ? Lenient : Strict;

    private static IniParserConfiguration NewConfiguration(bool skipInvalidLines) => new()
    {
        CommentRegex = CommentLine(),
        AssigmentSpacer = " ",
        AllowKeysWithoutSection = true,
        AllowDuplicateKeys = true,
        OverrideDuplicateKeys = true,
        AllowDuplicateSections = true,
        AllowCreateSectionsOnFly = true,
        ThrowExceptionsOnError = false,
        SkipInvalidLines = skipInvalidLines,
        NewLineStr = "\n",
    };

    /// <summary>Parses <paramref name="text"/>, keeping every line it can read and reporting the rest.</summary>
    public static IniData Parse(string text, out List<BadLine> badLines)
    {
        badLines = new List<BadLine>();
        // A line ends at LF, CR LF or a lone CR, so no value ever keeps a carriage return.
        text = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        var strict = new IniDataParser(Configuration(skipInvalidLines: false));
        var data = strict.Parse(text);
        if (data is not null && !strict.HasError) return data;

        foreach (var error in strict.Errors)
            badLines.Add(error is IniParser.Exceptions.ParsingException pe
                ? new BadLine((int)pe.LineNumber, pe.LineValue ?? "")
                : new BadLine(0, error.Message));
        var lenient = new IniDataParser(Configuration(skipInvalidLines: true));
        return lenient.Parse(text) ?? new IniData { Configuration = Configuration(skipInvalidLines: true) };
    }

    /// <summary>
    /// Reads and writes a small settings text once, touching no file, so the reader's code and patterns are
    /// ready before the first file is read (their first use took 12-18 ms of a game's first scene build).
    /// </summary>
    public static void WarmUp()
    {
        var data = Parse("[User]\nLanguage = English\n", out _);
        _ = Format(data);
    }

    public static string Format(IniData data)
    {
        data.Configuration.NewLineStr = "\n";
        data.Configuration.AssigmentSpacer = " ";
        return data.ToString();
    }

    /// <summary>Replaces the file with the text of <paramref name="data"/>; the old contents stay until the new ones are complete.</summary>
    public static void Save(IniData data, string path) => AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(Format(data)));
}
