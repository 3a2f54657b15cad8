using System.Numerics;

namespace Quadrun.Runtime.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide light and fog.</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Scales every camera's bloom intensity (the player's comfort setting; 1 leaves it as authored).</summary>
    public float BloomScale { get; set; } = 1f;
}
