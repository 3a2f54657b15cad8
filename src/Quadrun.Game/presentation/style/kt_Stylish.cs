using Quadrun.Runtime;

namespace Kelvari;

/// <summary>
/// Colour palettes of the game's look: rewrites the shared materials' main and rim colours, the
/// level-name label and the level-progress fill from one palette.
/// </summary>
public class kt_Stylish : Singleton<kt_Stylish>
{
    public static kt_Stylish? Instance => mInstance;

    /// <summary>One palette; channels are floats 0 to 1.</summary>
    public sealed class Palette
    {
        public Color PlayerColor = Color.White;
        public Color PlayerRimColor = Color.White;
        public Color WallHorizontal = Color.White;
        public Color WallHorizontalRim = Color.White;
        public Color WallVertical = Color.White;
        public Color WallVerticalRim = Color.White;
        public Color Obstacles = Color.White;
        public Color ItemColor = Color.White;
        public Color LevelText = Color.White;
        public Color FillImageColor = Color.White;
        public Color FillImageColorBottom = Color.White;
    }

    private static readonly int ColorId = ShaderProperty.Color;
    private static readonly int RimColorId = ShaderProperty.RimColor;

    public List<Palette> Palettes = new();
    public bool ApplyNewStyles = true;
    public Material? WallHorizonatalMat;
    public Material? WallVerticalMat;
    public Material? ObstaclesMat;
    public Material? PlayerMat;
    public Material? ItemMat;
    public Label? LevelText;
    public UiImage? FillImage;
    public UiImage? FillImageBack;

    /// <summary>
    /// Applies palette <paramref name="id"/> at once. A style component made on demand in a scene
    /// without one has no palettes; the game's calls then do nothing.
    /// </summary>
    public void ChangeStyle(int id)
    {
        if (!ApplyNewStyles || id < 0 || id >= Palettes.Count) return;
        var p = Palettes[id];
        PlayerMat?.SetColor(ColorId, p.PlayerColor);
        PlayerMat?.SetColor(RimColorId, p.PlayerRimColor);
        WallHorizonatalMat?.SetColor(ColorId, p.WallHorizontal);
        WallHorizonatalMat?.SetColor(RimColorId, p.WallHorizontalRim);
        WallVerticalMat?.SetColor(ColorId, p.WallVertical);
        WallVerticalMat?.SetColor(RimColorId, p.WallVerticalRim);
        ObstaclesMat?.SetColor(ColorId, p.Obstacles);
        ObstaclesMat?.SetColor(RimColorId, p.Obstacles);
        ItemMat?.SetColor(ColorId, p.ItemColor);
        if (LevelText is not null) LevelText.Color = p.LevelText;
        if (FillImage is not null)
        {
            FillImage.Color = p.FillImageColor;
            var gradient = FillImage.GetComponent<kt_TextGradient>();
            if (gradient is not null)
            {
                gradient.StartColor = kt_TextGradient.ToBytes(p.FillImageColor);
                gradient.EndColor = kt_TextGradient.ToBytes(p.FillImageColorBottom);
            }
        }
        if (FillImageBack is not null) FillImageBack.Color = p.FillImageColor;
    }
}
