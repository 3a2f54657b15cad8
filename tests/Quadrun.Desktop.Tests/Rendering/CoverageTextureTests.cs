/*
 * Checks the packing of a white grey-and-alpha font atlas into a single channel holding only its
 * alpha, and the way back. Narrowing must cover the whole mipmap chain, must refuse an image with
 * any texel that is not white, and must give the same bytes whether it runs before or after the
 * mipmaps are made. The images live in native memory, so each test unloads its own.
 */
using Quadrun.Desktop.Rendering;
using Raylib_cs;

namespace Quadrun.Desktop.Tests.Rendering;

public unsafe class CoverageTextureTests
{
    // A grey-and-alpha picture with its mipmaps, as the font rasteriser leaves an atlas: white, glyph coverage in the alpha.
    private static Image Atlas(int width, int height)
    {
        int bytes = width * height * 2;
        byte* data = (byte*)Raylib.MemAlloc((uint)bytes);
        // Grey is 255 throughout, and the alpha is a varied pattern cut to a byte: i = 2 gives 10,
        // while i = 50 gives 264, which wraps to 8.
        for (int i = 0; i < bytes; i += 2) { data[i] = 255; data[i + 1] = (byte)(i * 37 / 7); }
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>
    /// Copies the pixels of all mipmap levels, which lie one after another in memory. Each side
    /// halves per level but stops at 1, so 64 by 16 goes on through 8 by 2 and 4 by 1 to 1 by 1.
    /// </summary>
    private static byte[] Bytes(Image image, int bytesPerTexel)
    {
        long n = 0;
        for (int l = 0, w = image.Width, h = image.Height; l < image.Mipmaps; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) n += (long)w * h;
        return new Span<byte>(image.Data, (int)(n * bytesPerTexel)).ToArray();
    }

    [Fact]
    public void A_white_atlas_keeps_its_alpha_at_every_mipmap_level_and_widens_back_to_the_same_bytes()
    {
        var image = Atlas(64, 16);
        Assert.True(image.Mipmaps > 5);
        byte[] original = Bytes(image, 2);

        Assert.True(CoverageTexture.TryNarrow(ref image));
        Assert.Equal(PixelFormat.UncompressedGrayscale, image.Format);
        byte[] alpha = Bytes(image, 1);
        // Grey and alpha alternate, so the odd positions are the alpha bytes.
        Assert.Equal(original.Where((_, i) => i % 2 == 1), alpha);

        CoverageTexture.Widen(ref image);
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, image.Format);
        Assert.Equal(original, Bytes(image, 2));
        Raylib.UnloadImage(image);
    }

    [Fact]
    public void An_atlas_with_one_grey_texel_anywhere_is_left_as_it_is()
    {
        // The last texel sits in the smallest mipmap: every level is looked at, not only the first.
        var image = Atlas(32, 8);
        // Read only for its length: two bytes per texel put the grey of the very last texel at
        // Length - 2. One step below white, 254, must be enough to refuse.
        byte[] all = Bytes(image, 2);
        ((byte*)image.Data)[all.Length - 2] = 254;
        byte[] before = Bytes(image, 2);

        Assert.False(CoverageTexture.TryNarrow(ref image));
        Assert.Equal(PixelFormat.UncompressedGrayAlpha, image.Format);
        Assert.Equal(before, Bytes(image, 2));
        Raylib.UnloadImage(image);
    }

    [Fact]
    public void Mipmaps_of_the_narrowed_shipped_face_are_the_alpha_of_the_two_channel_mipmaps()
    {
        // The atlas is narrowed before its mipmaps are made: that must not change a byte of what is drawn.
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf"));
        // Code points 32 to 383.
        int[] codepoints = Enumerable.Range(32, 352).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* f = file)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(f, file.Length, 40, c, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null);
        Rectangle* recs = null;
        var twoChannel = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 40, 4, 0);
        // The copy is taken before either image has mipmaps, so both paths start from the same
        // pixels: one makes mipmaps and then narrows, the other narrows and then makes them.
        var oneChannel = Raylib.ImageCopy(twoChannel);

        Raylib.ImageMipmaps(ref twoChannel);
        Assert.True(CoverageTexture.TryNarrow(ref twoChannel));
        Assert.True(CoverageTexture.TryNarrow(ref oneChannel));
        Raylib.ImageMipmaps(ref oneChannel);

        Assert.Equal(twoChannel.Mipmaps, oneChannel.Mipmaps);
        Assert.Equal(Bytes(twoChannel, 1), Bytes(oneChannel, 1));
        Raylib.UnloadImage(twoChannel);
        Raylib.UnloadImage(oneChannel);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        // The rectangles were allocated by the atlas call through the pointer passed to it, so
        // they are released separately from the glyphs.
        Raylib.MemFree(recs);
    }
}
