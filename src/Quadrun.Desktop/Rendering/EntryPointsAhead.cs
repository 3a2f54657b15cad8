using System.Numerics;
using Raylib_cs;

namespace Quadrun.Desktop.Rendering;

/// <summary>
/// The drawing library's entry points that frames reach only now and then, each called once where it
/// changes nothing. The runtime binds an entry point to the native library on its first call, and that
/// binding makes a small string (the library's name) on the calling thread, once per entry point and
/// process: in the precompiled library the binding cannot be done without the call. Left to play, the
/// first see-through part, the first gradient or cut-corner fill, or a control's first outline made it on
/// the frame thread well after the warm-up; called here, in an early frame, play makes none.
/// </summary>
internal static class EntryPointsAhead
{
    /// <summary>Calls each entry point once; on the frame thread, between frames (not inside a texture mode).</summary>
    public static void Bind()
    {
        // The see-through pass: the depth mask off and on again, a blend mode begun and ended.
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Raylib.EndBlendMode();

        // Hand-made pieces (gradients, cut corners, radial fills): one quad of no size, its four corners in no colour
        // at one point, so it covers no pixel.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (int i = 0; i < 4; i++)
        {
            Rlgl.Color4ub(0, 0, 0, 0);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex2f(0f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // The controls' shapes (sliders, a field's cursor, the focus ring, a list's options), of no size and in no colour.
        var none = new Rectangle(0f, 0f, 0f, 0f);
        Raylib.DrawRectangleRec(none, Raylib_cs.Color.Blank);
        Raylib.DrawRectangleLinesEx(none, 0f, Raylib_cs.Color.Blank);
        Raylib.DrawRectangleRounded(none, 1f, 8, Raylib_cs.Color.Blank);
        Raylib.DrawRectangleRoundedLinesEx(none, 0.25f, 8, 0f, Raylib_cs.Color.Blank);
        Raylib.DrawCircleV(Vector2.Zero, 0f, Raylib_cs.Color.Blank);
    }
}
