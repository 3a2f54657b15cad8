using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// The final full-screen pass: the scene picture, smoothed when anti-aliasing is on, through the camera's
/// glitch when one runs, plus its glow. Each combination is its own small program: a software
/// rasterizer pays for every branch of a shader on every pixel, taken or not, so the common frame
/// (no glitch) runs a program that holds nothing else. A program is made when it is prepared or first
/// drawn with: the window makes the one its first frame draws with while the scene builds, and the rest
/// one a frame after the first frame, long before a run can glitch or the player change the smoothing.
/// </summary>
internal sealed class CompositePass : IDisposable
{
    private readonly Variant?[] _variants = new Variant?[4];
    private int _nextMade;

    private Variant For(int index) =>
        _variants[index] ??= new Variant(Shaders.Composite(smooth: (index & 1) != 0, glitch: (index & 2) != 0));

    /// <summary>Makes the program a frame without a glitch draws with; false when it is there already.</summary>
    public bool Prepare(bool smooth)
    {
        int index = smooth ? 1 : 0;
        if (_variants[index] is not null) return false;
        For(index);
        return true;
    }

    /// <summary>Makes the next program not made yet; false when there was none left to make.</summary>
    public bool MakeNext()
    {
        while (_nextMade < _variants.Length)
        {
            int index = _nextMade++;
            if (_variants[index] is not null) continue;
            For(index);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Draws <paramref name="picture"/> (a render target the size of the screen) with its glow over the
    /// whole target. A glitch is on when any of its parts is above zero.
    /// </summary>
    public void Draw(RenderTexture2D picture, RenderTexture2D bloom, int width, int height, bool smooth, float bloomIntensity,
        float glitchAmount, float glitchFrame, Vector2 glitchPixel)
    {
        bool glitch = glitchAmount > 0f || glitchFrame > 0f || glitchPixel != Vector2.Zero;
        var v = For((smooth ? 1 : 0) | (glitch ? 2 : 0));
        int w = picture.Texture.Width, h = picture.Texture.Height;
        Raylib.BeginShaderMode(v.Shader);
        Raylib.SetShaderValueTexture(v.Shader, v.Bloom, bloom.Texture);
        Raylib.SetShaderValue(v.Shader, v.BloomIntensity, MathF.Max(0f, bloomIntensity), ShaderUniformDataType.Float);
        if (glitch)
        {
            Raylib.SetShaderValue(v.Shader, v.Texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(v.Shader, v.GlitchAmount, glitchAmount, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(v.Shader, v.GlitchFrame, glitchFrame, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(v.Shader, v.GlitchPixel, glitchPixel, ShaderUniformDataType.Vec2);
        }
        // Every pixel is written whole (alpha one): no blending, so nothing is read back from the screen.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        foreach (var v in _variants)
            if (v is not null) Raylib.UnloadShader(v.Shader);
    }

    private sealed class Variant
    {
        public readonly Shader Shader;
        public readonly int Bloom, BloomIntensity, Texel, GlitchAmount, GlitchFrame, GlitchPixel;

        public Variant(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.PostVs, fragment);
            Bloom = Raylib.GetShaderLocation(Shader, "uBloom");
            BloomIntensity = Raylib.GetShaderLocation(Shader, "uBloomIntensity");
            Texel = Raylib.GetShaderLocation(Shader, "uTexel");
            GlitchAmount = Raylib.GetShaderLocation(Shader, "uGlitchAmount");
            GlitchFrame = Raylib.GetShaderLocation(Shader, "uGlitchFrame");
            GlitchPixel = Raylib.GetShaderLocation(Shader, "uGlitchPixel");
        }
    }
}
