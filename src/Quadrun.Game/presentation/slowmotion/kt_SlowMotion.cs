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
        StartRoutine(Spell(duration, TimeScale, shake), SpellRoutine);
    }

    private const string SpellRoutine = "Spell";
    private SpellBody? _spell = new();
    private SpellClock.UnpausedWait _wait = new();

    /// <summary>Slows time to <paramref name="timeScale"/> for <paramref name="duration"/> seconds of unpaused real time, then restores it.</summary>
    public IEnumerator Spell(float duration, float timeScale, bool shake) => RoutineBody.Reuse(ref _spell).For(this, duration, timeScale, shake);

    // Kept: every new speed level casts the spell, and casting it again makes nothing.
    private sealed class SpellBody : RoutineBody<kt_SlowMotion>
    {
        private float _duration, _timeScale;
        private bool _shake;

        public SpellBody For(kt_SlowMotion of, float duration, float timeScale, bool shake)
        {
            For(of);
            _duration = duration;
            _timeScale = timeScale;
            _shake = shake;
            return this;
        }

        public override bool MoveNext()
        {
            var c = Of;
            if (Step == 0)
            {
                if (c.SlowInAudio is not null) c.Source?.PlayOneShot(c.SlowInAudio);
                c.SpellRunning = true;
                c.SpellScale = _timeScale;
                // A spell started while paused takes effect when the game resumes.
                if (!SpellClock.GamePaused) c.Clock.TimeScale = _timeScale;
                // The spell's real-time wait stands still while the game is paused.
                Step = 1;
                Current = c._wait.For(c.Clock, _duration);
                return true;
            }
            if (Step == 1)
            {
                c.SpellRunning = false;
                c.Clock.TimeScale = SpellClock.AfterSpell;
                if (c.SlowOutAudio is not null) c.Source?.PlayOneShot(c.SlowOutAudio);
                if (_shake) kt_Shaker.Instance?.Do(3);
            }
            Step = -1;
            return false;
        }
    }
}
