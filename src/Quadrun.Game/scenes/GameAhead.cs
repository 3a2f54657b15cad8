using Kelvari;
using Quadrun.Game.Content;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// What every game scene of a game copies from the same templates, made once as the game starts instead
/// of inside its first level's load: the spawner's pools (the group and item copies), the explosion, the
/// overlay, a level interface of each shape (any level of that shape takes it) and the room of the run
/// recorder's input log. Each copy is made inert and kept for the next
/// copy of its template (<see cref="SceneObject.MakeCopiesAhead"/>), which takes it back as a new copy
/// would be, so a level plays the same whether its game made them ahead or not. A level's own content is
/// left to its load. The start-up screen makes them a step a frame (<see cref="GameAheadMaker"/>); a game
/// started straight into a scene never makes them, and its first load builds everything itself.
/// </summary>
public sealed class GameAhead
{
    private (SceneObject Template, int Count)[]? _copies;
    private int _kind, _made;

    /// <summary>The engine's own.</summary>
    public static GameAhead For(Engine engine) => engine.Locals.Get<GameAhead>();

    /// <summary>True once everything is made (or there was nothing to make: a game that reuses no copies).</summary>
    public bool Done { get; private set; }

    /// <summary>Copies made ahead so far.</summary>
    public int CopiesMade { get; private set; }

    /// <summary>
    /// Makes the next step in <paramref name="engine"/>: first the templates, the overlay's piece and the
    /// recorder's room, then one copy a call. False when there was nothing left to make.
    /// </summary>
    public bool MakeNext(Engine engine)
    {
        if (Done) return false;
        var previous = Engine.Current;
        Engine.Current = engine;
        try
        {
            if (_copies is null) Prepare(engine);
            else MakeOneCopy();
        }
        finally { Engine.Current = previous; }
        return true;
    }

    /// <summary>Makes everything left at once (a game with no start-up screen to spread it over: the benchmark's).</summary>
    public void MakeAll(Engine engine)
    {
        while (MakeNext(engine)) { }
    }

    private void Prepare(Engine engine)
    {
        if (!engine.Scenes.ReusesCopies)
        {
            _copies = Array.Empty<(SceneObject, int)>();
            Done = true;
            return;
        }
        // The same materials, templates and piece a game scene with sound gets at its first build.
        var sounds = GameSounds.Get();
        var world = SharedWorld.For(engine);
        var templates = world.Templates(engine, world.Materials(), WorldBuilder.Clips(sounds));
        var pieces = ScenePieces.For(engine);
        var overlay = HudBuilder.SharedPiece(engine, pieces, sounds.Click).Template;
        RunRecorder.MakeRoomAhead(engine);
        var copies = new List<(SceneObject, int)>
        {
            (templates.Group(0), kt_ObstaclesManager.GroupPoolSize(WorldBuilder.MaxObstacles)),
            (templates.Item, kt_ObstaclesManager.ItemPoolSize),
            (templates.Explosion, 1),
            (overlay, 1),
        };
        // A level's interface: one copy of each shape (with a progress bar, with a plaque), which any level of that shape takes.
        bool bar = false, plaque = false;
        foreach (var row in LevelCatalogue.Levels)
        {
            bool percentage = row.PercentKey is not null;
            if (percentage ? bar : plaque) continue;
            if (percentage) bar = true; else plaque = true;
            copies.Add((LevelShell.InterfacePiece(engine, pieces, row, LevelLooks.For(row.Number), practising: false).Template, 1));
        }
        _copies = copies.ToArray();
    }

    private void MakeOneCopy()
    {
        var copies = _copies!;
        var (template, count) = copies[_kind];
        SceneObject.MakeCopiesAhead(template, ++_made);
        CopiesMade++;
        if (_made < count) return;
        _made = 0;
        if (++_kind == copies.Length) Done = true;
    }
}
