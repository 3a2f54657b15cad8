using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Counts its starts in "ConteoInicial" and, while that count equals "ConteoReset" (its first start
/// since installation or since a full wipe), deletes "InfinityScore": a one-time wipe of the best.
/// </summary>
public class ResetInfinityScore : Component
{
    public int score;
    public int uno = 1;
    public int Contador;

    protected override void OnStart()
    {
        Prefs.SetInt(InfinityKeys.ConteoReset, uno);
        Sumaruno();
    }

    public void Sumaruno()
    {
        score = uno + Prefs.GetInt(InfinityKeys.ConteoInicial, 0);
        Prefs.SetInt(InfinityKeys.ConteoInicial, score);
    }

    protected override void OnUpdate() => WipeTest();

    /// <summary>The per-frame test: wipe the best while the start count equals the wipe count.</summary>
    public void WipeTest()
    {
        if (Prefs.GetInt(InfinityKeys.ConteoInicial, 0) == Prefs.GetInt(InfinityKeys.ConteoReset, 0)) Prefs.DeleteKey(InfinityKeys.InfinityScore);
        Contador = Prefs.GetInt(InfinityKeys.ConteoInicial, 0);
    }
}
