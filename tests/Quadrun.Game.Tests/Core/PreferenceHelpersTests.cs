/*
 * Checks the boolean helpers over the integer preference store, each read against what the other
 * wrote, and the easing function over a table of values.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Core;

public class PreferenceHelpersTests
{
    [Fact]
    public void Booleans_are_stored_as_one_and_zero_and_read_back_through_both_helpers()
    {
        using var host = new HeadlessHost();
        Assert.True(kt_Utils.Prefs.SetBool("flag", true));
        Assert.Equal(1, host.Prefs.GetInt("flag"));
        Assert.True(host.Prefs.GetBool("flag", false));
        host.Prefs.SetBool("flag", false);
        Assert.Equal(0, host.Prefs.GetInt("flag"));
        Assert.False(kt_Utils.Prefs.GetBool("flag", true));
        Assert.True(kt_Utils.Prefs.GetBool("absent", true));
        host.Prefs.SetInt("flag", 2);
        // Just 1 counts as true: a stored 2 reads as false even with a default of true.
        Assert.False(host.Prefs.GetBool("flag", true));
    }

    /// <summary>
    /// The cases fit h as x held between 0 and 1: 0.5 gives 0.25 * 0.5 = 0.125, 2 gives 1 * 2, and
    /// -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.125f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 0f)]
    public void EaseLerp_is_h_squared_times_x(float x, float expected) =>
        Assert.Equal(expected, kt_Utils.EaseLerp(x), 5);
}
