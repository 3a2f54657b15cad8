using System.Numerics;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// One variant of an obstacle group: its selection data for the spawner, and the pick-up it places
/// on a free wall spot the first time it is shown in level mode.
/// </summary>
public class kt_Obstacle : Component
{
    public int ID;
    public float ExtraSpaceTime;
    public bool UseSecuence;
    public int[] Secuence = Array.Empty<int>();
    public int Possibilities = 2;
    public bool ApplyRejects;
    public int[] Rejects = Array.Empty<int>();
    public kt_ObstacleRoot? m_Root;
    public Vector3 InstancePosition;
    public SceneObject? cacheObject;

    /// <summary>How many spots are tried before the variant goes without an item.</summary>
    public const int SpotAttempts = 12;
    private static readonly Vector3 SpotHalfExtent = new(2f, 2f, 2f);

    protected override void OnStart()
    {
        m_Root = Owner.Transform.Parent?.Owner.GetComponentInParent<kt_ObstacleRoot>();
        var gm = kt_GameManager.Instance;
        if (gm == null || gm.m_GameMode != GameMode.PickUp || m_Root == null) return;
        if (!ChooseSpot(m_Root, out InstancePosition)) return;
        var om = kt_ObstaclesManager.Instance;
        if (om != null && om.UsePoolMethod)
        {
            cacheObject = om.GetItem();
            if (cacheObject is null) return;
            cacheObject.Transform.Position = InstancePosition;
            cacheObject.Transform.SetParent(Transform, keepWorld: true);
            cacheObject.SetActive(true);
        }
        else if (m_Root.ItemPrefab is not null)
        {
            SceneObject.Instantiate(m_Root.ItemPrefab, InstancePosition, Quaternion.Identity, Transform);
        }
    }

    /// <summary>A wall spot (left, right or ceiling, never the floor) whose surroundings hold no volume.</summary>
    private bool ChooseSpot(kt_ObstacleRoot root, out Vector3 spot)
    {
        var h = root.HorizontalLimit;
        var v = root.VerticalLimit;
        float z = Transform.Position.Z;
        for (int attempt = 0; attempt < SpotAttempts; attempt++)
        {
            int wall = Random.Range(0, 3);
            spot = wall switch
            {
                0 => new Vector3(h.X, Random.Range(v.X, v.Y), z),
                1 => new Vector3(h.Y, Random.Range(v.X, v.Y), z),
                _ => new Vector3(Random.Range(h.X, h.Y), v.Y, z),
            };
            // Only whether the spot is free matters: no list of what is there (a shared one was not safe
            // for games on other threads, and grew in play).
            if (Engine.Physics.CountOverlaps(spot, SpotHalfExtent, Quaternion.Identity) == 0) return true;
        }
        spot = default;
        return false;
    }
}
