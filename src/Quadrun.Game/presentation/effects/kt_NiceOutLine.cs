using System.Numerics;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Outline around a text label's glyphs: the front end draws eight copies of the text in
/// <see cref="effectColor"/>, offset by <see cref="effectDistance"/> (canvas units, y up) in every
/// direction, under the text itself; with <see cref="useGraphicAlpha"/> the copies fade with the label.
/// </summary>
public class kt_NiceOutLine : Component
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance = new(1f, -1f);
    public bool useGraphicAlpha = true;

    /// <summary>The colour of the copies for a label drawn at <paramref name="labelAlpha"/>.</summary>
    public Color CopyColor(float labelAlpha) => useGraphicAlpha ? effectColor with { A = effectColor.A * labelAlpha } : effectColor;
}
