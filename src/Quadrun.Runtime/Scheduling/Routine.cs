using System.Collections;

namespace Quadrun.Runtime.Scheduling;

/// <summary>A running timed routine of a component. Yield <c>null</c> to wait a frame.</summary>
public sealed class Routine
{
    // The running body; bodies it is waiting on (nested routines) push the outer ones here.
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Kind;
    internal double Until;
    internal object? WaitObject;
    internal bool ResumedFromScaledWait, ResumedFromRealWait;
    internal double NominalScaledEnd, NominalRealEnd;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Top = body;
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { None, Frame, Scaled, Real, EndOfFrame, Condition, Routine }
