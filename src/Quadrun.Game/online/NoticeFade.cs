using System.Collections;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>How a small notice on screen comes and goes (the achievement toast, the save notice): it fades in over 0.3 s, stays, fades out over 0.5 s, in real time.</summary>
public static class NoticeFade
{
    public static IEnumerator Run(SceneObject? panel, CanvasGroup? group, Clock clock, float showSeconds)
    {
        panel?.SetActive(true);
        float t = 0f;
        while (t < 0.3f)
        {
            t += clock.UnscaledDeltaTime;
            if (group is not null) group.Alpha = MathUtil.Clamp01(t / 0.3f);
            yield return null;
        }
        if (group is not null) group.Alpha = 1f;
        yield return WaitRealSeconds.For(showSeconds);
        t = 0f;
        while (t < 0.5f)
        {
            t += clock.UnscaledDeltaTime;
            if (group is not null) group.Alpha = 1f - MathUtil.Clamp01(t / 0.5f);
            yield return null;
        }
        panel?.SetActive(false);
    }
}
