using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Colour gradient across an interface element, vertical (bottom <see cref="EndColor"/>, top
/// <see cref="StartColor"/>) or horizontal (left start, right end). The front end asks
/// <see cref="ColorAt"/> for the colour of each vertex it draws.
/// </summary>
public class kt_TextGradient : Component
{
    public enum Type { Vertical = 0, Horizontal = 1 }

    public Type GradientType = Type.Vertical;
    public float Offset;
    public Color32 StartColor = new(255, 255, 255, 255);
    public Color32 EndColor = new(0, 0, 0, 255);
    public bool useImageAlpha;

    /// <summary>8-bit form of a colour: each channel clamped to [0, 1], times 255, rounded half to even.</summary>
    public static Color32 ToBytes(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f, MidpointRounding.ToEven);

    /// <summary>
    /// Colour of a vertex at <paramref name="position"/> (y for vertical, x for horizontal) between
    /// <paramref name="min"/> and <paramref name="max"/> of the element; <paramref name="vertexAlpha"/>
    /// is kept with <see cref="useImageAlpha"/> on a vertical gradient.
    /// </summary>
    public Color32 ColorAt(float position, float min, float max, byte vertexAlpha)
    {
        float span = max - min;
        float k = MathUtil.Clamp01((span == 0f ? 0f : (position - min) / span) - Offset);
        if (GradientType == Type.Vertical)
        {
            byte a = useImageAlpha ? vertexAlpha : Mix(EndColor.A, StartColor.A, k);
            return new Color32(Mix(EndColor.R, StartColor.R, k), Mix(EndColor.G, StartColor.G, k), Mix(EndColor.B, StartColor.B, k), a);
        }
        return new Color32(Mix(StartColor.R, EndColor.R, k), Mix(StartColor.G, EndColor.G, k), Mix(StartColor.B, EndColor.B, k), Mix(StartColor.A, EndColor.A, k));
    }

    private static byte Mix(byte from, byte to, float k) => (byte)(int)(from + (to - from) * k);
}
