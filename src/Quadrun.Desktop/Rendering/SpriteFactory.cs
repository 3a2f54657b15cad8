using System.Collections.Concurrent;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// Pictures made at start-up, so the game ships no image files. Rows run from the top.
///
/// Interface sprites, by the name a scene gives its <see cref="Sprite"/>:
/// <list type="bullet">
/// <item>"white" (also an image with no sprite, or "" / "full"): plain white;</item>
/// <item>"vignette": clear centre darkening to black at the edges;</item>
/// <item>"star": a filled five-pointed star; "star_empty": its outline;</item>
/// <item>"circle": a filled disc; "ring": a circle outline;</item>
/// <item>"rounded": a rounded rectangle (buttons, panels); "frame": a rounded outline;</item>
/// <item>"gradient": white at the top fading to clear at the bottom;</item>
/// <item>icons, white on clear: "pause", "play", "home", "restart", "arrow_left", "arrow_right",
/// "sound_on", "sound_off", "trophy", "lock", "slowmo" (an hourglass), "share", "close", "check".</item>
/// </list>
/// A name not listed draws as "white" (the window logs the first use of each unknown name).
///
/// Material textures, by <see cref="Material.MainTexture"/>: "grid" (bright lines at the tile's edges on a
/// dark ground, the scrolling floor and walls), "stripes" (bands across v), "white" (also "").
///
/// Skin patterns, white with the pattern in the alpha channel (the "Skin" surface draws the pattern in its
/// emission colour; the skins panel tints them as sprites): "skin_plain", "skin_circuit", "skin_stripes",
/// "skin_checker", "skin_hex", "skin_edges", "skin_chevron", "skin_dots".
/// </summary>
public static class SpriteFactory
{
    public static readonly string[] SpriteNames =
    {
        "white", "vignette", "star", "star_empty", "circle", "ring", "rounded", "frame", "gradient",
        "pause", "play", "home", "restart", "arrow_left", "arrow_right", "sound_on", "sound_off",
        "trophy", "lock", "slowmo", "share", "close", "check",
    };

    public static readonly string[] TextureNames =
    {
        "grid", "stripes", "white",
        "skin_plain", "skin_circuit", "skin_stripes", "skin_checker", "skin_hex", "skin_edges", "skin_chevron", "skin_dots",
    };

    /// <summary>Pixel size of the interface sprites (the vignette is larger, plain white smaller).</summary>
    public const int UiSpriteSize = 128;

    /// <summary>
    /// For sliced drawing: the share of the picture's width each border (corner) takes; 0 for pictures
    /// that are only ever stretched whole.
    /// </summary>
    public static float SliceBorder(string canonicalName) => canonicalName is "rounded" or "frame" ? 0.25f : 0f;

    /// <summary>Canonical name for a sprite or texture name (aliases and unknown names map to "white").</summary>
    public static string Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "white";
        string n = name.Trim().ToLowerInvariant();
        if (n == "full" || n == "fullwhite" || n == "full_white") return "white";
        return Array.IndexOf(SpriteNames, n) >= 0 || Array.IndexOf(TextureNames, n) >= 0 ? n : "white";
    }

    public static bool IsKnown(string? name)
    {
        if (string.IsNullOrEmpty(name)) return true;
        string n = name.Trim().ToLowerInvariant();
        return n is "full" or "fullwhite" or "full_white" || Array.IndexOf(SpriteNames, n) >= 0 || Array.IndexOf(TextureNames, n) >= 0;
    }

    private static readonly ConcurrentDictionary<(string Name, int Size), Task<(Color32[] Chain, int Levels)>> Ahead = new();

    /// <summary>Pixel size of an interface sprite.</summary>
    public static int UiSize(string canonicalName) => canonicalName switch { "white" => 4, "vignette" => 256, _ => UiSpriteSize };

    /// <summary>Pixel size of a material texture at a texture limit (each step halves it).</summary>
    public static int TextureSize(string canonicalName, int textureLimit) =>
        canonicalName == "white" ? 4 : Math.Max(32, 512 >> Math.Clamp(textureLimit, 0, 3));

    /// <summary>
    /// Starts making every sprite and material texture on worker threads, before the window is open;
    /// <see cref="Make"/> then hands each one out instead of making it.
    /// </summary>
    public static void MakeAhead(int textureLimit)
    {
        foreach (var n in SpriteNames) MakeAhead(n, UiSize(n));
        foreach (var n in TextureNames) MakeAhead(n, TextureSize(n, textureLimit));
    }

    /// <summary>Lets go of pictures made ahead that were not asked for (the quality changed meanwhile).</summary>
    public static void ForgetAhead() => Ahead.Clear();

    private static void MakeAhead(string name, int size) => Ahead.TryAdd((name, size), Task.Run(() => Mipmapped(Make(name, size), size)));

    /// <summary>
    /// The named picture with its mipmaps, every level after the other down to 1x1 (the layout a texture
    /// upload takes), made here on the CPU: software GL makes them slowly at start-up.
    /// </summary>
    public static (Color32[] Chain, int Levels) MakeMipmapped(string name, int size)
    {
        if (Ahead.TryRemove((Resolve(name), size), out var made)) return made.GetAwaiter().GetResult();
        return Mipmapped(Make(name, size), size);
    }

    private static (Color32[] Chain, int Levels) Mipmapped(Color32[] top, int size)
    {
        int levels = 1, total = size * size;
        for (int s = size; s > 1; s = Math.Max(1, s / 2)) { levels++; int n = Math.Max(1, s / 2); total += n * n; }
        var chain = new Color32[total];
        top.CopyTo(chain, 0);
        int from = 0, at = size * size;
        for (int s = size; s > 1;)
        {
            int n = Math.Max(1, s / 2);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    int x0 = Math.Min(2 * x, s - 1), x1 = Math.Min(2 * x + 1, s - 1), y0 = Math.Min(2 * y, s - 1), y1 = Math.Min(2 * y + 1, s - 1);
                    Color32 a = chain[from + y0 * s + x0], b = chain[from + y0 * s + x1], c = chain[from + y1 * s + x0], d = chain[from + y1 * s + x1];
                    chain[at + y * n + x] = new Color32(
                        (byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            from = at;
            at += n * n;
            s = n;
        }
        return (chain, levels);
    }

    /// <summary>Makes the named picture (size in pixels, square); <paramref name="size"/> is halved per texture limit step by the caller.</summary>
    public static Color32[] Make(string name, int size)
    {
        var px = new Color32[size * size];
        string n = Resolve(name);
        if (n == "grid") { Grid(px, size); return px; }
        if (n == "stripes") { Stripes(px, size); return px; }
        Func<float, float, float> cov = n switch
        {
            "vignette" => (x, y) => Vignette(x, y),
            "star" => (x, y) => Fill(StarSd(x, y), size),
            "star_empty" => (x, y) => Fill(MathF.Abs(StarSd(x, y)) - 0.035f, size),
            "circle" => (x, y) => Fill(Len(x, y) - 0.46f, size),
            "ring" => (x, y) => Fill(MathF.Abs(Len(x, y) - 0.42f) - 0.04f, size),
            "rounded" => (x, y) => Fill(RoundBox(x, y, 0.46f, 0.46f, 0.12f), size),
            "frame" => (x, y) => Fill(MathF.Abs(RoundBox(x, y, 0.44f, 0.44f, 0.12f)) - 0.025f, size),
            // Eased to nothing at its far edge, so a glow never ends in a line.
            "gradient" => (x, y) => Ease(0.5f - y),
            "pause" => (x, y) => Fill(MathF.Min(Box(x + 0.14f, y, 0.07f, 0.28f), Box(x - 0.14f, y, 0.07f, 0.28f)), size),
            "play" => (x, y) => Fill(Triangle(x + 0.06f, y, 0.3f), size),
            "home" => (x, y) => Fill(MathF.Min(Box(x, y + 0.12f, 0.22f, 0.18f), Roof(x, y)), size),
            "restart" => (x, y) => Fill(Restart(x, y), size),
            "arrow_left" => (x, y) => Fill(Chevron(-x, y), size),
            "arrow_right" => (x, y) => Fill(Chevron(x, y), size),
            "sound_on" => (x, y) => Fill(MathF.Min(Speaker(x, y), Waves(x, y)), size),
            "sound_off" => (x, y) => Fill(MathF.Min(Speaker(x, y), Cross(x - 0.22f, y, 0.12f)), size),
            "trophy" => (x, y) => Fill(Trophy(x, y), size),
            "lock" => (x, y) => Fill(MathF.Min(Box(x, y + 0.1f, 0.24f, 0.18f), MathF.Max(MathF.Abs(Len(x, y + 0.1f) - 0.17f) - 0.05f, y + 0.1f)), size),
            "slowmo" => (x, y) => Fill(Hourglass(x, y), size),
            "share" => (x, y) => Fill(Share(x, y), size),
            "close" => (x, y) => Fill(Cross(x, y, 0.28f), size),
            "check" => (x, y) => Fill(Check(x, y), size),
            "skin_plain" => (_, _) => 0f,
            "skin_circuit" => (x, y) => Fill(Circuit(x, y), size),
            "skin_stripes" => (x, y) => Fill(Bands((x + y) * 3f, 0.2f) / 3f, size),
            "skin_checker" => (x, y) => Checker(x, y),
            "skin_hex" => (x, y) => Fill(HexLines(x, y), size),
            "skin_edges" => (x, y) => Fill(-Box(x, y, 0.4f, 0.4f), size),
            "skin_chevron" => (x, y) => Fill(Bands(y * 3f + MathF.Abs(x) * 2f, 0.17f) / 3f, size),
            "skin_dots" => (x, y) => Fill(Dots(x, y), size),
            _ => (_, _) => 1f,
        };
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                // Centred coordinates in [-0.5, 0.5], y up.
                float x = (i + 0.5f) / size - 0.5f, y = 0.5f - (j + 0.5f) / size;
                float a = Math.Clamp(cov(x, y), 0f, 1f);
                byte c = n == "vignette" ? (byte)0 : (byte)255;
                px[j * size + i] = new Color32(c, c, c, (byte)MathF.Round(a * 255f));
            }
        return px;
    }

    private static void Grid(Color32[] px, int size)
    {
        float line = Math.Max(1.5f, size / 48f);
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                float dx = MathF.Min(i + 0.5f, size - i - 0.5f), dy = MathF.Min(j + 0.5f, size - j - 0.5f);
                float d = MathF.Min(dx, dy);
                float core = Math.Clamp(line - d + 0.5f, 0f, 1f);
                float glow = MathF.Exp(-d / (line * 2.5f)) * 0.45f;
                float v = MathF.Min(1f, core + glow + 0.06f);
                byte b = (byte)MathF.Round(v * 255f);
                px[j * size + i] = new Color32(b, b, b, 255);
            }
    }

    private static void Stripes(Color32[] px, int size)
    {
        for (int j = 0; j < size; j++)
        {
            float t = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * j / size);
            byte b = (byte)MathF.Round((0.15f + 0.85f * t * t) * 255f);
            for (int i = 0; i < size; i++) px[j * size + i] = new Color32(b, b, b, 255);
        }
    }

    // ---- distance helpers (negative inside), in units of the picture's side ----

    private static float Fill(float sd, int size) => 0.5f - sd * size;
    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * t * (t * (t * 6f - 15f) + 10f);
    }

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    private static float Vignette(float x, float y)
    {
        float r = Len(x * 1.0f, y * 1.0f) / 0.7071f;
        float t = Math.Clamp((r - 0.45f) / 0.55f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Box(float x, float y, float hx, float hy)
    {
        float dx = MathF.Abs(x) - hx, dy = MathF.Abs(y) - hy;
        return Len(MathF.Max(dx, 0), MathF.Max(dy, 0)) + MathF.Min(MathF.Max(dx, dy), 0f);
    }

    private static float RoundBox(float x, float y, float hx, float hy, float r) => Box(x, y, hx - r, hy - r) - r;

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        float h = Math.Clamp((px * vx + py * vy) / (vx * vx + vy * vy), 0f, 1f);
        return Len(px - vx * h, py - vy * h) - r;
    }

    private static float Triangle(float x, float y, float r)
    {
        // Pointing right.
        float a = Segment(x, y, -r * 0.6f, r, -r * 0.6f, -r, 0);
        float inside = MathF.Max(-x - r * 0.6f, MathF.Max(MathF.Abs(y) * 1.15f + x * 0.85f - r * 0.6f, -1f));
        return MathF.Max(inside, -a - 1f);
    }

    private static float StarSd(float x, float y)
    {
        // Polygon test by angle: radius of a five-pointed star at this angle.
        float ang = MathF.Atan2(x, y);
        float seg = 2f * MathF.PI / 5f;
        float a = ((ang % seg) + seg) % seg - seg / 2f;
        float outer = 0.47f, inner = 0.19f;
        float t = MathF.Abs(a) / (seg / 2f);
        // Straight edges between the point and the notch, approximated in polar form.
        float r = outer * inner / (inner + (outer - inner) * t);
        return (Len(x, y) - r) * 0.8f;
    }

    private static float Chevron(float x, float y) =>
        MathF.Min(Segment(x, y, -0.1f, 0.25f, 0.15f, 0f, 0.06f), Segment(x, y, -0.1f, -0.25f, 0.15f, 0f, 0.06f));

    private static float Roof(float x, float y) =>
        MathF.Min(Segment(x, y, -0.32f, 0.04f, 0f, 0.32f, 0.05f), Segment(x, y, 0.32f, 0.04f, 0f, 0.32f, 0.05f));

    private static float Restart(float x, float y)
    {
        float ring = MathF.Abs(Len(x, y) - 0.26f) - 0.05f;
        ring = MathF.Max(ring, -(Box(x - 0.15f, y - 0.15f, 0.15f, 0.15f)));
        float head = Segment(x, y, 0.03f, 0.26f, 0.17f, 0.36f, 0.05f);
        float head2 = Segment(x, y, 0.03f, 0.26f, 0.17f, 0.14f, 0.05f);
        return MathF.Min(ring, MathF.Min(head, head2));
    }

    private static float Speaker(float x, float y) =>
        MathF.Min(Box(x + 0.2f, y, 0.07f, 0.1f), MathF.Max(Box(x + 0.06f, y, 0.1f, 0.28f), MathF.Abs(y) - (x + 0.2f) * 1.2f));

    private static float Waves(float x, float y)
    {
        float a = MathF.Abs(Len(x - 0.02f, y) - 0.2f) - 0.035f;
        float b = MathF.Abs(Len(x - 0.02f, y) - 0.33f) - 0.035f;
        return MathF.Max(MathF.Min(a, b), MathF.Abs(y) - (x - 0.05f) * 1.2f);
    }

    private static float Cross(float x, float y, float r) =>
        MathF.Min(Segment(x, y, -r, -r, r, r, 0.06f), Segment(x, y, -r, r, r, -r, 0.06f));

    private static float Check(float x, float y) =>
        MathF.Min(Segment(x, y, -0.26f, 0.02f, -0.08f, -0.18f, 0.06f), Segment(x, y, -0.08f, -0.18f, 0.28f, 0.22f, 0.06f));

    private static float Trophy(float x, float y)
    {
        float cup = MathF.Max(Len(x, y - 0.12f) - 0.26f, y - 0.3f);
        float stem = Box(x, y + 0.2f, 0.05f, 0.12f);
        float foot = Box(x, y + 0.34f, 0.18f, 0.05f);
        return MathF.Min(cup, MathF.Min(stem, foot));
    }

    // ---- skin patterns (they repeat across each face, so edges meet their neighbours) ----

    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Distance to the centre line of repeating bands of half-width <paramref name="half"/>, in band units.</summary>
    private static float Bands(float s, float half) => MathF.Abs(Frac(s) - 0.5f) - half;

    private static float Checker(float x, float y)
    {
        int cx = (int)MathF.Floor((x + 0.5f) * 4f), cy = (int)MathF.Floor((y + 0.5f) * 4f);
        return ((cx + cy) & 1) == 0 ? 1f : 0f;
    }

    private static float Dots(float x, float y)
    {
        float gx = Frac((x + 0.5f) * 3f) - 0.5f, gy = Frac((y + 0.5f) * 3f) - 0.5f;
        return (Len(gx, gy) - 0.26f) / 3f;
    }

    private static float HexLines(float x, float y)
    {
        const float scale = 3f, ry = 1.7320508f;
        float px = (x + 0.5f) * scale, py = (y + 0.5f) * scale;
        float ax = Mod(px, 1f) - 0.5f, ay = Mod(py, ry) - ry * 0.5f;
        float bx = Mod(px - 0.5f, 1f) - 0.5f, by = Mod(py - ry * 0.5f, ry) - ry * 0.5f;
        bool useA = ax * ax + ay * ay < bx * bx + by * by;
        float gx = MathF.Abs(useA ? ax : bx), gy = MathF.Abs(useA ? ay : by);
        float hex = MathF.Max(gx * 0.5f + gy * 0.8660254f, gx);
        return (0.5f - hex - 0.06f) / scale;
    }

    private static float Mod(float v, float m) => v - m * MathF.Floor(v / m);

    private static float Circuit(float x, float y)
    {
        float d = Segment(x, y, -0.5f, 0.3f, -0.1f, 0.3f, 0.025f);
        d = MathF.Min(d, Segment(x, y, -0.1f, 0.3f, 0.1f, 0.1f, 0.025f));
        d = MathF.Min(d, Segment(x, y, 0.1f, 0.1f, 0.5f, 0.1f, 0.025f));
        d = MathF.Min(d, Segment(x, y, -0.5f, -0.25f, 0.2f, -0.25f, 0.025f));
        d = MathF.Min(d, Segment(x, y, 0.2f, -0.25f, 0.2f, -0.5f, 0.025f));
        d = MathF.Min(d, Segment(x, y, -0.25f, 0.5f, -0.25f, 0.3f, 0.025f));
        d = MathF.Min(d, Segment(x, y, -0.3f, -0.25f, -0.3f, 0.05f, 0.025f));
        d = MathF.Min(d, MathF.Abs(Len(x + 0.3f, y - 0.05f) - 0.05f) - 0.02f);
        d = MathF.Min(d, MathF.Abs(Len(x - 0.35f, y + 0.3f) - 0.06f) - 0.02f);
        d = MathF.Min(d, Len(x - 0.1f, y - 0.1f) - 0.045f);
        return d;
    }

    private static float Hourglass(float x, float y)
    {
        float bars = MathF.Min(Box(x, y - 0.36f, 0.24f, 0.04f), Box(x, y + 0.36f, 0.24f, 0.04f));
        float body = MathF.Max(MathF.Abs(x) - MathF.Abs(y) * 0.6f - 0.03f, MathF.Abs(y) - 0.33f);
        return MathF.Min(bars, body);
    }

    private static float Share(float x, float y)
    {
        float a = Len(x - 0.2f, y - 0.24f) - 0.09f, b = Len(x - 0.2f, y + 0.24f) - 0.09f, c = Len(x + 0.2f, y) - 0.09f;
        float l1 = Segment(x, y, -0.2f, 0f, 0.2f, 0.24f, 0.03f), l2 = Segment(x, y, -0.2f, 0f, 0.2f, -0.24f, 0.03f);
        return MathF.Min(MathF.Min(a, b), MathF.Min(c, MathF.Min(l1, l2)));
    }
}
