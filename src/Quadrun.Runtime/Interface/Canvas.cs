using System.Numerics;

namespace Quadrun.Runtime.Interface;

/// <summary>How a canvas's reference resolution is scaled to the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area stays on screen at any aspect (4:3, 21:9, portrait); the other axis gains room.</summary>
    Expand,

    /// <summary>Width and height matched in the blend <see cref="Canvas.MatchWidthOrHeight"/> (0 = width, 1 = height).</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// Root of an interface. Its layout unit is the reference resolution (1920×1080 by default), scaled
/// to the screen so that all of it shows (<see cref="CanvasScaleMode.Expand"/>) unless a blend is asked for.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    public CanvasScaleMode ScaleMode = CanvasScaleMode.Expand;
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Canvases draw and take input in this order (higher on top).</summary>
    public int SortOrder;

    /// <summary>Scale from layout units to pixels for a screen size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * MathUtil.Clamp01(MatchWidthOrHeight));
    }
}

/// <summary>Fades and blocks a whole subtree of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors (fractions of the parent),
/// pivot, position of the pivot from the anchors, and size beyond the anchors. The object's local
/// scale scales the element about its pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Rectangle in pixels after the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Rectangle in the parent's layout units after the last layout (before scale).</summary>
    public Rect LocalRect { get; internal set; }

    /// <summary>Stretches to fill the parent with the given margins (layout units).</summary>
    public UiRect Fill(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        return this;
    }

    /// <summary>Fixed size at an anchor point of the parent (x, y fractions), offset from it.</summary>
    public UiRect At(float anchorX, float anchorY, float width, float height, float offsetX = 0, float offsetY = 0)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        Pivot = new Vector2(anchorX, anchorY);
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(offsetX, offsetY);
        return this;
    }
}
