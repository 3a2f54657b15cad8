/*
 * Builds vertex and index arrays on the CPU, for the basic shapes and for meshes supplied as
 * MeshData; SceneRenderer.Upload then copies them into GPU meshes. The basic shapes gather their
 * vertices and triangles in a Builder, which hands out the indices, and end with ToArrays.
 * FromData skips the Builder: it copies the given arrays and filters their triangles. Winding
 * matters as much as position, since SceneRenderer.FarFace chooses the face to cull from the way
 * the cube's and the sphere's triangles turn.
 */
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Rendering;

/// <summary>Triangle lists in the game's own axes (x right, y up, z forward).</summary>
public sealed class MeshArrays
{
    /// <summary>
    /// Upload reads Normals and UVs at each index of Positions, so the three arrays must be equally
    /// long.
    /// </summary>
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    public ushort[] Indices = Array.Empty<ushort>();
}

/// <summary>
/// The built-in shapes, unit sized about the origin. Every side face of the cube runs its texture's v
/// along z, so a texture offset in v scrolls a stretched box along the tunnel.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// The renderer builds values 0 to 4 ahead and keeps them by number; a value with no arm of its
    /// own gets a cube.
    /// </summary>
    public static MeshArrays Build(MeshShape shape) => shape switch
    {
        MeshShape.Quad => Quad(),
        MeshShape.Plane => Plane(),
        MeshShape.Sphere => Sphere(24, 16),
        MeshShape.Cylinder => Cylinder(24),
        _ => Cube(),
    };

    /// <summary>
    /// On all six faces u cross v points against the normal: for +y, (1,0,0) x (0,0,1) = (0,-1,0).
    /// FarFace counts on this shared winding, so swapping u and v on one face would get it culled
    /// when seen from outside.
    /// </summary>
    public static MeshArrays Cube()
    {
        var m = new Builder();
        // +y, -y, +x, -x: u across, v along z.
        m.Face(new(0, 1, 0), new(1, 0, 0), new(0, 0, 1));
        m.Face(new(0, -1, 0), new(-1, 0, 0), new(0, 0, 1));
        m.Face(new(1, 0, 0), new(0, -1, 0), new(0, 0, 1));
        m.Face(new(-1, 0, 0), new(0, 1, 0), new(0, 0, 1));
        // ±z: u along x, v along y.
        m.Face(new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0));
        m.Face(new(0, 0, -1), new(1, 0, 0), new(0, 1, 0));
        return m.ToArrays();
    }

    /// <summary>A unit square in the x-y plane, facing the viewer (towards -z).</summary>
    public static MeshArrays Quad()
    {
        var m = new Builder();
        m.Face(new(0, 0, -1), new(1, 0, 0), new(0, 1, 0), offset: 0f);
        return m.ToArrays();
    }

    /// <summary>A 10 by 10 square in the x-z plane, facing up.</summary>
    public static MeshArrays Plane()
    {
        var m = new Builder();
        m.Face(new(0, 1, 0), new(1, 0, 0), new(0, 0, 1), offset: 0f, size: 10f);
        return m.ToArrays();
    }

    public static MeshArrays Sphere(int slices, int stacks)
    {
        var m = new Builder();
        for (int j = 0; j <= stacks; j++)
        {
            float v = (float)j / stacks;
            float phi = MathF.PI * v;
            // Runs one past the last slice: the seam is stored twice, with u = 0 and u = 1, or the
            // last slice would run its texture backwards.
            for (int i = 0; i <= slices; i++)
            {
                float u = (float)i / slices;
                float th = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                m.Vertex(n * 0.5f, n, new Vector2(u, v));
            }
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                // A row holds slices + 1 vertices, so b lies one row above a: with 24 slices, j =
                // 1 and i = 2 give a = 27, b = 52. Going up before round winds these triangles
                // opposite to the cube's, as FarFace expects.
                int a = j * (slices + 1) + i, b = a + slices + 1;
                m.Tri(a, b, a + 1);
                m.Tri(a + 1, b, b + 1);
            }
        return m.ToArrays();
    }

    /// <summary>Radius 0.5, height 2, about the y axis, with caps.</summary>
    public static MeshArrays Cylinder(int slices)
    {
        var m = new Builder();
        for (int i = 0; i <= slices; i++)
        {
            float u = (float)i / slices, th = 2f * MathF.PI * u;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            m.Vertex(n * 0.5f + new Vector3(0, -1, 0), n, new Vector2(u, 0));
            m.Vertex(n * 0.5f + new Vector3(0, 1, 0), n, new Vector2(u, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            // Side vertices alternate bottom and top, so a + 1 is above a and a + 2 is the next
            // bottom one.
            int a = i * 2;
            m.Tri(a, a + 1, a + 2);
            m.Tri(a + 2, a + 1, a + 3);
        }
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? -1 : 1;
            var n = new Vector3(0, y, 0);
            // The caps need vertices of their own because their normals point along y, not
            // outwards from the side.
            int centre = m.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = -1;
            for (int i = 0; i <= slices; i++)
            {
                float th = 2f * MathF.PI * i / slices;
                int k = m.Vertex(new Vector3(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f), n, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
                // Skipped for the first rim point, which has no neighbour yet. Both caps turn the
                // same way about y, so they wind oppositely relative to their normals; FarFace
                // leaves cylinders unculled.
                if (first >= 0) m.Tri(centre, k - 1, k);
                first = k;
            }
        }
        return m.ToArrays();
    }

    public static MeshArrays FromData(MeshData d)
    {
        // Cloned because the normals are rewritten below and the caller's data must stay as it
        // was. Missing or mismatched normals and UVs start as zeros.
        var m = new MeshArrays
        {
            Positions = (Vector3[])d.Vertices.Clone(),
            Normals = d.Normals.Length == d.Vertices.Length ? (Vector3[])d.Normals.Clone() : new Vector3[d.Vertices.Length],
            UVs = d.UVs.Length == d.Vertices.Length ? (Vector2[])d.UVs.Clone() : new Vector2[d.Vertices.Length],
        };
        var idx = new List<ushort>(d.Triangles.Length);
        for (int i = 0; i + 2 < d.Triangles.Length; i += 3)
        {
            int a = d.Triangles[i], b = d.Triangles[i + 1], c = d.Triangles[i + 2];
            // The uint cast turns a negative index into a huge one, so one comparison covers both
            // ends. Above 65535 vertices every triangle is dropped.
            if ((uint)a >= m.Positions.Length || (uint)b >= m.Positions.Length || (uint)c >= m.Positions.Length || m.Positions.Length > ushort.MaxValue) continue;
            idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
            if (d.Normals.Length != d.Vertices.Length)
            {
                // The cross product's length is twice the triangle's area, so larger triangles
                // weigh more in a shared vertex's normal.
                var n = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
                m.Normals[a] += n; m.Normals[b] += n; m.Normals[c] += n;
            }
        }
        // A vertex with a zero normal, such as one no kept triangle uses, gets straight up, which
        // avoids dividing by zero.
        for (int i = 0; i < m.Normals.Length; i++)
            m.Normals[i] = m.Normals[i].LengthSquared() > 0 ? Vector3.Normalize(m.Normals[i]) : Vector3.UnitY;
        m.Indices = idx.ToArray();
        return m;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<ushort> _i = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p); _n.Add(n); _uv.Add(uv);
            return _p.Count - 1;
        }

        /// <summary>
        /// Indices are stored in 16 bits, so a shape must stay within 65536 vertices; the 24 by 16
        /// sphere has 25 * 17 = 425.
        /// </summary>
        public void Tri(int a, int b, int c) { _i.Add((ushort)a); _i.Add((ushort)b); _i.Add((ushort)c); }

        /// <summary>A square face with normal n; u runs along <paramref name="u"/>, v along <paramref name="v"/>.</summary>
        public void Face(Vector3 n, Vector3 u, Vector3 v, float offset = 0.5f, float size = 1f)
        {
            // With the defaults the +y face is centred at (0, 0.5, 0) and reaches 0.5 each way
            // along u and v.
            var c = n * offset;
            float h = size * 0.5f;
            int a = Vertex(c - u * h - v * h, n, new Vector2(0, 0));
            Vertex(c + u * h - v * h, n, new Vector2(1, 0));
            Vertex(c + u * h + v * h, n, new Vector2(1, 1));
            Vertex(c - u * h + v * h, n, new Vector2(0, 1));
            Tri(a, a + 1, a + 2);
            Tri(a, a + 2, a + 3);
        }

        public MeshArrays ToArrays() => new() { Positions = _p.ToArray(), Normals = _n.ToArray(), UVs = _uv.ToArray(), Indices = _i.ToArray() };
    }
}
