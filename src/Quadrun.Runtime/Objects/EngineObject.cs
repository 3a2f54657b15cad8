namespace Quadrun.Runtime.Objects;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so game code
/// can keep writing <c>if (thing == null)</c> for "missing or destroyed". Note that <c>is null</c>,
/// <c>?.</c> and <c>??</c> bypass this and only see real nulls.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Display name; scene lookups and contact tests read it (a component's is its object's).</summary>
    public abstract string Name { get; set; }

    /// <summary>True once <see cref="SceneObject.Destroy(EngineObject)"/> has run for this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;

    // Game code compares against null on every frame; inlined, a comparison with null is two tests.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.IsDestroyed;
        bool bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    // Numbered in the order the game makes its objects, so that what keys on an object's hash (the
    // message bus's callback ids) comes out alike in every run of the same seed and input; the
    // runtime's own hash codes differ from run to run.
    private readonly int _hash = Engine.Current?.NextObjectHash() ?? ++_unownedHashes;
    [ThreadStatic] private static int _unownedHashes;

    public override int GetHashCode() => _hash;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
