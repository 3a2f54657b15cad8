using System.Numerics;
using Quadrun.Game;

namespace Kelvari;

/// <summary>One side of the tunnel as authored in the scene.</summary>
[PlainRecord]
public sealed class kt_SidesInfo
{
    public LevelSides Side;
    /// <summary>The side a flip leads to.</summary>
    public LevelSides Oposite;
    public Vector3 LevelPosition;
    public Vector3 LevelRotation;
    /// <summary>Where the body sits across the tunnel: world x on Left/Right, world y on Up/Down.</summary>
    public float YOffSet;
}
