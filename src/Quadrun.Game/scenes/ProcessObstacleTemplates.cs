using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The obstacle templates every game of the process copies, built once for each set of sounds on
/// materials of their own that no game draws with or recolours: each game has its copies hold its own
/// materials in their place (<see cref="SceneManager.SubstituteInCopies"/>). Templates never run, so one
/// game's play cannot reach another's through them.
/// </summary>
internal static class ProcessObstacleTemplates
{
    private static readonly object Gate = new();
    private static readonly Dictionary<ObstacleCatalogue.SoundBankClips, ObstacleCatalogue.Templates> Built = new();
    private static WorldMaterials? s_materials;

    /// <summary>The templates with those sounds, and the materials they are made on.</summary>
    public static (ObstacleCatalogue.Templates Templates, WorldMaterials Materials) For(ObstacleCatalogue.SoundBankClips sounds)
    {
        lock (Gate)
        {
            var mats = s_materials ??= new WorldMaterials();
            if (!Built.TryGetValue(sounds, out var templates)) Built[sounds] = templates = ObstacleCatalogue.Build(mats, sounds);
            return (templates, mats);
        }
    }
}
