using System.Numerics;

namespace Quadrun.Runtime.Rendering;

/// <summary>A region of a texture shown by interface images.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D? texture = null)
    {
        Name = name;
        Texture = texture;
    }

    /// <summary>Name of a generated sprite the front end knows ("vignette", "white", "star" ...).</summary>
    public string Name { get; }

    /// <summary>Pixels for sprites made at run time (a screenshot); null for generated ones.</summary>
    public Texture2D? Texture { get; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
}
