using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The shared materials of the gameplay world, in one place so palettes and timelines can recolour
/// them. Obstacle parts use the "Rim" shader with "_Color" and "_RimColor"; the tunnel uses "Grid".
/// </summary>
public sealed class WorldMaterials
{
    /// <summary>The floor and walls of the tunnel (scrolled by the game manager).</summary>
    public Material Floor = new("TunnelFloor", "Grid") { MainTexture = "grid" };
    public Material Walls = new("TunnelWalls", "Grid") { MainTexture = "grid" };
    /// <summary>Lethal parts of obstacle groups.</summary>
    public Material Lethal = new("ObstacleLethal", "Rim");
    /// <summary>Moving and spinning lethal parts.</summary>
    public Material Moving = new("ObstacleMoving", "Rim");
    /// <summary>Side gates that turn the floor.</summary>
    public Material Gate = new("SideGate", "Rim");
    /// <summary>Pick-up items.</summary>
    public Material PickUp = new("PickUp", "Rim");
    /// <summary>The player body.</summary>
    public Material Player = new("PlayerBody", "Rim");

    /// <summary>The tunnel materials whose texture the game manager scrolls.</summary>
    public Material[] LevelMats => new[] { Floor, Walls };

    /// <summary>Every shared material, for builders that recolour the whole world.</summary>
    public Material[] All => new[] { Floor, Walls, Lethal, Moving, Gate, PickUp, Player };
}
