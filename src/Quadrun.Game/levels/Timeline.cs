using System.Numerics;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>What a timeline action does.</summary>
public enum TimelineActionKind
{
    /// <summary>Sets the scene's ambient light colour.</summary>
    Ambient,
    /// <summary>Sets the clear colour of a camera (field named by <see cref="TimelineAction.Target"/>).</summary>
    Background,
    FogOff,
    /// <summary>Sets the intensity of a light.</summary>
    Light,
    /// <summary>Sets the given parameters of a bloom effect; NaN leaves a parameter as it is.</summary>
    Bloom,
    /// <summary>One play request for state 0 of an animation controller (replays its current state).</summary>
    Pulse,
    Show,
    Hide,
    Enable,
    Disable,
    /// <summary>Starts another routine of the same component by name.</summary>
    Start,
    /// <summary>Writes the spawner's gap between obstacle groups.</summary>
    ObstacleGap,
    /// <summary>The level's completion writes, in the usual order.</summary>
    Complete,
    /// <summary>Stores an integer preference.</summary>
    StoreInt,
    /// <summary>Removes every obstacle of the spawner used for completion.</summary>
    RemoveObstacles,
    /// <summary>Hands the saver its own score.</summary>
    SaveScore,
    /// <summary>Reports one of the ten achievements.</summary>
    Achievement,
    /// <summary>Places an object at a world position and rotation.</summary>
    Place,
}

/// <summary>
/// One action of a timeline step. Targets are named by the component's field that holds them
/// ("Luz", "Muro11", "Anim"); they are looked up once, when the routine is first started.
/// </summary>
public sealed class TimelineAction
{
    public TimelineActionKind Kind { get; private init; }
    public string Target { get; private init; } = "";
    public Color Color { get; private init; }
    public float Value { get; private init; } = float.NaN;
    public float Threshold { get; private init; } = float.NaN;
    public float Diffusion { get; private init; } = float.NaN;
    public float Softness { get; private init; } = float.NaN;
    public string Key { get; private init; } = "";
    public int IntValue { get; private init; }
    public Vector3 Position { get; private init; }
    public Quaternion Rotation { get; private init; } = Quaternion.Identity;
    public LevelCompletion? Completion { get; private init; }

    /// <summary>A colour written in steps of 1/255 (values above 255 are brighter than white).</summary>
    public static Color Rgb(float r, float g, float b, float a = 0f) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static TimelineAction Ambient(Color c) => new() { Kind = TimelineActionKind.Ambient, Color = c };
    public static TimelineAction Background(Color c, string camera = "Cam") => new() { Kind = TimelineActionKind.Background, Color = c, Target = camera };
    public static TimelineAction FogOff() => new() { Kind = TimelineActionKind.FogOff };
    public static TimelineAction Light(float intensity, string light = "Luz") => new() { Kind = TimelineActionKind.Light, Value = intensity, Target = light };

    public static TimelineAction Bloom(float threshold = float.NaN, float diffusion = float.NaN, float softness = float.NaN, string bloom = "scriptBloom") =>
        new() { Kind = TimelineActionKind.Bloom, Threshold = threshold, Diffusion = diffusion, Softness = softness, Target = bloom };

    public static TimelineAction Pulse(string controller) => new() { Kind = TimelineActionKind.Pulse, Target = controller };
    public static TimelineAction Show(string obj) => new() { Kind = TimelineActionKind.Show, Target = obj };
    public static TimelineAction Hide(string obj) => new() { Kind = TimelineActionKind.Hide, Target = obj };
    public static TimelineAction Enable(string component) => new() { Kind = TimelineActionKind.Enable, Target = component };
    public static TimelineAction Disable(string component) => new() { Kind = TimelineActionKind.Disable, Target = component };
    public static TimelineAction Start(string routine) => new() { Kind = TimelineActionKind.Start, Target = routine };
    public static TimelineAction ObstacleGap(float seconds, string spawner = "Obstaculos") => new() { Kind = TimelineActionKind.ObstacleGap, Value = seconds, Target = spawner };
    public static TimelineAction Complete(LevelCompletion completion) => new() { Kind = TimelineActionKind.Complete, Completion = completion };
    public static TimelineAction StoreInt(string key, int value) => new() { Kind = TimelineActionKind.StoreInt, Key = key, IntValue = value };
    public static TimelineAction RemoveObstacles() => new() { Kind = TimelineActionKind.RemoveObstacles, Target = "Script" };
    public static TimelineAction SaveScore() => new() { Kind = TimelineActionKind.SaveScore, Target = "Script2" };
    public static TimelineAction Achievement(int number) => new() { Kind = TimelineActionKind.Achievement, IntValue = number, Target = "Logros" };

    public static TimelineAction Place(string obj, Vector3 position, Quaternion rotation) =>
        new() { Kind = TimelineActionKind.Place, Target = obj, Position = position, Rotation = rotation };

    public override string ToString() => Target.Length > 0 ? $"{Kind} {Target}" : Kind.ToString();
}

/// <summary>One step of a timeline: its actions, run in order within a frame, then a wait in scaled seconds.</summary>
public sealed class TimelineStep
{
    public TimelineStep(float wait, params TimelineAction[] actions)
    {
        Wait = wait;
        Actions = actions;
    }

    public IReadOnlyList<TimelineAction> Actions { get; }

    /// <summary>Seconds of scaled time before the next step; the last step's wait is not waited.</summary>
    public float Wait { get; }
}

/// <summary>The parameters of a level's completion writes.</summary>
public sealed record LevelCompletion(string? CompletionKey, string? UnlockKey, int UnlockValue, int Achievement);

/// <summary>Helpers that build the step lists every level shares.</summary>
public static class TimelineSteps
{
    /// <summary>A step that only waits.</summary>
    public static TimelineStep Wait(float seconds) => new(seconds);

    /// <summary>Both the ambient light and the camera background (level 1's "ambient+background").</summary>
    public static TimelineAction[] AmbientAndBackground(Color c) => new[] { TimelineAction.Ambient(c), TimelineAction.Background(c) };

    /// <summary><paramref name="count"/> steps made by <paramref name="make"/> from their index within the run.</summary>
    public static IEnumerable<TimelineStep> Repeat(int count, Func<int, TimelineStep> make)
    {
        for (int i = 0; i < count; i++) yield return make(i);
    }

    /// <summary>The routine that reveals the progress bar and then its sound.</summary>
    public static TimelineStep[] ProgressB(float firstWait) => new[]
    {
        new TimelineStep(firstWait),
        new TimelineStep(0.1f, TimelineAction.Show("ProgressBar")),
        new TimelineStep(0f, TimelineAction.Show("SoundProgressBar")),
    };

    /// <summary>
    /// The completion block: white overlay, the completion writes, the panel, its buttons and the star
    /// display, and after the closing wait the level music off. With a first wait it begins by waiting.
    /// </summary>
    public static IEnumerable<TimelineStep> CompletionBlock(LevelCompletion completion, float closingWait, float firstWait = 0f)
    {
        if (firstWait > 0f) yield return new TimelineStep(firstWait);
        yield return new TimelineStep(1.6f, TimelineAction.Show("White"));
        yield return new TimelineStep(2f, TimelineAction.Complete(completion));
        yield return new TimelineStep(0.3f, TimelineAction.Show("ScorePanel"));
        yield return new TimelineStep(closingWait,
            TimelineAction.Show("Texto"), TimelineAction.Show("Star1"), TimelineAction.Show("Star2"), TimelineAction.Show("Star3"),
            TimelineAction.Show("ButtonHome"), TimelineAction.Show("ButtonNext"), TimelineAction.Start("Contador"));
        yield return new TimelineStep(0f, TimelineAction.Disable("MusicaLevel"));
    }

    /// <summary>Seconds from the routine's start of every step that holds an action of <paramref name="kind"/>.</summary>
    public static List<double> TimesOf(IReadOnlyList<TimelineStep> steps, TimelineActionKind kind)
    {
        var times = new List<double>();
        double t = 0;
        foreach (var s in steps)
        {
            foreach (var a in s.Actions)
                if (a.Kind == kind) { times.Add(t); break; }
            t += s.Wait;
        }
        return times;
    }

    /// <summary>Scaled seconds from the start of a routine to the start of the step that holds the first action of a kind.</summary>
    public static double TimeOfFirst(IReadOnlyList<TimelineStep> steps, TimelineActionKind kind)
    {
        double t = 0;
        foreach (var s in steps)
        {
            foreach (var a in s.Actions) if (a.Kind == kind) return t;
            t += s.Wait;
        }
        return double.NaN;
    }
}
