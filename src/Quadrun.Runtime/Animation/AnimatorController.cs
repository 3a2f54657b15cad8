namespace Quadrun.Runtime.Animation;

/// <summary>One state of a controller: its clips (played one after another) and speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, params AnimationClip[] clips)
    {
        Name = name;
        Clips = clips;
        NameHash = Animator.StringToHash(name);
        // Read by every animator every frame; a clip's length and looping never change.
        float l = 0f;
        foreach (var c in clips) l += c.Length;
        Length = l;
        Loop = clips.Length > 0 && clips[^1].Loop;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip[] Clips { get; }
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds one pass of the state takes at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }
}

/// <summary>A move to another state when a bool parameter has a value (optionally only at the end of the state).</summary>
public sealed record AnimatorTransition(string? From, string To, string Parameter, bool Value, bool AtEnd = false);

/// <summary>States, bool parameters and transitions; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public Dictionary<string, bool> BoolDefaults { get; } = new(StringComparer.Ordinal);
    public string? DefaultState { get; set; }

    public AnimatorController State(string name, params AnimationClip[] clips)
    {
        States.Add(new AnimatorState(name, clips));
        DefaultState ??= name;
        return this;
    }

    public AnimatorController Bool(string name, bool initial = false)
    {
        BoolDefaults[name] = initial;
        return this;
    }

    /// <summary>From any state (<paramref name="from"/> null) or one state to another when the parameter matches.</summary>
    public AnimatorController When(string? from, string to, string parameter, bool value, bool atEnd = false)
    {
        Transitions.Add(new AnimatorTransition(from, to, parameter, value, atEnd));
        if (!BoolDefaults.ContainsKey(parameter)) BoolDefaults[parameter] = false;
        return this;
    }

    /// <summary>After the state has played once, move on to <paramref name="to"/>.</summary>
    public AnimatorController Then(string from, string to)
    {
        Transitions.Add(new AnimatorTransition(from, to, "", true, AtEnd: true));
        return this;
    }

    public AnimatorState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? Find(int hash)
    {
        foreach (var s in States) if (s.NameHash == hash) return s;
        return null;
    }
}
