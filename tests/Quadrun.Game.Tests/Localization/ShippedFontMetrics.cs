/*
 * Reads two TrueType files from the source tree, once each, and keeps just what is needed to
 * measure text: a character-to-glyph map and the glyphs' advance widths. The constructor finds the
 * tables by their tags, takes the em size and the widths, then has ReadCharacterMap fill the
 * dictionary. After that Width only looks up and adds, so kerning and shaping play no part in the
 * result. Numbers in these files are big-endian, which is why reads go through U16 or
 * BinaryPrimitives.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quadrun.Game.Tests.Localization;

/// <summary>
/// Advance widths of the interface font the game ships (DejaVu Sans, regular and bold), read from the
/// font files themselves (character map and horizontal metrics), so a test measures text as the window
/// draws it. Widths are in units of the font size.
/// </summary>
internal sealed class ShippedFontMetrics
{
    private readonly Dictionary<int, ushort> _glyphOf = new();
    private readonly ushort[] _advance;
    private readonly float _unitsPerEm;

    /// <summary>
    /// Both fonts load during type initialization, so a missing file or repository root surfaces as
    /// a TypeInitializationException at the first use of either field.
    /// </summary>
    public static readonly ShippedFontMetrics Regular = new("DejaVuSans.ttf");
    public static readonly ShippedFontMetrics Bold = new("DejaVuSans-Bold.ttf");

    private ShippedFontMetrics(string file)
    {
        byte[] d = File.ReadAllBytes(Path.Combine(RepoRoot(), "src", "Quadrun.Desktop", "Fonts", file));
        int tables = U16(d, 4);
        int cmap = 0, hmtx = 0, hhea = 0, head = 0;
        for (int i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header in records of 16 bytes, so record 2
            // starts at 12 + 32 = 44; its tag is at +0 and its offset at +8.
            int rec = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(d, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            if (tag == "cmap") cmap = offset; else if (tag == "hmtx") hmtx = offset; else if (tag == "hhea") hhea = offset; else if (tag == "head") head = offset;
        }
        _unitsPerEm = U16(d, head + 18);
        int metrics = U16(d, hhea + 34);
        _advance = new ushort[metrics];
        // Each entry takes four bytes: the advance, then a side bearing that is skipped.
        for (int i = 0; i < metrics; i++) _advance[i] = (ushort)U16(d, hmtx + 4 * i);
        ReadCharacterMap(d, cmap);
    }

    // The Unicode BMP subtable (format 4).
    private void ReadCharacterMap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(d, cmap + 4 + 8 * i), encoding = U16(d, cmap + 6 + 8 * i);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(cmap + 8 + 8 * i));
            if (U16(d, sub) != 4 || !((platform == 3 && encoding == 1) || platform == 0)) continue;
            // The file stores twice the segment count. Two bytes of padding separate the ends from
            // the starts: with 3 segments the four arrays begin at sub + 14, + 22, + 28 and + 34.
            int segs = U16(d, sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
                short delta = (short)U16(d, deltas + 2 * s);
                int range = U16(d, ranges + 2 * s);
                // c is an int, so the loop can step past 0xFFFF without wrapping round; 0xFFFF
                // itself only closes the segment list and is not mapped.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // With range 0 the glyph is c + delta modulo 65536, so c = 65 with delta = -29
                    // gives 36. Otherwise range is a byte distance counted from the position of
                    // the range entry itself.
                    int glyph = range == 0 ? (c + delta) & 0xFFFF : U16(d, ranges + 2 * s + range + 2 * (c - start));
                    // Glyph 0 means "missing" and must not be shifted by delta into a real glyph.
                    if (range != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    _glyphOf[c] = (ushort)glyph;
                }
            }
            return;
        }
        throw new InvalidDataException("no Unicode character map");
    }

    /// <summary>Width of <paramref name="text"/> at a font size of 1.</summary>
    public float Width(ReadOnlySpan<char> text)
    {
        float w = 0;
        foreach (char c in text)
        {
            // A character absent from the map counts as glyph 0. Glyphs beyond the last stored
            // width share that last width, hence the Min below.
            int g = _glyphOf.GetValueOrDefault(c);
            w += _advance[Math.Min(g, _advance.Length - 1)];
        }
        return w / _unitsPerEm;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quadrun.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
