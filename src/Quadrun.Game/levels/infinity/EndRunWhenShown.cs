using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Ends the run when its object is shown: the darkness countdown's game over goes through the game manager like any other.</summary>
public class EndRunWhenShown : Component
{
    protected override void OnStart() => kt_GameManager.Instance?.GameOver();
}
