/*
 * Plain values describing one light; a new one is a white directional light.
 */
using System.Numerics;

namespace Quadrun.Runtime.Rendering;

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 20f;
}
