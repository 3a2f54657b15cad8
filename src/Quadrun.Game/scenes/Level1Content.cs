using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>Level 1's content in a game scene: the level shell filled from level 1's row.</summary>
public static class Level1Content
{
    /// <summary>Level 1's music, made from its timeline.</summary>
    public static AudioClip Music() => LevelMusic.For(LevelCatalogue.For(1));

    public static void Add(GameSceneContext ctx) => LevelShell.Add(ctx, 1);
}
