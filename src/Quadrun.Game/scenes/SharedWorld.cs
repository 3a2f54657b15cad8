using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// What the world of every game scene shares across loads in one game: its materials, brought back to
/// their first state at every build, and the obstacle templates its copies are made from (templates never
/// run, and every copy moves only its own parts, so they stay as built; they are the process's, and the
/// game's copies are on the game's materials). A level loaded again builds neither anew, and the copies of
/// the same templates come back from the scene before it.
/// </summary>
public sealed class SharedWorld
{
    private WorldMaterials? _materials;
    private Material[] _live = Array.Empty<Material>();
    private Material[] _first = Array.Empty<Material>();
    private ObstacleCatalogue.Templates? _templates;
    private ObstacleCatalogue.SoundBankClips _clips;

    /// <summary>The engine's own.</summary>
    public static SharedWorld For(Engine engine) => engine.Locals.Get<SharedWorld>();

    /// <summary>The world's materials as a new set with its default colours would be.</summary>
    public WorldMaterials Materials()
    {
        if (_materials is null)
        {
            _materials = new WorldMaterials();
            _materials.ApplyDefaultColours();
            _live = _materials.All;
            _first = new Material[_live.Length];
            for (int i = 0; i < _live.Length; i++) _first[i] = _live[i].Copy();
        }
        else
        {
            // Palettes, timelines and the floor's scrolling changed them in the scene before.
            for (int i = 0; i < _live.Length; i++) _live[i].RestoreFrom(_first[i]);
        }
        return _materials;
    }

    /// <summary>
    /// The obstacle templates with those sounds whose copies in <paramref name="engine"/> are on
    /// <paramref name="mats"/>: when those are this game's shared materials, the templates every game copies
    /// (<see cref="ProcessObstacleTemplates"/>), their materials standing for this game's in its copies;
    /// templates of their own on any other materials.
    /// </summary>
    public ObstacleCatalogue.Templates Templates(Engine engine, WorldMaterials mats, ObstacleCatalogue.SoundBankClips clips)
    {
        if (!ReferenceEquals(mats, _materials)) return ObstacleCatalogue.Build(mats, clips);
        if (_templates is null || _clips != clips)
        {
            var (templates, on) = ProcessObstacleTemplates.For(clips);
            var theirs = on.All;
            var ours = mats.All;
            for (int i = 0; i < theirs.Length; i++) engine.Scenes.SubstituteInCopies(theirs[i], ours[i]);
            _templates = templates;
            _clips = clips;
        }
        return _templates;
    }
}
