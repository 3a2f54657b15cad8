using System.Numerics;

namespace Quadrun.Runtime.Input;

public enum InputEventKind { Pointer, GamePointer, Lift, Cancel, Key, Text }

/// <summary>One write to the input state, as a front end or the autopilot made it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Id, Vector2 Position, Key Key, bool Held, string? Text)
{
    public static InputEvent Pointer(int id, Vector2 p, bool gameOnly) => new(gameOnly ? InputEventKind.GamePointer : InputEventKind.Pointer, id, p, Input.Key.None, false, null);
    public static InputEvent End(int id, bool cancel) => new(cancel ? InputEventKind.Cancel : InputEventKind.Lift, id, default, Input.Key.None, false, null);
    public static InputEvent KeyState(Key k, bool held) => new(InputEventKind.Key, 0, default, k, held, null);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, 0, default, Input.Key.None, false, text);
}

public interface IInputRecorder
{
    void Record(InputEvent e);
}

/// <summary>
/// The input of a run by frame: recorded from an engine's input state, replayed into another. With the
/// same seed and frame times, a replay reproduces the run exactly.
/// </summary>
public sealed class InputLog : IInputRecorder
{
    private readonly List<(long Frame, InputEvent Event)> _events = new();
    private Clock? _clock;
    private int _cursor;
    private long _origin;

    public IReadOnlyList<(long Frame, InputEvent Event)> Events => _events;

    /// <summary>Starts recording every write to the engine's input, stamped with the frames done so far.</summary>
    public void RecordFrom(Engine engine)
    {
        _clock = engine.Clock;
        engine.Input.Recorder = this;
    }

    public void Record(InputEvent e) => _events.Add((_clock?.FrameCount ?? 0, e));

    /// <summary>Adds an event read back from a file, to be applied before frame <paramref name="framesDone"/> + 1.</summary>
    public void Add(long framesDone, InputEvent e) => _events.Add((framesDone, e));

    /// <summary>Stops recording from the engine it records.</summary>
    public void StopRecording(Engine engine)
    {
        if (ReferenceEquals(engine.Input.Recorder, this)) engine.Input.Recorder = null;
        _clock = null;
    }

    /// <summary>Writes the events recorded before frame <paramref name="framesDone"/> + 1 into the input.</summary>
    public void ApplyBefore(long framesDone, InputState input)
    {
        while (_cursor < _events.Count && _events[_cursor].Frame <= framesDone)
            input.Apply(_events[_cursor++].Event);
    }

    /// <summary>Replays this log into a host, frame by frame, as it steps (from the host's first frame).</summary>
    public void ReplayInto(HeadlessHost host)
    {
        _cursor = 0;
        _origin = 0;
        host.BeforeFrame += h => ApplyBefore(h.Engine.Clock.FrameCount - _origin, h.Input);
    }

    /// <summary>
    /// Starts the replay into the same host over, its first event counted from
    /// <paramref name="framesDone"/> (the frames the host had run when the run began again).
    /// </summary>
    public void ReplayAgainFrom(long framesDone)
    {
        _cursor = 0;
        _origin = framesDone;
    }
}
