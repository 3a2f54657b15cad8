/*
 * Scores a point when a collider whose owner's name contains "Player" enters, shows the group's
 * effect, then pools or destroys the item.
 */
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>A pick-up: touching it with the player body scores a point.</summary>
public class kt_ItemPickUp : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.Name.Contains("Player", StringComparison.Ordinal)) return;
        var gm = kt_GameManager.Instance;
        if (gm != null) gm.point = gm.point + 1;
        // Expects the item under a variant under the group; otherwise no effect shows.
        var group = Transform.Parent?.Parent?.Owner.GetComponent<kt_ObstacleRoot>();
        group?.OnPickUp(Transform);
        var om = kt_ObstaclesManager.Instance;
        if (om != null && om.UsePoolMethod) Owner.SetActive(false);
        else SceneObject.Destroy(Owner);
    }
}
