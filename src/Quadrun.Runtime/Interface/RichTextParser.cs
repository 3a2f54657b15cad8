using System.Globalization;

namespace Quadrun.Runtime.Interface;

/// <summary>A stretch of a parsed text with one look: <see cref="Length"/> characters from <see cref="Start"/> of the text shown.</summary>
public readonly record struct RichTextRun(int Start, int Length, float Size, bool Bold, Color? Color);

/// <summary>
/// Splits text with tags into runs, as <see cref="RichText"/> describes, over a buffer of the characters
/// shown (the text without its tags). A parser kept by its caller, with the caller's buffer and list,
/// makes nothing once they have room: a label whose numbers change at every game over is laid out
/// again without a string made.
/// </summary>
public sealed class RichTextParser
{
    private float[] _sizes = new float[4];
    private Color[] _colors = new Color[4];
    private int _sizeCount, _colorCount, _boldDepth, _runStart, _shown;
    private float _baseSize;
    private bool _baseBold;

    /// <summary>
    /// Parses <paramref name="text"/> into <paramref name="runs"/> (cleared first) over <paramref name="shown"/>,
    /// which is grown when short; returns how many characters are shown.
    /// </summary>
    public int Parse(ReadOnlySpan<char> text, float baseSize, bool baseBold, ref char[] shown, List<RichTextRun> runs)
    {
        runs.Clear();
        if (shown.Length < text.Length) shown = new char[Math.Max(16, text.Length)];
        _sizeCount = _colorCount = _boldDepth = _runStart = _shown = 0;
        _baseSize = baseSize;
        _baseBold = baseBold;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0 && TryApply(text.Slice(i + 1, close), runs))
                {
                    i += close + 2;
                    continue;
                }
            }
            shown[_shown++] = c;
            i++;
        }
        EndRun(runs);
        return _shown;
    }

    // The characters since the last change of look, as one run.
    private void EndRun(List<RichTextRun> runs)
    {
        if (_shown == _runStart) return;
        float size = _sizeCount > 0 ? _sizes[_sizeCount - 1] : _baseSize;
        Color? color = _colorCount > 0 ? _colors[_colorCount - 1] : null;
        runs.Add(new RichTextRun(_runStart, _shown - _runStart, size, _baseBold || _boldDepth > 0, color));
        _runStart = _shown;
    }

    private bool TryApply(ReadOnlySpan<char> tag, List<RichTextRun> runs)
    {
        var t = tag.Trim();
        if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) { EndRun(runs); _boldDepth++; return true; }
        if (t.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (_boldDepth == 0) return false;
            EndRun(runs); _boldDepth--; return true;
        }
        if (t.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (_sizeCount == 0) return false;
            EndRun(runs); _sizeCount--; return true;
        }
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (_colorCount == 0) return false;
            EndRun(runs); _colorCount--; return true;
        }
        if (t.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = t[5..].Trim().Trim('"');
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !float.IsFinite(size) || size < 0) return false;
            EndRun(runs);
            if (_sizeCount == _sizes.Length) Array.Resize(ref _sizes, _sizes.Length * 2);
            _sizes[_sizeCount++] = size;
            return true;
        }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseHex(t[6..].Trim().Trim('"'), out var color)) return false;
            EndRun(runs);
            if (_colorCount == _colors.Length) Array.Resize(ref _colors, _colors.Length * 2);
            _colors[_colorCount++] = color;
            return true;
        }
        return false;
    }

    private static bool TryParseHex(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length == 0 || v[0] != '#' || (v.Length != 7 && v.Length != 9)) return false;
        if (!uint.TryParse(v[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint n)) return false;
        if (v.Length == 7) n = (n << 8) | 0xFF;
        color = Color.FromBytes((n >> 24) & 0xFF, (n >> 16) & 0xFF, (n >> 8) & 0xFF, n & 0xFF);
        return true;
    }
}
