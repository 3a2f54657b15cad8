using System.Numerics;

namespace Quadrun.Runtime.Rendering;

/// <summary>Draws a shape with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Cube;
    public MeshData? Mesh;
    public Material? Material;

    /// <summary>Drawn after opaque geometry with alpha blending.</summary>
    public bool Transparent;

    /// <summary>Within the same queue, lower draws first.</summary>
    public int SortingOrder;
}
