using Kelvari;
using Quadrun.Game.Content;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// What every game scene of a game copies from the same templates, made once as the game starts instead
/// of inside its first level's load: the spawner's pools (the group and item copies), the explosion, the
/// overlay, a level interface of each shape (any level of that shape takes it), the boxes of a level's set
/// and their groups (as single parts, which any set's take), the room of the run recorder's input log, of
/// the engine's list of starts and of the game events' listeners, the player's statistics and the speed
/// levels' names. Each copy is made inert and kept for the next copy of its template
/// (<see cref="SceneObject.MakeCopiesAhead"/>), which takes it back as a new copy would be, so a level
/// plays the same whether its game made them ahead or not. A level's own content is left to its load.
/// The start-up screen makes them a step a frame (<see cref="GameAheadMaker"/>); a game started straight
/// into a scene never makes them, and its first load builds everything itself.
/// </summary>
public sealed class GameAhead
{
    private readonly List<(SceneObject Template, int Count)> _copies = new();
    private SceneObject? _box, _group;
    private int _prepared, _kind, _made, _boxes;

    /// <summary>Boxes of a set made ahead: as many as the largest set has (levels 16 and 17).</summary>
    public const int SetBoxes = 384;

    /// <summary>Objects of a set that hold boxes (and the set itself) made ahead: as many as the set with most has.</summary>
    public const int SetGroups = 15;

    /// <summary>Components a level scene has waiting for their first frame at once, at most (about 350 in the largest).</summary>
    public const int StartRoom = 512;

    /// <summary>Listeners of one game event a scene may have.</summary>
    public const int EventRoom = 32;

    /// <summary>Boxes made in one step.</summary>
    public const int BoxesPerStep = 64;

    /// <summary>The engine's own.</summary>
    public static GameAhead For(Engine engine) => engine.Locals.Get<GameAhead>();

    /// <summary>True once everything is made (or there was nothing to make: a game that reuses no copies).</summary>
    public bool Done { get; private set; }

    /// <summary>Copies made ahead so far.</summary>
    public int CopiesMade { get; private set; }

    /// <summary>Single parts (a set's boxes and their groups) made ahead so far.</summary>
    public int PartsMade => _boxes + (_group is null ? 0 : SetGroups);

    /// <summary>
    /// Makes the next step in <paramref name="engine"/>: first the templates with the recorder's room, the
    /// overlay's piece and the interfaces' pieces, a step each, then one copy a step. False when there was
    /// nothing left to make.
    /// </summary>
    public bool MakeNext(Engine engine)
    {
        if (Done) return false;
        var previous = Engine.Current;
        Engine.Current = engine;
        try
        {
            if (_prepared < 3) Prepare(engine, _prepared++);
            else if (_kind < _copies.Count) MakeOneCopy();
            else MakeBoxes();
        }
        finally { Engine.Current = previous; }
        return true;
    }

    /// <summary>Makes everything left at once (a game with no start-up screen to spread it over: the benchmark's).</summary>
    public void MakeAll(Engine engine)
    {
        while (MakeNext(engine)) { }
    }

    // The same materials, templates and pieces a game scene with sound gets at its first build.
    private void Prepare(Engine engine, int step)
    {
        var sounds = GameSounds.Get();
        switch (step)
        {
            case 0:
                if (!engine.Scenes.ReusesCopies)
                {
                    Done = true;
                    return;
                }
                var world = SharedWorld.For(engine);
                var t = world.Templates(engine, world.Materials(), WorldBuilder.Clips(sounds));
                RunRecorder.MakeRoomAhead(engine);
                // The player's statistics (a level's attempt caption reads them), and room for a level's starts.
                PlayerStats.For(engine);
                engine.ReserveStarts(StartRoom);
                // The game's event lists, which its scenes' parts subscribe to, and the speed levels' names.
                var events = kt_Event.Global;
                events.Reserve<kt_GlobalEvents.OnStartPlay>(EventRoom);
                events.Reserve<kt_GlobalEvents.OnFailGame>(EventRoom);
                events.Reserve<kt_GlobalEvents.OnPoint>(EventRoom);
                events.Reserve<kt_GlobalEvents.OnChangeSide>(EventRoom);
                events.Reserve<kt_GlobalEvents.OnSlowMotion>(EventRoom);
                events.Reserve<kt_GlobalEvents.OnNewHighScore>(EventRoom);
                events.Reserve<kt_GlobalEvents.OnPause>(EventRoom);
                foreach (var speed in SpeedLevels.Create())
                {
                    GameTexts.ForEnglish(speed.Name);
                    GameTexts.ForEnglish(speed.SubName);
                }
                _copies.Add((t.Group(0), kt_ObstaclesManager.GroupPoolSize(WorldBuilder.MaxObstacles)));
                _copies.Add((t.Item, kt_ObstaclesManager.ItemPoolSize));
                _copies.Add((t.Explosion, 1));
                break;
            case 1:
                _copies.Add((HudBuilder.SharedPiece(engine, ScenePieces.For(engine), sounds.Click).Template, 1));
                break;
            default:
                // A level's interface: one copy of each shape (with a progress bar, with a plaque).
                bool bar = false, plaque = false;
                var pieces = ScenePieces.For(engine);
                foreach (var row in LevelCatalogue.Levels)
                {
                    bool percentage = row.PercentKey is not null;
                    if (percentage ? bar : plaque) continue;
                    if (percentage) bar = true; else plaque = true;
                    _copies.Add((LevelShell.InterfacePiece(engine, pieces, row, LevelLooks.For(row.Number), practising: false).Template, 1));
                }
                break;
        }
    }

    private void MakeOneCopy()
    {
        var (template, count) = _copies[_kind];
        SceneObject.MakeCopiesAhead(template, ++_made);
        CopiesMade++;
        if (_made < count) return;
        _made = 0;
        _kind++;
    }

    private void MakeBoxes()
    {
        if (_box is null)
        {
            // What a set's box is: an object with a renderer; each part taken is filled from the set's own.
            _box = SceneObject.CreateTemplate("Box");
            _box.AddComponent<MeshRenderer>();
            _group = SceneObject.CreateTemplate("Group");
            SceneObject.MakePartsAhead(_group, SetGroups);
        }
        _boxes = Math.Min(SetBoxes, _boxes + BoxesPerStep);
        SceneObject.MakePartsAhead(_box, _boxes);
        if (_boxes == SetBoxes) Done = true;
    }

    private static readonly object RehearsalGate = new();
    private static Task? s_rehearsal;

    /// <summary>
    /// Runs every step once, on a worker, in a game of nobody's (no data folder, nothing drawn), the first
    /// time the process asks: the builders and copiers a game's first steps run are then compiled, and the
    /// templates the process shares (the obstacles', and the pieces in that game's language) are built. A
    /// game's own steps on the frame thread wait for it (<see cref="Rehearsed"/>). Its failure only leaves
    /// that work to the game's steps; it is reported in <see cref="RehearsalFault"/>.
    /// </summary>
    public static void RehearseOnce()
    {
        lock (RehearsalGate)
        {
            s_rehearsal ??= Task.Run(static () =>
            {
                using var engine = new Engine(new EngineOptions { LogToFile = false });
                Engine.Current = engine;
                try { new GameAhead().MakeAll(engine); }
                finally { Engine.Current = null; }
            });
        }
    }

    /// <summary>False while the process's rehearsal (<see cref="RehearseOnce"/>) runs.</summary>
    public static bool Rehearsed => s_rehearsal is not { IsCompleted: false };

    /// <summary>Why the rehearsal failed, or null.</summary>
    public static Exception? RehearsalFault => s_rehearsal?.Exception?.InnerException;
}
