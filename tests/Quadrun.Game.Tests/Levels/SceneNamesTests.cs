/*
 * Checks that the static list of scene names equals, in content and order, what registration gives
 * an engine, so neither can change without the other.
 */
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

public class SceneNamesTests
{
    [Fact]
    public void The_names_known_without_an_engine_are_the_scenes_an_engine_registers_in_the_same_order()
    {
        using var engine = new Engine(new EngineOptions { LogToFile = false });
        GameScenes.Register(engine);
        Assert.Equal(engine.Scenes.RegisteredNames, GameScenes.Names);
        Assert.Contains("Level17", GameScenes.Names);
        Assert.Contains(GameScenes.StartupScene, GameScenes.Names);
    }
}
