/*
 * Checks the colour arithmetic of Colors and the textures that GameUtils makes from a colour or an
 * image file. For the file tests, Png builds a complete PNG in memory: it filters each row,
 * compresses the rows and wraps them in chunks. The loader then has to undo all of this and give
 * back the pixels it started from.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Localization.Tests;

public sealed class ColorsAndTexturesTests
{
    /// <summary>
    /// Compares to five decimals, because the float arithmetic does not land exactly on values such
    /// as 0.6.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }

    /// <summary>
    /// Lighten moves each channel towards 1 by the given share: 0.2 by half gives 0.6. Darken moves
    /// the colours towards 0, yet alpha still goes towards 1, so 0.5 becomes 0.75 in both. Shares
    /// are limited to 0 through 1. Invert without alpha gives alpha 0 and does not keep the old
    /// value.
    /// </summary>
    public static TheoryData<string, Color, Color> Operations => new()
    {
        { "lighten half", Colors.Lighten(new Color(0.2f, 0.4f, 1f, 0.5f), 0.5f), new Color(0.6f, 0.7f, 1f, 0.75f) },
        { "lighten 2 is 1", Colors.Lighten(new Color(0.2f, 0.4f, 0f, 0.3f), 2f), new Color(1, 1, 1, 1) },
        { "lighten -1 is 0", Colors.Lighten(new Color(0.2f, 0.4f, 0f, 0.3f), -1f), new Color(0.2f, 0.4f, 0f, 0.3f) },
        { "darken half", Colors.Darken(new Color(0.2f, 0.4f, 1f, 0.5f), 0.5f), new Color(0.1f, 0.2f, 0.5f, 0.75f) },
        { "darken 5 is 1", Colors.Darken(new Color(0.2f, 0.4f, 1f, 0.5f), 5f), new Color(0, 0, 0, 1) },
        { "alpha", Colors.Alpha(Colors.LIGHT_RED, 0.25f), new Color(1f, 210 / 255f, 210 / 255f, 0.25f) },
        { "invert with alpha", Colors.Invert(new Color(0.2f, 0.4f, 1f, 0.25f), true), new Color(0.8f, 0.6f, 0f, 0.75f) },
        { "invert without alpha", Colors.Invert(new Color(0.2f, 0.4f, 1f, 0.25f), false), new Color(0.8f, 0.6f, 0f, 0f) },
        { "deep gray a", Colors.DEEP_GRAY_A, new Color(180 / 255f, 180 / 255f, 180 / 255f, 0.5f) },
        { "dark gray", Colors.DARK_GRAY, new Color(230 / 255f, 230 / 255f, 230 / 255f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Colour_operations(string name, Color actual, Color expected)
    {
        // The name only labels the case in the test results.
        Assert.NotNull(name);
        Near(expected, actual);
    }

    [Fact]
    public void A_colour_texture_is_20_by_20_of_that_colour()
    {
        var texture = GameUtils.GetTexture2DFromColor(Colors.LIGHT_TURKEASE);
        Assert.Equal((20, 20), (texture.Width, texture.Height));
        Assert.All(texture.Pixels, p => Assert.Equal(new Color32(170, 225, 230, 255), p));
    }

    /// <summary>A PNG with the given colour type, each row using the next of the five filters.</summary>
    private static byte[] Png(int width, int height, byte colorType, Func<int, int, byte[]> pixel, byte[]? palette = null)
    {
        var raw = new MemoryStream();
        // Bytes per pixel: three for RGB, one for a palette index, four for RGBA.
        int channels = colorType switch { 2 => 3, 3 => 1, 6 => 4, _ => 1 };
        // PNG treats the row above the first one as all zeros.
        byte[] previous = new byte[width * channels];
        for (int y = 0; y < height; y++)
        {
            // The filter cycles with the row number, so an image needs at least five rows to use
            // all five.
            byte filter = (byte)(y % 5);
            var row = Enumerable.Range(0, width).SelectMany(x => pixel(x, y)).ToArray();
            raw.WriteByte(filter);
            for (int i = 0; i < row.Length; i++)
            {
                // The neighbour to the left is the same channel of the previous pixel, hence one
                // whole pixel back; outside the image it counts as 0.
                int left = i >= channels ? row[i - channels] : 0, up = previous[i], upLeft = i >= channels ? previous[i - channels] : 0;
                int p = left + up - upLeft;
                // Filter 4 is the Paeth predictor: it takes the neighbour closest to p, with ties
                // going to left, then up. With left 10, up 20 and upLeft 12, p is 18 and the
                // distances are 8, 2 and 6, so up is chosen.
                int predictor = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Math.Abs(p - left) <= Math.Abs(p - up) && Math.Abs(p - left) <= Math.Abs(p - upLeft) ? left : Math.Abs(p - up) <= Math.Abs(p - upLeft) ? up : upLeft,
                    _ => 0,
                };
                // The cast wraps modulo 256, so 5 minus 10 is stored as 251, and the reader's
                // addition wraps back to 5.
                raw.WriteByte((byte)(row[i] - predictor));
            }
            // Prediction uses the unfiltered bytes, so the plain row is kept and not the
            // differences.
            previous = row;
        }
        var packed = new MemoryStream();
        // The compressor has to be disposed before packed is read, because only then is the end of
        // the zlib stream written; leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] body)
        {
            var len = new byte[4];
            // The length covers the body only, not the type or the checksum, and PNG numbers are
            // big-endian.
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            file.Write(len);
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write(body);
            file.Write(new byte[4]); // the reader does not check sums
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        Chunk("IHDR", header);
        // PNG requires the palette to come before the image data.
        if (palette is not null) Chunk("PLTE", palette);
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    [Fact]
    public void A_png_file_becomes_a_texture_with_rows_from_the_bottom()
    {
        string path = Path.Combine(Path.GetTempPath(), "marrowick-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // Every value fits a byte at this size: x goes up to 5 and y up to 6, so the largest
            // products are 200, 180 and 210, and alpha stays at 244 or above.
            static byte[] Rgba(int x, int y) => new[] { (byte)(x * 40), (byte)(y * 30), (byte)(x * y * 7), (byte)(255 - x - y) };
            File.WriteAllBytes(path, Png(6, 7, 6, Rgba));
            var texture = GameUtils.LoadTextureFromFile(path)!;

            Assert.Equal((6, 7), (texture.Width, texture.Height));
            for (int y = 0; y < 7; y++)
                for (int x = 0; x < 6; x++)
                {
                    var c = Rgba(x, y);
                    // The file stores the top row first while the texture counts rows from the
                    // bottom, so file row 0 is texture row 6.
                    Assert.Equal(new Color32(c[0], c[1], c[2], c[3]), texture.GetPixel(x, 6 - y));
                }

            // The palette holds two colours of three bytes; the pixel at x = 1 has index 1 and so
            // gets 4, 5, 6, with full alpha.
            File.WriteAllBytes(path, Png(2, 1, 3, (x, _) => new[] { (byte)x }, palette: new byte[] { 1, 2, 3, 4, 5, 6 }));
            Assert.Equal(new Color32(4, 5, 6, 255), GameUtils.LoadTextureFromFile(path)!.GetPixel(1, 0));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_or_unreadable_image_gives_no_texture()
    {
        // A missing file, a file that is no image and a truncated one all give null and not an
        // exception.
        Assert.Null(GameUtils.LoadTextureFromFile(Path.Combine(Path.GetTempPath(), "no-such-image.png")));
        string path = Path.Combine(Path.GetTempPath(), "marrowick-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            File.WriteAllText(path, "not an image");
            Assert.Null(GameUtils.LoadTextureFromFile(path));
            var png = Png(2, 2, 2, (_, _) => new byte[] { 1, 2, 3 });
            // The end chunk takes 12 bytes and the data chunk's checksum 4, so dropping 30 removes
            // the last 14 bytes of compressed data as well.
            File.WriteAllBytes(path, png[..^30]); // cut inside the image data
            Assert.Null(GameUtils.LoadTextureFromFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
