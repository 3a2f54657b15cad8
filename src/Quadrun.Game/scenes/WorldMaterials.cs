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

    /// <summary>Neon on a dark tunnel until a palette recolours the scene.</summary>
    public void ApplyDefaultColours()
    {
        Floor.SetColor(ShaderProperty.Color, new Color(0.1f, 0.55f, 1f));
        Walls.SetColor(ShaderProperty.Color, new Color(0.35f, 0.2f, 0.9f));
        Set(Lethal, new Color(1f, 0.2f, 0.35f), new Color(1f, 0.75f, 0.8f));
        Set(Moving, new Color(1f, 0.55f, 0.1f), new Color(1f, 0.9f, 0.6f));
        Set(Gate, new Color(0.2f, 1f, 0.6f, 0.35f), new Color(0.8f, 1f, 0.9f));
        Set(PickUp, new Color(1f, 0.85f, 0.2f), Color.White);
        Set(Player, new Color(0.9f, 0.95f, 1f), new Color(0.2f, 0.9f, 1f));
    }

    private static void Set(Material m, Color colour, Color rim)
    {
        m.SetColor(ShaderProperty.Color, colour);
        m.SetColor(ShaderProperty.RimColor, rim);
    }

    /// <summary>The tunnel materials whose texture the game manager scrolls.</summary>
    public Material[] LevelMats => new[] { Floor, Walls };

    /// <summary>Every shared material, for builders that recolour the whole world.</summary>
    public Material[] All => new[] { Floor, Walls, Lethal, Moving, Gate, PickUp, Player };
}
