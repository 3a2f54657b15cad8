using Quadrun.Runtime;

namespace Marrowick;

/// <summary>Named interface colours and small colour operations (channels 0 to 1).</summary>
public static class Colors
{
    public static readonly Color SUPER_DEEP_GRAY = new(150 / 255f, 150 / 255f, 150 / 255f, 1f);
    public static readonly Color DEEP_GRAY = new(180 / 255f, 180 / 255f, 180 / 255f, 1f);
    public static readonly Color DEEP_GRAY_A = new(180 / 255f, 180 / 255f, 180 / 255f, 0.5f);
    /// <summary>The lightest of the greys.</summary>
    public static readonly Color DARK_GRAY = new(230 / 255f, 230 / 255f, 230 / 255f, 1f);
    public static readonly Color LIGHT_TURKEASE = new(170 / 255f, 225 / 255f, 230 / 255f, 1f);
    public static readonly Color LIGHT_RED = new(1f, 210 / 255f, 210 / 255f, 1f);
    public static readonly Color DEEP_DEEP_GRAY = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);

    /// <summary>Moves every channel, alpha included, towards 1 by <paramref name="intensity"/> (clamped to 0..1).</summary>
    public static Color Lighten(Color color, float intensity)
    {
        float t = Math.Clamp(intensity, 0f, 1f);
        return new Color(color.R + (1 - color.R) * t, color.G + (1 - color.G) * t, color.B + (1 - color.B) * t, color.A + (1 - color.A) * t);
    }

    /// <summary>Moves red, green and blue towards 0 and alpha towards 1 by <paramref name="intensity"/> (clamped to 0..1).</summary>
    public static Color Darken(Color color, float intensity)
    {
        float t = Math.Clamp(intensity, 0f, 1f);
        return new Color(color.R - color.R * t, color.G - color.G * t, color.B - color.B * t, color.A + (1 - color.A) * t);
    }

    public static Color Alpha(Color color, float alpha) => new(color.R, color.G, color.B, alpha);

    /// <summary>Inverts red, green and blue; alpha is inverted too when <paramref name="alphaChannel"/>, else 0.</summary>
    public static Color Invert(Color color, bool alphaChannel) =>
        new(1 - color.R, 1 - color.G, 1 - color.B, alphaChannel ? 1 - color.A : 0f);
}
