/*
 * Supplies the colour sets of a run as plain data, with no state kept between calls. All lists the
 * palettes in order, C turns each colour's channel numbers into a Color, and Make sorts the named
 * colours into the fields of a kt_Stylish.Palette. A colour is therefore changed in All, while the
 * choice of which surface it tints is made only in Make.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The colour palettes of a run: index 0 at run start, then one more for each new level reached.
/// Neon over a dark tunnel: the tunnel's main colour is its grid lines, its rim a dim glow; hot
/// obstacles and a player that pops.
/// </summary>
public static class Palettes
{
    /// <summary>
    /// Channels are on the 0 to 255 scale, not 0 to 1. Every call in All leaves out the alpha, so
    /// it stays at 255.
    /// </summary>
    private static Color C(float r, float g, float b, float a = 255f) => Color.FromBytes(r, g, b, a);

    /// <summary>
    /// Each call builds a new list, so adding to or reordering one result leaves the next call's
    /// list as written here. A palette's index is just its place in the list; the numbers in the
    /// comments are not stored, so inserting an entry shifts all those after it. Every entry passes
    /// the same colour for level and fill, so change both together to keep them matched.
    /// </summary>
    public static List<kt_Stylish.Palette> All() => new()
    {
        // 0: electric blue.
        Make(player: C(235, 250, 255), playerRim: C(40, 220, 255),
             floorGlow: C(10, 22, 48), floorLines: C(30, 190, 255), wallsGlow: C(8, 16, 40), wallsLines: C(60, 110, 255),
             obstacles: C(255, 40, 120), item: C(255, 225, 60), level: C(40, 230, 255), fill: C(40, 230, 255), fillBottom: C(20, 90, 255)),
        // 1: synth magenta.
        Make(player: C(255, 240, 252), playerRim: C(255, 60, 200),
             floorGlow: C(34, 8, 40), floorLines: C(255, 50, 190), wallsGlow: C(22, 6, 38), wallsLines: C(150, 60, 255),
             obstacles: C(40, 255, 220), item: C(255, 240, 90), level: C(255, 80, 210), fill: C(255, 80, 210), fillBottom: C(140, 40, 255)),
        // 2: toxic green.
        Make(player: C(240, 255, 235), playerRim: C(120, 255, 80),
             floorGlow: C(6, 30, 14), floorLines: C(80, 255, 110), wallsGlow: C(4, 22, 18), wallsLines: C(20, 220, 170),
             obstacles: C(255, 90, 30), item: C(255, 255, 120), level: C(130, 255, 90), fill: C(130, 255, 90), fillBottom: C(20, 190, 120)),
        // 3: sunset.
        Make(player: C(255, 248, 235), playerRim: C(255, 170, 40),
             floorGlow: C(40, 14, 6), floorLines: C(255, 120, 30), wallsGlow: C(36, 8, 22), wallsLines: C(255, 60, 90),
             obstacles: C(60, 180, 255), item: C(120, 255, 200), level: C(255, 170, 50), fill: C(255, 170, 50), fillBottom: C(255, 60, 90)),
        // 4: ice.
        Make(player: C(255, 255, 255), playerRim: C(180, 240, 255),
             floorGlow: C(14, 26, 36), floorLines: C(170, 235, 255), wallsGlow: C(10, 20, 32), wallsLines: C(110, 170, 255),
             obstacles: C(255, 70, 70), item: C(255, 200, 255), level: C(200, 245, 255), fill: C(200, 245, 255), fillBottom: C(110, 170, 255)),
        // 5: gold rush.
        Make(player: C(255, 252, 230), playerRim: C(255, 215, 60),
             floorGlow: C(30, 22, 4), floorLines: C(255, 205, 40), wallsGlow: C(26, 14, 4), wallsLines: C(255, 140, 20),
             obstacles: C(190, 60, 255), item: C(80, 255, 255), level: C(255, 215, 60), fill: C(255, 215, 60), fillBottom: C(255, 120, 20)),
        // 6: ultraviolet.
        Make(player: C(245, 235, 255), playerRim: C(170, 90, 255),
             floorGlow: C(16, 6, 40), floorLines: C(150, 70, 255), wallsGlow: C(10, 4, 30), wallsLines: C(255, 60, 255),
             obstacles: C(255, 230, 40), item: C(60, 255, 160), level: C(190, 120, 255), fill: C(190, 120, 255), fillBottom: C(255, 60, 255)),
        // 7: red alert.
        Make(player: C(255, 240, 240), playerRim: C(255, 60, 60),
             floorGlow: C(36, 4, 8), floorLines: C(255, 40, 60), wallsGlow: C(26, 2, 10), wallsLines: C(255, 110, 40),
             obstacles: C(240, 240, 255), item: C(60, 220, 255), level: C(255, 80, 80), fill: C(255, 80, 80), fillBottom: C(255, 150, 40)),
    };

    /// <summary>
    /// The lines become the main wall colour and the glow becomes the rim: in palette 0, floorLines
    /// (30, 190, 255) lands in WallHorizontal and floorGlow (10, 22, 48) in WallHorizontalRim. All
    /// eleven parameters are Colors, so two swapped arguments would still compile; keep naming them
    /// at the call.
    /// </summary>
    private static kt_Stylish.Palette Make(Color player, Color playerRim, Color floorGlow, Color floorLines, Color wallsGlow, Color wallsLines,
        Color obstacles, Color item, Color level, Color fill, Color fillBottom) => new()
        {
            PlayerColor = player,
            PlayerRimColor = playerRim,
            WallHorizontal = floorLines,
            WallHorizontalRim = floorGlow,
            WallVertical = wallsLines,
            WallVerticalRim = wallsGlow,
            Obstacles = obstacles,
            ItemColor = item,
            LevelText = level,
            FillImageColor = fill,
            FillImageColorBottom = fillBottom,
        };
}
