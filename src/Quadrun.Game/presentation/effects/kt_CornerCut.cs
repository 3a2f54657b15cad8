using System.Numerics;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Draws its interface rectangle with the chosen corners cut off diagonally by
/// <see cref="cornerSize"/> (canvas units), in the image's colour or, where set, a colour at the top
/// and one at the bottom. With <see cref="makeColumns"/> the two colours meet in a hard line at the
/// middle instead of blending from top to bottom.
/// </summary>
public class kt_CornerCut : Component
{
    public Vector2 cornerSize = new(16f, 16f);
    public bool cutUL = true, cutUR, cutLL, cutLR;
    public bool makeColumns;
    public bool useColorUp;
    public Color32 colorUp = new(255, 255, 255, 255);
    public bool useColorDown;
    public Color32 colorDown = new(255, 255, 255, 255);

    /// <summary>
    /// The outline of a <paramref name="width"/> × <paramref name="height"/> rectangle (origin at its
    /// lower left, y up), clockwise from the upper left, into <paramref name="points"/> (room for 8);
    /// returns the count. A cut never takes more than half a side.
    /// </summary>
    public int Outline(float width, float height, Span<Vector2> points)
    {
        float cx = MathF.Min(MathF.Max(0f, cornerSize.X), width / 2f), cy = MathF.Min(MathF.Max(0f, cornerSize.Y), height / 2f);
        int n = 0;
        if (cutUL) { points[n++] = new(0f, height - cy); points[n++] = new(cx, height); } else points[n++] = new(0f, height);
        if (cutUR) { points[n++] = new(width - cx, height); points[n++] = new(width, height - cy); } else points[n++] = new(width, height);
        if (cutLR) { points[n++] = new(width, cy); points[n++] = new(width - cx, 0f); } else points[n++] = new(width, 0f);
        if (cutLL) { points[n++] = new(cx, 0f); points[n++] = new(0f, cy); } else points[n++] = new(0f, 0f);
        return n;
    }

    /// <summary>Colour at height <paramref name="y"/> of <paramref name="height"/> for an image of colour <paramref name="baseColor"/>.</summary>
    public Color ColorAt(float y, float height, Color baseColor)
    {
        var up = useColorUp ? colorUp.ToColor() : baseColor;
        var down = useColorDown ? colorDown.ToColor() : baseColor;
        float k = height <= 0f ? 0f : MathUtil.Clamp01(y / height);
        if (makeColumns) k = k >= 0.5f ? 1f : 0f;
        return new Color(down.R + (up.R - down.R) * k, down.G + (up.G - down.G) * k, down.B + (up.B - down.B) * k, down.A + (up.A - down.A) * k);
    }
}
