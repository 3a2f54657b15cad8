namespace Quadrun.Runtime;

/// <summary>
/// One running game: clock, input, scenes, routines, delayed calls, physics, preference store, log and
/// the plain render, audio, interface and animation data that a front end reads.
///
/// Order of one frame (<see cref="Update"/> then, after drawing, <see cref="EndFrame"/>):
/// <list type="number">
/// <item>the clock advances (scaled and unscaled frame time, real time);</item>
/// <item>input: raw pointers and keys become this frame's touches and key edges;</item>
/// <item>start calls of components enabled since the last frame;</item>
/// <item>physics steps due in scaled time: fixed-update calls, then trigger enter/stay/exit calls;</item>
/// <item>the interface: hover, presses, clicks, sliders, typing (taken touches leave the game's list);</item>
/// <item>start calls of components enabled by the above;</item>
/// <item>work posted from other threads since the last frame (<see cref="Post"/>), in the order posted;</item>
/// <item>per-frame update calls;</item>
/// <item>delayed calls that are due; routines whose frame, timed or conditional wait is over;</item>
/// <item>animation controllers and interface fades advance;</item>
/// <item>late-update calls;</item>
/// <item>audio bookkeeping (play positions, mixer transitions);</item>
/// <item>— the front end draws —</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>a scene load asked for during the frame replaces the scene.</item>
/// </list>
/// Components enabled during a frame get their start call and first update on the next frame
/// (or in step 6 when enabled by the interface); components disabled during a frame get no further calls.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<Component?> _updaters = new(), _lateUpdaters = new(), _fixedUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private bool _updatersDirty, _lateDirty, _fixedDirty;
    private double _fixedAccumulator;
    // Bound once: a method group passed as a delegate would allocate on every frame.
    private readonly Action _runDelayedCalls, _resumeRoutines, _stepPhysics, _resumeEndOfFrame, _runPosted;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new RuntimeLog(options.EchoLogToConsole);
        Log.TimeSource = () => Clock.RealTimeD;
        if (options.DataFolder is not null)
        {
            Directory.CreateDirectory(options.DataFolder);
            if (options.LogToFile) Log.OpenFile(Path.Combine(options.DataFolder, "quadrun.log"));
        }
        App = new AppServices(options.DataFolder ?? Path.Combine(Path.GetTempPath(), "quadrun-nodata"), Log);
        SaveFailures = new SaveFailures(Log);
        Prefs = options.DataFolder is null ? new PreferenceStore(Log) : new PreferenceStore(Path.Combine(options.DataFolder, "prefs.json"), Log) { Failures = SaveFailures };
        Random = new GameRandom(options.Seed);
        Resources = new ResourceLoader(options.ResourceFolder ?? DataFolders.ResourceFolder);
        Scenes = new SceneManager(this);
        Scenes.Recycler.Enabled = options.ReuseCopies;
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Physics = new PhysicsWorld();
        Interface = new InterfaceSystem(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this);
        ContainExceptions = options.ContainExceptions;
        _runDelayedCalls = DelayedCalls.RunDue;
        _resumeRoutines = Routines.ResumeFrameWaits;
        _stepPhysics = Physics.Step;
        _resumeEndOfFrame = Routines.ResumeEndOfFrame;
        _runPosted = RunPosted;
        _current ??= this;
    }

    /// <summary>The engine running on this thread (set while it steps or loads a scene).</summary>
    public static Engine? Current
    {
        get => _current;
        set => _current = value;
    }

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public RuntimeLog Log { get; }
    public AppServices App { get; }
    public PreferenceStore Prefs { get; }

    /// <summary>Saves that failed; the interface tells the player once per kind.</summary>
    public SaveFailures SaveFailures { get; }
    public GameRandom Random { get; }
    public ResourceLoader Resources { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public PhysicsWorld Physics { get; }
    public RenderSettings Render { get; } = new();
    public DisplaySettings Display { get; } = new();
    public QualitySettings Quality { get; } = new();
    public InterfaceSystem Interface { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public ScreenCapture Capture { get; } = new();

    private int _objectHashes;

    // The hash of the next object made in this game (see EngineObject.GetHashCode).
    internal int NextObjectHash() => ++_objectHashes;

    /// <summary>Per-game state reached through static entry points; see <see cref="EngineLocals"/>.</summary>
    public EngineLocals Locals { get; } = new();

    private RunTrace? _trace;

    /// <summary>The trace of this run, while one is written (null otherwise: then tracing costs nothing).</summary>
    public RunTrace? Trace
    {
        get => _trace;
        set
        {
            _trace = value;
            Prefs.Trace = value;
            Clock.Trace = value;
        }
    }

    /// <summary>When true, an exception from a component is logged as an error and the frame goes on.</summary>
    public bool ContainExceptions { get; set; }

    /// <summary>
    /// Hands work to the frame loop from any thread: it runs on the frame-loop thread during the next
    /// frame, before the per-frame updates. Completions of network requests arrive this way, so game code
    /// never runs on another thread.
    /// </summary>
    public void Post(Action work) => _posted.Enqueue(work);

    private void RunPosted()
    {
        // Mostly nothing was posted: the emptiness test is a few reads, where the count takes a snapshot.
        if (_posted.IsEmpty) return;
        // Only what was posted before this frame began: work posted meanwhile waits for the next frame.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--) work();
    }

    /// <summary>Advances one frame up to drawing (steps 1 to 11 of the frame order).</summary>
    public void Update(float realDeltaSeconds)
    {
        var previous = _current;
        _current = this;
        try
        {
            Clock.Advance(realDeltaSeconds);
            Input.BeginFrame();
            RunStarts();
            RunPhysics();
            Interface.ProcessInput();
            RunStarts();
            Guard(_runPosted);
            RunList(_updaters, 0, ref _updatersDirty);
            Guard(_runDelayedCalls);
            Guard(_resumeRoutines);
            Animation.Advance();
            RunList(_lateUpdaters, 1, ref _lateDirty);
            Audio.Advance();
        }
        finally { _current = previous ?? this; }
    }

    /// <summary>Finishes the frame after drawing: end-of-frame routines, then a pending scene load.</summary>
    public void EndFrame()
    {
        var previous = _current;
        _current = this;
        try
        {
            Guard(_resumeEndOfFrame);
            Scenes.ApplyPending();
        }
        finally { _current = previous ?? this; }
    }

    /// <summary>A whole frame without drawing.</summary>
    public void Step(float realDeltaSeconds)
    {
        Update(realDeltaSeconds);
        EndFrame();
    }

    private void RunPhysics()
    {
        float step = Clock.FixedDeltaTime;
        if (step <= 0f) return;
        _fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator + 1e-7 >= step)
        {
            _fixedAccumulator -= step;
            Clock.FixedTime += step;
            RunList(_fixedUpdaters, 2, ref _fixedDirty);
            Guard(_stepPhysics);
            if (++steps >= 8) { _fixedAccumulator = 0; break; }
        }
    }

    private void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                if (c.Started || !c.LifeEnabled || c.IsDestroyed) continue;
                c.Started = true;
                if (ContainExceptions)
                {
                    try { c.CallStart(); }
                    catch (Exception e) { Report(c, e); }
                }
                else c.CallStart();
            }
        }
    }

    private void RunList(List<Component?> list, int hook, ref bool dirty)
    {
        // Only the first `count` entries run: components registered by these calls wait for the next
        // frame. Read through the list (not a span of its array): a call may add to it and grow it.
        int count = list.Count;
        if (ContainExceptions) RunListContained(list, hook, count);
        else
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c is null || !c.Started) continue;
                Call(c, hook);
            }
        }
        if (dirty) { Compact(list, hook); dirty = false; }
    }

    // One protected region around the whole pass instead of one per call, resumed after the component
    // that threw: the loop's values stay in registers (a region entered at every step kept them in memory).
    // Only a component's own exception is caught, as before; anything else passes on.
    private void RunListContained(List<Component?> list, int hook, int count)
    {
        int i = 0;
        Component? current = null;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list[i];
                    if (c is null || !c.Started) continue;
                    current = c;
                    Call(c, hook);
                    current = null;
                }
            }
            catch (Exception e) when (current is not null)
            {
                Report(current, e);
                current = null;
                i++;
            }
        }
    }

    private static void Call(Component c, int hook)
    {
        if (hook == 0) c.CallUpdate();
        else if (hook == 1) c.CallLateUpdate();
        else c.CallFixedUpdate();
    }

    private void Guard(Action a)
    {
        if (!ContainExceptions) { a(); return; }
        try { a(); }
        catch (Exception e) { Log.Error($"Unhandled exception: {e}"); }
    }

    private void Report(Component c, Exception e) => Log.Error($"Exception in {c.GetType().Name} on '{c.Owner?.Name}': {e}");

    /// <summary>
    /// Makes room for <paramref name="components"/> components waiting for their first frame at once (a scene
    /// being built), so a game's first scene does not grow the lists component by component.
    /// </summary>
    public void ReserveStarts(int components)
    {
        _pendingStart.EnsureCapacity(components);
        _startBatch.EnsureCapacity(components);
    }

    internal void Register(Component c)
    {
        if (!c.Started) _pendingStart.Add(c);
        var h = c.Hooks;
        if ((h & LifeHooks.Update) != 0 && c.UpdateSlot < 0) { c.UpdateSlot = _updaters.Count; _updaters.Add(c); }
        if ((h & LifeHooks.LateUpdate) != 0 && c.LateSlot < 0) { c.LateSlot = _lateUpdaters.Count; _lateUpdaters.Add(c); }
        if ((h & LifeHooks.FixedUpdate) != 0 && c.FixedSlot < 0) { c.FixedSlot = _fixedUpdaters.Count; _fixedUpdaters.Add(c); }
    }

    internal void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0) { _updaters[c.UpdateSlot] = null; c.UpdateSlot = -1; _updatersDirty = true; }
        if (c.LateSlot >= 0) { _lateUpdaters[c.LateSlot] = null; c.LateSlot = -1; _lateDirty = true; }
        if (c.FixedSlot >= 0) { _fixedUpdaters[c.FixedSlot] = null; c.FixedSlot = -1; _fixedDirty = true; }
    }

    private static void Compact(List<Component?> list, int hook)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null) continue;
            list[w] = c;
            if (hook == 0) c.UpdateSlot = w; else if (hook == 1) c.LateSlot = w; else c.FixedSlot = w;
            w++;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Clears per-scene systems after the old scene's objects were destroyed.</summary>
    internal void ResetFrameSystems()
    {
        Routines.Clear();
        DelayedCalls.Clear();
        Physics.Clear();
        // Every scene starts its fixed steps afresh: where the scenes before left the step within the
        // frame would otherwise decide which frame a collision lands on, and a run recorded after them
        // would play out otherwise in a game that starts with it.
        _fixedAccumulator = 0;
        _pendingStart.Clear();
        _updaters.Clear(); _lateUpdaters.Clear(); _fixedUpdaters.Clear();
        _updatersDirty = _lateDirty = _fixedDirty = false;
        Animation.Clear();
        Audio.ClearSources();
        Interface.Clear();
    }

    /// <summary>True while the window has the player's focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// The front end reports that the window gained or lost the focus; on a change every active,
    /// enabled component of the loaded scene hears it, so the game can pause itself.
    /// </summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        TellFocus(focused);
    }

    // Kept out of SetFocus, which runs every frame: a method's closure is made on entry, even on the path that returns early.
    private void TellFocus(bool focused)
    {
        var previous = _current;
        _current = this;
        try
        {
            foreach (var c in Scenes.FindComponents<Component>())
                if (c.IsActiveAndEnabled) Guard(() => c.CallFocusChanged(focused));
        }
        finally { _current = previous ?? this; }
    }

    /// <summary>Clean shutdown: the scene is destroyed (its objects get their last calls), the store flushed, the log closed.</summary>
    public void Dispose()
    {
        var previous = _current;
        _current = this;
        try { Scenes.UnloadAll(); }
        finally { _current = ReferenceEquals(previous, this) ? null : previous; }
        Prefs.Flush();
        Log.Dispose();
    }
}

/// <summary>How an engine is set up.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder for the preference store and the log file; none keeps everything in memory.</summary>
    public string? DataFolder { get; set; }
    public string? ResourceFolder { get; set; }
    public int Seed { get; set; } = 1;
    public bool EchoLogToConsole { get; set; }
    public bool LogToFile { get; set; } = true;
    public bool ContainExceptions { get; set; }

    /// <summary>
    /// Copies of templates left by a destroyed scene are taken back by the next copies of the same
    /// templates (a level loaded again allocates its pools once); off, every copy is new.
    /// </summary>
    public bool ReuseCopies { get; set; } = true;
}
