using System.Numerics;

namespace Quadrun.Runtime.Rendering;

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
        var cameras = engine.Scenes.Cameras();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.Owner.Tag == "MainCamera") return c;
            any ??= c;
        }
        return any;
    }
}
