using Quadrun.Runtime;

namespace Kelvari;

/// <summary>A lethal part of an obstacle: touching it with the player body ends the run.</summary>
public class kt_ObstacleCollision : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.Name.Contains("Player", StringComparison.Ordinal)) return;
        GetComponentInParent<kt_ObstacleRoot>()?.DoExplosion(other.Transform);
        kt_GameManager.Instance?.GameOver();
    }
}
