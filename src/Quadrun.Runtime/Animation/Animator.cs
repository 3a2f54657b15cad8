namespace Quadrun.Runtime.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays a controller's states on its object, driven by bool parameters and play-by-name. Advanced
/// by the engine after the per-frame calls, in scaled time unless set to unscaled.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private int _boolsVersion;
    // What the last look for a transition saw when it found none: while the state, whether it has ended,
    // the parameters and the controller's transitions stay the same, it finds none again.
    private AnimatorState? _quietState;
    private AnimatorController? _quietController;
    private int _quietTransitions = -1, _quietBools;
    private bool _quietEnded;
    private AnimatorState? _state;
    private float _stateTime;
    private bool _initialised;

    public AnimatorController? Controller;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    public float Speed = 1f;

    public AnimatorState? CurrentState { get { EnsureInitialised(); return _state; } }
    public string CurrentStateName => CurrentState?.Name ?? "";
    public float CurrentStateTime => _stateTime;

    /// <summary>Time through the current state as a fraction of its length (grows past 1 when it ended).</summary>
    public float NormalizedTime
    {
        get
        {
            var s = CurrentState;
            if (s is null || s.Length <= 0f) return 1f;
            return _stateTime / s.Length;
        }
    }

    public static int StringToHash(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    protected override void OnEnable() => Engine.Animation.Add(this);
    protected override void OnDisable() => Engine.Animation.Remove(this);

    private void EnsureInitialised()
    {
        if (_initialised || Controller is null) return;
        _initialised = true;
        foreach (var kv in Controller.BoolDefaults) _bools.TryAdd(kv.Key, kv.Value);
        _boolsVersion++;
        if (_state is null && Controller.DefaultState is not null) Enter(Controller.Find(Controller.DefaultState), 0f);
    }

    public void SetBool(string name, bool value)
    {
        EnsureInitialised();
        _bools[name] = value;
        _boolsVersion++;
    }

    public bool GetBool(string name)
    {
        EnsureInitialised();
        return _bools.TryGetValue(name, out var v) && v;
    }

    /// <summary>Plays a state by name from a normalised time (0 = start); unknown names are ignored.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        EnsureInitialised();
        var s = Controller?.Find(stateName);
        if (s is null) return;
        Enter(s, normalizedTime);
    }

    /// <summary>Plays a state by name hash; hash 0 plays the current state again from <paramref name="normalizedTime"/>.</summary>
    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        EnsureInitialised();
        var s = stateHash == 0 ? _state : Controller?.Find(stateHash);
        if (s is null) return;
        Enter(s, normalizedTime);
    }

    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>Length in seconds of the current state of a layer.</summary>
    public float CurrentStateLength(int layer = 0)
    {
        var s = CurrentState;
        if (s is null) return 0f;
        float speed = MathF.Abs(s.Speed * Speed);
        return speed <= 0f ? s.Length : s.Length / speed;
    }

    /// <summary>How many clips the current state of a layer plays.</summary>
    public int CurrentClipCount(int layer = 0) => CurrentState?.Clips.Length ?? 0;

    private void Enter(AnimatorState? s, float normalizedTime)
    {
        if (s is null) return;
        _state = s;
        _stateTime = MathF.Max(0f, normalizedTime) * s.Length;
        Pose();
    }

    internal void Advance(float scaledDt, float unscaledDt)
    {
        EnsureInitialised();
        if (Controller is null) return;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt) * Speed * (_state?.Speed ?? 1f);
        _stateTime += dt;
        // Follow at most a few transitions a frame (guards against loops between states).
        for (int hop = 0; hop < 4; hop++)
        {
            var next = PickTransition();
            if (next is null) break;
            _state = next;
            _stateTime = 0f;
        }
        Pose();
    }

    private AnimatorState? PickTransition()
    {
        if (Controller is null) return null;
        bool ended = _state is not null && !_state.Loop && _stateTime >= _state.Length;
        var transitions = Controller.Transitions;
        if (_quietTransitions == transitions.Count && ReferenceEquals(_quietState, _state) && ReferenceEquals(_quietController, Controller)
            && _quietBools == _boolsVersion && _quietEnded == ended) return null;
        foreach (var t in transitions)
        {
            if (t.From is not null && t.From != _state?.Name) continue;
            if (t.To == _state?.Name) continue;
            if (t.AtEnd && !ended) continue;
            if (t.Parameter.Length > 0 && GetBool(t.Parameter) != t.Value) continue;
            return Controller.Find(t.To);
        }
        _quietState = _state;
        _quietController = Controller;
        _quietTransitions = transitions.Count;
        _quietBools = _boolsVersion;
        _quietEnded = ended;
        return null;
    }

    private void Pose()
    {
        var s = _state;
        if (s is null || s.Clips.Length == 0) return;
        float t = _stateTime;
        if (s.Loop && s.Length > 0f) t %= s.Length;
        foreach (var clip in s.Clips)
        {
            if (t <= clip.Length || ReferenceEquals(clip, s.Clips[^1]))
            {
                clip.Sample?.Invoke(Owner, MathF.Min(t, clip.Length));
                return;
            }
            t -= clip.Length;
        }
    }
}
