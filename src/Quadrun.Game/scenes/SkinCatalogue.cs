using Quadrun.Runtime;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The eight skins of the player body. Each is a "Skin" material: a body colour lit like the rest
/// of the world, a rim glow, and a pattern (the material's texture) drawn in its own emission
/// colour, so a skin keeps its look on every palette's floor. Skins 1 to 3 are always worn freely;
/// 4 to 8 open when a level stores their unlock key.
/// </summary>
public static class SkinCatalogue
{
    public sealed record Skin(int Number, string Name, string Pattern, Color Body, Color Rim, Color Emission, string? UnlockKey, string? UnlockText, string? UnlockTextKey);

    private static Color C(float r, float g, float b) => Color.FromBytes(r, g, b, 255f);

    public static readonly Skin[] All =
    {
        new(1, "PRISM", "skin_plain", C(236, 246, 255), C(40, 220, 255), C(0, 0, 0), null, null, null),
        new(2, "CIRCUIT", "skin_circuit", C(18, 28, 58), C(60, 200, 255), C(40, 255, 230), null, null, null),
        new(3, "EMBER", "skin_stripes", C(150, 24, 10), C(255, 150, 40), C(255, 200, 60), null, null, null),
        new(4, "CHECKER", "skin_checker", C(245, 245, 250), C(255, 60, 200), C(30, 20, 40), SkinKeys.Unlock04, "Complete level 1", "SKIN_UNLOCK_1"),
        new(5, "HIVE", "skin_hex", C(255, 190, 30), C(255, 250, 200), C(90, 40, 0), SkinKeys.Unlock05, "Complete level 2", "SKIN_UNLOCK_2"),
        new(6, "GLACIER", "skin_edges", C(150, 215, 255), C(255, 255, 255), C(235, 255, 255), SkinKeys.Unlock06, "Complete level 3", "SKIN_UNLOCK_3"),
        new(7, "VENOM", "skin_chevron", C(16, 60, 24), C(170, 255, 60), C(150, 255, 40), SkinKeys.Unlock07, "Complete level 4", "SKIN_UNLOCK_4"),
        new(8, "NOVA", "skin_dots", C(70, 20, 140), C(255, 120, 255), C(255, 90, 220), SkinKeys.Unlock08, "Complete level 5 or 7", "SKIN_UNLOCK_5_7"),
    };

    /// <summary>A fresh material for each skin, in order (skin n at index n − 1).</summary>
    public static Material[] Materials()
    {
        var mats = new Material[All.Length];
        for (int i = 0; i < All.Length; i++)
        {
            var s = All[i];
            var m = new Material("Skin" + s.Number + " " + s.Name, "Skin") { MainTexture = s.Pattern };
            m.SetColor(ShaderProperty.Color, s.Body);
            m.SetColor(ShaderProperty.RimColor, s.Rim);
            m.SetColor(ShaderProperty.EmissionColor, s.Emission);
            mats[i] = m;
        }
        return mats;
    }

    /// <summary>The skin selector of a game scene: wears the chosen skin on the player body.</summary>
    public static SkinSelector Wearer(SceneObject player)
    {
        var mats = Materials();
        var selector = new SkinSelector
        {
            Player = player,
            Material01 = mats[0], Material02 = mats[1], Material03 = mats[2], Material04 = mats[3],
            Material05 = mats[4], Material06 = mats[5], Material07 = mats[6], Material08 = mats[7],
        };
        new SceneObject("SkinSelector").AddComponent(selector);
        return selector;
    }
}
