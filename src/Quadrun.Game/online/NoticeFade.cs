using Quadrun.Runtime;
using Quadrun.Runtime.Scheduling;

namespace Quadrun.Game;

/// <summary>
/// How a small notice on screen comes and goes (the achievement toast, the save notice): it fades in over
/// 0.3 s, stays, fades out over 0.5 s, in real time. Kept by its notice and started again for each notice
/// (the first achievement of a game is often unlocked in play; a kept body makes nothing then).
/// </summary>
public sealed class NoticeFade : RoutineBody
{
    private SceneObject? _panel;
    private CanvasGroup? _group;
    private Clock _clock = null!;
    private float _showSeconds, _t;

    /// <summary>This body, to show <paramref name="panel"/> for <paramref name="showSeconds"/> of real time.</summary>
    public NoticeFade For(SceneObject? panel, CanvasGroup? group, Clock clock, float showSeconds)
    {
        _panel = panel;
        _group = group;
        _clock = clock;
        _showSeconds = showSeconds;
        return this;
    }

    public override bool MoveNext()
    {
        switch (Step)
        {
            case 0:
                _panel?.SetActive(true);
                _t = 0f;
                Step = 1;
                goto case 1;
            case 1:
                if (Fading(0.3f, fadingIn: true)) return true;
                if (_group is not null) _group.Alpha = 1f;
                Step = 2;
                Current = WaitRealSeconds.For(_showSeconds);
                return true;
            case 2:
                _t = 0f;
                Step = 3;
                goto case 3;
            case 3:
                if (Fading(0.5f, fadingIn: false)) return true;
                _panel?.SetActive(false);
                Step = -1;
                return false;
            default:
                return false;
        }
    }

    // One frame of a fade over `seconds` of real time; false once it is over.
    private bool Fading(float seconds, bool fadingIn)
    {
        if (_t >= seconds) return false;
        _t += _clock.UnscaledDeltaTime;
        if (_group is not null)
        {
            float k = MathUtil.Clamp01(_t / seconds);
            _group.Alpha = fadingIn ? k : 1f - k;
        }
        Current = null;
        return true;
    }
}
