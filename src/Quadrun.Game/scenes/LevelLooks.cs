using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>How a level's cubes are set out in the tunnel.</summary>
public enum CubeLayout { None, Columns, Panels, Rings, Spine, Stairs, Studs, Floaters, Gates, Blades, Diamonds, Spiral, Lattice, Teeth, Frames }

/// <summary>How the camera's kick animation moves the camera.</summary>
public enum CameraKick { None, Dip, Roll, Twist, Nod }

/// <summary>
/// A level's own look: its accent (bar, panel, plaque), kick overlays, sky and light colour, the
/// layout and colours of its cube sets and its camera kick. The timeline recolours the ambient
/// light on top of this.
/// </summary>
public sealed record LevelLook(
    Color Accent,
    Color Kick,
    float KickLength,
    Color Kick2,
    Color Sky,
    Color LightColour,
    CubeLayout Layout,
    Color White,
    Color Black,
    CameraKick CameraKick);

/// <summary>The seventeen looks, as data.</summary>
public static class LevelLooks
{
    private static Color C(float r, float g, float b) => new(r, g, b, 1f);

    private static readonly LevelLook[] Looks =
    {
        // 1: blue sky, cyan kick (its walls are its own set pieces)
        new(C(0.15f, 0.95f, 1f), C(0.75f, 0.95f, 1f), 0.3f, C(0.75f, 0.95f, 1f).WithAlpha(0.3f), C(0.01f, 0.01f, 0.035f), C(0.85f, 0.9f, 1f), CubeLayout.None, default, default, CameraKick.None),
        // 2: warm gold kick on a navy night, neon halos in five colours
        new(C(1f, 0.62f, 0.2f), C(1f, 0.85f, 0.5f), 0.3f, C(1f, 0.6f, 0.2f).WithAlpha(0.3f), C(0.015f, 0f, 0.05f), C(1f, 0.85f, 0.7f), CubeLayout.None, default, default, CameraKick.Dip),
        // 3: pale violet, hanging prisms
        new(C(0.78f, 0.62f, 1f), C(0.85f, 0.75f, 1f), 0.35f, C(0.7f, 0.5f, 1f).WithAlpha(0.3f), C(0.05f, 0.03f, 0.09f), C(0.9f, 0.85f, 1f), CubeLayout.None, default, default, CameraKick.Nod),
        // 4: blood red, corner columns
        new(C(1f, 0.28f, 0.22f), C(1f, 0.35f, 0.3f), 0.28f, C(1f, 0.2f, 0.2f).WithAlpha(0.3f), C(0.04f, 0f, 0.015f), C(1f, 0.75f, 0.7f), CubeLayout.Columns, C(1f, 0.95f, 0.95f), C(0.12f, 0.01f, 0.02f), CameraKick.Dip),
        // 5: strobe green and magenta, wall panels, a scanline frame
        new(C(0.35f, 1f, 0.45f), C(0.9f, 1f, 0.9f), 0.25f, C(1f, 0.2f, 1f).WithAlpha(0.35f), C(0f, 0f, 0f), C(0.9f, 1f, 0.9f), CubeLayout.Panels, C(1f, 1f, 1f), C(0.03f, 0.06f, 0.03f), CameraKick.None),
        // 6: deep blue, square rings
        new(C(0.3f, 0.55f, 1f), C(0.45f, 0.65f, 1f), 0.4f, C(0.3f, 0.5f, 1f).WithAlpha(0.3f), C(0f, 0.01f, 0.06f), C(0.7f, 0.8f, 1f), CubeLayout.Rings, C(0.85f, 0.92f, 1f), C(0.02f, 0.03f, 0.12f), CameraKick.None),
        // 7: ice blue, a spine of diamonds along the ceiling
        new(C(0.35f, 0.78f, 1f), C(0.7f, 0.9f, 1f), 0.45f, C(0.4f, 0.8f, 1f).WithAlpha(0.3f), C(0f, 0.02f, 0.08f), C(0.8f, 0.95f, 1f), CubeLayout.Spine, C(0.9f, 0.97f, 1f), C(0.01f, 0.04f, 0.1f), CameraKick.Roll),
        // 8: crimson, stairs and three backdrops
        new(C(1f, 0.22f, 0.35f), C(1f, 0.5f, 0.55f), 0.3f, C(1f, 0.3f, 0.4f).WithAlpha(0.3f), C(0.05f, 0f, 0.01f), C(1f, 0.8f, 0.8f), CubeLayout.Stairs, C(1f, 0.92f, 0.9f), C(0.1f, 0f, 0.03f), CameraKick.Twist),
        // 9: acid lime, studded walls
        new(C(0.65f, 1f, 0.15f), C(0.8f, 1f, 0.4f), 0.3f, C(0.6f, 1f, 0.1f).WithAlpha(0.3f), C(0.01f, 0.04f, 0f), C(0.9f, 1f, 0.8f), CubeLayout.Studs, C(0.95f, 1f, 0.85f), C(0.04f, 0.1f, 0f), CameraKick.Dip),
        // 10: cyan, floating cubes in the corners
        new(C(0f, 1f, 1f), C(0.5f, 1f, 1f), 0.3f, C(0f, 1f, 1f).WithAlpha(0.3f), C(0f, 0.05f, 0.05f), C(0.8f, 1f, 1f), CubeLayout.Floaters, C(0.9f, 1f, 1f), C(0f, 0.08f, 0.09f), CameraKick.Nod),
        // 11: teal and blue, gates across the tunnel
        new(C(0.2f, 0.7f, 1f), C(0.4f, 0.85f, 1f), 0.2f, C(0.2f, 0.6f, 1f).WithAlpha(0.3f), C(0f, 0.02f, 0.07f), C(0.8f, 0.9f, 1f), CubeLayout.Gates, C(0.9f, 0.95f, 1f), C(0f, 0.04f, 0.12f), CameraKick.Twist),
        // 12: red and violet, blades along the walls
        new(C(1f, 0.15f, 0.25f), C(1f, 0.4f, 0.6f), 0.3f, C(0.9f, 0.1f, 0.9f).WithAlpha(0.3f), C(0.06f, 0f, 0.02f), C(1f, 0.8f, 0.9f), CubeLayout.Blades, C(1f, 0.9f, 0.95f), C(0.12f, 0f, 0.05f), CameraKick.Roll),
        // 13: green, diamonds
        new(C(0.2f, 1f, 0.4f), C(0.4f, 1f, 0.7f), 0.3f, C(0.2f, 1f, 0.5f).WithAlpha(0.3f), C(0f, 0.05f, 0.02f), C(0.85f, 1f, 0.9f), CubeLayout.Diamonds, C(0.9f, 1f, 0.95f), C(0f, 0.1f, 0.04f), CameraKick.Dip),
        // 14: yellow and cyan, a spiral of blocks
        new(C(1f, 0.92f, 0.2f), C(1f, 1f, 0.6f), 0.3f, C(1f, 0.9f, 0.1f).WithAlpha(0.3f), C(0.04f, 0.04f, 0f), C(1f, 1f, 0.85f), CubeLayout.Spiral, C(1f, 1f, 0.9f), C(0.1f, 0.09f, 0f), CameraKick.Twist),
        // 15: magenta beyond white, a lattice on the ceiling
        new(C(1f, 0.3f, 1f), C(1f, 0.6f, 1f), 0.3f, C(1f, 0.2f, 1f).WithAlpha(0.3f), C(0.05f, 0f, 0.05f), C(1f, 0.85f, 1f), CubeLayout.Lattice, C(1f, 0.95f, 1f), C(0.1f, 0f, 0.1f), CameraKick.Nod),
        // 16: red, teeth along the edges
        new(C(1f, 0.25f, 0.1f), C(1f, 0.55f, 0.3f), 0.3f, C(1f, 0.3f, 0f).WithAlpha(0.3f), C(0.06f, 0.01f, 0f), C(1f, 0.85f, 0.75f), CubeLayout.Teeth, C(1f, 0.95f, 0.9f), C(0.12f, 0.02f, 0f), CameraKick.Roll),
        // 17: violet, nested frames
        new(C(0.7f, 0.35f, 1f), C(0.85f, 0.6f, 1f), 0.3f, C(0.6f, 0.3f, 1f).WithAlpha(0.3f), C(0.03f, 0f, 0.06f), C(0.9f, 0.85f, 1f), CubeLayout.Frames, C(0.97f, 0.92f, 1f), C(0.07f, 0f, 0.12f), CameraKick.Dip),
    };

    public static LevelLook For(int level) => Looks[level - 1];

    /// <summary>
    /// A level's palettes: first its own, from its look (accent grid lines on a floor of its sky, the
    /// obstacles in the accent's opposite), then as many as the shared list has, each the first with
    /// its hues turned a little further, so every speed level recolours the run and the level keeps
    /// its own character.
    /// </summary>
    public static List<Kelvari.kt_Stylish.Palette> Palettes(int level)
    {
        var look = For(level);
        int count = Scenes.Palettes.All().Count + 1;
        var list = new List<Kelvari.kt_Stylish.Palette>(count);
        for (int i = 0; i < count; i++)
        {
            // 0, +36, -36, +72, -72 ... degrees.
            float turn = (i + 1) / 2 * 36f * (i % 2 == 1 ? 1f : -1f);
            list.Add(Palette(Turn(look.Accent, turn), Turn(look.Kick, turn), look.Sky));
        }
        return list;
    }

    private static Kelvari.kt_Stylish.Palette Palette(Color a, Color k, Color sky)
    {
        var opposite = new Color(1f - a.R * 0.8f, 1f - a.G * 0.8f, 1f - a.B * 0.8f, 1f);
        return new Kelvari.kt_Stylish.Palette
        {
            PlayerColor = new Color(0.95f, 0.97f, 1f, 1f),
            PlayerRimColor = a,
            WallHorizontal = a,
            WallHorizontalRim = Mix(sky, a, 0.12f),
            WallVertical = Mix(k, a, 0.35f),
            WallVerticalRim = Mix(sky, k, 0.08f),
            Obstacles = opposite,
            ItemColor = new Color(1f, 0.88f, 0.25f, 1f),
            LevelText = a,
            FillImageColor = a,
            FillImageColorBottom = k,
        };
    }

    /// <summary>The colour with its hue turned by <paramref name="degrees"/> (lightness and saturation kept).</summary>
    private static Color Turn(Color c, float degrees)
    {
        if (degrees == 0f) return c;
        // Rotation about the grey axis of RGB space.
        float cos = MathF.Cos(degrees * MathF.PI / 180f), sin = MathF.Sin(degrees * MathF.PI / 180f);
        float third = (1f - cos) / 3f, root = MathF.Sqrt(1f / 3f) * sin;
        float r = c.R * (cos + third) + c.G * (third - root) + c.B * (third + root);
        float g = c.R * (third + root) + c.G * (cos + third) + c.B * (third - root);
        float b = c.R * (third - root) + c.G * (third + root) + c.B * (cos + third);
        return new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(b, 0f, 1f), c.A);
    }

    private static Color Mix(Color x, Color y, float t) => new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, 1f);
}
