using Quadrun.Desktop.Cli;

namespace Quadrun.Desktop.Tests.Cli;

public class TypeChecksAheadTests
{
    [Fact]
    public void The_game_assemblies_hold_enough_distinct_checks_to_fill_the_cache()
    {
        // Fewer would leave the cache short of its full size, and the frame thread would grow it in play.
        // (Whether the cache is full cannot be seen here: the test host fills it long before this runs.)
        var assemblies = new[] { typeof(Quadrun.Runtime.Engine).Assembly, typeof(Quadrun.Game.Scenes.GameScenes).Assembly, typeof(TypeChecksAhead).Assembly };
        Assert.Equal(TypeChecksAhead.Checks, TypeChecksAhead.Fill(assemblies, TypeChecksAhead.Checks));
        Assert.Equal(10, TypeChecksAhead.Fill(assemblies, 10));
    }
}
