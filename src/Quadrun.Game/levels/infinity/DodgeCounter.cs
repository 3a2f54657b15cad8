using System.Globalization;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Counts the obstacle groups the body has passed in this run and shows the count as a whole number:
/// infinity mode has no pick-ups, so the darkness countdown reads this count instead. A group counts
/// when it leaves play after it has come within passing range of the body.
/// </summary>
public class DodgeCounter : Component
{
    public kt_ObstaclesManager? Spawner;
    public Label? Text;
    public int Count;

    private kt_ObstacleRoot?[] _roots = System.Array.Empty<kt_ObstacleRoot?>();
    private bool[] _armed = System.Array.Empty<bool>();

    protected override void OnStart() => Show();

    protected override void OnUpdate()
    {
        if (Spawner == null) return;
        var pool = Spawner.PoolArray;
        if (pool.Count != _roots.Length) Gather(pool);
        var gm = kt_GameManager.Instance;
        bool over = gm == null || gm.isGameOver;
        for (int i = 0; i < _roots.Length; i++)
        {
            var root = _roots[i];
            if (root == null) continue;
            bool active = root.Owner.ActiveInHierarchy;
            if (_armed[i] && !active && !over) { Count++; Show(); }
            _armed[i] = active && root.PassPlayer;
        }
    }

    private void Gather(List<SceneObject> pool)
    {
        _roots = new kt_ObstacleRoot?[pool.Count];
        _armed = new bool[pool.Count];
        for (int i = 0; i < pool.Count; i++) _roots[i] = pool[i]?.GetComponent<kt_ObstacleRoot>();
    }

    private void Show()
    {
        if (Text != null) Text.Text = Count.ToString(CultureInfo.InvariantCulture);
    }
}
