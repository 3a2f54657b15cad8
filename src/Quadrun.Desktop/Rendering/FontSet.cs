using Raylib_cs;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// The interface's fonts: DejaVu Sans, shipped with the game under Fonts/ (a free face, its licence beside
/// it), rasterised at a few sizes so text is sharp from small labels to big titles, in regular and bold.
/// The machine's own fonts are never used, so every machine shows the same text. Should the shipped files
/// be missing, raylib's built-in font stands in and the log says so.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 28, 56, 112 };

    /// <summary>The shipped faces, beside the executable.</summary>
    public static string RegularPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
    public static string BoldPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf");

    private readonly Font[] _regular = new Font[Sizes.Length];
    private readonly Font[] _bold = new Font[Sizes.Length];
    private readonly bool _own;

    public FontSet(RuntimeLog log)
    {
        string? reg = File.Exists(RegularPath) ? RegularPath : null;
        string? bold = File.Exists(BoldPath) ? BoldPath : reg;
        if (reg is null)
        {
            log.Warning($"The interface font '{RegularPath}' is missing: the interface uses the built-in font.");
            var d = Raylib.GetFontDefault();
            for (int i = 0; i < Sizes.Length; i++) _regular[i] = _bold[i] = d;
            return;
        }
        int[] cps = Codepoints();
        try
        {
            byte[] regData = File.ReadAllBytes(reg);
            byte[] boldData = bold == reg ? regData : File.ReadAllBytes(bold!);
            for (int i = 0; i < Sizes.Length; i++)
            {
                _regular[i] = Load(regData, Sizes[i], cps);
                _bold[i] = Load(boldData, Sizes[i], cps);
            }
            _own = true;
            FaceName = Path.GetFileName(reg);
        }
        catch (IOException e)
        {
            log.Warning($"Could not read font '{reg}' ({e.Message}): the interface uses the built-in font.");
            var d = Raylib.GetFontDefault();
            for (int i = 0; i < Sizes.Length; i++) _regular[i] = _bold[i] = d;
        }
    }

    public string FaceName { get; } = "built-in";

    /// <summary>The face to draw at <paramref name="pixelSize"/>, and the scale from its rasterised size.</summary>
    public (Font Font, float Scale) Pick(float pixelSize, bool bold)
    {
        var f = (bold ? _bold : _regular)[SizeIndex(pixelSize)];
        return (f, pixelSize / Math.Max(1, f.BaseSize));
    }

    /// <summary>Which of the rasterised sizes text of <paramref name="pixelSize"/> is drawn from.</summary>
    public int SizeIndex(float pixelSize)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.9f) return i;
        return Sizes.Length - 1;
    }

    private static Font Load(byte[] data, int size, int[] cps)
    {
        var f = Raylib.LoadFontFromMemory(".ttf", data, size, cps, cps.Length);
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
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
        foreach (var f in _regular) Raylib.UnloadFont(f);
        foreach (var f in _bold) Raylib.UnloadFont(f);
    }
}
