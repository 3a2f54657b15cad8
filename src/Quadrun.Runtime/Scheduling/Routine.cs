using System.Collections;

namespace Quadrun.Runtime.Scheduling;

/// <summary>
/// A handle to a timed routine of a component. Yield <c>null</c> from a routine to wait a frame, or yield
/// a handle to wait until that routine is done. Handles are values: the runner reuses the state behind
/// a finished routine for later starts, and a handle to a routine that has finished stays done.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineState? _state;
    private readonly int _generation;

    internal Routine(RoutineState state)
    {
        _state = state;
        _generation = state.Generation;
        Owner = state.Owner;
        Name = state.Name;
    }

    /// <summary>A routine that never ran (its owner was not active when it was started).</summary>
    internal Routine(Component owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    public Component? Owner { get; }
    public string? Name { get; }
    public bool IsDone => _state is null || _state.Generation != _generation || _state.IsDone;

    /// <summary>The running state, or null once the routine is done.</summary>
    internal RoutineState? Running => IsDone ? null : _state;
}

/// <summary>The state of a running routine; reused for another start once the routine is done and unlisted.</summary>
internal sealed class RoutineState
{
    // The running body; bodies it is waiting on (nested routines) push the outer ones here.
    internal IEnumerator? Top { get; private set; }

    // The running body as a kept body, when it is one: found once per body, not at every resume.
    internal RoutineBody? TopBody;
    internal readonly Stack<IEnumerator> Outer = new(2);
    internal WaitKind Kind;
    internal double Until;
    internal object? WaitObject;
    internal bool ResumedFromScaledWait, ResumedFromRealWait;
    internal double NominalScaledEnd, NominalRealEnd;
    internal Component? Owner;
    internal string? Name;
    internal bool IsDone;
    // Bumped each time the state is handed out again, so older handles read as done.
    internal int Generation;
    // Where the runner holds it: the list of running routines, the end-of-frame list.
    internal bool Listed, AtEndOfFrame;

    internal void Begin(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        SetTop(body);
        IsDone = false;
        Kind = WaitKind.None;
        Until = 0;
        WaitObject = null;
        ResumedFromScaledWait = ResumedFromRealWait = false;
        NominalScaledEnd = NominalRealEnd = 0;
    }

    internal void SetTop(IEnumerator? body)
    {
        Top = body;
        TopBody = body as RoutineBody;
    }

    internal void Forget()
    {
        Generation++;
        Owner = null;
        Name = null;
        SetTop(null);
        WaitObject = null;
        Outer.Clear();
    }
}

internal enum WaitKind { None, Frame, Scaled, Real, EndOfFrame, Condition, Routine }
