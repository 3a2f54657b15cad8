namespace Quadrun.Runtime.Scheduling;

/// <summary>Suspends a routine for a number of scaled seconds (stops while paused, slows in slow motion).</summary>
public sealed class WaitSeconds
{
    [ThreadStatic] private static WaitSeconds? t_shared;

    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }

    /// <summary>
    /// A wait to yield at once (<c>yield return WaitSeconds.For(s)</c>): the runner reads the seconds
    /// when the wait is yielded, so one shared object serves every routine of the thread and a timed
    /// wait allocates nothing. Not to be kept: the next call changes it.
    /// </summary>
    public static WaitSeconds For(float seconds)
    {
        var w = t_shared ??= new WaitSeconds(0f);
        w.Seconds = seconds;
        return w;
    }
}

/// <summary>Suspends a routine for a number of real seconds, tested once a frame.</summary>
public sealed class WaitRealSeconds
{
    [ThreadStatic] private static WaitRealSeconds? t_shared;

    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }

    /// <summary>A real-time wait to yield at once, shared like <see cref="WaitSeconds.For"/>.</summary>
    public static WaitRealSeconds For(float seconds)
    {
        var w = t_shared ??= new WaitRealSeconds(0f);
        w.Seconds = seconds;
        return w;
    }
}

/// <summary>Suspends a routine until the end of the current frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Suspends a routine until the condition holds, tested once a frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}
