using System.Numerics;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Full-screen glitch of a camera's finished picture: once a frame it feeds the glitch material
/// "_Amount" (colour split), "_Frame" with keyword "FRAME" (frame jump) and "_Pixel" with keyword
/// "PIXEL" (block displacement) from real time and its three strengths; the front end draws the
/// camera's picture through that material in its final pass. All three strengths at 0 leave the
/// picture as it is.
/// </summary>
public class FastGlitch : Component
{
    public static readonly int AmountId = ShaderProperty.Id("_Amount");
    public static readonly int FrameId = ShaderProperty.Id("_Frame");
    public static readonly int PixelId = ShaderProperty.Id("_Pixel");
    public const string FrameKeyword = "FRAME";
    public const string PixelKeyword = "PIXEL";

    public Material? material;
    public float ChromaticGlitch;
    public float FrameGlitch;
    public float PixelGlitch;
    public Vector2 rand1 = new(5f, 1f);
    public Vector2 rand2 = new(31f, 1f);
    public Vector2 randMul2 = new(127.1f, 311.7f);

    public float t;
    public float a;
    public float b, c;

    // The material is given after the component is made; by the first frame it is there. Its room for
    // the three values and two keywords is made then, so a glitch first shown in play allocates nothing.
    protected override void OnStart() => material?.Reserve(floats: 2, vectors: 1, keywords: 2);

    protected override void OnLateUpdate() => Apply(Clock.RealTimeSinceStartup);

    /// <summary>Sets the material's parameters for real time <paramref name="time"/> (seconds).</summary>
    public void Apply(float time)
    {
        if (material is null) return;
        t = time;
        if (ChromaticGlitch != 0f)
        {
            a = (MathF.Sin(6f * t) + 1f) * (0.25f * MathF.Sin(16f * t) + 0.5f) * (0.25f * MathF.Sin(19f * t) + 0.5f) * (0.25f * MathF.Sin(27f * t) + 0.5f);
            material.SetFloat(AmountId, ChromaticGlitch * a * a * a * 0.5f);
        }
        else material.SetFloat(AmountId, 0f);

        if (FrameGlitch != 0f)
        {
            material.SetFloat(FrameId, FrameGlitch * (MathF.Cos(80f * t) + 1f) * 0.02f);
            material.EnableKeyword(FrameKeyword);
        }
        else material.DisableKeyword(FrameKeyword);

        if (PixelGlitch != 0f)
        {
            float f = MathF.Floor(12f * t);
            float px = f * (randMul2.X * rand1.X + randMul2.Y * rand1.Y);
            float py = f * (randMul2.X * rand2.X + randMul2.Y * rand2.Y);
            b = MathF.Sin(px) * 43758.547f;
            c = MathF.Sin(py) * 43758.547f;
            material.SetVector(PixelId, new Vector4(Frac(b) * PixelGlitch * 0.1f, Frac(c) * PixelGlitch * 0.1f, 0f, 0f));
            material.EnableKeyword(PixelKeyword);
        }
        else material.DisableKeyword(PixelKeyword);
    }

    private static float Frac(float v) => v - MathF.Floor(v);
}
