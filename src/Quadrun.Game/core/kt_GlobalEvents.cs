using Quadrun.Game;

namespace Kelvari;

/// <summary>The moments of a run. All but <see cref="OnStartPlay"/> deliver themselves when constructed.</summary>
public static class kt_GlobalEvents
{
    public class OnStartPlay
    {
        public OnStartPlay() { }
    }

    public class OnFailGame
    {
        public OnFailGame() => kt_Event.Global.DispatchEvent(this);
    }

    public class OnPoint
    {
        public int Point;

        public OnPoint(int _p)
        {
            Point = _p;
            kt_Event.Global.DispatchEvent(this);
        }
    }

    public class OnChangeSide
    {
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
        public float Duration;

        public OnSlowMotion(float _duration)
        {
            Duration = _duration;
            kt_Event.Global.DispatchEvent(this);
        }
    }

    public class OnNewHighScore
    {
        public bool OnFinish;

        public OnNewHighScore(bool isFinish)
        {
            OnFinish = isFinish;
            kt_Event.Global.DispatchEvent(this);
        }
    }

    public class OnPause
    {
        public bool Pause;

        public OnPause(bool pause)
        {
            Pause = pause;
            kt_Event.Global.DispatchEvent(this);
        }
    }
}
