namespace Quadrun.Runtime.Animation;

/// <summary>Advances animators, legacy animations and interface fades once a frame.</summary>
public sealed class AnimationSystem
{
    private readonly Engine _engine;
    // Room from the start for more than a scene runs at once: one switched on late in a fresh game's play
    // (a set piece's animation) does not grow a list.
    private readonly List<Animator> _animators = new(256);
    private readonly List<LegacyAnimation> _legacy = new(32);
    private readonly List<Graphic> _fading = new(64);

    internal AnimationSystem(Engine engine) => _engine = engine;

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(LegacyAnimation a) { if (!_legacy.Contains(a)) _legacy.Add(a); }
    internal void Remove(LegacyAnimation a) => _legacy.Remove(a);
    internal void AddFade(Graphic g) { if (!_fading.Contains(g)) _fading.Add(g); }

    internal void Clear()
    {
        _animators.Clear();
        _legacy.Clear();
        _fading.Clear();
    }

    internal void Advance()
    {
        float dt = _engine.Clock.DeltaTime, udt = _engine.Clock.UnscaledDeltaTime;
        for (int i = 0; i < _animators.Count; i++) _animators[i].Advance(dt, udt);
        for (int i = 0; i < _legacy.Count; i++) _legacy[i].Advance(dt);
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (g.IsDestroyed || !g.AdvanceFade(dt, udt)) _fading.RemoveAt(i);
        }
    }
}
