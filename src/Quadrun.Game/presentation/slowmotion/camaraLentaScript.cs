using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Slow-motion spell of the slow-motion buttons.</summary>
public class camaraLentaScript : Singleton<camaraLentaScript>
{
    public static camaraLentaScript? Instance => mInstance;

    public int SpellsStarted;

    public void DoSlow(float duration, float TimeScale, bool shake) => SpellsStarted++;
}
