/*
 * Turns PNG bytes into a bottom-first RGBA texture. Decode walks the chunks, keeping the header
 * fields, palette and transparency and joining the image data, then checks that the size, colour
 * type and depth are ones it can read. It inflates all rows into one buffer and takes them top to
 * bottom, since Unfilter rebuilds each row from the finished one above. Pixel then converts each
 * sample of the rebuilt row to a Color32.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quadrun.Runtime.Rendering;

/// <summary>Reads non-interlaced PNG images of every colour type at 8 bits per sample (and fewer for grey and palette images).</summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The image as a texture (rows from the bottom), or null when the bytes are not a PNG image.</summary>
    /// <exception cref="InvalidDataException">A PNG image that is damaged or of a kind not read here.</exception>
    public static Texture2D? Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;

        int width = 0, height = 0, bitDepth = 0, colorType = 0;
        byte[]? palette = null, alpha = null;
        using var compressed = new MemoryStream();
        int at = 8;
        // Eight bytes are the least that hold a chunk's length and type.
        while (at + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            // The 12 counts the length, type and CRC fields around the body. As a long it keeps a
            // huge length from wrapping negative and passing the test.
            if (length < 0 || at + 12L + length > data.Length) throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            var body = data.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("Interlaced PNG images are not read.");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": alpha = body.ToArray(); break;
                // The image data is one zlib stream that may be cut anywhere between chunks, so
                // the pieces are joined before inflating.
                case "IDAT": compressed.Write(body); break;
            }
            at += 12 + length;
            if (type == "IEND") break;
        }
        // Also catches a missing header, which leaves both at 0. The cap keeps later sizes within
        // int: 16384 square in RGBA needs 65537 * 16384 = 1,073,758,208 bytes.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException("The PNG image has no valid size.");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not known.") };
        bool depthOk = bitDepth == 8 || ((colorType == 0 || colorType == 3) && bitDepth is 1 or 2 or 4);
        if (!depthOk) throw new InvalidDataException($"PNG images of {bitDepth} bits per sample are not read.");
        if (colorType == 3 && palette is null) throw new InvalidDataException("The PNG palette is missing.");

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters look back by whole bytes, so pixels smaller than a byte use a distance of 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked for, so it repeats until the buffer is full.
            while (read < raw.Length)
            {
                int n = inflate.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("The PNG image data ends early.");
                read += n;
            }
        }

        var texture = new Texture2D(width, height);
        // Starts as zeros, which is what the filters expect above the first row. Swapping the two
        // buffers after each row avoids a new array per row.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, previous, bpp);
            for (int x = 0; x < width; x++)
                texture.Pixels[(height - 1 - y) * width + x] = Pixel(line, x, colorType, bitDepth, palette, alpha);
            (previous, line) = (line, previous);
        }
        // The constructor raised Version before the pixels were written; raising it again marks
        // the finished picture.
        texture.Version++;
        return texture;
    }

    /// <summary>
    /// Works in place from left to right, so line[i - bpp] is already rebuilt when it is read.
    /// Neighbours left of the row count as 0, and sums wrap at 256 through the byte cast.
    /// </summary>
    private static void Unfilter(int filter, byte[] line, byte[] above, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int left = i >= bpp ? line[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + left),
                2 => (byte)(line[i] + up),
                3 => (byte)(line[i] + ((left + up) >> 1)),
                4 => (byte)(line[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"PNG filter {filter} is not known."),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to left, then up. For a = 50, b =
    /// 60, c = 50 the estimate is 60, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static Color32 Pixel(byte[] line, int x, int colorType, int bitDepth, byte[]? palette, byte[]? alpha)
    {
        switch (colorType)
        {
            case 2: return new Color32(line[x * 3], line[x * 3 + 1], line[x * 3 + 2], 255);
            case 4: return new Color32(line[x * 2], line[x * 2], line[x * 2], line[x * 2 + 1]);
            case 6: return new Color32(line[x * 4], line[x * 4 + 1], line[x * 4 + 2], line[x * 4 + 3]);
        }
        int perByte = 8 / bitDepth;
        // Small samples are packed from the high bits down. At 2 bits, x = 5 lies in byte 1,
        // shifted right by (4 - 1 - 1) * 2 = 4 and masked with 3.
        int sample = bitDepth == 8 ? line[x] : (line[x / perByte] >> ((perByte - 1 - x % perByte) * bitDepth)) & ((1 << bitDepth) - 1);
        if (colorType == 0)
        {
            // Stretches the sample to 0..255: a 2-bit 2 becomes 2 * 255 / 3 = 170.
            byte grey = (byte)(sample * 255 / ((1 << bitDepth) - 1));
            return new Color32(grey, grey, grey, 255);
        }
        // Only palette images get this far, and Decode has already refused those without a
        // palette.
        if (sample * 3 + 2 >= palette!.Length) throw new InvalidDataException("A PNG pixel points past the palette.");
        // The transparency table may be shorter than the palette; entries beyond it are opaque.
        byte a = alpha is not null && sample < alpha.Length ? alpha[sample] : (byte)255;
        return new Color32(palette[sample * 3], palette[sample * 3 + 1], palette[sample * 3 + 2], a);
    }
}
