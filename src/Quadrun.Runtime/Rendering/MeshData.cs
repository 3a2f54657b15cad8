using System.Numerics;

namespace Quadrun.Runtime.Rendering;

/// <summary>Built-in shapes, unit sized and centred on the origin.</summary>
public enum MeshShape { Cube, Quad, Sphere, Cylinder, Plane, Custom }

/// <summary>A custom triangle mesh in local space.</summary>
public sealed class MeshData
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public int Version { get; set; }
}
