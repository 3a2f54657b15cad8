using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// What the infinity scene does when its run fails: the best-score saver is switched on (it offers
/// the run's score once) and the darkness countdown, which belongs to the run, is switched off.
/// </summary>
public class InfinityRunEnd : Component
{
    public SceneObject? ScoreSaver;
    public SceneObject? DarknessRoot;

    protected override void OnEnable() => kt_Event.Global.AddListener<kt_GlobalEvents.OnFailGame>(OnFailGame);

    protected override void OnDisable() => kt_Event.Global.RemoveListener<kt_GlobalEvents.OnFailGame>(OnFailGame);

    private void OnFailGame(kt_GlobalEvents.OnFailGame e)
    {
        ScoreSaver?.SetActive(true);
        DarknessRoot?.SetActive(false);
    }
}
