using System.Numerics;

namespace Quadrun.Runtime.Hosting;

/// <summary>How a headless host is set up.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>Folder for the store and log; null makes a fresh temporary folder that is deleted on dispose.</summary>
    public string? DataFolder { get; set; }
    public string? ResourceFolder { get; set; }
    /// <summary>Keeps the store and the log in memory only (no folder at all): for replays.</summary>
    public bool InMemory { get; set; }
    public int Seed { get; set; } = 1;
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public bool EchoLog { get; set; }
    public bool ContainExceptions { get; set; }

    /// <summary>See <see cref="EngineOptions.ReuseCopies"/>.</summary>
    public bool ReuseCopies { get; set; } = true;

    /// <summary>Registers the scene builders (the game passes its own registry).</summary>
    public Action<Engine>? RegisterScenes { get; set; }
}

/// <summary>
/// Runs the game without a window or sound: load a scene by name into a fresh engine, step frames with
/// a fixed frame time, inject touches and keys, read the store and the log. Tests, the headless mode
/// and benchmarks all drive the game through this.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;
    private readonly bool _ownsFolder;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        string folder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "quadrun-host-" + Guid.NewGuid().ToString("N"));
        _ownsFolder = options.DataFolder is null && !options.InMemory;
        DataFolder = folder;
        Engine = new Engine(new EngineOptions
        {
            DataFolder = options.InMemory ? null : folder,
            ResourceFolder = options.ResourceFolder,
            Seed = options.Seed,
            EchoLogToConsole = options.EchoLog,
            ContainExceptions = options.ContainExceptions,
            ReuseCopies = options.ReuseCopies,
        });
        Engine.Current = Engine;
        Engine.Input.ScreenWidth = options.ScreenWidth;
        Engine.Input.ScreenHeight = options.ScreenHeight;
        options.RegisterScenes?.Invoke(Engine);
    }

    public Engine Engine { get; }
    public string DataFolder { get; }
    public PreferenceStore Prefs => Engine.Prefs;
    public RuntimeLog Log => Engine.Log;
    public InputState Input => Engine.Input;
    public Clock Clock => Engine.Clock;
    public long FramesStepped { get; private set; }
    public string SceneName => Engine.Scenes.ActiveName;

    /// <summary>Replaces the scene now; false (with a log line) for an unknown name.</summary>
    public bool LoadScene(string name)
    {
        Engine.Current = Engine;
        return Engine.Scenes.LoadNow(name);
    }

    /// <summary>Runs <paramref name="frames"/> whole frames of <paramref name="frameTime"/> real seconds each.</summary>
    public void Step(int frames = 1, float frameTime = DefaultFrameTime)
    {
        Engine.Current = Engine;
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(this);
            Engine.Step(frameTime);
            FramesStepped++;
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float frameTime = DefaultFrameTime)
    {
        int frames = (int)Math.Ceiling(seconds / frameTime - 1e-6);
        Step(frames, frameTime);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, frameTime);
        }
        return condition();
    }

    /// <summary>Called before every frame (an autopilot or a scripted input plays here).</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    // ---- input ----

    public void TouchDown(int id, float x, float y) => Input.SetPointer(id, new Vector2(x, y));
    public void TouchMove(int id, float x, float y) => Input.SetPointer(id, new Vector2(x, y));
    public void TouchUp(int id) => Input.LiftPointer(id);
    public void TouchCancel(int id) => Input.CancelPointer(id);
    public void KeyDown(Key k) => Input.SetKey(k, true);
    public void KeyUp(Key k) => Input.SetKey(k, false);

    /// <summary>Presses a key for one frame.</summary>
    public void TapKey(Key k)
    {
        Input.SetKey(k, true);
        Step();
        Input.SetKey(k, false);
    }

    /// <summary>Touches a point for one frame, then lifts (the lift is seen on the next frame).</summary>
    public void Tap(float x, float y, int id = 0)
    {
        TouchDown(id, x, y);
        Step();
        TouchUp(id);
        Step();
    }

    /// <summary>
    /// Clicks a control as a player would: a touch at the centre of its rectangle, through the
    /// interface's hit-testing. False when something else would catch the click there.
    /// </summary>
    public bool Click(Component control, int id = 9)
    {
        var r = Engine.Interface.ScreenRectOf(control);
        var at = r.Center;
        var hit = Engine.Interface.ControlAt(at);
        if (hit is null || !ReferenceEquals(hit.Owner, control.Owner)) return false;
        Tap(at.X, at.Y, id);
        return true;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
