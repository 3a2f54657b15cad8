using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Kelvari;
using Quadrun.Runtime;
using Quadrun.Runtime.Scheduling;

namespace Quadrun.Game;

/// <summary>
/// A component that plays timelines: named routines given as step lists, run in scaled time, several
/// side by side. The main routine starts when the component is first enabled; a start action starts
/// another routine by name (a step list of the same table, else a routine method of the component).
/// Action targets are the component's own fields, looked up once when a routine is first started.
/// </summary>
public abstract class TimelineComponent : Component
{
    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> FieldCache = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> RoutineMethods = new();

    private readonly Dictionary<string, Resolved[]> _compiled = new(StringComparer.Ordinal);
    // Routines compiled ahead (as the scene is built and as the main routine starts), not yet started: a
    // routine that starts in the middle of play then makes nothing, unless its targets changed meanwhile.
    private readonly Dictionary<string, Resolved[]> _ahead = new(StringComparer.Ordinal);
    // A body kept for each routine, made as the main routine starts, so a routine started in play makes nothing.
    private readonly Dictionary<string, PlayBody> _bodies = new(StringComparer.Ordinal);
    private bool _mainStarted;

    /// <summary>The routines of this timeline by name.</summary>
    public abstract IReadOnlyDictionary<string, TimelineStep[]> Timeline { get; }

    /// <summary>Name of the routine that starts when the component is first enabled.</summary>
    public virtual string MainRoutine => "Main";

    /// <summary>
    /// Seconds into the timeline at which the main routine starts (a practice run from a checkpoint).
    /// Every step before that point has its look applied at once and its wait skipped; 0 plays it all.
    /// </summary>
    public double StartAt;

    protected override void OnEnable()
    {
        if (_mainStarted) return;
        _mainStarted = true;
        // Room for every routine, so one first started in play does not grow the table.
        _compiled.EnsureCapacity(Timeline.Count);
        foreach (var (name, steps) in Timeline)
        {
            if (!_bodies.ContainsKey(name)) _bodies[name] = new PlayBody();
            if (_ahead.ContainsKey(name)) continue;
            // A routine that cannot compile says so when it starts, as it did before.
            try { _ahead[name] = Compile(name, steps); }
            catch (InvalidOperationException) { }
        }
        StartTimeline(MainRoutine, StartAt);
    }

    /// <summary>Starts a routine of this component by name.</summary>
    public void StartTimeline(string name) => StartTimeline(name, 0);

    private void StartTimeline(string name, double skip)
    {
        if (Timeline.TryGetValue(name, out var steps))
        {
            if (!_compiled.TryGetValue(name, out var compiled))
            {
                // Compiled against the fields as they are when the routine first starts.
                if (!_ahead.Remove(name, out compiled) || !StillResolves(compiled)) compiled = Compile(steps);
                _compiled[name] = compiled;
            }
            // A routine started again while it still runs gets a body of its own, kept from then on.
            if (!_bodies.TryGetValue(name, out var body) || body.Busy) _bodies[name] = body = new PlayBody();
            StartRoutine(body.Begin(this, name, compiled, skip), name);
        }
        else StartRoutine(name);
    }

    /// <summary>Whether an action is carried out; a run that must leave no record turns some away.</summary>
    protected virtual bool Allows(TimelineAction action) => true;

    /// <summary>
    /// Resolves the targets of every routine now, as the scene is built. Throws for a target the
    /// component has no field for and for a start of a routine it does not have; returns the targets
    /// whose field holds nothing (an unwired scene reference), one line each.
    /// </summary>
    public IReadOnlyList<string> ResolveTargets()
    {
        List<string>? empty = null;
        foreach (var (name, steps) in Timeline)
        {
            // Kept for the routine's first start, which checks it against the fields as they are then.
            if (_ahead.Remove(name, out var before)) GiveBack(name, before);
            var compiled = Compile(name, steps);
            if (!_compiled.ContainsKey(name)) _ahead[name] = compiled;
            for (int i = 0; i < compiled.Length; i++)
                foreach (var a in compiled[i].Actions)
                {
                    var kind = a.Source.Kind;
                    if (kind == TimelineActionKind.Start)
                    {
                        if (!Timeline.ContainsKey(a.Source.Target) && !RoutineMethods.GetOrAdd((GetType(), a.Source.Target),
                                static k => k.Item1.GetMethod(k.Item2, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null))
                            throw new InvalidOperationException($"{GetType().Name}: routine {name} step {i} starts '{a.Source.Target}', which it does not have.");
                    }
                    else if (NeedsTarget(kind) && a.Target is null) (empty ??= new List<string>()).Add($"{name} step {i}: {a.Source}");
                }
        }
        return empty is null ? Array.Empty<string>() : empty;
    }

    /// <summary>The value of the component's public field <paramref name="name"/>; null when it has none.</summary>
    internal object? FieldValue(string name)
        => FieldCache.GetOrAdd((GetType(), name), static k => k.Item1.GetField(k.Item2, BindingFlags.Public | BindingFlags.Instance))?.GetValue(this);

    /// <summary>
    /// Routines compiled by a timeline of this game that has gone (its scene was left), by component type
    /// and routine: the next timeline of the same kind fills them with its own targets instead of making
    /// them again, so a level visited again compiles without making anything.
    /// </summary>
    private sealed class CompiledRoutines
    {
        public readonly Dictionary<(Type, string), (TimelineStep[] Steps, Resolved[] Compiled)> Spare = new();
    }

    protected override void OnDestroy()
    {
        foreach (var (name, compiled) in _compiled) GiveBack(name, compiled);
        foreach (var (name, compiled) in _ahead) GiveBack(name, compiled);
        _compiled.Clear();
        _ahead.Clear();
    }

    private void GiveBack(string name, Resolved[] compiled)
    {
        if (Owner?.Engine is { } engine && Timeline.TryGetValue(name, out var steps))
            engine.Locals.Get<CompiledRoutines>().Spare[(GetType(), name)] = (steps, compiled);
    }

    /// <summary>The routine compiled against the fields as they are now: in the arrays a timeline gone left, when it played the same steps.</summary>
    private Resolved[] Compile(string name, TimelineStep[] steps)
    {
        if (Owner?.Engine is { } engine && engine.Locals.Get<CompiledRoutines>().Spare.Remove((GetType(), name), out var kept)
            && ReferenceEquals(kept.Steps, steps))
        {
            foreach (var step in kept.Compiled)
            {
                var actions = step.Actions;
                for (int i = 0; i < actions.Length; i++) actions[i] = new ResolvedAction(actions[i].Source, TargetOf(actions[i].Source));
            }
            return kept.Compiled;
        }
        return Compile(steps);
    }

    private static bool NeedsTarget(TimelineActionKind kind) => kind is not (TimelineActionKind.Ambient or TimelineActionKind.FogOff
        or TimelineActionKind.Start or TimelineActionKind.StoreInt or TimelineActionKind.Complete);

    /// <summary>
    /// One start of a routine: runs its steps in order, each step's actions and then its wait. Steps that
    /// lie before the starting point (skip: seconds of the routine before it) are caught up without waiting,
    /// and the wait across the starting point is waited in part.
    /// </summary>
    private sealed class PlayBody : RoutineBody
    {
        // The runner reads the seconds when the wait is yielded, so one wait object serves the routine.
        private readonly WaitSeconds _wait = new(0f);
        private TimelineComponent? _owner;
        private string _routine = "";
        private Resolved[] _steps = Array.Empty<Resolved>();
        private double _skip, _t;
        private int _next;
        private bool _inside;

        /// <summary>True while a start runs it (or it is running a step, even one that stopped it).</summary>
        public bool Busy => Running || _inside;

        public PlayBody Begin(TimelineComponent owner, string routine, Resolved[] steps, double skip)
        {
            _owner = owner;
            _routine = routine;
            _steps = steps;
            _skip = skip;
            _t = 0;
            _next = 0;
            Step = 0;
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            var owner = _owner;
            if (owner is null) return false;
            _inside = true;
            try
            {
                while (_next < _steps.Length)
                {
                    int i = _next++;
                    owner.Engine.Trace?.StepStarted(owner, _routine, i);
                    var actions = _steps[i].Actions;
                    bool before = _t < _skip;
                    for (int a = 0; a < actions.Length; a++)
                    {
                        if (!owner.Allows(actions[a].Source)) continue;
                        if (before) owner.CatchUp(in actions[a], _skip - _t);
                        else owner.Execute(in actions[a]);
                    }
                    if (i == _steps.Length - 1) break;
                    if (before)
                    {
                        double end = _t + _steps[i].ExactWait;
                        _t = end;
                        // A wait that ends before the starting point is skipped; the one across it is waited in part.
                        if (end <= _skip) continue;
                        _wait.Seconds = (float)(end - _skip);
                    }
                    else _wait.Seconds = _steps[i].Wait;
                    Current = _wait;
                    return true;
                }
                _next = _steps.Length;
                Current = null;
                return false;
            }
            finally { _inside = false; }
        }
    }

    // A step passed over on the way to the starting point: its look and state hold, its beats do not
    // play, and a routine it starts is caught up to the same point.
    private void CatchUp(in ResolvedAction a, double skip)
    {
        switch (a.Source.Kind)
        {
            case TimelineActionKind.Pulse: break;
            case TimelineActionKind.Start: StartTimeline(a.Source.Target, skip); break;
            default: Execute(in a); break;
        }
    }

    private void Execute(in ResolvedAction a)
    {
        var src = a.Source;
        if (Engine.Trace is { } trace) TraceLook(trace, a);
        switch (src.Kind)
        {
            case TimelineActionKind.Ambient: Engine.Render.AmbientLight = src.Color; break;
            case TimelineActionKind.Background: if (a.Target is Camera cam) cam.BackgroundColor = src.Color; break;
            case TimelineActionKind.FogOff: Engine.Render.Fog = false; break;
            case TimelineActionKind.Light: if (a.Target is Light light) light.Intensity = src.Value; break;
            case TimelineActionKind.Bloom:
                if (a.Target is BloomEffect bloom)
                {
                    if (!float.IsNaN(src.Threshold)) bloom.Threshold = src.Threshold;
                    if (!float.IsNaN(src.Diffusion)) bloom.Diffusion = src.Diffusion;
                    if (!float.IsNaN(src.Softness)) bloom.Softness = src.Softness;
                }
                break;
            case TimelineActionKind.Pulse: (a.Target as Animator)?.Play(0, 0, 0f); break;
            case TimelineActionKind.Show: (a.Target as SceneObject)?.SetActive(true); break;
            case TimelineActionKind.Hide: (a.Target as SceneObject)?.SetActive(false); break;
            case TimelineActionKind.Enable: if (a.Target is Component on) on.Enabled = true; break;
            case TimelineActionKind.Disable: if (a.Target is Component off) off.Enabled = false; break;
            case TimelineActionKind.Start: StartTimeline(src.Target); break;
            case TimelineActionKind.ObstacleGap: if (a.Target is kt_ObstaclesManager gap) gap.maxWaitBetweenObstacles = src.Value; break;
            case TimelineActionKind.StoreInt: Prefs.SetInt(src.Key, src.IntValue); break;
            case TimelineActionKind.RemoveObstacles: (a.Target as kt_ObstaclesManager)?.RemoveAllObstacles(); break;
            case TimelineActionKind.SaveScore: if (a.Target is Saver saver) saver.SetScore(saver.score); break;
            case TimelineActionKind.Achievement: (a.Target as PlayGamesLogros)?.Logro(src.IntValue); break;
            case TimelineActionKind.Place:
                if (a.Target is SceneObject placed)
                {
                    placed.Transform.Position = src.Position;
                    placed.Transform.Rotation = src.Rotation;
                }
                break;
        }
    }

    // The show's changes of look, as a traced run records them.
    private static void TraceLook(RunTrace trace, in ResolvedAction a)
    {
        var src = a.Source;
        switch (src.Kind)
        {
            case TimelineActionKind.Ambient: trace.LookChanged("ambient", "", RunTrace.ColourJson(src.Color)); break;
            case TimelineActionKind.Background: trace.LookChanged("background", src.Target, RunTrace.ColourJson(src.Color)); break;
            case TimelineActionKind.FogOff: trace.LookChanged("fog", "", "false"); break;
            case TimelineActionKind.Light: trace.LookChanged("light", src.Target, RunTrace.NumberJson(src.Value)); break;
            case TimelineActionKind.Bloom:
                trace.LookChanged("bloom", src.Target, "{\"threshold\":" + RunTrace.NumberJson(src.Threshold) + ",\"diffusion\":"
                    + RunTrace.NumberJson(src.Diffusion) + ",\"softness\":" + RunTrace.NumberJson(src.Softness) + "}");
                break;
        }
    }

    // ---- compiling a step list against this component's fields ----

    private readonly struct ResolvedAction
    {
        public ResolvedAction(TimelineAction source, object? target)
        {
            Source = source;
            Target = target;
        }

        public TimelineAction Source { get; }
        public object? Target { get; }
    }

    // A value in its routine's array: a level's routines hold hundreds of steps, compiled at every first load.
    private readonly struct Resolved
    {
        public Resolved(ResolvedAction[] actions, float wait)
        {
            Actions = actions;
            Wait = wait;
            ExactWait = TimelineSchedule.Exact(wait);
        }

        public ResolvedAction[] Actions { get; }
        public float Wait { get; }

        /// <summary>The wait as written, for placing a starting point between steps without float drift.</summary>
        public double ExactWait { get; }
    }

    private Resolved[] Compile(TimelineStep[] steps)
    {
        var result = new Resolved[steps.Length];
        var list = new List<ResolvedAction>();
        for (int i = 0; i < steps.Length; i++)
        {
            list.Clear();
            // By index: a walk through the list's interface would make an enumerator a step.
            var actions = steps[i].Actions;
            for (int k = 0; k < actions.Count; k++)
            {
                var action = actions[k];
                if (action.Kind == TimelineActionKind.Complete) { foreach (var part in Expand(action.Completion!)) Add(list, part); }
                else Add(list, action);
            }
            result[i] = new Resolved(list.Count == 0 ? Array.Empty<ResolvedAction>() : list.ToArray(), steps[i].Wait);
        }
        return result;
    }

    /// <summary>The completion writes in their usual order.</summary>
    public static IEnumerable<TimelineAction> Expand(LevelCompletion c)
    {
        if (c.CompletionKey is not null) yield return TimelineAction.StoreInt(c.CompletionKey, 1);
        yield return TimelineAction.RemoveObstacles();
        yield return TimelineAction.Disable("Script");
        yield return TimelineAction.SaveScore();
        yield return TimelineAction.Hide("Player");
        if (c.UnlockKey is not null) yield return TimelineAction.StoreInt(c.UnlockKey, c.UnlockValue);
        if (c.Achievement > 0) yield return TimelineAction.Achievement(c.Achievement);
        yield return TimelineAction.Show("SoundWin");
        yield return TimelineAction.Hide("ScorePickUp");
    }

    private void Add(List<ResolvedAction> into, TimelineAction action) => into.Add(new ResolvedAction(action, TargetOf(action)));

    private object? TargetOf(TimelineAction action) => action.Kind switch
    {
        TimelineActionKind.Ambient or TimelineActionKind.FogOff or TimelineActionKind.Start or TimelineActionKind.StoreInt => null,
        _ => ResolveTarget(action),
    };

    // Whether a routine compiled earlier acts on the same objects as one compiled now would.
    private bool StillResolves(Resolved[] compiled)
    {
        foreach (var step in compiled)
            foreach (var a in step.Actions)
                if (!ReferenceEquals(TargetOf(a.Source), a.Target)) return false;
        return true;
    }

    private object? ResolveTarget(TimelineAction action)
    {
        var field = FieldCache.GetOrAdd((GetType(), action.Target), static k => k.Item1.GetField(k.Item2, BindingFlags.Public | BindingFlags.Instance));
        if (field is null) throw new InvalidOperationException($"{GetType().Name} has no field '{action.Target}' for the action {action}.");
        object? value = field.GetValue(this);
        if (value is EngineObject eo && eo.IsDestroyed) return null;
        return action.Kind switch
        {
            TimelineActionKind.Show or TimelineActionKind.Hide or TimelineActionKind.Place => value switch
            {
                SceneObject o => o,
                Component c => c.Owner,
                _ => null,
            },
            TimelineActionKind.Pulse => value switch
            {
                Animator an => an,
                SceneObject o => o.GetComponent<Animator>(),
                _ => null,
            },
            _ => value,
        };
    }
}
