/*
 * Checks which skins the menu lets the player pick, and when a pick shows. The unlock tests seed
 * one stored value, build the menu and compare every skin button with the expected set; the others
 * follow a pick from the menu into a level, where the player's body takes its material as the
 * scene starts. The stored Skin and SkinSave values link the two scenes, so they are seeded or
 * checked together.
 */
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

public class SkinTests
{
    /// <summary>
    /// Indexed by skin number: slot 0 is unused and stays false.
    /// </summary>
    private static bool[] Unlocked(MenuFixture f)
    {
        var open = new bool[9];
        for (int n = 1; n <= 8; n++) open[n] = f.Button("Skin" + n).Interactable;
        return open;
    }

    /// <summary>
    /// The stored value must match, not merely exist: 1 under Unlock06 opens nothing while 3 opens
    /// skin 6, and 4 under Unlock08 is not enough where 5 is. The last argument lists the digits of
    /// the skins expected open beyond the first three.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "")]
    [InlineData("Unlock04", 1, "4")]
    [InlineData("Unlock06", 3, "6")]
    [InlineData("Unlock06", 1, "")]
    [InlineData("Unlock08", 4, "")]
    [InlineData("Unlock08", 5, "8")]
    public void Skins_4_to_8_open_only_on_their_own_unlock_value(string? key, int value, string expectOpen)
    {
        using var f = new MenuFixture(seed: p => { if (key is not null) p.SetInt(key, value); });
        var open = Unlocked(f);
        f.Button("BotonSkins").OnClick.Invoke();
        f.Host.Step();
        for (int n = 1; n <= 8; n++)
        {
            // Turns the number into its digit: for n = 6 this looks for '6' in expectOpen.
            bool expected = n <= 3 || expectOpen.Contains((char)('0' + n));
            Assert.True(expected == open[n], $"skin {n}: expected {(expected ? "open" : "locked")}");
            // A locked cell shows its lock and how to open it.
            if (n > 3) Assert.Equal(!expected, f.Find("Skin" + n).Transform.Find("Locked")!.Owner.ActiveSelf);
        }
        // With nothing stored no skin has been picked, so no cell may carry the highlight.
        if (key is null)
            for (int n = 1; n <= 8; n++) Assert.False(f.Find("Skin" + n).Transform.Find("Line")!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_pick_moves_the_highlight_at_once_and_the_worn_skin_at_the_next_scene_start()
    {
        using var f = new MenuFixture(seed: p => p.SetInt("Unlock05", 2));
        f.Button("BotonSkins").OnClick.Invoke();
        f.Host.Step();
        Assert.True(f.Host.Click(f.Button("Skin5")));
        f.Host.Step();
        for (int n = 1; n <= 8; n++) Assert.Equal(n == 5, f.Find("Skin" + n).Transform.Find("Line")!.Owner.ActiveSelf);
        // A pick writes both keys, and the refused pick below must leave Skin at 5.
        Assert.Equal((5, 5), (f.Host.Prefs.GetInt("Skin"), f.Host.Prefs.GetInt("SkinSave")));
        // A locked skin cannot be picked.
        f.Host.Click(f.Button("Skin7"));
        Assert.Equal(5, f.Host.Prefs.GetInt("Skin"));

        f.Host.LoadScene(Level1Scene.Name);
        f.Host.Step();
        var body = f.Find("Player").GetComponent<MeshRenderer>()!;
        Assert.Equal("Skin5 HIVE", body.Material!.Name);
        Assert.Equal("Skin", body.Material.Shader);
        // Choosing again in a running scene changes nothing on the body until the scene starts again.
        f.Host.Engine.Scenes.FindComponent<SkinSelector>()!.SelectSkin02();
        f.Host.Step();
        Assert.Equal("Skin5 HIVE", body.Material!.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_stored_skin_outside_1_to_8_leaves_the_scene_material_and_the_highlight(int stored)
    {
        using var f = new MenuFixture(Level1Scene.Name, p => { p.SetInt("Skin", stored); p.SetInt("SkinSave", stored); });
        Assert.Equal("PlayerBody", f.Find("Player").GetComponent<MeshRenderer>()!.Material!.Name);
        f.Host.LoadScene(MenuScene.Name);
        f.Host.Step(2);
        for (int n = 1; n <= 8; n++) Assert.False(f.Find("Skin" + n).Transform.Find("Line")!.Owner.ActiveSelf);
    }
}
