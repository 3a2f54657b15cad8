using System.Numerics;
using Raylib_cs;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// The scene's surface programs, one per lighting mode and fog mode, each made the first time a draw
/// needs it. The frame's light, camera and fog go to a program once a frame, when it is first used.
/// </summary>
internal sealed class SurfacePrograms : IDisposable
{
    /// <summary>Lighting modes: rim-lit, unlit, additive (lit as unlit), grid, skin.</summary>
    public const int ModeCount = 5, FogModeCount = 4;

    private readonly SurfaceProgram?[] _programs = new SurfaceProgram?[ModeCount * FogModeCount];
    private int _frame, _fog;
    private Vector3 _ambient, _lightDir, _lightColor, _camPos, _fogColor;
    private Vector4 _fogParams;

    /// <summary>Sets what every program of this frame shares; <paramref name="fog"/> is 0 (off) to 3.</summary>
    public void BeginFrame(Vector3 ambient, Vector3 lightDir, Vector3 lightColor, Vector3 camPos, int fog, Vector4 fogParams, Vector3 fogColor)
    {
        _frame++;
        _ambient = ambient; _lightDir = lightDir; _lightColor = lightColor; _camPos = camPos;
        _fog = Math.Clamp(fog, 0, FogModeCount - 1);
        _fogParams = fogParams; _fogColor = fogColor;
    }

    /// <summary>The program for <paramref name="mode"/> (0 to 4) under this frame's fog, ready to draw with.</summary>
    public SurfaceProgram For(int mode)
    {
        mode = Math.Clamp(mode, 0, ModeCount - 1);
        if (mode == 2) mode = 1; // additive differs from unlit only in how it blends
        ref var slot = ref _programs[mode * FogModeCount + _fog];
        slot ??= new SurfaceProgram(Shaders.Surface(mode, _fog));
        if (slot.Frame != _frame)
        {
            slot.Frame = _frame;
            var s = slot.Shader;
            Raylib.SetShaderValue(s, slot.Ambient, _ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, slot.LightDir, _lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, slot.LightColor, _lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, slot.CamPos, _camPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, slot.Fog, _fogParams, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, slot.FogColor, _fogColor, ShaderUniformDataType.Vec3);
        }
        return slot;
    }

    /// <summary>Compiles the next program no draw has needed yet; false once every one is made.</summary>
    public bool MakeNext()
    {
        for (int mode = 0; mode < ModeCount; mode++)
        {
            if (mode == 2) continue;
            for (int fog = 0; fog < FogModeCount; fog++)
            {
                ref var slot = ref _programs[mode * FogModeCount + fog];
                if (slot is not null) continue;
                slot = new SurfaceProgram(Shaders.Surface(mode, fog));
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var p in _programs) if (p is not null) Raylib.UnloadShader(p.Shader);
        Array.Clear(_programs);
    }
}
