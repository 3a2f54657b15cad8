using Quadrun.Runtime;
using Raylib_cs;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// The interface's fonts: DejaVu Sans, shipped with the game under Fonts/ (a free face, its licence beside
/// it), rasterised at a few sizes so text is sharp from small labels to big titles, in regular and bold.
/// The machine's own fonts are never used, so every machine shows the same text. Should the shipped files
/// be missing, raylib's built-in font stands in and the log says so. The rasterising runs on worker
/// threads (<see cref="Rasterize"/>), so it overlaps the window's start.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 28, 56, 112 };

    /// <summary>The shipped faces, beside the executable.</summary>
    public static string RegularPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
    public static string BoldPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf");

    private readonly Font[] _regular = new Font[Sizes.Length];
    private readonly Font[] _bold = new Font[Sizes.Length];
    // Rasterised faces not yet on the GPU: each goes up the first time it is drawn, so start-up uploads
    // only what the first frames show (the big atlases are the slow part of a software GL start).
    private readonly Glyphs?[] _regularPending = new Glyphs?[Sizes.Length];
    private readonly Glyphs?[] _boldPending = new Glyphs?[Sizes.Length];
    private readonly bool _own;

    /// <summary>The CPU half of the fonts (glyphs and atlases), started on worker threads before the window opens.</summary>
    public sealed class Rasterized
    {
        internal string? Face;
        internal Task<Glyphs>[]? Regular, Bold;
        internal string? Error;
    }

    /// <summary>A face at one size, rasterised into an atlas picture not yet on the GPU.</summary>
    internal struct Glyphs
    {
        public GlyphInfo* Info;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count, Size;
    }

    private const int Padding = 4;

    /// <summary>Starts rasterising the faces at every size, each on a worker thread; no window is needed.</summary>
    public static Rasterized Rasterize()
    {
        var r = new Rasterized();
        string? reg = File.Exists(RegularPath) ? RegularPath : null;
        string? bold = File.Exists(BoldPath) ? BoldPath : reg;
        if (reg is null) { r.Error = $"The interface font '{RegularPath}' is missing"; return r; }
        try
        {
            byte[] regData = File.ReadAllBytes(reg);
            byte[] boldData = bold == reg ? regData : File.ReadAllBytes(bold!);
            int[] cps = Codepoints();
            r.Regular = new Task<Glyphs>[Sizes.Length];
            r.Bold = new Task<Glyphs>[Sizes.Length];
            for (int i = 0; i < Sizes.Length; i++)
            {
                int size = Sizes[i];
                r.Regular[i] = Task.Run(() => RasterizeOne(regData, size, cps));
                r.Bold[i] = Task.Run(() => RasterizeOne(boldData, size, cps));
            }
            r.Face = reg;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            r.Error = $"Could not read font '{reg}' ({e.Message})";
        }
        return r;
    }

    private static Glyphs RasterizeOne(byte[] data, int size, int[] cps)
    {
        var g = new Glyphs { Count = cps.Length, Size = size };
        fixed (byte* d = data)
        fixed (int* c = cps)
            g.Info = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (g.Info == null) return g;
        Rectangle* recs = null;
        g.Atlas = Raylib.GenImageFontAtlas(g.Info, &recs, g.Count, size, Padding, 0);
        g.Recs = recs;
        // White with the glyphs in the alpha: kept as the alpha alone (see CoverageTexture), whose mipmaps
        // are the same bytes as the alpha of the two-channel ones, made in half the work.
        CoverageTexture.TryNarrow(ref g.Atlas);
        // Mipmaps made here on the CPU, so the window only uploads them (software GL makes them slowly).
        Raylib.ImageMipmaps(ref g.Atlas);
        return g;
    }

    public FontSet(RuntimeLog log) : this(Rasterize(), log) { }

    /// <summary>
    /// Takes the rasterised faces (waits for what is not done); each goes on the GPU when it is first drawn,
    /// which needs the window open. Should any face have failed, every face is the built-in one.
    /// </summary>
    public FontSet(Rasterized r, RuntimeLog log)
    {
        if (r.Regular is not null && r.Bold is not null)
        {
            bool ok = true;
            for (int i = 0; i < Sizes.Length; i++)
            {
                var regular = r.Regular[i].GetAwaiter().GetResult();
                var bold = r.Bold[i].GetAwaiter().GetResult();
                ok &= Whole(regular) && Whole(bold);
                _regularPending[i] = regular;
                _boldPending[i] = bold;
            }
            if (ok)
            {
                _own = true;
                FaceName = Path.GetFileName(r.Face!);
                return;
            }
            for (int i = 0; i < Sizes.Length; i++) { Forget(ref _regularPending[i]); Forget(ref _boldPending[i]); }
            r.Error ??= $"Could not rasterise font '{r.Face}'";
        }
        log.Warning((r.Error ?? "The interface font could not be read") + ": the interface uses the built-in font.");
        var d = Raylib.GetFontDefault();
        for (int i = 0; i < Sizes.Length; i++) _regular[i] = _bold[i] = d;
    }

    private static bool Whole(Glyphs g) => g.Info != null && g.Recs != null;

    /// <summary>Lets go of a face that never went on the GPU.</summary>
    private static void Forget(ref Glyphs? pending)
    {
        if (pending is not { } g) return;
        pending = null;
        if (g.Atlas.Data != null) Raylib.UnloadImage(g.Atlas);
        if (g.Info != null) Raylib.UnloadFontData(g.Info, g.Count);
        if (g.Recs != null) Raylib.MemFree(g.Recs);
    }

    private static Font Upload(Glyphs g)
    {
        var f = new Font { BaseSize = g.Size, GlyphCount = g.Count, GlyphPadding = Padding, Glyphs = g.Info, Recs = g.Recs };
        var atlas = g.Atlas;
        if (atlas.Format == PixelFormat.UncompressedGrayscale && !CoverageTexture.Supported) CoverageTexture.Widen(ref atlas);
        f.Texture = atlas.Format == PixelFormat.UncompressedGrayscale ? CoverageTexture.Load(atlas) : Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }


    public string FaceName { get; } = "built-in";

    /// <summary>Puts the next face no text has drawn yet on the GPU; false once every one is there (for time the window would wait).</summary>
    /// <param name="belowLargest">Only the faces below the largest size: the title size's atlases are several times
    /// the others together, and a screen's first frame seldom draws a title (a panel fades its own in).</param>
    public bool UploadNext(bool belowLargest = false)
    {
        int sizes = belowLargest ? Sizes.Length - 1 : Sizes.Length;
        for (int i = 0; i < sizes; i++)
        {
            if (_regularPending[i] is { } regular) { _regular[i] = Upload(regular); _regularPending[i] = null; return true; }
            if (_boldPending[i] is { } bold) { _bold[i] = Upload(bold); _boldPending[i] = null; return true; }
        }
        return false;
    }

    /// <summary>The face to draw at <paramref name="pixelSize"/>, and the scale from its rasterised size.</summary>
    public (Font Font, float Scale) Pick(float pixelSize, bool bold)
    {
        int i = SizeIndex(pixelSize);
        var faces = bold ? _bold : _regular;
        ref var pending = ref (bold ? _boldPending : _regularPending)[i];
        if (pending is { } g)
        {
            faces[i] = Upload(g);
            pending = null;
        }
        var f = faces[i];
        return (f, pixelSize / Math.Max(1, f.BaseSize));
    }

    /// <summary>Which of the rasterised sizes text of <paramref name="pixelSize"/> is drawn from.</summary>
    public int SizeIndex(float pixelSize)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.9f) return i;
        return Sizes.Length - 1;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Range(32, 126);
        Range(160, 383);    // Latin-1 and Latin Extended-A
        Range(900, 974);    // Greek
        Range(1024, 1119);  // Cyrillic
        Range(8211, 8230);  // dashes, quotes, bullet, ellipsis
        Range(8592, 8601);  // arrows
        Range(9650, 9660);  // triangles
        list.Add(8364);     // euro sign
        list.Add(8482);     // trade mark
        list.Add(9658); list.Add(9664); list.Add(9733); list.Add(9734); // arrows and stars
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!_own) return;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (_regularPending[i] is null) Raylib.UnloadFont(_regular[i]); else Forget(ref _regularPending[i]);
            if (_boldPending[i] is null) Raylib.UnloadFont(_bold[i]); else Forget(ref _boldPending[i]);
        }
    }
}
