/*
 * Switches on every full-screen flash of "Level1" in turn and checks that its group's alpha equals
 * the cap for the chosen comfort setting and never exceeds 0.6. The setting is stored before the
 * scene loads.
 */
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

public class FlashCapTests
{
    [Theory]
    [InlineData(0, ComfortSettings.NormalFlash)]
    [InlineData(1, ComfortSettings.ReducedFlash)]
    public void Every_full_screen_flash_of_a_level_is_capped_well_below_a_white_screen(int reduced, float expected)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        host.Prefs.SetInt(ComfortSettings.ReducedFlashesKey, reduced);
        host.LoadScene("Level1");
        host.Step();
        // Inactive objects are included because flashes are normally hidden. NotEmpty guards the
        // loop, which would otherwise pass without checking anything.
        var dimmers = host.Engine.Scenes.FindComponents<ComfortDimmer>(includeInactive: true).ToList();
        Assert.NotEmpty(dimmers);
        foreach (var d in dimmers)
        {
            d.Owner.SetActive(true); // a flash shows
            host.Step();
            Assert.True(d.Group!.Alpha <= 0.6f && Math.Abs(d.Group.Alpha - expected) < 1e-6, $"{d.Owner.Name}: {d.Group.Alpha}");
        }
    }
}
