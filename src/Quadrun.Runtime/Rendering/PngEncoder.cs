/*
 * Builds a PNG in memory from a texture or from packed RGB bytes. Encode drops alpha, flips the
 * rows to top first and hands over to EncodeRgb, which filters and compresses them and then writes
 * the signature and the header, data and end chunks in that order. WriteChunk frames each chunk
 * and adds a checksum computed with a table built once. Save passes the finished bytes to
 * AtomicFile.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quadrun.Runtime.Rendering;

/// <summary>Writes pictures as PNG files: 8-bit RGB, no interlacing, each row filtered with "Up".</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes a texture (rows stored bottom first) as a PNG image the right way up.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var rgb = new byte[w * h * 3];
        var px = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            // Output row 0 takes the texture's last row: with h = 4, y = 0 reads from row 3.
            int src = (h - 1 - y) * w;
            int dst = y * w * 3;
            for (int x = 0; x < w; x++)
            {
                var c = px[src + x];
                rgb[dst++] = c.R; rgb[dst++] = c.G; rgb[dst++] = c.B;
            }
        }
        return EncodeRgb(rgb, w, h);
    }

    /// <summary>Encodes tightly packed RGB rows, top row first.</summary>
    public static byte[] EncodeRgb(ReadOnlySpan<byte> rgb, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs at least one pixel.");
        int stride = width * 3;
        if (rgb.Length < stride * height) throw new ArgumentException("Not enough pixel data for the size.", nameof(rgb));

        using var raw = new MemoryStream();
        // This stream must be closed before raw is read, because closing writes the last
        // compressed bytes; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var row = rgb.Slice(y * stride, stride);
                if (y == 0)
                {
                    line[0] = 0; // None
                    row.CopyTo(line.AsSpan(1));
                }
                else
                {
                    line[0] = 2; // Up
                    var above = rgb.Slice((y - 1) * stride, stride);
                    // Differences wrap at 256: 5 below 10 is stored as 251, and a reader gets (251
                    // + 10) mod 256 = 5 back. It subtracts the unfiltered row above, not the
                    // filtered one.
                    for (int i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - above[i]);
                }
                z.Write(line, 0, line.Length);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 2;  // colour type: RGB
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(png, "IHDR", ihdr);
        // GetBuffer avoids a copy but can be longer than what was written, so it is cut to Length.
        WriteChunk(png, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>Writes the file atomically (see <see cref="AtomicFile"/>).</summary>
    /// <exception cref="IOException">The disk refused; an older file of that name is unchanged.</exception>
    public static void Save(Texture2D texture, string path) => AtomicFile.Write(path, Encode(texture));

    /// <summary>
    /// Writes length, type, data and CRC, with numbers in big-endian order. The type needs at least
    /// four ASCII characters, since each is cast to one byte.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and data but not the length. The running value passes from
        // one call to the next and is inverted only once, at the end.
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Takes and returns the raw running value, so a chunk can be summed in pieces without joining
    /// them.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the effect of shifting byte n through the CRC bit by bit, so Crc needs one
    /// look-up per byte.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
