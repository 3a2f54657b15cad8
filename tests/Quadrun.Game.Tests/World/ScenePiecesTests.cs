/*
 * Checks which templates ScenePieces drops when one kind has more variants than MaxPerKind.
 * Keeping and looking up both count as use, and the limit applies to each kind separately.
 */
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.World;

public class ScenePiecesTests
{
    [Fact]
    public void Of_one_kind_the_variants_used_last_are_kept_and_other_kinds_are_left_alone()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemory = true });
        var pieces = new ScenePieces();
        var hud = new ScenePieces.Key("HUD");
        pieces.Keep(hud, SceneObject.CreateTemplate("HUD"));
        for (int level = 1; level <= ScenePieces.MaxPerKind; level++)
            pieces.Keep(new ScenePieces.Key("LevelSet", level), SceneObject.CreateTemplate("Set" + level));
        // Level 1 is used again, so level 2 is the one used longest ago when one more comes.
        Assert.True(pieces.TryGet(new ScenePieces.Key("LevelSet", 1), out _));
        pieces.Keep(new ScenePieces.Key("LevelSet", 9), SceneObject.CreateTemplate("Set9"));

        // With 1 to 4 kept and 1 looked up again, the order of use is 2, 3, 4, 1, so adding 9
        // pushes out 2 and leaves the four levels listed below.
        Assert.False(pieces.TryGet(new ScenePieces.Key("LevelSet", 2), out _));
        foreach (int level in new[] { 1, 3, 4, 9 })
            Assert.True(pieces.TryGet(new ScenePieces.Key("LevelSet", level), out var kept) && kept.Template.Name == "Set" + level, "level " + level);
        Assert.True(pieces.TryGet(hud, out _));
    }
}
