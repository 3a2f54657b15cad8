using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// What the two slow-motion spells share with the pause: a spell counts real time only while the game
/// is not paused, and a spell that ends leaves a paused game paused. Resuming asks for
/// <see cref="ResumeScale"/>, the time scale of a spell still running, else 1.
/// </summary>
public static class SpellClock
{
    /// <summary>True while the scene's game manager holds the game paused.</summary>
    public static bool GamePaused => kt_GameManager.Instance is { isPause: true };

    /// <summary>
    /// A wait for seconds of real time, tested once a frame (it ends on the frame a plain real-time wait
    /// would); real time that passes while the game is paused is added to the wait. One object serves
    /// every spell of its component (a spell stops the one before it), so a spell makes nothing.
    /// </summary>
    public sealed class UnpausedWait : ICopiedWithObject
    {
        private readonly WaitUntil _wait;
        private Clock? _clock;
        private double _end, _last;

        public UnpausedWait() => _wait = new WaitUntil(Over);

        /// <summary>The wait to yield for <paramref name="seconds"/> of real time from now.</summary>
        public WaitUntil For(Clock clock, float seconds)
        {
            _clock = clock;
            _end = clock.RealTimeD + seconds;
            _last = clock.RealTimeD;
            return _wait;
        }

        private bool Over()
        {
            double now = _clock!.RealTimeD;
            if (GamePaused) _end += now - _last;
            _last = now;
            return now >= _end;
        }

        /// <summary>A copied spell component waits with a wait of its own.</summary>
        public object CopyForClone() => new UnpausedWait();
    }

    /// <summary>The time scale at the end of a spell: 1, or 0 while the game is paused.</summary>
    public static float AfterSpell => GamePaused ? 0f : 1f;

    /// <summary>The time scale a resumed game runs at: that of a spell still running, else 1.</summary>
    public static float ResumeScale
    {
        get
        {
            if (camaraLentaScript.Instance is { SpellRunning: true } button) return button.SpellScale;
            if (kt_SlowMotion.Instance is { SpellRunning: true } auto) return auto.SpellScale;
            return 1f;
        }
    }
}
