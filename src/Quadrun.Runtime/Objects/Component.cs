using System.Collections;
using System.Numerics;

namespace Quadrun.Runtime.Objects;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the virtual hooks at fixed points; the order
/// within a frame is documented on <see cref="Engine.Update"/>.
/// <list type="bullet">
/// <item><c>OnCreate</c>: once, when the object is first active in a live scene.</item>
/// <item><c>OnEnable</c>/<c>OnDisable</c>: whenever the component becomes (in)active and enabled.</item>
/// <item><c>OnStart</c>: once, at the start of the first frame in which the component is active and enabled.</item>
/// <item><c>OnUpdate</c>, <c>OnLateUpdate</c>, <c>OnFixedUpdate</c>: each frame / each physics step while active and enabled.</item>
/// <item><c>OnTriggerEnter</c>/<c>OnTriggerStay</c>/<c>OnTriggerExit</c>: contacts of trigger volumes, each physics step.</item>
/// <item><c>OnDestroy</c>: once, when destroyed (directly or with its scene), if it was created.</item>
/// </list>
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool LifeEnabled;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal LifeHooks Hooks;

    public SceneObject Owner { get; private set; } = null!;
    public Transform Transform => Owner.Transform;
    public string Tag => Owner.Tag;
    // The object's name: a component keeps none of its own (nor the room for one).
    public override string Name { get => Owner is null ? "" : Owner.Name; set => Owner.Name = value; }

    /// <summary>The engine this component runs in (its scene's engine, else the current one).</summary>
    // Read for every clock and input access of every component: the thread's engine and the throw are
    // kept out (a thread-static read keeps a method from being inlined), so it inlines.
    public Engine Engine
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => Owner?.Engine ?? CurrentEngine();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Engine CurrentEngine() => Engine.Current ?? throw new InvalidOperationException("No engine is running.");
    public Clock Clock
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => Engine.Clock;
    }
    public InputState Input => Engine.Input;
    public PreferenceStore Prefs => Engine.Prefs;
    public RuntimeLog Log => Engine.Log;
    public GameRandom Random => Engine.Random;

    /// <summary>Enable switch. A disabled component gets no frame calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Engine?.Trace?.ComponentEnabled(this, value);
            if (IsDestroyed || Owner is null || !Owner.IsLive || !Owner.ActiveInHierarchy) return;
            if (value) RunCreateAndEnable(); else RunDisable();
        }
    }

    /// <summary>True between its enable and disable calls.</summary>
    public bool IsActiveAndEnabled => LifeEnabled;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>The window gained or lost the player's focus (called on active, enabled components).</summary>
    protected virtual void OnFocusChanged(bool focused) { }

    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallFixedUpdate() => OnFixedUpdate();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallFocusChanged(bool focused) => OnFocusChanged(focused);

    /// <summary>A destroyed component taken back as part of a new copy: its life starts again, switched as given.</summary>
    internal void ReviveForClone(bool enabled)
    {
        IsDestroyed = false;
        _enabled = enabled;
        Created = Started = LifeEnabled = false;
        UpdateSlot = LateSlot = FixedSlot = -1;
    }

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        Hooks = LifeHooksOf.Get(GetType());
    }

    internal void RunCreateAndEnable()
    {
        var engine = Owner.Engine!;
        if (!Created)
        {
            Created = true;
            OnCreate();
            if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        }
        if (_enabled && !LifeEnabled)
        {
            LifeEnabled = true;
            engine.Register(this);
            OnEnable();
        }
    }

    internal void RunDisable()
    {
        if (!LifeEnabled) return;
        LifeEnabled = false;
        Owner.Engine?.Unregister(this);
        OnDisable();
    }

    internal void DestroyComponent() => DestroyComponent(Owner.IsLive, detach: true);

    internal void DestroyComponent(bool live, bool detach)
    {
        if (IsDestroyed) return;
        if (live)
        {
            RunDisable();
            StopAllRoutines();
            CancelDelayedCalls();
            if (Created) OnDestroy();
        }
        IsDestroyed = true;
        SceneObject.StructureChanged();
        if (detach) Owner.ComponentList.Remove(this);
    }

    // ---- lookups ----

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    /// <summary>Active components of type T in the loaded scene (or also inactive ones).</summary>
    public T? FindAnyComponent<T>(bool includeInactive = false) where T : class => Engine.Scenes.FindComponent<T>(includeInactive);

    // ---- timed routines ----

    /// <summary>
    /// Starts a routine: it runs at once up to its first wait, then resumes from the frame loop.
    /// <paramref name="name"/> lets <see cref="StopRoutine(string)"/> find it; routines started by
    /// method name carry that name.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, string? name = null) => Engine.Routines.Start(this, body, name);

    /// <summary>Starts the routine returned by the parameterless method of that name.</summary>
    public Routine StartRoutine(string methodName) => Engine.Routines.Start(this, MethodCache.InvokeRoutine(this, methodName), methodName);

    public void StopRoutine(string name) => Owner?.Engine?.Routines.StopByName(this, name);
    public void StopRoutine(Routine? routine) => Owner?.Engine?.Routines.Stop(routine);
    public void StopAllRoutines() => Owner?.Engine?.Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>Runs the parameterless method of that name once after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Engine.DelayedCalls.Schedule(this, methodName, InvokedAction(methodName), delay, -1f);

    /// <summary>Runs the method after <paramref name="delay"/>, then every <paramref name="rate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.DelayedCalls.Schedule(this, methodName, InvokedAction(methodName), delay, rate);

    // The calls of methods invoked by name, each made the first time its name is invoked: invoking it
    // again (an effect shown again, a level text hidden again) makes nothing.
    private List<(string Name, Action Call)>? _invoked;

    private Action InvokedAction(string methodName)
    {
        var invoked = _invoked ??= new List<(string, Action)>(2);
        for (int i = 0; i < invoked.Count; i++)
            if (string.Equals(invoked[i].Name, methodName, StringComparison.Ordinal)) return invoked[i].Call;
        var call = MethodCache.Action(this, methodName);
        invoked.Add((methodName, call));
        return call;
    }

    public void Invoke(Action action, string name, float delay) => Engine.DelayedCalls.Schedule(this, name, action, delay, -1f);

    public void CancelInvoke() => CancelDelayedCalls();
    public void CancelInvoke(string methodName) => Owner?.Engine?.DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Owner?.Engine?.DelayedCalls.IsPending(this, methodName) ?? false;
    public bool IsInvoking() => Owner?.Engine?.DelayedCalls.IsPending(this, null) ?? false;

    private void CancelDelayedCalls() => Owner?.Engine?.DelayedCalls.Cancel(this, null);

    // ---- conveniences ----

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public static void Destroy(EngineObject? target) => SceneObject.Destroy(target);

    public override string ToString() => $"{Owner?.Name} ({GetType().Name})";
}

/// <summary>Which frame hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum LifeHooks : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Triggers = 8,
}

