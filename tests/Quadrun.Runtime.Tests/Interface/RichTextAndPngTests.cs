/*
 * Covers three separate areas: splitting rich text into styled runs, writing and reading PNG
 * images, and scaling and anchoring canvas elements. The text tests also measure allocations,
 * since parsing into reused buffers must cost none once these have grown. The PNG tests take the
 * encoded bytes apart with their own small checksum and search helpers, so the encoder is not
 * checked only against the matching decoder. The layout tests compare screen rectangles with sizes
 * worked out by hand.
 */
using System.IO.Compression;
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests.Interface;

public class RichTextTests
{
    [Fact]
    public void Size_and_bold_tags_nest_and_unknown_or_stray_tags_stay_as_text()
    {
        // Closing the size tag returns to the base size of 48. The i tag is unknown, the second
        // closing b has nothing left to close, and 1<2 is no tag, so these stay in the last run as
        // written.
        var runs = RichText.Parse("A<size=20>b<b>c</b></size>d <i>e</b> 1<2", 48f, false);
        Assert.Equal(new[] { "A", "b", "c", "d <i>e</b> 1<2" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { 48f, 20f, 20f, 48f }, runs.Select(r => r.Size));
        Assert.Equal(new[] { false, false, true, false }, runs.Select(r => r.Bold));
    }

    /// <summary>
    /// A size that is no number or is negative stays as text, and so does a closing tag without an
    /// opening one. An opening tag that is valid but never closed is still removed.
    /// </summary>
    [Theory]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<b>x", "x")]
    [InlineData("x</size>", "x</size>")]
    [InlineData("<color=#ff0000>red</color>", "red")]
    [InlineData("<b><size=10></size></b>", "")]
    public void Strip_keeps_exactly_what_is_shown(string text, string shown) => Assert.Equal(shown, RichText.Strip(text));

    [Fact]
    public void Text_without_tags_parses_into_a_reused_list_without_allocating()
    {
        var runs = new List<TextRun>();
        var texts = new[] { "1%", "2%", "ATTEMPT 3" };
        // A first parse lets the list and anything made only once come into being, so the
        // measurement below sees reuse alone. The counter covers just this thread, so tests
        // running in parallel do not disturb it.
        RichText.Parse("0%", 30f, false, true, runs);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var text in texts) RichText.Parse(text, 30f, false, true, runs);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A single run is left after four parses, so each parse clears the list it is given.
        Assert.Equal("ATTEMPT 3", Assert.Single(runs).Text);
    }

    [Fact]
    public void A_kept_parser_and_buffer_give_each_text_its_own_runs_and_make_nothing_once_they_have_room()
    {
        var parser = new RichTextParser();
        // Starts empty and is passed by ref, so the parser can put a larger array in its place.
        var shown = Array.Empty<char>();
        var runs = new List<RichTextRun>(8);
        // Reads the captured variable at the time of the call, so it follows a replaced array.
        // Start and Length count shown characters, not source characters, and only fit the text
        // parsed last.
        string Shown(RichTextRun r) => new(shown, r.Start, r.Length);

        // A long text left open (bold, a size and a colour never closed), then a shorter one.
        parser.Parse("SCORE\n<size=200><b><color=#ff000080>123456</color> left open", 48f, false, ref shown, runs);
        Assert.Equal(new[] { "SCORE\n", "123456", " left open" }, runs.Select(Shown));
        // The eight-digit colour carries alpha in its last pair: hex 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), Color32From(runs[1].Color!.Value));
        // Returns the number of shown characters, here 6. The array is longer than that and may
        // still hold the end of the earlier text, so only the first n belong to this one.
        int n = parser.Parse("BEST\n<size=125><b>7</b></size>", 48f, false, ref shown, runs);
        Assert.Equal("BEST\n7", new string(shown, 0, n));
        Assert.Equal(new[] { "BEST\n", "7" }, runs.Select(Shown));
        Assert.Equal(new[] { 48f, 125f }, runs.Select(r => r.Size));
        Assert.Equal(new[] { false, true }, runs.Select(r => r.Bold));
        // The colour, like the size and bold left open before, must not reach the next text.
        Assert.All(runs, r => Assert.Null(r.Color));

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Shows 7 characters in two runs, which fits in the room the first text made.
        parser.Parse("LAST\n<size=125><b>42</b></size>", 48f, false, ref shown, runs);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("42", Shown(runs[1]));
    }

    /// <summary>
    /// Rounds instead of cutting off, because a float channel times 255 can land just below the
    /// whole number.
    /// </summary>
    private static Color32 Color32From(Color c) => new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));

    [Fact]
    public void Without_rich_text_tags_are_plain()
    {
        // The run is bold because of the argument true, not because of the tag, which stays in the
        // text.
        var r = Assert.Single(RichText.Parse("<b>x</b>", 30f, true, rich: false));
        Assert.Equal("<b>x</b>", r.Text);
        Assert.True(r.Bold);
    }
}

public class PngEncoderTests
{
    [Fact]
    public void Encodes_rows_top_first_with_valid_chunks()
    {
        // Row 0 of the texture is the bottom one while PNG stores the top row first, so one
        // coloured pixel in each row reveals a missing flip.
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color32(255, 0, 0));   // bottom-left
        t.SetPixel(2, 1, new Color32(0, 0, 255));   // top-right
        var png = PngEncoder.Encode(t);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        // IHDR: 3 x 2, 8-bit RGB.
        Assert.Equal(3, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        // The IHDR data starts at 16, after the 8-byte signature, the 4-byte length and the 4-byte
        // type. Width and height take four bytes each, which puts bit depth at 24 and colour type
        // at 25.
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]); Assert.Equal(2, png[25]);
        // Decode the image data and undo the filters.
        int idat = IndexOf(png, "IDAT"u8.ToArray());
        // IndexOf returns the position just after the type name, where the data begins; the length
        // stands eight bytes before it, ahead of the type.
        int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 8));
        using var z = new ZLibStream(new MemoryStream(png, idat, len), CompressionMode.Decompress);
        var raw = new MemoryStream(); z.CopyTo(raw);
        var d = raw.ToArray();
        // Each row is one filter byte and 3 pixels of 3 bytes.
        Assert.Equal(2 * (1 + 9), d.Length);
        var top = d[1..10];
        var bottom = new byte[9];
        // Byte 10 is the filter of the second row. Filter 2 stores the difference to the row
        // above, so that row is added back, wrapping at 256: a stored 1 plus 255 gives 0.
        for (int i = 0; i < 9; i++) bottom[i] = (byte)(d[11 + i] + (d[10] == 2 ? top[i] : 0));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 255 }, top);
        Assert.Equal(new byte[] { 255, 0, 0, 0, 0, 0, 0, 0, 0 }, bottom);
    }

    [Fact]
    public void The_decoder_reads_back_what_the_encoder_wrote_and_refuses_other_bytes()
    {
        var t = new Texture2D(4, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, new Color32(90, 90, 90)); // the encoder writes opaque RGB
        // Markers in two opposite corners and inside the image, in different colours, so that a
        // flip or a swap of channels would show.
        t.SetPixel(0, 0, new Color32(255, 0, 0));
        t.SetPixel(3, 2, new Color32(0, 0, 255));
        t.SetPixel(1, 1, new Color32(10, 200, 30));
        var back = PngDecoder.Decode(PngEncoder.Encode(t))!;
        Assert.Equal((4, 3), (back.Width, back.Height));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(t.GetPixel(x, y), back.GetPixel(x, y));
        // Bytes that are no PNG give null, not an exception.
        Assert.Null(PngDecoder.Decode("not an image"u8.ToArray()));
    }

    [Fact]
    public void Chunk_checksums_match()
    {
        var png = PngEncoder.Encode(new Texture2D(5, 5));
        // Walks the chunks from just after the signature. Besides its data each chunk has 12
        // bytes: length, type and checksum, four each. The checksum covers type and data but not
        // the length, hence pos + 4 and len + 4.
        int pos = 8;
        while (pos < png.Length)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            Assert.Equal(Crc32(png.AsSpan(pos + 4, len + 4)), crc);
            pos += 12 + len;
        }
    }

    /// <summary>
    /// Bit by bit CRC-32 with the reflected polynomial, inverted at the start and the end, as PNG
    /// uses it. Slow but short, and independent of the encoder.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Returns the index just after the first match, not the start of it, or -1 when there is none.
    /// </summary>
    private static int IndexOf(byte[] a, byte[] pat)
    {
        for (int i = 0; i + pat.Length <= a.Length; i++)
            if (a.AsSpan(i, pat.Length).SequenceEqual(pat)) return i + pat.Length;
        return -1;
    }
}

public class CanvasLayoutTests
{
    /// <summary>
    /// The three sizes share the 16:9 shape, so width and height ask for the same factor: 1280 /
    /// 1920 and 720 / 1080 are both 0.6667.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 0.6666667f)]
    [InlineData(3840, 2160, 2f)]
    public void Reference_resolution_scales_with_the_screen(int w, int h, float scale) =>
        Assert.Equal(scale, new Canvas().ScaleFor(w, h), 4);

    [Fact]
    public void Anchored_elements_keep_their_corner_at_any_size()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        // Filled in by the scene callback, which runs during LoadScene.
        UiRect? corner = null, centre = null;
        host.Engine.Scenes.Register("UI", _ =>
        {
            var c = new SceneObject("Canvas"); c.AddComponent<Canvas>(); c.AddComponent<UiRect>().Fill();
            var a = new SceneObject("TopRight", c.Transform); corner = a.AddComponent<UiRect>().At(1f, 1f, 200, 100, -20, -20);
            var b = new SceneObject("Middle", c.Transform); centre = b.AddComponent<UiRect>().At(0.5f, 0.5f, 300, 300);
        });
        host.LoadScene("UI");
        host.Step();
        var r = host.Engine.Interface.ScreenRectOf(corner!);
        // At 1280 x 720 the scale is 2/3, so the offset of 20 becomes 13.33 pixels and the right
        // edge lies at 1266.67. The element's own corner sits on the anchor, not its centre.
        Assert.Equal(1280 - 20 * 2 / 3f, r.XMax, 2);
        Assert.Equal(720 - 20 * 2 / 3f, r.YMax, 2);
        Assert.Equal(200 * 2 / 3f, r.Width, 2);
        Assert.Equal(new Vector2(640, 360), host.Engine.Interface.ScreenRectOf(centre!).Center);
    }
}
