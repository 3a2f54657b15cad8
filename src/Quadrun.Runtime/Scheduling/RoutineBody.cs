using System.Collections;

namespace Quadrun.Runtime.Scheduling;

/// <summary>
/// A routine body written out as numbered steps, kept by its component and started again without
/// making a new object (a compiler-made iterator is a new object on every start). A kept body is
/// handed out again only once the start that ran it is over; while it still runs, a start gets a
/// body of its own. Start it with <c>StartRoutine</c>, not as a routine nested in another. A component
/// that makes its bodies with itself (field initializers) gives each copy of it bodies of its own, so
/// nothing is made when a copied object first starts them in play.
/// </summary>
public abstract class RoutineBody : IEnumerator, ICopiedWithObject
{
    /// <summary>The step to run next; 0 at a start.</summary>
    protected int Step;

    // The start that runs this body (set by the runner), to tell whether the body is free again.
    internal Routine Handle;

    // Most bodies wait on the same object step after step (the end of the frame, a shared wait): the
    // field is written only when the wait differs, so a step makes no store of a reference (with its
    // collector bookkeeping) to say what it already says.
    private object? _current;

    public object? Current
    {
        get => _current;
        protected set { if (!ReferenceEquals(_current, value)) _current = value; }
    }

    /// <summary>True while a start of this body is still running.</summary>
    public bool Running => !Handle.IsDone;

    public abstract bool MoveNext();

    void IEnumerator.Reset() => Rewind();

    private void Rewind()
    {
        Step = 0;
        Current = null;
    }

    /// <summary>A body of the same kind for a copy of the component, at its start and free.</summary>
    public object CopyForClone()
    {
        var copy = (RoutineBody)MemberwiseClone();
        copy.Handle = default;
        copy.Rewind();
        return copy;
    }

    /// <summary>
    /// For a copy taken back (a pool filled again), the body it already owns, made over into what
    /// <see cref="CopyForClone()"/> would make: a copy taken back in play (an explosion) makes no body.
    /// </summary>
    object ICopiedWithObject.CopyForClone(object? kept, IReadOnlyDictionary<object, object> originalToCopy)
    {
        if (kept is not RoutineBody body || body.GetType() != GetType() || body.Running || ReferenceEquals(body, this)) return CopyForClone();
        Objects.ComponentCopier.Overwrite(this, body);
        body.Handle = default;
        body.Rewind();
        return body;
    }

    /// <summary>The body in <paramref name="kept"/>, rewound to its start; a new one when there is none or it is still running.</summary>
    public static TBody Reuse<TBody>(ref TBody? kept) where TBody : RoutineBody, new()
    {
        if (kept is null || kept.Running) kept = new TBody();
        kept.Rewind();
        return kept;
    }
}

/// <summary>
/// A kept body that runs on behalf of one component, given at each start: <c>Reuse(ref kept).For(this)</c>.
/// </summary>
public abstract class RoutineBody<TOwner> : RoutineBody where TOwner : class
{
    /// <summary>The component the current start runs for.</summary>
    protected TOwner Of = null!;

    /// <summary>This body, to run for <paramref name="owner"/>.</summary>
    public RoutineBody<TOwner> For(TOwner owner)
    {
        Of = owner;
        return this;
    }
}
