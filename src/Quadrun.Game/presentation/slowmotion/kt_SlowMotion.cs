using System.Collections;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>The slow-motion spell of a new speed level: lowers the time scale for a span of real time.</summary>
public class kt_SlowMotion : Singleton<kt_SlowMotion>
{
    public static kt_SlowMotion? Instance => mInstance;

    public AudioSource? Source;
    public AudioClip? SlowInAudio;
    public AudioClip? SlowOutAudio;

    public void DoSlow(float duration, float TimeScale, bool shake)
    {
        StopAllRoutines();
        _ = new kt_GlobalEvents.OnSlowMotion(duration);
        StartRoutine(Spell(duration, TimeScale, shake), nameof(Spell));
    }

    public IEnumerator Spell(float duration, float timeScale, bool shake)
    {
        if (SlowInAudio is not null) Source?.PlayOneShot(SlowInAudio);
        Clock.TimeScale = timeScale;
        yield return new WaitRealSeconds(duration);
        Clock.TimeScale = 1f;
        if (SlowOutAudio is not null) Source?.PlayOneShot(SlowOutAudio);
        if (shake) kt_Shaker.Instance?.Do(3);
    }
}
