using Quadrun.Runtime;

namespace Kelvari;

/// <summary>One moving part of an obstacle and its three animators; every copy of the obstacle has its own.</summary>
[PlainRecord]
public sealed class kt_DynamicInfo
{
    public Transform? Transform;
    public kt_PositionDynamic Position = new();
    public kt_RotationDynamic Rotation = new();
    public kt_ScaleDynamic Scale = new();
}
