/*
 * Stores pixels row by row in one array, with a Version counter that Resize raises.
 */
using System.Numerics;

namespace Quadrun.Runtime.Rendering;

/// <summary>A picture in memory (8-bit RGBA, rows from the bottom).</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        Resize(width, height);
    }

    public string Name { get; set; } = "texture";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public Color32[] Pixels { get; private set; } = Array.Empty<Color32>();
    public int Version { get; set; }

    /// <summary>
    /// Sizes below 1 become 1. The old pixels are dropped, and arrays taken from Pixels earlier no
    /// longer belong to the texture.
    /// </summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new Color32[Width * Height];
        Version++;
    }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    /// <summary>
    /// Leaves Version alone, so callers raise it after writing.
    /// </summary>
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
}
