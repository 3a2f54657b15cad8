using System.Numerics;

namespace Quadrun.Runtime.Rendering;

public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

/// <summary>Graphics quality the front end applies.</summary>
public sealed class QualitySettings
{
    public AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;
    public int AntiAliasing { get; set; } = 2;

    /// <summary>0 is full texture resolution; each step halves it.</summary>
    public int MasterTextureLimit { get; set; }
}
