using System.Numerics;
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// A recorded run played back in a private engine of its own, a frame at a time, for the ghost:
/// an in-memory store, no audio output, no game services, nothing drawn. It plays exactly as
/// <see cref="RunReplay"/> does (the record's seed, screen, sound setting, frame times and input),
/// and after every frame keeps where the run's body is, so a scene elsewhere can show it.
///
/// Every call switches the running engine to this one and back (see <see cref="Engine.Current"/>),
/// so it may be stepped from inside another engine's frame without touching that engine's state.
/// </summary>
public sealed class GhostRun : IDisposable
{
    private readonly RunRecord _record;
    private readonly Engine _engine;
    private readonly List<(long Frame, InputEvent Event)> _input;
    private readonly kt_GameManager? _manager;
    private readonly RunRecorder? _recorder;
    private readonly Transform? _body;
    private int _inputCursor, _timeRun, _timeInRun;
    private long _done;
    private double _startTime, _poseTime;

    /// <summary>Builds the record's scene in a fresh engine. A record of other rules or of a scene that cannot be played back throws <see cref="ArgumentException"/>.</summary>
    public GhostRun(RunRecord record)
    {
        if (RunReplay.WhyNotPlayable(record) is { } why) throw new ArgumentException(why);
        _record = record;
        _input = record.InputLog;

        var outer = Engine.Current;
        // Seed 1, as a headless host starts: the record's own seed replaces it when the scene is built.
        _engine = new Engine(new EngineOptions { DataFolder = null, LogToFile = false, ContainExceptions = true, Seed = 1 });
        try
        {
            Engine.Current = _engine;
            GameScenes.Register(_engine);
            RunReplay.Prepare(_engine, record);
            if (!_engine.Scenes.LoadNow(record.Scene)) throw new ArgumentException($"scene '{record.Scene}' could not be built");
            // The scene signed in to the game services as it started; a ghost reports nothing to them.
            Social.Reset();
            _manager = _engine.Scenes.FindComponent<kt_GameManager>(includeInactive: true);
            _recorder = _engine.Scenes.FindComponent<RunRecorder>(includeInactive: true);
            _body = _manager?.player;
        }
        catch
        {
            _engine.Dispose();
            throw;
        }
        finally { Engine.Current = outer; }
    }

    /// <summary>The record being played.</summary>
    public RunRecord Record => _record;

    /// <summary>True once the recorded player has started the run.</summary>
    public bool Started { get; private set; }

    /// <summary>True once the run is over: its game over, its level's completion, or the end of its record.</summary>
    public bool Ended { get; private set; }

    /// <summary>True when the run ended in a game over.</summary>
    public bool Died { get; private set; }

    /// <summary>Recorded frames played so far.</summary>
    public long Frames => _done;

    /// <summary>Game time since the run started (scaled: slow motion and pauses are the run's own).</summary>
    public double RunTime => Started ? _engine.Clock.TimeD - _startTime : 0;

    /// <summary>Whether the body was out on the floor after the last frame (it is not before the run starts).</summary>
    public bool BodyShown { get; private set; }

    /// <summary>Where the body was after the last frame of the run in which it was alive.</summary>
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;
    public Vector3 Scale { get; private set; } = Vector3.One;

    /// <summary>The pose and game time of the living frame before that one (for drawing between frames).</summary>
    public Vector3 PreviousPosition { get; private set; }
    public Quaternion PreviousRotation { get; private set; } = Quaternion.Identity;
    public Vector3 PreviousScale { get; private set; } = Vector3.One;
    public double PreviousRunTime { get; private set; }

    /// <summary>Plays recorded frames until the run has started, at most <paramref name="maxFrames"/>; true once it has.</summary>
    public bool StepToStart(int maxFrames)
    {
        for (int i = 0; i < maxFrames && !Started && !Ended; i++) StepFrame();
        return Started;
    }

    /// <summary>
    /// Plays recorded frames while the run's game time is behind <paramref name="runTime"/> (within a
    /// tenth of a millisecond), at most <paramref name="maxFrames"/>. Returns the frames played.
    /// </summary>
    public int StepTo(double runTime, int maxFrames)
    {
        int n = 0;
        while (n < maxFrames && !Ended && (!Started || RunTime < runTime - 1e-4))
        {
            StepFrame();
            n++;
        }
        return n;
    }

    /// <summary>Plays one recorded frame: the input written before it, then the frame with its recorded time.</summary>
    public void StepFrame()
    {
        if (Ended) return;
        if (!NextFrameTime(out float dt))
        {
            Ended = true;
            return;
        }
        var outer = Engine.Current;
        try
        {
            Engine.Current = _engine;
            var state = _engine.Input;
            while (_inputCursor < _input.Count && _input[_inputCursor].Frame <= _done) state.Apply(_input[_inputCursor++].Event);
            _engine.Step(dt);
        }
        finally { Engine.Current = outer; }
        _done++;
        Observe();
    }

    // The recorded frame times are runs of equal values; walking them allocates nothing.
    private bool NextFrameTime(out float dt)
    {
        dt = 0f;
        var times = _record.FrameTimes;
        if (_done >= _record.Frames) return false;
        while (_timeRun < times.Count && _timeInRun >= times[_timeRun].Count) { _timeRun++; _timeInRun = 0; }
        if (_timeRun >= times.Count) return false;
        dt = times[_timeRun].Seconds;
        _timeInRun++;
        return true;
    }

    private void Observe()
    {
        var gm = _manager;
        if (gm is null) { Ended = true; return; }
        if (!Started)
        {
            if (gm.isGameOver) return;
            Started = true;
            _startTime = _engine.Clock.TimeD;
        }
        if (gm.isGameOver)
        {
            Ended = Died = true;
            return;
        }
        // A level's run ends at its completion as well.
        if (_recorder is { Ended: true })
        {
            Ended = true;
            return;
        }
        // The body as the run left it this frame: its pose stays the last living one once the run ends.
        var body = _body;
        bool wasShown = BodyShown;
        BodyShown = body is not null && body.Owner.ActiveInHierarchy;
        if (!BodyShown) return;
        body!.GetWorld(out var p, out var r, out var s);
        if (wasShown)
        {
            PreviousPosition = Position;
            PreviousRotation = Rotation;
            PreviousScale = Scale;
            PreviousRunTime = _poseTime;
        }
        else
        {
            PreviousPosition = p;
            PreviousRotation = r;
            PreviousScale = s;
            PreviousRunTime = RunTime;
        }
        _poseTime = RunTime;
        Position = p;
        Rotation = r;
        Scale = s;
    }

    public void Dispose() => _engine.Dispose();
}
