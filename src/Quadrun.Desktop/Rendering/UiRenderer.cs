using System.Numerics;
using System.Runtime.InteropServices;
using Quadrun.Runtime;
using Raylib_cs;
using GameColor = Quadrun.Runtime.Mathematics.Color;
using GameTexture = Quadrun.Runtime.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// Draws the interface's draw list, back to front: images (generated sprites, run-time textures, fill
/// amounts), labels (rich text, alignment, wrapping), the looks of buttons by state, sliders' track and
/// knob, input fields' placeholder and caret, and an open drop-down's options on top. It only reads.
/// The interface's mesh modifiers change how an element is drawn: a colour gradient across an image
/// (<see cref="Kelvari.kt_TextGradient"/>), cut corners (<see cref="Kelvari.kt_CornerCut"/>), a text
/// outline (<see cref="Kelvari.kt_NiceOutLine"/>) and letter spacing (<see cref="Kelvari.kt_TextSpace"/>).
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly RuntimeLog _log;
    private readonly Dictionary<string, RTexture> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<GameTexture, RuntimeEntry> _runtime = new(ReferenceEqualityComparer.Instance);
    private Color32* _flip;
    private int _flipLength;
    private readonly Dictionary<string, RTexture> _byName = new(StringComparer.Ordinal);
    private readonly List<TextRun> _runs = new();
    // Tags in characters a label wrote in place (the game over's score lines) are parsed into these, kept.
    private readonly RichTextParser _tags = new();
    private readonly List<RichTextRun> _tagRuns = new(16);
    private readonly Dictionary<Label, TextLayout> _layouts = new(SpareLayouts * 4, ReferenceEqualityComparer.Instance);
    // Layouts of labels gone or long hidden, kept for the next label shown: a panel that comes back
    // (the game over's, every death) lays out into them instead of new ones.
    private readonly Stack<TextLayout> _spareLayouts = new(SpareLayouts * 2);
    // Layouts made ahead, one a frame after the first (see PreloadNext), for labels first shown in play
    // (a level's progress, its speed levels' names): showing one then makes nothing.
    private const int SpareLayouts = 24;
    // Every kept layout has room for the characters a label writes in place: the game over's score lines
    // (some 40 with their tags), laid out again into a layout another label had held, grew it at every game over.
    private const int SpareRoom = 64;
    private int _sparesMade;
    private readonly TextLayout _scratch = new();
    // The eight copies of an outline: the corners of the offset box and the middles of its sides.
    private static readonly (int X, int Y)[] OutlineDirections = { (-1, -1), (-1, 0), (-1, 1), (0, -1), (0, 1), (1, -1), (1, 0), (1, 1) };
    private int _h;
    private int _frame;
    private int _preloaded;
    // The gradient of the image being drawn and the screen rectangle it spans (none: plain tint).
    private Kelvari.kt_TextGradient? _gradient;
    private Rectangle _gradientBox;

    /// <summary>
    /// A word (its trailing spaces in <see cref="Width"/> only) placed on a line, in the text's units: the
    /// characters <see cref="Start"/> to <see cref="Start"/> + <see cref="Length"/> of <see cref="Text"/> (a
    /// label's string, or the layout's copy of a label's own characters), so a text laid out again makes
    /// no strings of its own.
    /// </summary>
    private struct Piece
    {
        public ReadOnlyMemory<char> Text; public int Start, Length; public Font Font; public float Size; public float Width, InkWidth, Extra; public GameColor? Color; public int Line; public float X;
    }

    private struct LineInfo { public float Width, Height, Ascent; }

    /// <summary>A run-time texture on the GPU, the version of its pixels and the last frame it was drawn.</summary>
    private struct RuntimeEntry { public int Version; public RTexture Tex; public int LastUsedFrame; }

    /// <summary>Run-time textures not drawn for this many frames are given back (no scene shows them any more).</summary>
    private const int RuntimeTextureLifetime = 300;

    /// <summary>A text laid out once and drawn every frame until something it depends on changes.</summary>
    private sealed class TextLayout
    {
        public string? Text;
        // A number written into its label (no string made of it), copied here and laid out from the copy.
        public char[] Chars;
        public int CharCount = -1;
        // Those characters without their tags, when they have any: what the pieces are cut from.
        public char[] Shown;
        public bool Rich, Bold, Wrap;
        public float Size, LineSpacing, MaxWidth, Total, Spacing;
        public int Face;
        public int LastUsedFrame;
        // Room for a few lines of words: a label's first text, and most later ones, fit in it.
        public readonly List<Piece> Pieces = new(16);
        public readonly List<LineInfo> Lines = new(4);

        /// <param name="room">Characters a label may write in place before the layout's buffers grow.</param>
        public TextLayout(int room = 0)
        {
            Chars = room > 0 ? new char[room] : Array.Empty<char>();
            Shown = room > 0 ? new char[room] : Array.Empty<char>();
        }
    }

    public UiRenderer(FontSet fonts, RuntimeLog log)
    {
        _fonts = fonts;
        _log = log;
    }

    public void Draw(Engine engine, int width, int height, double realTime)
    {
        _h = height;
        if (++_frame % 300 == 0) { SweepLayouts(); SweepRuntimeTextures(); }
        Rlgl.DisableBackfaceCulling();
        var ui = engine.Interface;
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var g = item.Graphic;
            if (g is not null && g.Owner.ActiveInHierarchy)
            {
                if (g is UiImage img) DrawImage(img, item.ScreenRect, item.Scale);
                else if (g is Label label) DrawLabel(label, item.ScreenRect, item.Scale, null);
            }
            var rect = item.Rect;
            if (rect is null || !rect.Owner.ActiveInHierarchy) continue;
            var sel = rect.Owner.GetComponent<Selectable>();
            if (sel is null || !sel.IsActiveAndEnabled) continue;
            if (sel is UiSlider slider) DrawSlider(slider, item.ScreenRect, AlphaOf(g));
            else if (sel is UiInputField field) DrawField(field, item.ScreenRect, item.Scale, realTime);
        }
        if (ui.FocusVisible && ui.FocusedControl is { } focus) DrawFocus(ui.ScreenRectOf(focus), realTime);
        var dd = ui.ExpandedDropdown;
        if (dd is not null && dd.IsExpanded && dd.IsActiveAndEnabled) DrawOptions(dd, ui.ScreenRectOf(dd), ui.HoverPosition, ui.FocusVisible);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static float AlphaOf(Graphic? g) => g?.EffectiveColor.A ?? 1f;

    private Rectangle ToScreen(Rect r) => new(r.X, _h - r.Y - r.Height, r.Width, r.Height);

    private static GameColor TintOf(Graphic g)
    {
        var c = g.EffectiveColor;
        var s = g.Owner.GetComponent<Selectable>();
        if (s is null || !ReferenceEquals(s.TargetGraphic, g))
        {
            var parent = g.Transform.Parent;
            s = parent?.Owner.GetComponent<Selectable>();
            if (s is null || !ReferenceEquals(s.TargetGraphic, g)) return c;
        }
        var t = s.CurrentTint;
        return new GameColor(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
    }

    // ---- images ----

    private void DrawImage(UiImage img, Rect r, float scale)
    {
        var color = TintOf(img);
        if (color.A <= 0.002f || r.Width <= 0 || r.Height <= 0) return;
        var cut = img.Owner.GetComponent<Kelvari.kt_CornerCut>();
        if (cut is { IsActiveAndEnabled: true })
        {
            DrawCornerCut(cut, r, scale, color, img.Color.A);
            return;
        }
        var gradient = img.Owner.GetComponent<Kelvari.kt_TextGradient>();
        _gradient = gradient is { IsActiveAndEnabled: true } ? gradient : null;
        try { DrawImageBody(img, r, scale, color); }
        finally { _gradient = null; }
    }

    private void DrawImageBody(UiImage img, Rect r, float scale, GameColor color)
    {
        var tex = TextureOf(img.Sprite);
        var tint = SceneRenderer.ToRaylib(color, 1f);
        var dst = ToScreen(r);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (img.PreserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float s = MathF.Min(dst.Width / tex.Width, dst.Height / tex.Height);
            float w = tex.Width * s, h = tex.Height * s;
            dst = new Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        if (img.Type == ImageType.Filled && img.FillAmount < 1f)
        {
            float f = img.FillAmount;
            if (f <= 0f) return;
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal:
                    if (img.FillOrigin == 1) { dst.X += dst.Width * (1 - f); src.X += src.Width * (1 - f); }
                    dst.Width *= f; src.Width *= f;
                    break;
                case FillMethod.Vertical:
                    // Origin 0 fills from the bottom.
                    if (img.FillOrigin == 0) { dst.Y += dst.Height * (1 - f); src.Y += src.Height * (1 - f); }
                    dst.Height *= f; src.Height *= f;
                    break;
                default:
                    DrawRadial(tex, dst, f, img.FillOrigin, tint);
                    return;
            }
        }
        else if (img.Type == ImageType.Sliced && img.Sprite?.Texture is null)
        {
            float border = SpriteFactory.SliceBorder(SpriteFactory.Resolve(img.Sprite?.Name));
            if (border > 0f)
            {
                _gradientBox = dst;
                DrawSliced(tex, dst, border, scale, tint);
                return;
            }
        }
        _gradientBox = dst;
        DrawPiece(tex, src, dst, tint);
    }

    /// <summary>One textured rectangle, in the image's tint or, under a gradient, in the gradient's colours at its corners.</summary>
    private void DrawPiece(RTexture tex, Rectangle src, Rectangle dst, RColor tint)
    {
        var g = _gradient;
        if (g is null)
        {
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
            return;
        }
        var box = _gradientBox;
        RColor tl, bl, br, tr;
        if (g.GradientType == Kelvari.kt_TextGradient.Type.Horizontal)
        {
            var left = Fade(g.ColorAt(dst.X, box.X, box.X + box.Width, tint.A), tint.A, false);
            var right = Fade(g.ColorAt(dst.X + dst.Width, box.X, box.X + box.Width, tint.A), tint.A, false);
            tl = bl = left; tr = br = right;
        }
        else
        {
            // Measured upwards: the bottom edge is the lowest y.
            float bottom = -(box.Y + box.Height), top = -box.Y;
            bool keep = g.useImageAlpha;
            var up = Fade(g.ColorAt(-dst.Y, bottom, top, tint.A), tint.A, keep);
            var down = Fade(g.ColorAt(-(dst.Y + dst.Height), bottom, top, tint.A), tint.A, keep);
            tl = tr = up; bl = br = down;
        }
        float w = Math.Max(1, tex.Width), h = Math.Max(1, tex.Height);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Corner(tl, src.X / w, src.Y / h, dst.X, dst.Y);
        Corner(bl, src.X / w, (src.Y + src.Height) / h, dst.X, dst.Y + dst.Height);
        Corner(br, (src.X + src.Width) / w, (src.Y + src.Height) / h, dst.X + dst.Width, dst.Y + dst.Height);
        Corner(tr, (src.X + src.Width) / w, src.Y / h, dst.X + dst.Width, dst.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(RColor c, float u, float v, float x, float y)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }

        // The gradient's colour, faded with the element (its own alpha kept with useImageAlpha).
        static RColor Fade(Color32 c, byte elementAlpha, bool keepImageAlpha) =>
            new(c.R, c.G, c.B, keepImageAlpha ? elementAlpha : (byte)(c.A * elementAlpha / 255));
    }

    /// <summary>The element's rectangle with the chosen corners cut, as a fan of triangles in its up and down colours.</summary>
    private void DrawCornerCut(Kelvari.kt_CornerCut cut, Rect r, float scale, GameColor color, float ownAlpha)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        var saved = cut.cornerSize;
        cut.cornerSize = saved * scale;
        int n = cut.Outline(r.Width, r.Height, pts);
        cut.cornerSize = saved;
        // The element's fade applies to the cut shape's own colours too.
        float fade = ownAlpha > 0.0001f ? color.A / ownAlpha : 1f;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i + 1 < n; i++)
        {
            CutVertex(pts[0]); CutVertex(pts[i + 1]); CutVertex(pts[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void CutVertex(Vector2 p)
        {
            var c = cut.ColorAt(p.Y, r.Height, color);
            var rc = SceneRenderer.ToRaylib(c with { A = cut.useColorUp || cut.useColorDown ? c.A * fade : c.A }, 1f);
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Vertex2f(r.X + p.X, _h - (r.Y + p.Y));
        }
    }

    /// <summary>
    /// Nine pieces: the corners keep their shape at the canvas's scale (as many layout units as the picture
    /// has pixels at the reference size), the edges stretch one way and the middle both.
    /// </summary>
    private void DrawSliced(RTexture tex, Rectangle dst, float borderFraction, float scale, RColor tint)
    {
        float sb = tex.Width * borderFraction;
        float db = MathF.Min(SpriteFactory.UiSpriteSize * borderFraction * scale, MathF.Min(dst.Width, dst.Height) / 2f);
        float sw = tex.Width, sh = tex.Height;
        ReadOnlySpan<float> sx = stackalloc float[] { 0, sb, sw - sb, sw };
        ReadOnlySpan<float> sy = stackalloc float[] { 0, sb, sh - sb, sh };
        ReadOnlySpan<float> dx = stackalloc float[] { dst.X, dst.X + db, dst.X + dst.Width - db, dst.X + dst.Width };
        ReadOnlySpan<float> dy = stackalloc float[] { dst.Y, dst.Y + db, dst.Y + dst.Height - db, dst.Y + dst.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0.01f || dy[j + 1] - dy[j] <= 0.01f) continue;
                DrawPiece(tex,
                    new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), tint);
            }
    }

    /// <summary>A clockwise pie of the picture, from the origin side (0 bottom, 1 right, 2 top, 3 left).</summary>
    private static void DrawRadial(RTexture tex, Rectangle dst, float fill, int origin, RColor tint)
    {
        const int Segments = 72;
        var c = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
        float start = origin switch { 1 => 0f, 2 => -MathF.PI / 2, 3 => MathF.PI, _ => MathF.PI / 2 };
        int n = Math.Max(1, (int)MathF.Ceiling(Segments * fill));
        float total = 2f * MathF.PI * fill;
        Rlgl.SetTexture(tex.Id);
        // Quads with the centre doubled, the form the batch draws textured most reliably.
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            float a0 = start + total * i / n, a1 = start + total * (i + 1) / n;
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Vertex(c, dst, c);
            Vertex(Edge(c, dst, a0), dst, c);
            Vertex(Edge(c, dst, a1), dst, c);
            Vertex(c, dst, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static Vector2 Edge(Vector2 c, Rectangle d, float a)
        {
            // Onto the rectangle's border along the ray (y down on screen, so +a turns clockwise).
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float sx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : d.Width / 2 / MathF.Abs(dir.X);
            float sy = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : d.Height / 2 / MathF.Abs(dir.Y);
            return c + dir * MathF.Min(sx, sy);
        }

        static void Vertex(Vector2 p, Rectangle d, Vector2 c)
        {
            Rlgl.TexCoord2f((p.X - d.X) / d.Width, (p.Y - d.Y) / d.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private RTexture TextureOf(Sprite? sprite)
    {
        if (sprite?.Texture is { } t)
        {
            bool have = _runtime.TryGetValue(t, out var e);
            if (!have || e.Version != t.Version)
            {
                // A new picture of the same size goes into the texture it had; a new size gets a new one.
                if (have && (e.Tex.Width != t.Width || e.Tex.Height != t.Height)) { Raylib.UnloadTexture(e.Tex); have = false; }
                e.Tex = Upload(t, have ? e.Tex : null);
                e.Version = t.Version;
            }
            e.LastUsedFrame = _frame;
            _runtime[t] = e;
            return e.Tex;
        }
        string name = sprite?.Name ?? "";
        if (_byName.TryGetValue(name, out var known)) return known;
        if (!SpriteFactory.IsKnown(name)) _log.Warning($"Unknown sprite '{name}': drawn plain white.");
        var made = MakeSprite(SpriteFactory.Resolve(name));
        _byName[name] = made;
        return made;
    }

    /// <summary>The generated picture of a canonical sprite name, made on first use.</summary>
    private RTexture MakeSprite(string key)
    {
        if (_sprites.TryGetValue(key, out var s)) return s;
        int size = SpriteFactory.UiSize(key);
        var (chain, levels) = SpriteFactory.MakeMipmapped(key, size);
        RTexture made;
        fixed (Color32* p = chain)
            made = Raylib.LoadTextureFromImage(new Image { Data = p, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(made, TextureFilter.Trilinear);
        _sprites[key] = made;
        return made;
    }

    /// <summary>
    /// Makes the next generated sprite that no draw has made yet, then the spare text layouts, one a call;
    /// false once every one is made. The window calls it once a frame from the second on, so none is drawn
    /// (and uploaded) for the first time in the middle of a run, where it would cost a frame, and the first
    /// frame makes only what it shows.
    /// </summary>
    public bool PreloadNext()
    {
        var names = SpriteFactory.SpriteNames;
        while (_preloaded < names.Length)
        {
            string name = names[_preloaded++];
            if (_byName.ContainsKey(name)) continue;
            _byName[name] = MakeSprite(name);
            return true;
        }
        if (_sparesMade >= SpareLayouts) return false;
        _spareLayouts.Push(new TextLayout(SpareRoom));
        return ++_sparesMade < SpareLayouts;
    }

    private RTexture Upload(GameTexture t, RTexture? into)
    {
        // Runtime textures keep rows from the bottom; the screen wants the top first. The flipped copy
        // lives in one native buffer that only grows, so an upload allocates nothing on the managed heap.
        int length = t.Width * t.Height;
        if (length > _flipLength)
        {
            _flip = (Color32*)NativeMemory.Realloc(_flip, (nuint)length * (nuint)sizeof(Color32));
            _flipLength = length;
        }
        var flipped = new Span<Color32>(_flip, length);
        for (int y = 0; y < t.Height; y++)
            t.Pixels.AsSpan((t.Height - 1 - y) * t.Width, t.Width).CopyTo(flipped.Slice(y * t.Width, t.Width));
        if (into is { } existing)
        {
            Raylib.UpdateTexture(existing, _flip);
            return existing;
        }
        var tex = Raylib.LoadTextureFromImage(new Image { Data = _flip, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private void SweepRuntimeTextures()
    {
        // A dictionary may lose entries while it is walked: no list of the ones to forget (which grew in play).
        foreach (var (t, e) in _runtime)
        {
            if (_frame - e.LastUsedFrame < RuntimeTextureLifetime) continue;
            Raylib.UnloadTexture(e.Tex);
            _runtime.Remove(t);
        }
    }

    // ---- text ----

    private void DrawLabel(Label label, Rect r, float scale, GameColor? overrideColor)
    {
        var color = overrideColor ?? TintOf(label);
        if (color.A <= 0.002f || label.TextSpan.IsEmpty || label.FontSize * scale < 1f) return;
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = _spareLayouts.Count > 0 ? _spareLayouts.Pop() : new TextLayout(SpareRoom);
            _layouts[label] = layout;
        }
        layout.LastUsedFrame = _frame;
        var space = label.Owner.GetComponent<Kelvari.kt_TextSpace>();
        float spacing = space is { IsActiveAndEnabled: true } ? space.m_spacing / 100f : 0f;
        if (label.TextIsUnmade)
            LayOutCharacters(layout, label.TextSpan, label.RichText && label.TextSpan.Contains('<'), label.FontSize, label.Bold, label.Wrap, label.LineSpacing, r.Width / scale, scale, spacing);
        else
            LayOut(layout, label.Text, label.RichText, label.FontSize, label.Bold, label.Wrap, label.LineSpacing, r.Width / scale, scale, spacing);
        var outline = label.Owner.GetComponent<Kelvari.kt_NiceOutLine>();
        if (outline is { IsActiveAndEnabled: true } && overrideColor is null)
        {
            var copy = outline.CopyColor(color.A);
            float ox = outline.effectDistance.X * scale, oy = outline.effectDistance.Y * scale;
            if (copy.A > 0.002f && (ox != 0f || oy != 0f))
                foreach (var (ix, iy) in OutlineDirections)
                    DrawLayout(layout, label.Alignment, r with { X = r.X + ix * ox, Y = r.Y + iy * oy }, scale, copy, plain: true);
        }
        DrawLayout(layout, label.Alignment, r, scale, color);
    }

    /// <summary>Lays out and draws text that has no label of its own (fields, drop-down options): not kept.</summary>
    private void DrawText(string text, bool rich, float px, bool bold, TextAnchor align, bool wrap, float lineSpacing, Rect r, GameColor color)
    {
        if (px < 1f || text.Length == 0) return;
        _scratch.Text = null;
        LayOut(_scratch, text, rich, px, bold, wrap, lineSpacing, r.Width, 1f);
        DrawLayout(_scratch, align, r, 1f, color);
    }

    /// <summary>
    /// Fills <paramref name="l"/> for the text unless it already holds it. Sizes, positions and widths are
    /// kept in the text's own units (before <paramref name="scale"/>): widths grow in proportion to the size
    /// for a given rasterised face, so a layout stays right while a label's scale animates, and is made again
    /// only when the text, its look, its wrapping width or the face it is drawn from changes.
    /// </summary>
    private void LayOut(TextLayout l, string text, bool rich, float size, bool bold, bool wrap, float lineSpacing, float maxWidth, float scale, float spacing = 0f)
    {
        int face = _fonts.SizeIndex(size * scale);
        if (l.Text is not null && (ReferenceEquals(l.Text, text) || string.Equals(l.Text, text, StringComparison.Ordinal))
            && SameLook(l, rich, size, bold, wrap, lineSpacing, maxWidth, face, spacing))
            return;
        l.Text = text;
        l.CharCount = -1;
        RichText.Parse(text, size, bold, rich, _runs);
        Fill(l, rich, size, bold, wrap, lineSpacing, maxWidth, face, scale, spacing);
    }

    /// <summary>
    /// The same for characters a label wrote in place: copied into the layout and, with tags, parsed into
    /// the layout's own buffer of the characters shown; no string made.
    /// </summary>
    private void LayOutCharacters(TextLayout l, ReadOnlySpan<char> text, bool tags, float size, bool bold, bool wrap, float lineSpacing, float maxWidth, float scale, float spacing)
    {
        int face = _fonts.SizeIndex(size * scale);
        if (l.CharCount >= 0 && text.SequenceEqual(l.Chars.AsSpan(0, l.CharCount))
            && SameLook(l, tags, size, bold, wrap, lineSpacing, maxWidth, face, spacing))
            return;
        if (l.Chars.Length < text.Length) l.Chars = new char[Math.Max(16, text.Length)];
        text.CopyTo(l.Chars);
        l.CharCount = text.Length;
        l.Text = null;
        _runs.Clear();
        if (!tags)
        {
            Fill(l, false, size, bold, wrap, lineSpacing, maxWidth, face, scale, spacing, l.Chars.AsMemory(0, text.Length));
            return;
        }
        _tags.Parse(l.Chars.AsSpan(0, text.Length), size, bold, ref l.Shown, _tagRuns);
        Fill(l, true, size, bold, wrap, lineSpacing, maxWidth, face, scale, spacing, default, l.Shown);
        _tagRuns.Clear();
    }

    private static bool SameLook(TextLayout l, bool rich, float size, bool bold, bool wrap, float lineSpacing, float maxWidth, int face, float spacing) =>
        l.Rich == rich && l.Size == size && l.Bold == bold && l.Wrap == wrap && l.LineSpacing == lineSpacing
        && l.Face == face && l.Spacing == spacing && (!wrap || MathF.Abs(l.MaxWidth - maxWidth) < 0.01f);

    // Lays out the runs in _runs, or (when given) one plain run of the layout's own characters, or the
    // runs in _tagRuns over the characters shown.
    private void Fill(TextLayout l, bool rich, float size, bool bold, bool wrap, float lineSpacing, float maxWidth, int face, float scale, float spacing,
        ReadOnlyMemory<char> plain = default, char[]? shown = null)
    {
        l.Rich = rich; l.Size = size; l.Bold = bold; l.Wrap = wrap; l.LineSpacing = lineSpacing; l.Face = face; l.MaxWidth = maxWidth; l.Spacing = spacing;
        l.Pieces.Clear();
        l.Lines.Clear();
        int line = 0;
        float x = 0, lineMax = 0;
        if (!plain.IsEmpty) AddRun(l, plain, size, bold, null, wrap, lineSpacing, maxWidth, scale, spacing, ref line, ref x, ref lineMax);
        foreach (var run in _runs)
            AddRun(l, run.Text.AsMemory(), run.Size, run.Bold, run.Color, wrap, lineSpacing, maxWidth, scale, spacing, ref line, ref x, ref lineMax);
        if (shown is not null)
            foreach (var run in _tagRuns)
                AddRun(l, shown.AsMemory(run.Start, run.Length), run.Size, run.Bold, run.Color, wrap, lineSpacing, maxWidth, scale, spacing, ref line, ref x, ref lineMax);
        if (lineMax == 0 && !plain.IsEmpty) lineMax = size;
        else if (lineMax == 0 && _runs.Count > 0) lineMax = _runs[^1].Size;
        else if (lineMax == 0 && shown is not null && _tagRuns.Count > 0) lineMax = _tagRuns[^1].Size;
        EndLine(l, TrimmedWidth(l, line, x), lineMax, lineSpacing);
        l.Total = 0;
        foreach (var li in l.Lines) l.Total += li.Height;
    }

    private void AddRun(TextLayout l, ReadOnlyMemory<char> text, float runSize, bool runBold, GameColor? runColor, bool wrap, float lineSpacing, float maxWidth, float scale, float spacing,
        ref int line, ref float x, ref float lineMax)
    {
        // The face is picked for the size drawn; measures stay in the text's units.
        var (font, _) = _fonts.Pick(runSize * scale, runBold);
        var t = text.Span;
        int i = 0;
        while (i < t.Length)
        {
            if (t[i] == '\n')
            {
                if (lineMax == 0) lineMax = runSize;
                EndLine(l, x, lineMax, lineSpacing); line++; x = 0; lineMax = 0; i++;
                continue;
            }
            // A word with the spaces that follow it.
            int start = i;
            while (i < t.Length && t[i] != ' ' && t[i] != '\n') i++;
            int ink = i;
            while (i < t.Length && t[i] == ' ') i++;
            // Letter spacing adds to every character's advance (a fraction of the run's size).
            float inkWidth = Measure(t.Slice(start, ink - start), font, runSize, spacing * runSize);
            float width = inkWidth + Measure(t.Slice(ink, i - ink), font, runSize, spacing * runSize);
            if (wrap && x > 0 && x + inkWidth > maxWidth + 0.5f)
            {
                EndLine(l, TrimmedWidth(l, line, x), lineMax, lineSpacing); line++; x = 0; lineMax = 0;
            }
            lineMax = MathF.Max(lineMax, runSize);
            l.Pieces.Add(new Piece { Text = text, Start = start, Length = ink - start, Font = font, Size = runSize, Width = width, InkWidth = inkWidth, Color = runColor, Line = line, X = x, Extra = spacing * runSize });
            x += width;
        }
    }

    private static void EndLine(TextLayout l, float width, float lineMax, float lineSpacing)
    {
        float size = lineMax <= 0 ? 0 : lineMax;
        l.Lines.Add(new LineInfo { Width = width, Height = size * 1.2f * MathF.Max(0.1f, lineSpacing), Ascent = size * 1.05f });
    }

    /// <summary>Trailing spaces do not count for alignment.</summary>
    private static float TrimmedWidth(TextLayout l, int line, float x)
    {
        int last = l.Pieces.Count - 1;
        if (last < 0 || l.Pieces[last].Line != line) return x;
        var p = l.Pieces[last];
        return p.X + p.InkWidth;
    }

    private void DrawLayout(TextLayout l, TextAnchor align, Rect r, float scale, GameColor color, bool plain = false)
    {
        var box = ToScreen(r);
        int col = (int)align % 3, row = (int)align / 3;
        float total = l.Total * scale;
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2, _ => box.Y + box.Height - total };
        int line = -1;
        float x = 0, lineTop = y;
        var pieces = l.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.Line != line)
            {
                if (line >= 0) lineTop += l.Lines[line].Height * scale;
                line = p.Line;
                float lw = l.Lines[line].Width * scale;
                x = col switch { 0 => box.X, 1 => box.X + (box.Width - lw) / 2, _ => box.X + box.Width - lw };
            }
            var info = l.Lines[line];
            float baseY = lineTop + (info.Ascent - p.Size * 0.9f) * scale;
            var c = !plain && p.Color is { } pc ? new GameColor(pc.R, pc.G, pc.B, pc.A * color.A) : color;
            DrawString(p.Text.Span.Slice(p.Start, p.Length), p.Font, p.Size * scale, new Vector2(x + p.X * scale, baseY), SceneRenderer.ToRaylib(c, 1f), p.Extra * scale);
        }
    }

    /// <summary>Forgets the layouts of labels that are gone.</summary>
    private void SweepLayouts()
    {
        foreach (var (label, layout) in _layouts)
        {
            if (!label.IsDestroyed && _frame - layout.LastUsedFrame <= 600) continue;
            _layouts.Remove(label);
            layout.Text = null; // laid out afresh for whichever label takes it
            layout.CharCount = -1;
            layout.Pieces.Clear();
            layout.Lines.Clear();
            _spareLayouts.Push(layout);
        }
    }

    internal static float Measure(ReadOnlySpan<char> s, Font font, float size, float extra = 0f)
    {
        float scale = size / Math.Max(1, font.BaseSize);
        float w = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            int gi = Raylib.GetGlyphIndex(font, rune.Value);
            var g = font.Glyphs[gi];
            w += (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width) * scale + extra;
        }
        return w;
    }

    private static void DrawString(ReadOnlySpan<char> s, Font font, float size, Vector2 at, RColor color, float extra = 0f)
    {
        float scale = size / Math.Max(1, font.BaseSize);
        float x = at.X;
        foreach (var rune in s.EnumerateRunes())
        {
            int gi = Raylib.GetGlyphIndex(font, rune.Value);
            var g = font.Glyphs[gi];
            if (rune.Value != ' ' && rune.Value != '\t')
                Raylib.DrawTextCodepoint(font, rune.Value, new Vector2(x, at.Y), size, color);
            x += (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width) * scale + extra;
        }
    }

    // ---- controls ----

    private void DrawSlider(UiSlider s, Rect r, float alpha)
    {
        var box = ToScreen(r);
        float t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        float h = MathF.Max(4, box.Height * 0.22f);
        float cy = box.Y + box.Height / 2;
        var dim = s.State == SelectionState.Disabled ? 0.5f : 1f;
        Raylib.DrawRectangleRounded(new Rectangle(box.X, cy - h / 2, box.Width, h), 1f, 8, new RColor(255, 255, 255, (int)(60 * alpha)));
        Raylib.DrawRectangleRounded(new Rectangle(box.X, cy - h / 2, box.Width * t, h), 1f, 8, new RColor((int)(80 * dim), (int)(220 * dim), 255, (int)(230 * alpha)));
        float knob = MathF.Max(8, box.Height * 0.42f);
        var tint = s.State switch { SelectionState.Pressed => 200, SelectionState.Highlighted => 235, _ => 255 };
        Raylib.DrawCircleV(new Vector2(box.X + box.Width * t, cy), knob, new RColor(tint, tint, tint, (int)(255 * alpha * dim)));
    }

    private void DrawField(UiInputField f, Rect r, float scale, double realTime)
    {
        var label = f.TextComponent;
        var lr = label is not null ? label.GetComponent<UiRect>()?.ScreenRect ?? r : r;
        float px = (label?.FontSize ?? 40) * scale;
        var align = label?.Alignment ?? TextAnchor.MiddleLeft;
        if (label is null && f.Text.Length > 0)
            DrawText(f.Text, false, px, false, align, false, 1f, lr, GameColor.White);
        if (f.Text.Length == 0 && !f.IsFocused && f.Placeholder.Length > 0)
            DrawText(f.Placeholder, false, px, false, align, false, 1f, lr, new GameColor(1, 1, 1, 0.45f));
        if (!f.IsFocused || (realTime * 2.0) % 2.0 >= 1.2) return;
        // The caret after the text before it, in the label's alignment.
        string text = f.Text;
        int caret = Math.Clamp(f.CaretPosition, 0, text.Length);
        float full = MeasureAligned(text, px, label?.Bold ?? false);
        float before = MeasureAligned(text[..caret], px, label?.Bold ?? false);
        var box = ToScreen(lr);
        int col = (int)align % 3;
        float x0 = col switch { 0 => box.X, 1 => box.X + (box.Width - full) / 2, _ => box.X + box.Width - full };
        float cx = x0 + before;
        Raylib.DrawRectangleRec(new Rectangle(cx, box.Y + box.Height / 2 - px * 0.55f, MathF.Max(2, px * 0.06f), px * 1.1f), RColor.White);
    }

    private float MeasureAligned(string s, float px, bool bold)
    {
        var (font, _) = _fonts.Pick(px, bold);
        return Measure(s, font, px);
    }

    /// <summary>The keyboard focus: a white ring a little outside the control, pulsing gently.</summary>
    private void DrawFocus(Rect r, double realTime)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float pad = MathF.Max(4f, MathF.Min(r.Width, r.Height) * 0.06f);
        var box = ToScreen(new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad));
        float thick = MathF.Max(3f, _h / 240f);
        int a = 190 + (int)(65 * (0.5 + 0.5 * Math.Sin(realTime * 5.0)));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.25f, 8, thick, new RColor(255, 255, 255, a));
    }

    private void DrawOptions(UiDropdown dd, Rect control, Vector2? hover, bool keys)
    {
        for (int i = 0; i < dd.Options.Count; i++)
        {
            var r = dd.OptionRect(control, i);
            bool over = keys ? i == dd.HighlightedOption : hover is { } h && r.Contains(h);
            bool chosen = i == dd.Value;
            var box = ToScreen(r);
            // Opaque: the rows below must not show through the list.
            Raylib.DrawRectangleRec(box, over ? new RColor(40, 90, 160, 255) : new RColor(14, 18, 34, 255));
            Raylib.DrawRectangleLinesEx(box, 1, new RColor(90, 200, 255, 160));
            var text = new Rect(r.X + r.Height * 0.3f, r.Y, r.Width - r.Height * 0.6f, r.Height);
            DrawText(dd.Options[i], false, r.Height * 0.45f, chosen, TextAnchor.MiddleLeft, false, 1f, text, chosen ? new GameColor(0.5f, 0.9f, 1f) : GameColor.White);
        }
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib.UnloadTexture(t);
        foreach (var e in _runtime.Values) Raylib.UnloadTexture(e.Tex);
        _runtime.Clear();
        NativeMemory.Free(_flip);
        _flip = null;
        _flipLength = 0;
    }
}
