/*
 * Runs one material through defaults, overwrites, copying and restoring in a single test, where
 * later asserts depend on the values set earlier.
 */
using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class MaterialTests
{
    [Fact]
    public void Values_are_kept_by_id_through_overwrites_growth_copies_and_restores()
    {
        var m = new Material("M");
        Assert.Equal(Color.White, m.GetColor(ShaderProperty.Color)); // unset: the defaults
        Assert.Equal(Vector2.One, m.GetTextureScale(7));
        for (int id = 0; id < 9; id++) m.SetColor(id, new Color(id / 10f, 0f, 0f, 1f)); // past the first room
        m.SetColor(3, Color.Black);
        m.SetFloat(2, 0.5f);
        Assert.Equal(Color.Black, m.GetColor(3));
        Assert.Equal(new Color(0.8f, 0f, 0f, 1f), m.GetColor(8));
        // The loop ended at id 8, so 9 is the first id without a colour.
        Assert.True(m.HasColor(0) && !m.HasColor(9));

        var copy = m.Copy("C");
        copy.SetColor(8, Color.White);
        Assert.Equal(new Color(0.8f, 0f, 0f, 1f), m.GetColor(8)); // the copy has values of its own
        Assert.Equal((Color.Black, 0.5f), (copy.GetColor(3), copy.GetFloat(2)));

        var fewer = new Material("F");
        fewer.SetColor(5, Color.Black);
        // Restoring doesn't merge: ids 3 and 8, absent from `fewer`, lose their colours, so 3
        // reads white again, and float 2 drops from 0.5 to 0.
        m.RestoreFrom(fewer);
        Assert.Equal((Color.Black, Color.White, 0f), (m.GetColor(5), m.GetColor(3), m.GetFloat(2)));
        Assert.False(m.HasColor(8));
    }
}
