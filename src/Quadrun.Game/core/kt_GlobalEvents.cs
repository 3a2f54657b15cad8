using Quadrun.Game;

namespace Kelvari;

/// <summary>
/// The moments of a run. All but <see cref="OnStartPlay"/> deliver themselves when constructed; each
/// kind's <c>Send</c> delivers one reused message instead (delivery is synchronous, so a message is free again
/// once it returns; one sent while the same kind is being delivered gets an object of its own).
/// </summary>
public static class kt_GlobalEvents
{
    // The spare message of each kind on this thread, taken while it is being delivered.
    private static class Spare<T> where T : class
    {
        [ThreadStatic] public static T? Value;
    }

    private static void Deliver<T>(T message) where T : class
    {
        try { kt_Event.Global.DispatchEvent(message); }
        finally { Spare<T>.Value = message; }
    }

    private static T? Take<T>() where T : class
    {
        var m = Spare<T>.Value;
        Spare<T>.Value = null;
        return m;
    }

    /// <summary>
    /// Makes the spare message of every kind that has none on the calling thread. A thread's first message
    /// of a kind made it, with the thread's room for it: the first slow-motion spell, well into a run. The
    /// game manager makes them as its scene starts, on the thread that runs the scene.
    /// </summary>
    public static void MakeSpares()
    {
        OnStartPlay.MakeSpare();
        OnFailGame.MakeSpare();
        OnPoint.MakeSpare();
        OnChangeSide.MakeSpare();
        OnSlowMotion.MakeSpare();
        OnNewHighScore.MakeSpare();
        OnPause.MakeSpare();
    }

    public class OnStartPlay
    {
        public OnStartPlay() { }

        /// <summary>Delivers the message without making one (its constructor delivers nothing).</summary>
        public static void Send() => Deliver(Take<OnStartPlay>() ?? new OnStartPlay());

        internal static void MakeSpare() => Spare<OnStartPlay>.Value ??= new OnStartPlay();
    }

    public class OnFailGame
    {
        // Made without delivering it.
        private OnFailGame(bool _) { }

        /// <summary>Delivers the message without making one.</summary>
        public static void Send()
        {
            var m = Take<OnFailGame>() ?? new OnFailGame(false);
            Deliver(m);
        }

        internal static void MakeSpare() => Spare<OnFailGame>.Value ??= new OnFailGame(false);

        public OnFailGame() => kt_Event.Global.DispatchEvent(this);
    }

    public class OnPoint
    {
        private OnPoint() { }

        /// <summary>Delivers the message without making one.</summary>
        public static void Send(int point)
        {
            var m = Take<OnPoint>() ?? new OnPoint();
            m.Point = point;
            Deliver(m);
        }

        internal static void MakeSpare() => Spare<OnPoint>.Value ??= new OnPoint();

        public int Point;

        public OnPoint(int _p)
        {
            Point = _p;
            kt_Event.Global.DispatchEvent(this);
        }
    }

    public class OnChangeSide
    {
        private OnChangeSide() { }

        /// <summary>Delivers the message without making one.</summary>
        public static void Send(LevelSides side, bool byFlip)
        {
            var m = Take<OnChangeSide>() ?? new OnChangeSide();
            m.Side = side;
            m.byFlip = byFlip;
            Deliver(m);
        }

        internal static void MakeSpare() => Spare<OnChangeSide>.Value ??= new OnChangeSide();

        public LevelSides Side;
        public bool byFlip;

        public OnChangeSide(LevelSides s, bool isFlip)
        {
            Side = s;
            byFlip = isFlip;
            kt_Event.Global.DispatchEvent(this);
        }
    }

    public class OnSlowMotion
    {
        private OnSlowMotion() { }

        /// <summary>Delivers the message without making one.</summary>
        public static void Send(float duration)
        {
            var m = Take<OnSlowMotion>() ?? new OnSlowMotion();
            m.Duration = duration;
            Deliver(m);
        }

        internal static void MakeSpare() => Spare<OnSlowMotion>.Value ??= new OnSlowMotion();

        public float Duration;

        public OnSlowMotion(float _duration)
        {
            Duration = _duration;
            kt_Event.Global.DispatchEvent(this);
        }
    }

    public class OnNewHighScore
    {
        private OnNewHighScore() { }

        /// <summary>Delivers the message without making one.</summary>
        public static void Send(bool onFinish)
        {
            var m = Take<OnNewHighScore>() ?? new OnNewHighScore();
            m.OnFinish = onFinish;
            Deliver(m);
        }

        internal static void MakeSpare() => Spare<OnNewHighScore>.Value ??= new OnNewHighScore();

        public bool OnFinish;

        public OnNewHighScore(bool isFinish)
        {
            OnFinish = isFinish;
            kt_Event.Global.DispatchEvent(this);
        }
    }

    public class OnPause
    {
        private OnPause() { }

        /// <summary>Delivers the message without making one.</summary>
        public static void Send(bool pause)
        {
            var m = Take<OnPause>() ?? new OnPause();
            m.Pause = pause;
            Deliver(m);
        }

        internal static void MakeSpare() => Spare<OnPause>.Value ??= new OnPause();

        public bool Pause;

        public OnPause(bool pause)
        {
            Pause = pause;
            kt_Event.Global.DispatchEvent(this);
        }
    }
}
