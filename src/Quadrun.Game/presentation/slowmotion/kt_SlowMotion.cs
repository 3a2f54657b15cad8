using System.Collections;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>The slow-motion spell of a new speed level: lowers the time scale for a span of real time.</summary>
public class kt_SlowMotion : Singleton<kt_SlowMotion>
{
    public static kt_SlowMotion? Instance => mInstance;

    public AudioSource? Source;
    public AudioClip? SlowInAudio;
    public AudioClip? SlowOutAudio;

    /// <summary>True while a spell runs; <see cref="SpellScale"/> is its time scale.</summary>
    public bool SpellRunning;
    public float SpellScale = 1f;

    public void DoSlow(float duration, float TimeScale, bool shake)
    {
        StopAllRoutines();
        SpellRunning = false;
        kt_GlobalEvents.OnSlowMotion.Send(duration);
        StartRoutine(Spell(duration, TimeScale, shake), nameof(Spell));
    }

    public IEnumerator Spell(float duration, float timeScale, bool shake)
    {
        if (SlowInAudio is not null) Source?.PlayOneShot(SlowInAudio);
        SpellRunning = true;
        SpellScale = timeScale;
        // A spell started while paused takes effect when the game resumes.
        if (!SpellClock.GamePaused) Clock.TimeScale = timeScale;
        // The spell's real-time wait stands still while the game is paused.
        yield return SpellClock.RealSecondsUnpaused(Clock, duration);
        SpellRunning = false;
        Clock.TimeScale = SpellClock.AfterSpell;
        if (SlowOutAudio is not null) Source?.PlayOneShot(SlowOutAudio);
        if (shake) kt_Shaker.Instance?.Do(3);
    }
}
