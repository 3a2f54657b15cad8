using System.Numerics;

namespace Quadrun.Runtime.Rendering;

/// <summary>Glow around bright pixels, drawn over the camera's picture.</summary>
public sealed class BloomEffect : Component
{
    public float Threshold = 0.8f;
    public float Diffusion = 7f;
    public float Softness = 0.5f;
    public float Intensity = 1f;
}
