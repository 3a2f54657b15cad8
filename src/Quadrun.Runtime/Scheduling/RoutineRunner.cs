using System.Collections;
using System.Runtime.InteropServices;

namespace Quadrun.Runtime.Scheduling;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait, then is resumed by the frame loop
/// after the per-frame calls (end-of-frame waits after drawing). Back-to-back waits do not drift: when a
/// routine resumes from a timed wait and at once starts another of the same clock, the new wait counts
/// from the moment the old one was due, not from the frame that noticed it. The state of a finished
/// routine is kept for the next start, so starting routines in play allocates nothing of the runner's.
/// </summary>
public sealed class RoutineRunner
{
    // Room and states for more routines at once than the busiest level runs (about 30), made with the
    // game: a fresh game's busiest moment, late in a level, then makes nothing.
    private const int StatesMade = 64, RoomFor = 2 * StatesMade;

    private readonly Engine _engine;
    private readonly List<RoutineState> _routines = new(RoomFor);
    // Routines waiting for this frame's end; the other list is the batch being resumed (they swap each pass).
    // Plain arrays of the sealed state type: a store into one needs no check of the element's type.
    private RoutineState[] _endOfFrame = new RoutineState[RoomFor];
    private RoutineState[] _endBatch = new RoutineState[RoomFor];
    private int _endOfFrameCount;
    private readonly Stack<RoutineState> _free = new(RoomFor);
    // Set whenever a routine is marked done, so the list is compacted only then.
    private bool _anyDone;

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
        for (int i = 0; i < StatesMade; i++) _free.Push(new RoutineState());
        MakeSharedWaitsHere();
    }

    /// <summary>
    /// Makes the calling thread's shared timed waits: on the thread that makes a game, and again on one
    /// that takes its scene over (a window builds its first scene on a worker), so a process's first timed
    /// wait on the thread that plays, often well into play (the endless run's first slow motion), makes nothing then.
    /// </summary>
    internal static void MakeSharedWaitsHere()
    {
        WaitSeconds.For(0f);
        WaitRealSeconds.For(0f);
    }

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body, string? name)
    {
        // Like starting work on an inactive object: nothing runs.
        if (owner.IsDestroyed || !owner.Owner.IsLive || !owner.Owner.ActiveInHierarchy) return new Routine(owner, name);
        _engine.Trace?.RoutineStarted(owner, name);
        var r = _free.Count > 0 ? _free.Pop() : new RoutineState();
        r.Begin(owner, body, name);
        r.Listed = true;
        _routines.Add(r);
        var handle = new Routine(r);
        if (body is RoutineBody kept) kept.Handle = handle;
        Step(r);
        return handle;
    }

    public void Stop(Routine? routine)
    {
        if (routine?.Running is { } r) { r.IsDone = true; _anyDone = true; }
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (!r.IsDone && ReferenceEquals(r.Owner, owner) && r.Name == name) { r.IsDone = true; _anyDone = true; }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (!r.IsDone && ReferenceEquals(r.Owner, owner)) { r.IsDone = true; _anyDone = true; }
    }

    internal void Clear()
    {
        foreach (var r in _routines) { r.IsDone = true; r.Listed = false; }
        var waiting = _endOfFrame.AsSpan(0, _endOfFrameCount);
        foreach (var r in waiting) r.AtEndOfFrame = false;
        foreach (var r in _routines) Release(r);
        _routines.Clear();
        waiting.Clear();
        _endOfFrameCount = 0;
    }

    // A done state goes back to the free list once neither list holds it any more.
    private void Release(RoutineState r)
    {
        if (r.Listed || r.AtEndOfFrame || r.Owner is null) return;
        r.Forget();
        _free.Push(r);
    }

    /// <summary>Resumes routines whose frame, timed or conditional wait is over.</summary>
    internal void ResumeFrameWaits()
    {
        var clock = _engine.Clock;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            bool due;
            switch (r.Kind)
            {
                case WaitKind.Frame: due = true; break;
                case WaitKind.Scaled:
                    due = clock.TimeD + 1e-6 >= r.Until;
                    if (due) { r.ResumedFromScaledWait = true; r.NominalScaledEnd = r.Until; }
                    break;
                case WaitKind.Real:
                    due = clock.RealTimeD + 1e-6 >= r.Until;
                    if (due) { r.ResumedFromRealWait = true; r.NominalRealEnd = r.Until; }
                    break;
                case WaitKind.Condition: due = ((WaitUntil)r.WaitObject!).Condition(); break;
                case WaitKind.Routine: due = ((Routine)r.WaitObject!).IsDone; break;
                default: due = false; break;
            }
            if (due) Step(r);
        }
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        int n = _endOfFrameCount;
        if (n == 0) return;
        // Routines that wait again for the end of frame resume at the next frame's end: this frame's
        // waiters become the batch and the emptied batch list takes the new waiters, so nothing is
        // copied and this pass allocates nothing.
        var batch = _endOfFrame;
        _endOfFrame = _endBatch;
        _endBatch = batch;
        _endOfFrameCount = 0;
        // Nothing adds to the batch while it runs (new waiters go to the other array).
        var states = batch.AsSpan(0, n);
        for (int i = 0; i < states.Length; i++) states[i].AtEndOfFrame = false;
        for (int i = 0; i < states.Length; i++)
        {
            var r = states[i];
            if (!r.IsDone && r.Kind == WaitKind.EndOfFrame) Step(r);
        }
        for (int i = 0; i < states.Length; i++)
            if (states[i].IsDone) Release(states[i]);
        states.Clear();
        Compact();
    }

    private void WaitForEndOfFrame(RoutineState r)
    {
        if (_endOfFrameCount == _endOfFrame.Length) Array.Resize(ref _endOfFrame, _endOfFrameCount * 2);
        _endOfFrame[_endOfFrameCount++] = r;
    }

    private void Compact()
    {
        // Twice a frame, and most frames no routine ended: then there is nothing to take out.
        if (!_anyDone) return;
        _anyDone = false;
        var routines = CollectionsMarshal.AsSpan(_routines);
        int w = 0;
        for (int i = 0; i < routines.Length; i++)
        {
            var r = routines[i];
            if (r.IsDone)
            {
                r.Listed = false;
                Release(r);
                continue;
            }
            // Twice a frame and mostly nothing done: the list is only read, not written over in place.
            if (w != i) routines[w] = r;
            w++;
        }
        if (w < routines.Length) _routines.RemoveRange(w, routines.Length - w);
    }

    private void Step(RoutineState r)
    {
        var clock = _engine.Clock;
        while (true)
        {
            if (r.IsDone) return;
            var top = r.Top;
            if (top is null) { r.IsDone = true; _anyDone = true; return; }
            // A kept body is called through its class, not through the interface (a slower dispatch).
            var body = r.TopBody;
            bool moved = body is not null ? body.MoveNext() : top.MoveNext();
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                r.SetTop(r.Outer.Count > 0 ? r.Outer.Pop() : null);
                if (r.Top is null) { r.IsDone = true; _anyDone = true; return; }
                continue;
            }
            object? y = body is not null ? body.Current : top.Current;
            bool carryScaled = r.ResumedFromScaledWait, carryReal = r.ResumedFromRealWait;
            r.ResumedFromScaledWait = r.ResumedFromRealWait = false;
            // Most routines wait on the same object frame after frame: the field is written only when it differs.
            if (!ReferenceEquals(r.WaitObject, y)) r.WaitObject = y;
            // The wait types are unrelated sealed classes: the order of the tests is only the commonest first.
            switch (y)
            {
                case null: r.Kind = WaitKind.Frame; return;
                case WaitEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    if (!r.AtEndOfFrame) { r.AtEndOfFrame = true; WaitForEndOfFrame(r); }
                    return;
                case WaitSeconds ws:
                    r.Kind = WaitKind.Scaled;
                    r.Until = (carryScaled ? r.NominalScaledEnd : clock.TimeD) + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    r.Kind = WaitKind.Real;
                    r.Until = (carryReal ? r.NominalRealEnd : clock.RealTimeD) + wr.Seconds;
                    return;
                case WaitUntil wu:
                    if (wu.Condition()) continue;
                    r.Kind = WaitKind.Condition;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Kind = WaitKind.Routine;
                    return;
                case IEnumerator nested:
                    r.Outer.Push(top);
                    r.SetTop(nested);
                    continue;
                default:
                    r.Kind = WaitKind.Frame;
                    return;
            }
        }
    }
}
