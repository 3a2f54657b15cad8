namespace Quadrun.Runtime.Scheduling;

/// <summary>
/// Named calls of a component run after a delay in scaled time, once or repeating. Frozen while the
/// time scale is 0. Repeating calls stay on their nominal grid (no drift) and run at most once a frame.
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component? Owner;
        public string Name;
        public Action? Action;
        // A delayed destroy: the object to destroy, with no action (no closure made per destroy).
        public EngineObject? Destroys;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    // Room for more pending calls than a scene has at once, so a call added in play does not grow it.
    private Entry[] _entries = new Entry[64];
    private int _count;
    // No entry is due before this time (the earliest due time when last worked out, or earlier), and
    // whether an entry was cancelled since the list was last compacted: most frames neither a call is due
    // nor one was cancelled, and then the pass touches no entry.
    private double _earliestDue = double.PositiveInfinity;
    private bool _anyCancelled;

    internal DelayedCalls(Engine engine) => _engine = engine;

    public int Count => _count;

    /// <summary>A call owned by no component: it runs even when the object that asked for it is gone.</summary>
    public void ScheduleUnowned(string name, Action action, float delay) => Add(null, name, action, delay, -1f);

    public void Schedule(Component owner, string name, Action action, float delay, float rate) => Add(owner, name, action, delay, rate);

    /// <summary>Destroys <paramref name="target"/> after <paramref name="delay"/> (owned by no component, named "Destroy").</summary>
    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        double due = _engine.Clock.TimeD + Math.Max(0f, delay);
        _entries[_count++] = new Entry { Name = "Destroy", Destroys = target, Due = due, Rate = -1f };
        if (due < _earliestDue) _earliestDue = due;
    }

    private void Add(Component? owner, string name, Action action, float delay, float rate)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        if (rate >= 0f && rate < 1e-4f) rate = 1e-4f;
        double due = _engine.Clock.TimeD + Math.Max(0f, delay);
        _entries[_count++] = new Entry
        {
            Owner = owner, Name = name, Action = action,
            Due = due, Rate = rate,
        };
        if (due < _earliestDue) _earliestDue = due;
    }

    public void Cancel(Component owner, string? name)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_entries[i].Owner, owner) && (name is null || _entries[i].Name == name))
            {
                _entries[i].Cancelled = true;
                _anyCancelled = true;
            }
    }

    public bool IsPending(Component owner, string? name)
    {
        for (int i = 0; i < _count; i++)
            if (!_entries[i].Cancelled && ReferenceEquals(_entries[i].Owner, owner) && (name is null || _entries[i].Name == name))
                return true;
        return false;
    }

    internal void Clear()
    {
        _count = 0;
        _earliestDue = double.PositiveInfinity;
        _anyCancelled = false;
    }

    internal void RunDue()
    {
        double now = _engine.Clock.TimeD + 1e-6;
        if (_earliestDue > now)
        {
            // Nothing is due: only calls cancelled since the last pass leave the list.
            if (_anyCancelled) Compact();
            return;
        }
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner is not null && e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Rate < 0f) e.Cancelled = true; else e.Due += e.Rate;
            if (e.Action is { } action) action();
            else SceneObject.Destroy(e.Destroys);
        }
        Compact();
    }

    // Takes the cancelled calls out, keeping the order of the others, and works out the earliest due time again.
    private void Compact()
    {
        int w = 0;
        double earliest = double.PositiveInfinity;
        for (int i = 0; i < _count; i++)
        {
            if (_entries[i].Cancelled) continue;
            if (w != i) _entries[w] = _entries[i];
            if (_entries[w].Due < earliest) earliest = _entries[w].Due;
            w++;
        }
        for (int i = w; i < _count; i++) _entries[i] = default;
        _count = w;
        _earliestDue = earliest;
        _anyCancelled = false;
    }
}
