using System.Collections;

namespace Quadrun.Runtime.Scheduling;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait, then is resumed by the frame loop
/// after the per-frame calls (end-of-frame waits after drawing). Back-to-back waits do not drift: when a
/// routine resumes from a timed wait and at once starts another of the same clock, the new wait counts
/// from the moment the old one was due, not from the frame that noticed it.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _endBatch = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (owner.IsDestroyed || !owner.Owner.IsLive || !owner.Owner.ActiveInHierarchy)
        {
            // Like starting work on an inactive object: nothing runs.
            r.IsDone = true;
            return r;
        }
        _engine.Trace?.RoutineStarted(owner, name);
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r is null || r.IsDone) return;
        r.IsDone = true;
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (!r.IsDone && ReferenceEquals(r.Owner, owner) && r.Name == name) r.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (!r.IsDone && ReferenceEquals(r.Owner, owner)) r.IsDone = true;
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.IsDone = true;
        _routines.Clear();
        _endOfFrame.Clear();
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
        if (_endOfFrame.Count == 0) return;
        // Routines that wait again for the end of frame resume at the next frame's end. The batch
        // list is kept between frames so this pass allocates nothing.
        var batch = _endBatch;
        batch.Clear();
        batch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (!r.IsDone && r.Kind == WaitKind.EndOfFrame) Step(r);
        }
        batch.Clear();
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            _routines[w++] = r;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    private void Step(Routine r)
    {
        var clock = _engine.Clock;
        while (true)
        {
            if (r.IsDone) return;
            if (r.Top is null) { r.IsDone = true; return; }
            var top = r.Top;
            bool moved = top.MoveNext();
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                r.Top = r.Outer is { Count: > 0 } outer ? outer.Pop() : null;
                if (r.Top is null) { r.IsDone = true; return; }
                continue;
            }
            object? y = top.Current;
            bool carryScaled = r.ResumedFromScaledWait, carryReal = r.ResumedFromRealWait;
            r.ResumedFromScaledWait = r.ResumedFromRealWait = false;
            r.WaitObject = y;
            switch (y)
            {
                case null: r.Kind = WaitKind.Frame; return;
                case WaitSeconds ws:
                    r.Kind = WaitKind.Scaled;
                    r.Until = (carryScaled ? r.NominalScaledEnd : clock.TimeD) + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    r.Kind = WaitKind.Real;
                    r.Until = (carryReal ? r.NominalRealEnd : clock.RealTimeD) + wr.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    _endOfFrame.Add(r);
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
                    (r.Outer ??= new Stack<IEnumerator>(2)).Push(top);
                    r.Top = nested;
                    continue;
                default:
                    r.Kind = WaitKind.Frame;
                    return;
            }
        }
    }
}
