/*
 * Checks how a palette's colours reach the shared materials, the labels and the fill gradient,
 * which palette a run starts on and moves to, and how a colour changer drifts a material of its
 * own. Each test of a scene builds its own PresentationStage, acts through the style object, the
 * game manager or the host's stepped time, and reads the colours back from the materials. The
 * rounding cases need no stage, as they call the conversion directly.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

public class StyleTests
{
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(0.502f, 128)]
    [InlineData(1.2f, 255)]
    [InlineData(-0.1f, 0)]
    [InlineData(0.3f, 76)]  // 76.5 rounds to even
    [InlineData(0.7f, 178)] // 178.5 rounds to even
    public void Gradient_channels_round_half_to_even_after_clamping(float channel, int expected)
    {
        // Only the 0.3 and 0.7 rows tell the tie rules apart: rounding away from zero would give
        // 77 and 179, while 0.5 (127.5) comes to 128 either way.
        var c = kt_TextGradient.ToBytes(new Color(channel, channel, channel, channel));
        Assert.Equal(((byte)expected, (byte)expected, (byte)expected, (byte)expected), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void A_palette_recolours_every_shared_material_the_labels_and_the_fill_gradient()
    {
        using var s = new PresentationStage();
        var st = s.Ctx.Stylish!;
        var mats = s.Ctx.Materials!;
        var p = st.Palettes[1];
        // Set before ChangeStyle, which carries the palette's values over. The channels work out
        // as 0.5 × 255 = 127.5, so 128, and 0.25 × 255 = 63.75, so 64, the bytes expected in the
        // gradient's start colour.
        p.FillImageColor = new Color(0.5f, 0.25f, 1f, 1f);
        st.ChangeStyle(1);
        Assert.Equal((p.PlayerColor, p.PlayerRimColor), (mats.Player.GetColor("_Color"), mats.Player.GetColor("_RimColor")));
        Assert.Equal((p.WallHorizontal, p.WallHorizontalRim), (mats.Floor.GetColor("_Color"), mats.Floor.GetColor("_RimColor")));
        Assert.Equal((p.WallVertical, p.WallVerticalRim), (mats.Walls.GetColor("_Color"), mats.Walls.GetColor("_RimColor")));
        Assert.Equal((p.Obstacles, p.Obstacles), (mats.Lethal.GetColor("_Color"), mats.Lethal.GetColor("_RimColor")));
        Assert.Equal(p.ItemColor, mats.PickUp.GetColor("_Color"));
        // This material has no rim colour, and a palette change must not add one.
        Assert.False(mats.PickUp.HasColor(ShaderProperty.RimColor));
        Assert.Equal(p.LevelText, s.Ctx.LevelText!.Color);
        Assert.Equal((p.FillImageColor, p.FillImageColor), (st.FillImage!.Color, st.FillImageBack!.Color));
        var g = st.FillImage.GetComponent<kt_TextGradient>()!;
        Assert.Equal(new Color32(128, 64, 255, 255), g.StartColor);
        Assert.Equal(kt_TextGradient.ToBytes(p.FillImageColorBottom), g.EndColor);
    }

    [Fact]
    public void Runs_start_on_palette_0_and_each_new_level_moves_on_unless_styles_are_off()
    {
        using var s = new PresentationStage();
        var st = s.Ctx.Stylish!;
        var player = s.Ctx.Materials!.Player;
        Assert.True(st.Palettes.Count >= 6);
        s.Gm.StartGame();
        Assert.Equal(st.Palettes[0].PlayerColor, player.GetColor("_Color"));
        for (int i = 1; i <= 4; i++) s.Gm.point = i; // past 3 points: level 2, marked new
        Assert.Equal(st.Palettes[1].PlayerColor, player.GetColor("_Color"));

        s.Host.StepSeconds(3f);
        s.Gm.GameOver();
        // Switched off between runs, while the player material still shows palette 1; the same
        // colour is expected after the second run's four points.
        st.ApplyNewStyles = false;
        s.Gm.StartGame();
        for (int i = 1; i <= 4; i++) s.Gm.point = i;
        Assert.Equal(st.Palettes[1].PlayerColor, player.GetColor("_Color"));
    }

    [Fact]
    public void A_colour_changer_drifts_its_own_material_towards_drawn_colours_and_stops_when_disabled()
    {
        using var s = new PresentationStage();
        var shared = new Material("Deco");
        shared.SetColor(ShaderProperty.Color, Color.Black);
        var deco = new SceneObject("Deco");
        deco.AddComponent<MeshRenderer>().Material = shared;
        // With a single colour in the array the draw can only give red, so the result doesn't
        // depend on chance.
        var changer = new kt_ColorChanger { ColorArray = { new Color(1f, 0f, 0f, 1f) }, ColorRate = 2f };
        deco.AddComponent(changer);
        s.Host.StepSeconds(0.9f);
        var own = deco.GetComponent<MeshRenderer>()!.Material!;
        // The drift must work on a copy: writing to the shared material would recolour whatever
        // else uses it, so that one has to stay black.
        Assert.NotSame(shared, own);
        Assert.Equal(Color.Black, shared.GetColor(ShaderProperty.Color));
        Assert.True(own.GetColor(ShaderProperty.Color).A < 0.2f); // drifting towards the initial clear target
        s.Host.StepSeconds(1.5f); // the first draw came at 1 s
        var c = own.GetColor(ShaderProperty.Color);
        // By now 2.4 s have passed, 1.4 s of them since the first draw, enough at this rate to
        // come close to red.
        Assert.True(c.R > 0.9f && c.G < 0.05f, c.ToString());
        Assert.Equal(c, own.GetColor(ShaderProperty.RimColor));

        changer.Enabled = false;
        Assert.False(changer.IsInvoking());
    }
}
