using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Online;

/// <summary>
/// Records a run from its scene load: every write to the input, stamped with the frames done since the
/// load, and each frame's time. <see cref="Finish"/> gives the run as data.
/// </summary>
public sealed class RunRecorder : IInputRecorder
{
    private readonly Engine _engine;
    private readonly long _firstFrame;
    private readonly List<(long, InputEvent)> _events = new();
    private readonly List<float> _frameTimes = new();
    private readonly string _scene;
    private readonly int _seed, _mode;

    /// <summary>Starts recording; call right after the scene was loaded into an engine seeded with <paramref name="seed"/>.</summary>
    public RunRecorder(Engine engine, int seed)
    {
        _engine = engine;
        _seed = seed;
        _scene = engine.Scenes.ActiveName;
        _mode = engine.Prefs.GetInt(KeyMasters.GameMode, 1);
        _firstFrame = engine.Clock.FrameCount;
        engine.Input.Recorder = this;
    }

    public void Record(InputEvent e) => _events.Add((_engine.Clock.FrameCount - _firstFrame, e));

    /// <summary>Notes the time of a frame about to be stepped (only needed when frame times vary).</summary>
    public void BeforeFrame(float frameTime) => _frameTimes.Add(frameTime);

    /// <summary>The run so far, with a fixed frame time when no frame time was noted.</summary>
    public RunRecord Finish(float fixedFrameTime = HeadlessHost.DefaultFrameTime)
    {
        if (ReferenceEquals(_engine.Input.Recorder, this)) _engine.Input.Recorder = null;
        int frames = (int)(_engine.Clock.FrameCount - _firstFrame);
        bool varied = _frameTimes.Count == frames && frames > 0;
        return new RunRecord
        {
            Scene = _scene, Seed = _seed, Mode = _mode, Frames = frames, FrameTime = fixedFrameTime,
            FrameTimes = varied ? _frameTimes.ToArray() : null, Events = _events.ToArray(),
        };
    }
}
