namespace Quadrun.Game;

/// <summary>Preference keys of the skins: the skin worn, the one highlighted, and the unlocks of skins 4 to 8.</summary>
public static class SkinKeys
{
    public const string Skin = "Skin";
    public const string SkinSave = "SkinSave";
    public const string Unlock04 = "Unlock04";
    public const string Unlock05 = "Unlock05";
    public const string Unlock06 = "Unlock06";
    public const string Unlock07 = "Unlock07";
    public const string Unlock08 = "Unlock08";
}
