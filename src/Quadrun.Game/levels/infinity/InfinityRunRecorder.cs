using System.Runtime.CompilerServices;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Records the infinity run of this scene visit as a <see cref="RunRecord"/>: when the scene is built
/// it restarts the random source from a fresh seed (drawn from the source itself, so a launch seed
/// still fixes everything), then keeps every frame time and every input event until the run fails.
/// <see cref="SaveBest"/> writes that run beside the best score. Playing the scene again reloads it,
/// so one visit holds one run.
/// </summary>
public class InfinityRunRecorder : Component, IInputRecorder
{
    /// <summary>File name of the best run's replay in the data folder.</summary>
    public const string BestReplayFile = "InfinityBest.run.json";

    private static readonly ConditionalWeakTable<Engine, StrongBox<int>> Forced = new();

    private readonly RunRecord _record = new();
    private IInputRecorder? _chained;
    private long _firstFrame;
    private bool _ended, _replaying;

    /// <summary>The run so far (or, after a failure, the run that failed).</summary>
    public RunRecord Run => _record;

    /// <summary>True once the run has failed: the record is complete.</summary>
    public bool Ended => _ended;

    /// <summary>True when this visit plays a recorded run back (its seed was forced): it saves nothing.</summary>
    public bool IsReplay => _replaying;

    /// <summary>Path of the best run's replay for an engine's data folder.</summary>
    public static string BestReplayPath(Engine engine) => Path.Combine(engine.App.PersistentDataPath, BestReplayFile);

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

        _record.Scene = Owner.Scene?.Name ?? LoadInfinityScene.InfinityScene;
        _record.Seed = seed;
        _record.Sound = Prefs.GetInt(KeyMasters.Sound, 1);
        _record.ScreenWidth = Input.ScreenWidth;
        _record.ScreenHeight = Input.ScreenHeight;
        _firstFrame = Clock.FrameCount;
        _chained = Input.Recorder;
        Input.Recorder = this;
    }

    protected override void OnEnable() => kt_Event.Global.AddListener<kt_GlobalEvents.OnFailGame>(OnFailGame);

    protected override void OnDisable() => kt_Event.Global.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFailGame);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Input.Recorder, this)) Engine.Input.Recorder = _chained;
    }

    public void Record(InputEvent e)
    {
        _chained?.Record(e);
        if (!_ended) _record.InputLog.Add((Clock.FrameCount - _firstFrame, e));
    }

    protected override void OnUpdate()
    {
        if (!_ended) _record.AddFrameTime(Clock.UnscaledDeltaTime);
    }

    private void OnFailGame(kt_GlobalEvents.OnFailGame e)
    {
        if (_ended) return;
        _ended = true;
        _record.Frames = Clock.FrameCount - _firstFrame;
        _record.Score = kt_GameManager.Instance?.progresiveScore ?? 0;
        // The failing frame's update may not have come round yet; its time is the clock's.
        long timed = 0;
        foreach (var (_, count) in _record.FrameTimes) timed += count;
        while (timed < _record.Frames) { _record.AddFrameTime(Clock.UnscaledDeltaTime); timed++; }
    }

    /// <summary>Writes the failed run, with <paramref name="score"/>, as the best run's replay. A replay being re-played writes nothing.</summary>
    public void SaveBest(int score)
    {
        if (_replaying || !_ended) return;
        _record.Score = score;
        try { _record.Write(BestReplayPath(Engine)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The best infinity run could not be stored: {ex.Message}");
        }
    }
}
