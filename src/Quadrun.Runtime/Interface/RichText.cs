using System.Text;

namespace Quadrun.Runtime.Interface;

/// <summary>A stretch of text with one look.</summary>
public readonly record struct TextRun(string Text, float Size, bool Bold, Color? Color);

/// <summary>
/// Splits a label's text into runs by its tags: &lt;b&gt;…&lt;/b&gt;, &lt;size=N&gt;…&lt;/size&gt; and
/// &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;, nestable. A tag that is not one of these, or a closing tag
/// with nothing open, stays in the text as written, so a stray '&lt;' shows as typed.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text, float baseSize, bool baseBold, bool rich = true)
    {
        var runs = new List<TextRun>();
        Parse(text, baseSize, baseBold, rich, runs);
        return runs;
    }

    /// <summary>Parses into <paramref name="into"/> (cleared first), for callers that reuse a list.</summary>
    public static void Parse(string text, float baseSize, bool baseBold, bool rich, List<TextRun> into)
    {
        into.Clear();
        text ??= "";
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) into.Add(new TextRun(text, baseSize, baseBold, null));
            return;
        }
        ParseTags(text, baseSize, baseBold, into);
    }

    private static void ParseTags(string text, float baseSize, bool baseBold, List<TextRun> into)
    {
        var parser = new RichTextParser();
        var chars = Array.Empty<char>();
        var runs = new List<RichTextRun>();
        parser.Parse(text, baseSize, baseBold, ref chars, runs);
        foreach (var r in runs) into.Add(new TextRun(new string(chars, r.Start, r.Length), r.Size, r.Bold, r.Color));
    }

    /// <summary>The text without any recognised tags.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, 1f, false)) sb.Append(r.Text);
        return sb.ToString();
    }
}
