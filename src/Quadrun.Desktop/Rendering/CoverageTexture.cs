using System.Runtime.Intrinsics;
using Raylib_cs;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// A font atlas as one channel instead of two. The rasteriser writes white everywhere and puts the
/// glyphs in the alpha, so the grey half of every texel says nothing: kept as a single channel that
/// the GPU reads as white with that channel for alpha, the atlas samples exactly the same and goes up
/// to the GPU in half the time (the largest face took about 50 ms with a software GL). Narrowed before
/// its mipmaps are made, the atlas has them made from half the bytes, the same bytes as the alpha of
/// the two-channel ones (a test holds the shipped face to that). An atlas with any texel not white
/// stays as it is.
/// </summary>
public static unsafe class CoverageTexture
{
    private const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    private static delegate* unmanaged<int, uint, void> s_bind;
    private static delegate* unmanaged<int, int, int*, void> s_parameters;
    private static int s_resolved; // 0 not yet, 1 found, -1 missing

    /// <summary>Turns a grey-and-alpha picture (with any mipmaps it has) whose grey is white everywhere into its alpha alone, in its own memory; false when it is not such a picture.</summary>
    public static bool TryNarrow(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null) return false;
        long texels = Texels(image.Width, image.Height, Math.Max(1, image.Mipmaps));
        if (texels > int.MaxValue) return false;
        // A texel is grey then alpha: read as one 16-bit value, the grey is its low byte.
        var ga = new ReadOnlySpan<ushort>(image.Data, (int)texels);
        if (!AllWhite(ga)) return false;
        // In place, into the front half of the same block: texel i's alpha goes to byte i, at or before
        // where it is read, so nothing is overwritten before it is read (and no new memory is touched).
        AlphaToFront((byte*)image.Data, (int)texels);
        image.Format = PixelFormat.UncompressedGrayscale;
        return true;
    }

    private static bool AllWhite(ReadOnlySpan<ushort> texels)
    {
        var grey = Vector128.Create((ushort)0x00FF);
        int i = 0;
        for (; i <= texels.Length - Vector128<ushort>.Count; i += Vector128<ushort>.Count)
            if (!Vector128.EqualsAll(Vector128.Create(texels.Slice(i, Vector128<ushort>.Count)) & grey, grey)) return false;
        for (; i < texels.Length; i++)
            if ((texels[i] & 0xFF) != 0xFF) return false;
        return true;
    }

    private static void AlphaToFront(byte* data, int texels)
    {
        int n = Vector128<ushort>.Count, i = 0;
        for (; i <= texels - 2 * n; i += 2 * n)
        {
            // Both halves are read before anything is written.
            var low = Vector128.ShiftRightLogical(Vector128.Load((ushort*)data + i), 8);
            var high = Vector128.ShiftRightLogical(Vector128.Load((ushort*)data + i + n), 8);
            Vector128.Narrow(low, high).Store(data + i);
        }
        for (; i < texels; i++) data[i] = data[2 * i + 1];
    }

    /// <summary>Whether the drawing context can read a one-channel texture as white with alpha (asked on the window's thread).</summary>
    public static bool Supported => Resolve();

    /// <summary>Puts a narrowed picture on the GPU, read as white with the picture's channel for alpha.</summary>
    public static Raylib_cs.Texture2D Load(Image alphaOnly)
    {
        var texture = Raylib.LoadTextureFromImage(alphaOnly);
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        s_bind(GlTexture2D, texture.Id);
        s_parameters(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        s_bind(GlTexture2D, 0);
        return texture;
    }

    /// <summary>Undoes <see cref="TryNarrow"/> for a context that cannot read the narrow form.</summary>
    public static void Widen(ref Image image)
    {
        long texels = Texels(image.Width, image.Height, Math.Max(1, image.Mipmaps));
        byte* alpha = (byte*)image.Data;
        byte* ga = (byte*)Raylib.MemAlloc((uint)(2 * texels));
        for (long i = 0; i < texels; i++) { ga[2 * i] = 255; ga[2 * i + 1] = alpha[i]; }
        Raylib.MemFree(image.Data);
        image.Data = ga;
        image.Format = PixelFormat.UncompressedGrayAlpha;
    }

    // Texels of a picture and its mipmaps, each level half the one before (at least 1), as the image library makes them.
    private static long Texels(int width, int height, int levels)
    {
        long n = 0;
        for (int l = 0; l < levels; l++)
        {
            n += (long)width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return n;
    }

    private static bool Resolve()
    {
        if (s_resolved != 0) return s_resolved > 0;
        s_resolved = -1;
        if (GlLoader.Open() is { } gl && gl.TryGet("glBindTexture", out var bind) && gl.TryGet("glTexParameteriv", out var parameters))
        {
            s_bind = (delegate* unmanaged<int, uint, void>)bind;
            s_parameters = (delegate* unmanaged<int, int, int*, void>)parameters;
            s_resolved = 1;
        }
        return s_resolved > 0;
    }
}
