/*
 * Compiles one fragment source with the shared vertex shader and looks up its uniform locations
 * once, so SurfacePrograms can set values without searching by name.
 */
using Raylib_cs;

namespace Quadrun.Desktop.Rendering;

/// <summary>One compiled surface program and where its inputs are.</summary>
internal sealed class SurfaceProgram
{
    /// <summary>
    /// Unloaded by SurfacePrograms.Dispose; this class frees nothing itself.
    /// </summary>
    public readonly Shader Shader;
    /// <summary>
    /// A uniform the compiled program does not use gets -1, and setting that location does nothing.
    /// </summary>
    public readonly int Color, Rim, Emission, TexST, Ambient, LightDir, LightColor, CamPos, Fog, FogColor;

    /// <summary>The frame whose shared values it holds.</summary>
    public int Frame;

    /// <summary>
    /// Needs the window's graphics context. Frame stays 0, so the first For after BeginFrame (frame
    /// 1 or later) uploads the shared values.
    /// </summary>
    public SurfaceProgram(string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.SurfaceVs, fragment);
        Color = Raylib.GetShaderLocation(Shader, "uColor");
        Rim = Raylib.GetShaderLocation(Shader, "uRim");
        Emission = Raylib.GetShaderLocation(Shader, "uEmission");
        TexST = Raylib.GetShaderLocation(Shader, "uTexST");
        Ambient = Raylib.GetShaderLocation(Shader, "uAmbient");
        LightDir = Raylib.GetShaderLocation(Shader, "uLightDir");
        LightColor = Raylib.GetShaderLocation(Shader, "uLightColor");
        CamPos = Raylib.GetShaderLocation(Shader, "uCamPos");
        Fog = Raylib.GetShaderLocation(Shader, "uFog");
        FogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
    }
}
