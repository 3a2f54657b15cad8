using System.Numerics;
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The one interface kit of every scene (menu, level flow, overlay, settings, skins, Online): neon on
/// dark, colours from <see cref="InterfaceColors"/>. Pieces are placed either by anchor, size and offset
/// (the screens) or by a layout rule (the game scene's overlay).
/// </summary>
internal static class UiKit
{
    public static readonly Color Night = InterfaceColors.Night;
    public static readonly Color Panel = InterfaceColors.Panel;
    public static readonly Color Cyan = InterfaceColors.Cyan;
    public static readonly Color Magenta = InterfaceColors.Magenta;
    public static readonly Color Gold = InterfaceColors.Gold;
    public static readonly Color Green = InterfaceColors.Green;
    public static readonly Color Dim = InterfaceColors.Dim;
    public static readonly Color Ink = InterfaceColors.Ink;
    public static readonly Color Soft = InterfaceColors.Soft;

    /// <summary>Tag of a screen's back control: Escape and the pad's east button press it.</summary>
    public const string BackTag = "Back";

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<UiRect>().Fill();
        return o;
    }

    public static SceneObject Node(string name, Transform parent, float x, float y, float w, float h, float dx = 0, float dy = 0)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().At(x, y, w, h, dx, dy);
        return o;
    }

    /// <summary>A band across the whole width at the top, <paramref name="height"/> units high: no side edges on wide screens.</summary>
    public static SceneObject TopBand(string name, Transform parent, float height)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.SizeDelta = new Vector2(0f, height);
        return o;
    }

    public static SceneObject FullNode(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Fill();
        return o;
    }

    public static UiImage Image(SceneObject o, string sprite, Color color, bool raycast = false)
    {
        var img = o.AddComponent<UiImage>();
        img.Sprite = new Sprite(sprite);
        img.Color = color;
        img.RaycastTarget = raycast;
        if (sprite is "rounded" or "frame") img.Type = ImageType.Sliced;
        return img;
    }

    public static UiImage Image(string name, Transform parent, string sprite, Color color, float x, float y, float w, float h, float dx = 0, float dy = 0) =>
        Image(Node(name, parent, x, y, w, h, dx, dy), sprite, color);

    public static Label Text(SceneObject o, string text, int size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        l.Alignment = align;
        return l;
    }

    public static Label Text(string name, Transform parent, string text, int size, Color color, float x, float y, float w, float h, bool bold = false, float dx = 0, float dy = 0) =>
        Text(Node(name, parent, x, y, w, h, dx, dy), text, size, color, bold);

    /// <summary>A rounded button with a neon outline and a caption; returns the button and its caption.</summary>
    public static (UiButton Button, Label Caption) Button(string name, Transform parent, string caption, Color accent,
        float x, float y, float w, float h, Action onClick, float dx = 0, float dy = 0, int fontSize = 52)
    {
        var o = Node(name, parent, x, y, w, h, dx, dy);
        var bg = Image(o, "white", new Color(accent.R * 0.18f, accent.G * 0.18f, accent.B * 0.18f, 0.95f), raycast: true);
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = bg;
        b.HighlightedTint = new Color(1.25f, 1.25f, 1.25f, 1f);
        b.OnClick.AddListener(onClick);
        Outline(o, accent, 5f);
        var label = FullNode("Caption", o.Transform);
        var l = Text(label, caption, fontSize, Color.White, bold: true);
        return (b, l);
    }

    /// <summary>A neon outline of constant width around an element (four thin edges).</summary>
    public static SceneObject Outline(SceneObject around, Color color, float width = 4f)
    {
        var o = FullNode("Outline", around.Transform);
        for (int k = 0; k < 4; k++)
        {
            var edge = new SceneObject("Edge" + k, o.Transform);
            var r = edge.AddComponent<UiRect>();
            bool horizontal = k < 2;
            r.AnchorMin = horizontal ? new Vector2(0f, k == 0 ? 1f : 0f) : new Vector2(k == 2 ? 0f : 1f, 0f);
            r.AnchorMax = horizontal ? new Vector2(1f, k == 0 ? 1f : 0f) : new Vector2(k == 2 ? 0f : 1f, 1f);
            r.Pivot = horizontal ? new Vector2(0.5f, k == 0 ? 1f : 0f) : new Vector2(k == 2 ? 0f : 1f, 0.5f);
            r.SizeDelta = horizontal ? new Vector2(-2f * width, width) : new Vector2(width, 0f);
            Image(edge, "white", color);
        }
        return o;
    }

    /// <summary>An icon button (arrows, close, home) on a round backdrop.</summary>
    public static UiButton IconButton(string name, Transform parent, string icon, Color accent, float x, float y, float size, Action onClick, float dx = 0, float dy = 0)
    {
        var o = Node(name, parent, x, y, size, size, dx, dy);
        var bg = Image(o, "circle", new Color(accent.R * 0.2f, accent.G * 0.2f, accent.B * 0.2f, 0.95f), raycast: true);
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = bg;
        b.OnClick.AddListener(onClick);
        var ring = FullNode("Ring", o.Transform);
        Image(ring, "ring", accent);
        var glyph = Node("Icon", o.Transform, 0.5f, 0.5f, size * 0.55f, size * 0.55f);
        Image(glyph, icon, Color.White);
        return b;
    }

    /// <summary>A full-screen opaque card for a panel, with a heading (marked with its bundle key when given).</summary>
    /// <summary>A level slider (0..1): a dark rounded track, a fill in <paramref name="accent"/> and a round handle.</summary>
    public static UiSlider Slider(string name, Transform parent, Color accent, float x, float y, float track, float dx = 0, float dy = 0)
    {
        var o = Node(name, parent, x, y, track, 40, dx, dy);
        Image(o, "rounded", new Color(0.1f, 0.15f, 0.25f, 1f), raycast: true);
        var slider = o.AddComponent<UiSlider>();
        var fill = Image(FullNode("Fill", o.Transform), "white", accent);
        fill.Type = ImageType.Filled;
        var handle = new SceneObject("Handle", o.Transform);
        var handleRect = handle.AddComponent<UiRect>().At(0f, 0.5f, 56, 56);
        handleRect.Pivot = new Vector2(0.5f, 0.5f);
        Image(handle, "circle", Color.White);
        var view = o.AddComponent<SliderFillView>();
        view.Slider = slider;
        view.Fill = fill;
        view.Handle = handleRect;
        view.TrackWidth = track;
        return slider;
    }

    public static SceneObject Card(string name, Transform parent, string heading, Color accent, string? headingKey = null)
    {
        var o = FullNode(name, parent);
        Image(o, "white", Night, raycast: true);
        var title = Text("Heading", o.Transform, heading, 96, accent, 0.5f, 0.91f, 1400, 130, bold: true);
        if (headingKey is not null) LocalizationSetup.AttachId(title, headingKey);
        Image("Rule", o.Transform, "white", accent.WithAlpha(0.8f), 0.5f, 0.815f, 520, 4);
        return o;
    }

    /// <summary>
    /// A drop-down list in the look of <see cref="Button"/>: dark fill, neon outline, the chosen option as
    /// its caption and a chevron at the right. The options open below it.
    /// </summary>
    public static UiDropdown Dropdown(string name, Transform parent, Color accent, float x, float y, float w, float h, float dx = 0, float dy = 0, int fontSize = 48)
    {
        var o = Node(name, parent, x, y, w, h, dx, dy);
        var bg = Image(o, "white", new Color(accent.R * 0.18f, accent.G * 0.18f, accent.B * 0.18f, 0.95f), raycast: true);
        var d = o.AddComponent<UiDropdown>();
        d.TargetGraphic = bg;
        d.HighlightedTint = new Color(1.25f, 1.25f, 1.25f, 1f);
        Outline(o, accent, 5f);
        var caption = Node("Caption", o.Transform, 0.5f, 0.5f, w - h, h, -h * 0.35f, 0);
        d.CaptionText = Text(caption, "", fontSize, Color.White, bold: true);
        var chevron = Node("Chevron", o.Transform, 1f, 0.5f, h * 0.45f, h * 0.45f, -h * 0.45f, 0);
        Image(chevron, "arrow_right", accent);
        return d;
    }

    /// <summary>An animation controller whose "change" state gives a quick squash-and-grow of the object.</summary>
    public static AnimatorController PopController(string name)
    {
        static void Scale(SceneObject o, float s) => o.Transform.LocalScale = new Vector3(s, s, 1f);
        return new AnimatorController(name)
            .State("idle", new AnimationClip("idle", 0.1f, (o, _) => Scale(o, 1f), loop: true))
            .State("change", new AnimationClip("change", 0.3f, (o, t) => Scale(o, 1f - 0.12f * MathF.Sin(MathF.PI * t / 0.3f))))
            .Then("change", "idle");
    }

    // ---- Placed by a layout rule (the overlay of a game scene lays out its pieces this way) ----

    /// <summary>Marks a button made by <see cref="Button(Transform, string, string, Color, Action{UiRect}, Action?, string, string?)"/>: the scene's builder gives it the click sound.</summary>
    public sealed class ClicksWhenPressed : Component { }

    public static SceneObject Node(Transform parent, string name, Action<UiRect> place)
    {
        var o = new SceneObject(name, parent);
        place(o.AddComponent<UiRect>());
        return o;
    }

    public static UiImage Image(Transform parent, string name, string sprite, Color color, Action<UiRect> place)
    {
        var o = Node(parent, name, place);
        var img = o.AddComponent<UiImage>();
        img.Sprite = new Sprite(sprite);
        img.Color = color;
        // Rounded shapes keep their corners at any size.
        if (sprite is "rounded" or "frame") img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>Marks a fixed label with its bundle key (the scene's translator rewrites it in the chosen language).</summary>
    public static Label Keyed(Label label, string key)
    {
        LocalizationSetup.AttachId(label, key);
        return label;
    }

    public static Label Text(Transform parent, string name, string text, int size, Color color, Action<UiRect> place)
    {
        var o = Node(parent, name, place);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        return l;
    }

    /// <summary>A dark rounded card with a coloured edge, filling its parent.</summary>
    public static void Card(Transform parent, Color edge)
    {
        Image(parent, "CardEdge", "rounded", edge.WithAlpha(0.9f), r => r.Fill()).RaycastTarget = true;
        Image(parent, "Card", "rounded", Ink with { A = 0.94f }, r => r.Fill(5, 5, 5, 5)).RaycastTarget = false;
    }

    /// <summary>A rounded button with a caption; a <paramref name="key"/> marks the caption as a fixed, translated text.</summary>
    public static SceneObject Button(Transform parent, string name, string caption, Color color, Action<UiRect> place, Action? onClick, string sprite = "rounded", string? key = null)
    {
        var o = Node(parent, name, place);
        var img = o.AddComponent<UiImage>();
        img.Sprite = new Sprite(sprite);
        img.Color = color;
        if (sprite is "rounded" or "frame") img.Type = ImageType.Sliced;
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = img;
        b.HighlightedTint = new Color(1.15f, 1.15f, 1.15f, 1f);
        b.PressedTint = new Color(0.75f, 0.75f, 0.75f, 1f);
        b.DisabledTint = new Color(0.4f, 0.4f, 0.45f, 0.5f);
        if (onClick is not null) b.OnClick.AddListener(onClick);
        o.AddComponent<ClicksWhenPressed>();
        var t = Text(o.Transform, "Text", caption, 52, InterfaceColors.OnBright, r => r.Fill());
        t.Bold = true;
        if (key is not null) LocalizationSetup.AttachId(t, key);
        return o;
    }

    /// <summary>An icon at the start of a button, its caption moved right of it with a gap: they never touch, in any language.</summary>
    public static void IconBeforeCaption(SceneObject button, string icon, Color color, float size)
    {
        const float Margin = 24f, Gap = 14f;
        Image(button.Transform, "Icon", icon, color, r => r.At(0f, 0.5f, size, size, Margin, 0)).RaycastTarget = false;
        button.Transform.Find("Text")!.Owner.GetComponent<UiRect>()!.Fill(Margin + size + Gap, 0, Margin, 0);
    }

    public static SceneObject IconButton(Transform parent, string name, string icon, Action<UiRect> place, Action onClick)
    {
        var o = Node(parent, name, place);
        var img = o.AddComponent<UiImage>();
        img.Sprite = new Sprite("circle");
        img.Color = Ink;
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        Image(o.Transform, "Icon", icon, Cyan, r => r.Fill(24, 24, 24, 24)).RaycastTarget = false;
        return o;
    }
}
