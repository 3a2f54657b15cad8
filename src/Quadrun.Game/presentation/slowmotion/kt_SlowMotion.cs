using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Slow-motion spell on a new speed level.</summary>
public class kt_SlowMotion : Singleton<kt_SlowMotion>
{
    public static kt_SlowMotion? Instance => mInstance;

    public int SpellsStarted;

    public void DoSlow(float duration, float TimeScale, bool shake) => SpellsStarted++;
}
