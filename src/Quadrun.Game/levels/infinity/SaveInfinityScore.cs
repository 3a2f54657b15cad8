using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Offers the run's progressive score as the best infinity score when it starts. The scene switches
/// it on once a run has ended. A raised best also keeps the run's replay beside it.
/// </summary>
public class SaveInfinityScore : Component
{
    public SceneObject? GO;
    public kt_GameManager? script;
    public int puntaje;

    /// <summary>The scene's run recorder; when set, a raised best stores its replay.</summary>
    public InfinityRunRecorder? Replay;

    protected override void OnCreate() => script = GO?.GetComponent<kt_GameManager>();

    protected override void OnStart()
    {
        puntaje = script != null ? script.progresiveScore : 0;
        if (Prefs.GetInt(InfinityKeys.InfinityScore, 0) >= puntaje) return;
        Prefs.SetInt(InfinityKeys.InfinityScore, puntaje);
        Replay?.SaveBest(puntaje);
    }
}
