namespace Quadrun.Runtime.Time;

/// <summary>
/// The frame clock. It is advanced once at the start of each frame and reads the same for the whole
/// frame. Game time is scaled by <see cref="TimeScale"/> (0 while paused); real time is not. Headless,
/// real time advances by the simulated frame time, so runs are exact and repeatable.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Set while a run is traced.</summary>
    internal RunTrace? Trace;

    /// <summary>Scaled game time since the scene engine started, in seconds.</summary>
    public double TimeD { get; private set; }
    public float Time => (float)TimeD;

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Duration of the current frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real time since start-up, in seconds.</summary>
    public double RealTimeD { get; private set; }
    public float RealTimeSinceStartup => (float)RealTimeD;

    /// <summary>Global time scale: 1 normal, 0.1 slow motion, 0 paused. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            float scale = value < 0f || float.IsNaN(value) ? 0f : value;
            if (scale != _timeScale) Trace?.TimeScaleChanged(_timeScale, scale);
            _timeScale = scale;
        }
    }

    /// <summary>Scaled length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled game time at the current physics step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frame rate the front end should aim for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames started since start-up.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Longest frame the clock accepts; longer frames (a stall, a debugger) are clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        RealTimeD += realDelta;
        float dt = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * _timeScale;
        TimeD += DeltaTime;
        FrameCount++;
    }
}
