using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

/// <summary>A game that made its shared copies as it started plays its first level as a game that did not.</summary>
public class GameAheadTests
{
    private static HeadlessHost Game(bool ahead)
    {
        WorldFixture.ClearSlots();
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = 7, InMemory = true, RegisterScenes = GameScenes.Register });
        if (ahead) GameAhead.For(host.Engine).MakeAll(host.Engine);
        return host;
    }

    /// <summary>The scene's dumps as it loads, two frames on and 20 s of the autopilot's play on; and the bytes its load took.</summary>
    private static (string[] Dumps, long LoadBytes) Play(string scene, bool ahead)
    {
        using var host = Game(ahead);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(host.LoadScene(scene));
        host.Step(1);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var dumps = new string[3];
        dumps[0] = SceneDump.Of(host);
        host.Step(2);
        dumps[1] = SceneDump.Of(host);
        var pilot = new Autopilot.Autopilot(host.Engine);
        host.BeforeFrame += _ => pilot.BeforeFrame();
        host.Step(20 * 60);
        dumps[2] = SceneDump.Of(host);
        return (dumps, bytes);
    }

    [Theory]
    [InlineData("Level8")]   // an interface with a progress bar, and a set
    [InlineData("Level16")]  // an interface with a plaque
    [InlineData("Infinity")]
    public void A_first_level_in_a_game_that_made_its_copies_ahead_holds_in_every_field_what_a_game_that_did_not_builds(string scene)
    {
        // Built first: the process's templates and pieces of the scene are there for both measures.
        var (built, builtBytes) = Play(scene, ahead: false);
        var (made, madeBytes) = Play(scene, ahead: true);
        Assert.Equal(built[0], made[0]);
        Assert.Equal(built[1], made[1]);
        Assert.Equal(built[2], made[2]);
        // The copies made ahead were the ones taken: the load built next to nothing of the pools.
        Assert.True(madeBytes * 2 < builtBytes, $"the load allocated {madeBytes} bytes after the game made its copies ahead, {builtBytes} without");
    }

    [Fact]
    public void A_game_makes_as_many_boxes_and_groups_ahead_as_the_largest_level_set_takes()
    {
        int largest = 0, mostGroups = 0;
        foreach (var row in LevelCatalogue.Levels)
        {
            using var host = Game(ahead: false);
            Assert.True(host.LoadScene(row.SceneName));
            int boxes = 0, groups = 0;
            void Count(SceneObject o)
            {
                if (o.Components.Count == 1 && o.Components[0] is MeshRenderer) boxes++;
                if (o.Components.Count == 0) groups++;
                foreach (var child in o.Transform.Children) Count(child.Owner);
            }
            if (host.Engine.Scenes.Find("LevelSet", includeInactive: true) is { } set) Count(set);
            largest = Math.Max(largest, boxes);
            mostGroups = Math.Max(mostGroups, groups);
        }
        Assert.Equal(GameAhead.SetBoxes, largest);
        Assert.Equal(GameAhead.SetGroups, mostGroups);
    }

    [Fact]
    public void Two_games_that_made_their_copies_ahead_hold_none_of_each_other()
    {
        Play(Level1Scene.Name, ahead: false);
        using var first = Game(ahead: true);
        using var second = Game(ahead: true);
        var parts = new List<SceneObject>[2];
        int i = 0;
        foreach (var host in new[] { first, second })
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(host.LoadScene(Level1Scene.Name));
            host.Step(1);
            // Each game takes its own copies: neither builds its pools again.
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Assert.True(bytes < 400 * 1024, $"game {i + 1}'s first load allocated {bytes} bytes");
            var om = host.Engine.Scenes.FindComponent<kt_ObstaclesManager>(includeInactive: true)!;
            var list = parts[i++] = new List<SceneObject>(om.PoolArray);
            list.AddRange(om.PoolItemArray);
            list.Add(host.Engine.Scenes.Find("HUD", includeInactive: true)!);
            list.Add(host.Engine.Scenes.Find("LevelCanvas", includeInactive: true)!);
        }
        var ofFirst = new HashSet<SceneObject>(parts[0], ReferenceEqualityComparer.Instance);
        Assert.DoesNotContain(parts[1], ofFirst.Contains);
        Assert.All(parts[1], o => Assert.Same(second.Engine.Scenes.Active, o.Scene));
    }
}
