using System.Runtime.CompilerServices;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Records the run of this scene visit as a <see cref="RunRecord"/>: when the scene is built it
/// restarts the random source from a fresh seed (drawn from the source itself, so a launch seed still
/// fixes everything), then keeps every frame time and every input event until the run ends (a game
/// over, or what else the scene counts as its end). Playing the scene again reloads it, so one visit
/// holds one run. A recorder built for a replay (<see cref="ForceSeed"/>) starts from the replay's
/// seed and saves nothing.
/// </summary>
public abstract class RunRecorder : Component, IInputRecorder
{
    private static readonly ConditionalWeakTable<Engine, StrongBox<int>> Forced = new();

    /// <summary>
    /// Input events room is made for as the scene is built, so a run's log does not grow (copy itself
    /// over) during play: a level played to its end writes a few hundred; a longer run grows past it.
    /// </summary>
    public const int ReservedInputEvents = 1024;

    private readonly RunRecord _record = new();
    private IInputRecorder? _chained;
    private long _firstFrame;
    private bool _ended, _replaying, _taken;

    /// <summary>
    /// The run so far (or, once ended, the whole run). A record taken here stays whole after the scene is
    /// gone; one nobody took hands its input log's room on to the next recorder of the game.
    /// </summary>
    public RunRecord Run
    {
        get
        {
            _taken = true;
            return _record;
        }
    }

    /// <summary>The run so far, for the recorder's own kinds, which use it only while their scene lives.</summary>
    protected RunRecord OwnRun => _record;

    /// <summary>
    /// Frame times room is made for once in a game, the first time a run's frame times differ (in a
    /// window, where no two frames take the same time, from its second frame): about four and a half
    /// minutes at 60 frames a second, so a run does not grow the list (copy it over) during play. Later
    /// runs of the game record into the same room; a longer run grows past it.
    /// </summary>
    public const int ReservedFrameTimes = 16 * 1024;

    /// <summary>
    /// The room of a game's input log and frame times, handed from one scene's recorder to the next: a
    /// level played again records into the room the visit before it made instead of making its own.
    /// </summary>
    private sealed class RecordRoom
    {
        public List<(long Frame, InputEvent Event)>? Spare;
        public List<(float Seconds, int Count)>? SpareFrameTimes;
    }

    /// <summary>
    /// Makes the room of <see cref="ReservedInputEvents"/> input events for the first recorder of the game
    /// ahead of its scene (at the game's start), where no scene before it left one.
    /// </summary>
    public static void MakeRoomAhead(Engine engine)
    {
        var room = engine.Locals.Get<RecordRoom>();
        room.Spare ??= new List<(long Frame, InputEvent Event)>(ReservedInputEvents);
    }

    /// <summary>True once the run has ended: the record is complete.</summary>
    public bool Ended => _ended;

    /// <summary>True when this scene visit plays a recorded run back: nothing of it is kept.</summary>
    public bool Replaying => _replaying;

    /// <summary>Makes the next recorder built in this engine start from <paramref name="seed"/> and save nothing (a replay).</summary>
    public static void ForceSeed(Engine engine, int seed) => Forced.AddOrUpdate(engine, new StrongBox<int>(seed));

    protected override void OnCreate()
    {
        var engine = Engine;
        int seed;
        if (Forced.TryGetValue(engine, out var box))
        {
            seed = box.Value;
            Forced.Remove(engine);
            _replaying = true;
        }
        else seed = Random.Range(1, int.MaxValue);
        Random.Reseed(seed);

        _record.Scene = Owner.Scene?.Name ?? "";
        if (!_replaying) BestRuns.Prepare(engine, _record.Scene);
        _record.Seed = seed;
        _record.Sound = Prefs.GetInt(KeyMasters.Sound, 1);
        _record.GameMode = Prefs.GetInt(KeyMasters.GameMode, 1);
        _record.ScreenWidth = Input.ScreenWidth;
        _record.ScreenHeight = Input.ScreenHeight;
        _firstFrame = Clock.FrameCount;
        var room = Engine.Locals.Get<RecordRoom>();
        if (room.Spare is { } spare)
        {
            room.Spare = null;
            _record.RecordInputInto(spare);
        }
        if (room.SpareFrameTimes is { } spareTimes)
        {
            room.SpareFrameTimes = null;
            _record.RecordFrameTimesInto(spareTimes);
        }
        _record.InputLog.EnsureCapacity(ReservedInputEvents);
        _chained = Input.Recorder;
        Input.Recorder = this;
        // Only changes of a key are recorded: a key already held as the scene starts is written first.
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (Input.KeyStateWritten(k)) _record.InputLog.Add((0, InputEvent.KeyState(k, true)));
    }

    protected override void OnEnable() => kt_Event.Global.AddListener<kt_GlobalEvents.OnFailGame>(OnFailGame);

    protected override void OnDisable() => kt_Event.Global.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFailGame);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Input.Recorder, this)) Engine.Input.Recorder = _chained;
        // A record nobody took dies with its scene; its lists' room goes on to the next one.
        if (_taken) return;
        var room = Engine.Locals.Get<RecordRoom>();
        room.Spare = _record.InputLog;
        room.SpareFrameTimes = _record.FrameTimes;
    }

    public void Record(InputEvent e)
    {
        _chained?.Record(e);
        if (!_ended) _record.InputLog.Add((Clock.FrameCount - _firstFrame, e));
    }

    protected override void OnUpdate()
    {
        if (_ended) return;
        var times = _record.FrameTimes;
        _record.AddFrameTime(Clock.UnscaledDeltaTime);
        if (times.Count == 2 && times.Capacity < ReservedFrameTimes) times.EnsureCapacity(ReservedFrameTimes);
        CheckEnd();
    }

    /// <summary>Called every frame while the run goes on, after the frame's time is kept: a scene whose run can end another way ends it here.</summary>
    protected virtual void CheckEnd() { }

    /// <summary>The score the run stands at now.</summary>
    protected abstract int CurrentScore();

    private void OnFailGame(kt_GlobalEvents.OnFailGame e) => End(completed: false);

    /// <summary>Closes the record: the frame count, the score and how the run ended; then <see cref="OnEnded"/>.</summary>
    protected void End(bool completed)
    {
        if (_ended) return;
        _ended = true;
        _record.Frames = Clock.FrameCount - _firstFrame;
        _record.Score = CurrentScore();
        _record.Completed = completed;
        // The ending frame's update may not have come round yet; its time is the clock's.
        long timed = 0;
        foreach (var (_, count) in _record.FrameTimes) timed += count;
        while (timed < _record.Frames) { _record.AddFrameTime(Clock.UnscaledDeltaTime); timed++; }
        OnEnded();
    }

    /// <summary>After the run has ended and its record is complete.</summary>
    protected virtual void OnEnded() { }
}
