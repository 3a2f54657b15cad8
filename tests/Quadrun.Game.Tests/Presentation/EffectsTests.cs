/*
 * Checks the visual effects in two ways. Pure calculations, such as glitch parameters, gradient
 * colours, corner outlines and letter spacing, are called directly with chosen inputs. Effects
 * tied to play run in a PresentationStage or a headless scene, where the test triggers a death, a
 * speed level or a slow-down and reads the result some frames later. Tests of the fewer-flashes
 * option store it through the stage's callback, so it is set before the scene starts.
 */
using System.Numerics;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

public class EffectsTests
{
    /// <summary>
    /// Returns the material along with the effect, so a test can read the parameters that Apply
    /// writes without drawing anything.
    /// </summary>
    private static (FastGlitch G, Material M) Glitch(float chromatic, float frame, float pixel)
    {
        var m = new Material("Glitch", "Glitch");
        return (new FastGlitch { material = m, ChromaticGlitch = chromatic, FrameGlitch = frame, PixelGlitch = pixel }, m);
    }

    [Fact]
    public void The_glitch_parameters_follow_real_time_and_zero_strengths_leave_the_picture_alone()
    {
        var (g, m) = Glitch(0f, 0f, 0f);
        g.Apply(3.7f);
        Assert.Equal(0f, m.GetFloat(FastGlitch.AmountId));
        Assert.False(m.IsKeywordEnabled("FRAME"));
        Assert.False(m.IsKeywordEnabled("PIXEL"));

        (g, m) = Glitch(2f, 1f, 1f);
        g.Apply(0f);
        Assert.Equal(0.04f, m.GetFloat(FastGlitch.FrameId), 6);
        Assert.True(m.IsKeywordEnabled("FRAME") && m.IsKeywordEnabled("PIXEL"));
        // At t = 0 the chromatic wave is (0 + 1) × 0.5³ = 0.125, so "_Amount" = 2 × 0.125³ × 0.5.
        Assert.Equal(2f * MathF.Pow(0.125f, 3f) * 0.5f, m.GetFloat(FastGlitch.AmountId), 7);

        // The pixel pattern holds within a twelfth of a second and moves on with the next one.
        g.Apply(1.001f);
        // The pattern depends on floor(t × 12): 1.001 and 1.08 both give 12, while 1.09 gives 13
        // and so a new pattern.
        var first = m.GetVector(FastGlitch.PixelId);
        g.Apply(1.08f);
        Assert.Equal(first, m.GetVector(FastGlitch.PixelId));
        g.Apply(1.09f);
        Assert.NotEqual(first, m.GetVector(FastGlitch.PixelId));
        // f = 12: x = frac(sin(12 × 947.2) × 43758.547) × 0.1, y likewise with 4251.8.
        float Frac(float v) => v - MathF.Floor(v);
        // Goes back to an earlier time on purpose: the pattern is a function of the time passed
        // in, not of the calls before. Frac subtracts the floor, so a negative sine still yields a
        // value from 0 up to 1.
        g.Apply(1.001f);
        Assert.Equal(Frac(MathF.Sin(12f * 947.2f) * 43758.547f) * 0.1f, m.GetVector(FastGlitch.PixelId).X, 4);
        Assert.Equal(Frac(MathF.Sin(12f * 4251.8f) * 43758.547f) * 0.1f, m.GetVector(FastGlitch.PixelId).Y, 4);

        // Switching a strength off turns its keyword off and keeps "_Frame" where it was.
        float frameBefore = m.GetFloat(FastGlitch.FrameId);
        g.FrameGlitch = 0f;
        g.PixelGlitch = 0f;
        g.Apply(2f);
        Assert.False(m.IsKeywordEnabled("FRAME") || m.IsKeywordEnabled("PIXEL"));
        Assert.Equal(frameBefore, m.GetFloat(FastGlitch.FrameId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_glitches_the_picture_briefly_unless_fewer_flashes_is_on(bool reduced)
    {
        using var s = new PresentationStage(p => p.SetInt(ComfortSettings.ReducedFlashesKey, reduced ? 1 : 0));
        var glitch = s.Ctx.Glitch!;
        s.Gm.StartGame();
        s.Host.Step();
        Assert.Equal(0f, glitch.ChromaticGlitch);
        s.Gm.GameOver();
        s.Host.Step(2);
        // Without the option both strengths must be above zero two frames after the death; with it
        // they must not both be.
        Assert.Equal(!reduced, glitch.ChromaticGlitch > 0f && glitch.PixelGlitch > 0f);
        s.Host.StepSeconds(0.7f);
        Assert.Equal((0f, 0f, 0f), (glitch.ChromaticGlitch, glitch.FrameGlitch, glitch.PixelGlitch));
        // The strengths being zero is not enough: the material must have received the zero too, or
        // the picture would stay distorted.
        Assert.Equal(0f, glitch.material!.GetFloat(FastGlitch.AmountId));
    }

    [Fact]
    public void A_new_speed_level_glitches_for_its_own_short_burst_in_real_time()
    {
        using var s = new PresentationStage();
        var glitch = s.Ctx.Glitch!;
        s.Gm.StartGame();
        s.Host.Step();
        s.Gm.point = 4; // past the first threshold (3): a new speed level, with its slow motion
        s.Host.Step(2);
        Assert.True(glitch.ChromaticGlitch > 0f);
        // Slow motion does not stretch the burst: it is over after its 0.4 s of real time.
        s.Host.StepSeconds(0.45f);
        // The slow motion is still on, which gives the next check its meaning: on scaled time just
        // about 0.045 s would have passed and the burst would still be running.
        Assert.Equal(0.1f, s.Clock.TimeScale);
        Assert.Equal(0f, glitch.ChromaticGlitch);
    }

    [Fact]
    public void Fewer_flashes_softens_flashes_shake_and_bloom()
    {
        using var s = new PresentationStage(p => p.SetInt(ComfortSettings.ReducedFlashesKey, 1));
        Assert.Equal(ComfortSettings.ReducedBloom, s.Host.Engine.Render.BloomScale);
        Assert.Equal(ComfortSettings.ReducedFlash, s.Ctx.Flash!.Owner.GetComponent<CanvasGroup>()!.Alpha);
        var shaker = s.Ctx.Shaker!;
        shaker.Do(1);
        s.Host.Step();
        float reduced = Vector3.Distance(shaker.originPosition, shaker.ShakeObject!.LocalPosition);
        // The distance from the origin is bounded by the preset's own intensity times the
        // reduction factor, plus a little for rounding.
        Assert.True(reduced <= shaker.ShakesPresents[1].ShakeIntensity * ComfortSettings.ReducedShake + 1e-5f, $"moved {reduced}");

        // Switching the option off while the scene runs must take effect at once, with no step or
        // reload.
        ComfortSettings.SetReduced(s.Host.Engine, false);
        Assert.Equal(1f, s.Host.Engine.Render.BloomScale);
    }

    [Theory]
    // Vertical, offset 0.5: the lower half is the end colour exactly, then it ramps to halfway at the top.
    [InlineData(0, 0f, 0f, 0, 0, 0)]
    [InlineData(0, 0.5f, 0.4f, 0, 0, 0)]
    [InlineData(0, 0.5f, 0.5f, 0, 0, 0)]
    [InlineData(0, 0.5f, 0.75f, 50, 25, 12)]
    [InlineData(0, 0.5f, 1f, 100, 50, 25)]
    [InlineData(0, 0f, 1f, 200, 100, 50)]
    // Horizontal: the left edge is the start colour, the right edge the end colour.
    [InlineData(1, 0f, 0f, 200, 100, 50)]
    [InlineData(1, 0f, 0.5f, 100, 50, 25)]
    [InlineData(1, 0f, 1f, 0, 0, 0)]
    public void The_gradient_colours_each_vertex_by_its_position(int type, float offset, float at, int r, int g, int b)
    {
        var grad = new kt_TextGradient
        {
            GradientType = (kt_TextGradient.Type)type,
            Offset = offset,
            StartColor = new Color32(200, 100, 50, 255),
            EndColor = new Color32(0, 0, 0, 128),
        };
        // The position at runs from 0 to 1 and is mapped onto the span 10 to 50. With offset 0.5,
        // at 0.75 leaves 0.25 of the start colour: 200, 100 and 50 become 50, 25 and 12, the last
        // from 12.5.
        var c = grad.ColorAt(10f + at * 40f, 10f, 50f, 77);
        Assert.Equal(((byte)r, (byte)g, (byte)b), (c.R, c.G, c.B));
        grad.useImageAlpha = true;
        // With useImageAlpha on, the vertical gradient takes the alpha passed in, 77, while the
        // horizontal one keeps the alpha it gave before.
        Assert.Equal(type == 0 ? 77 : c.A, grad.ColorAt(10f + at * 40f, 10f, 50f, 77).A);
    }

    /// <summary>
    /// An uncut corner gives one point and a cut one two, so the count is 4 plus the number of
    /// cuts.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, 5)]
    [InlineData(true, true, true, true, 8)]
    [InlineData(false, false, false, false, 4)]
    public void Cut_corners_replace_each_chosen_corner_by_two_points_never_past_half_a_side(bool ul, bool ur, bool ll, bool lr, int count)
    {
        var cut = new kt_CornerCut { cornerSize = new Vector2(80f, 16f), cutUL = ul, cutUR = ur, cutLL = ll, cutLR = lr };
        // Eight points are the most an outline can need: four corners, two points each.
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = cut.Outline(100f, 60f, pts);
        Assert.Equal(count, n);
        // The upper left corner comes first. Its 80 wide cut is limited to 50, half of the 100
        // wide box, while the height of 16 is below half of 60 and stays: (0, 60 - 16) and (50,
        // 60).
        if (ul) Assert.Equal((new Vector2(0f, 44f), new Vector2(50f, 60f)), (pts[0], pts[1]));
        else Assert.Equal(new Vector2(0f, 60f), pts[0]);
    }

    [Fact]
    public void Letter_spacing_warns_without_a_label_and_outlines_fade_with_their_text()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Bare", _ =>
        {
            // Two objects, one without a Label: exactly one warning shows that the missing label
            // is reported and the good object stays quiet.
            new SceneObject("NoText").AddComponent<kt_TextSpace>();
            new SceneObject("Text").AddComponent<Label>().Owner.AddComponent<kt_TextSpace>().spacing = 10f;
        });
        host.LoadScene("Bare");
        host.Step();
        int warnings = 0;
        foreach (var line in host.Log.Lines) if (line.Text.Contains("LetterSpacing: Missing Text component", StringComparison.Ordinal)) warnings++;
        Assert.Equal(1, warnings);
        // Spacing counts in hundredths of the font size: 10 × 48 / 100 = 4.8.
        Assert.Equal(4.8f, new kt_TextSpace { m_spacing = 10f }.ExtraAdvance(48f), 4);

        var outline = new kt_NiceOutLine { effectColor = new Color(0f, 0f, 0f, 0.8f) };
        // The outline's alpha is multiplied by the text's, 0.8 × 0.5 = 0.4; with useGraphicAlpha
        // off it stays at 0.8.
        Assert.Equal(0.4f, outline.CopyColor(0.5f).A, 5);
        outline.useGraphicAlpha = false;
        Assert.Equal(0.8f, outline.CopyColor(0.5f).A, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_picture_mirrors_only_while_the_players_own_spell_runs(bool reduced)
    {
        using var s = new PresentationStage(p => p.SetInt(ComfortSettings.ReducedFlashesKey, reduced ? 1 : 0));
        var cam = s.Ctx.Camera!;
        s.Gm.StartGame();
        s.Host.Step();
        // A slow-down started directly, not by the spell, must leave the picture as it is. The 2.1
        // s below let it pass, so that it cannot blur the second half of the test.
        kt_SlowMotion.Instance!.DoSlow(2f, 0.1f, false);
        s.Host.Step();
        Assert.False(cam.InvertCulling);
        s.Host.StepSeconds(2.1f);
        s.Gm.camaraLenta();
        s.Host.Step();
        // The spell mirrors the picture unless fewer flashes is on, and 4.1 s later the mirroring
        // must be over in both cases.
        Assert.Equal(!reduced, cam.InvertCulling);
        s.Host.StepSeconds(4.1f);
        Assert.False(cam.InvertCulling);
    }

    [Fact]
    public void The_tunnel_portal_bars_drift_through_their_own_colours()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = Quadrun.Game.Scenes.GameScenes.Register });
        host.LoadScene(Quadrun.Game.Scenes.Level1Scene.Name);
        host.Step();
        var changers = host.Engine.Scenes.FindComponents<kt_ColorChanger>(includeInactive: false);
        Assert.Equal(4, changers.Count);
        var top = changers[0].m_MeshRender!;
        var before = top.Material!.Color;
        // The drift is slow, so it gets 6 s to produce a colour that differs from the one read at
        // the start.
        host.StepSeconds(6f);
        Assert.NotEqual(before, top.Material!.Color);
        // Each bar drifts its own copy of the material.
        Assert.NotSame(changers[0].m_MeshRender!.Material, changers[1].m_MeshRender!.Material);
    }
}
