using Quadrun.Game;
using Quadrun.Runtime;

namespace Kelvari;

/// <summary>A side gate: when the player body passes through it, its side becomes the floor.</summary>
public class kt_ChangeDetector : Component
{
    public LevelSides Side = LevelSides.Up;
    public bool DrawGizmo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        kt_ChangerManager.Instance?.Change(this);
    }
}
