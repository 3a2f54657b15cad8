/*
 * Defines a float colour for arithmetic and an 8-bit colour for compact values. Sums, products and
 * FromBytes leave channels unclamped, so values above 1 survive until ToColor32 limits them.
 * ToColor converts back, but whatever was clamped or rounded away stays lost.
 */
namespace Quadrun.Runtime.Mathematics;

/// <summary>Linear RGBA colour with float channels; channels may exceed 1 for glow.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Colour from 0..255 channel values (values above 255 allowed).</summary>
    public static Color FromBytes(float r, float g, float b, float a = 255f) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Outside 0..1 the result is one of the end colours, so nothing is extrapolated.
        t = MathUtil.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is scaled along with the colour: opaque white times 0.5 has alpha 0.5.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>8-bit form, each channel rounded and clamped.</summary>
    public Color32 ToColor32() => new(To8(R), To8(G), To8(B), To8(A));

    /// <summary>
    /// Clamping first keeps the cast within a byte: 1.7 gives 255, and 0.5 gives 127.5, which
    /// rounds to 128.
    /// </summary>
    private static byte To8(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);
}

/// <summary>8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
