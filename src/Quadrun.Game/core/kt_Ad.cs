/*
 * Holds a tally that kt_GameManager.GameOver raises directly, once per ended run.
 */
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>Counts failed runs.</summary>
public sealed class kt_Ad : Component
{
    public int ShowEachTry = 5;
    public int TrysCount;

    public void SetTry() => TrysCount += 1;
}
