using System.Numerics;

namespace Quadrun.Runtime;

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

public enum CameraClear { SolidColor, Skybox, DepthOnly }

/// <summary>A viewpoint. The front end draws the scene from the first enabled camera, by depth.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public Color BackgroundColor = Color.Black;
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float Depth;

    /// <summary>Mirrors the picture: the front end flips the image and the winding of faces.</summary>
    public bool InvertCulling;

    /// <summary>The main camera of the loaded scene: the enabled camera tagged "MainCamera", else any enabled one.</summary>
    public static Camera? Main(Engine engine)
    {
        Camera? any = null;
        foreach (var c in engine.Scenes.FindComponents<Camera>())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.Owner.Tag == "MainCamera") return c;
            any ??= c;
        }
        return any;
    }
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 20f;
}

/// <summary>Glow around bright pixels, drawn over the camera's picture.</summary>
public sealed class BloomEffect : Component
{
    public float Threshold = 0.8f;
    public float Diffusion = 7f;
    public float Softness = 0.5f;
    public float Intensity = 1f;
}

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

public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

/// <summary>Graphics quality the front end applies.</summary>
public sealed class QualitySettings
{
    public AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;
    public int AntiAliasing { get; set; } = 2;

    /// <summary>0 is full texture resolution; each step halves it.</summary>
    public int MasterTextureLimit { get; set; }
}

/// <summary>A picture in memory (8-bit RGBA, rows from the bottom).</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        Resize(width, height);
    }

    public string Name { get; set; } = "texture";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public Color32[] Pixels { get; private set; } = Array.Empty<Color32>();
    public int Version { get; set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new Color32[Width * Height];
        Version++;
    }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
}

/// <summary>A region of a texture shown by interface images.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D? texture = null)
    {
        Name = name;
        Texture = texture;
    }

    /// <summary>Name of a generated sprite the front end knows ("vignette", "white", "star" ...).</summary>
    public string Name { get; }

    /// <summary>Pixels for sprites made at run time (a screenshot); null for generated ones.</summary>
    public Texture2D? Texture { get; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
}

/// <summary>
/// Screen capture: the front end fills the last drawn frame on request. Headless there is no picture:
/// a capture yields a plain texture of the screen size.
/// </summary>
public sealed class ScreenCapture
{
    /// <summary>Set by a front end that can read back its frame.</summary>
    public Func<Texture2D?>? Provider { get; set; }

    public Texture2D Capture(int width, int height)
    {
        var t = Provider?.Invoke();
        if (t is not null) return t;
        var blank = new Texture2D(width, height);
        Array.Fill(blank.Pixels, new Color32(0, 0, 0, 255));
        return blank;
    }
}
