using System.Globalization;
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

    // Apart from Parse, whose plain path runs whenever a label's text changes: the closure the tags need
    // is made on entry to the method that holds it.
    private static void ParseTags(string text, float baseSize, bool baseBold, List<TextRun> into)
    {
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        int boldDepth = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            float size = sizes.Count > 0 ? sizes.Peek() : baseSize;
            Color? color = colors.Count > 0 ? colors.Peek() : null;
            into.Add(new TextRun(sb.ToString(), size, baseBold || boldDepth > 0, color));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, sizes, colors, ref boldDepth, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
    }

    private static bool TryApply(string tag, Stack<float> sizes, Stack<Color> colors, ref int boldDepth, Action flush)
    {
        string t = tag.Trim();
        if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); boldDepth++; return true; }
        if (t.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0) return false;
            flush(); boldDepth--; return true;
        }
        if (t.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            flush(); sizes.Pop(); return true;
        }
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush(); colors.Pop(); return true;
        }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            string v = t[5..].Trim().Trim('"');
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !float.IsFinite(size) || size < 0) return false;
            flush(); sizes.Push(size); return true;
        }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseHex(t[6..].Trim().Trim('"'), out var color)) return false;
            flush(); colors.Push(color); return true;
        }
        return false;
    }

    private static bool TryParseHex(string v, out Color color)
    {
        color = Color.White;
        if (!v.StartsWith('#') || (v.Length != 7 && v.Length != 9)) return false;
        if (!uint.TryParse(v.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
        if (v.Length == 7) n = (n << 8) | 0xFF;
        color = Color.FromBytes((n >> 24) & 0xFF, (n >> 16) & 0xFF, (n >> 8) & 0xFF, n & 0xFF);
        return true;
    }

    /// <summary>The text without any recognised tags.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, 1f, false)) sb.Append(r.Text);
        return sb.ToString();
    }
}
