/*
 * Applies a stored skin number to a renderer and enables buttons according to stored unlock
 * values. OnCreate looks up the renderer and buttons, then OnStart uses them through SkinInGame
 * and UnlockSkins. The SelectSkin methods write the preference without calling SkinInGame, so the
 * material on the body stays as it is.
 */
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Puts the chosen skin ("Skin") on the player body when the scene starts and makes the buttons of
/// the unlocked skins 4 to 8 usable ("Unlock04" to "Unlock08"). Choosing a skin only stores it:
/// the body wears it from the next scene start.
/// </summary>
public class SkinSelector : Component
{
    public int Skin01 = 1, Skin02 = 2, Skin03 = 3, Skin04 = 4, Skin05 = 5, Skin06 = 6, Skin07 = 7, Skin08 = 8;
    /// <summary>
    /// The value each unlock key must hold, which differs by skin: with these defaults Unlock04
    /// needs 1 but Unlock08 needs 5.
    /// </summary>
    public int Sumatoria1 = 1, Sumatoria2 = 2, Sumatoria3 = 3, Sumatoria4 = 4, Sumatoria5 = 5;
    public Material? Material01, Material02, Material03, Material04, Material05, Material06, Material07, Material08;
    public SceneObject? Skin4, Skin5, Skin6, Skin7, Skin8;
    public SceneObject? Player;
    public MeshRenderer? Render;
    public UiButton? Boton1, Boton2, Boton3, Boton4, Boton5;

    protected override void OnCreate()
    {
        // These lookups have to come before OnStart, because Wear and Unlock silently skip a null
        // target. Button numbers trail skin numbers by three: Boton1 belongs to Skin4.
        Render = Player?.GetComponent<MeshRenderer>();
        Boton1 = Skin4?.GetComponent<UiButton>();
        Boton2 = Skin5?.GetComponent<UiButton>();
        Boton3 = Skin6?.GetComponent<UiButton>();
        Boton4 = Skin7?.GetComponent<UiButton>();
        Boton5 = Skin8?.GetComponent<UiButton>();
    }

    protected override void OnStart()
    {
        SkinInGame();
        UnlockSkins();
    }

    public void SkinInGame()
    {
        // A missing key gives 0, which matches none of the default numbers, so the body keeps its
        // current material.
        int k = Prefs.GetInt(SkinKeys.Skin, 0);
        if (k == Skin01) Wear(Material01);
        if (k == Skin02) Wear(Material02);
        if (k == Skin03) Wear(Material03);
        if (k == Skin04) Wear(Material04);
        if (k == Skin05) Wear(Material05);
        if (k == Skin06) Wear(Material06);
        if (k == Skin07) Wear(Material07);
        if (k == Skin08) Wear(Material08);
    }

    private void Wear(Material? material)
    {
        if (Render != null && material is not null) Render.Material = material;
    }

    public void UnlockSkins()
    {
        Unlock(Boton1, SkinKeys.Unlock04, Sumatoria1);
        Unlock(Boton2, SkinKeys.Unlock05, Sumatoria2);
        Unlock(Boton3, SkinKeys.Unlock06, Sumatoria3);
        Unlock(Boton4, SkinKeys.Unlock07, Sumatoria4);
        Unlock(Boton5, SkinKeys.Unlock08, Sumatoria5);
    }

    private void Unlock(UiButton? button, string key, int expected)
    {
        // The match is exact, not a minimum: 1 stored under Unlock05 leaves Boton2 unchanged,
        // since 2 is expected. Nothing here turns a button off, so a locked one must start
        // non-interactable in the scene.
        if (button != null && Prefs.GetInt(key, 0) == expected) button.Interactable = true;
    }

    public void SelectSkin01() => Prefs.SetInt(SkinKeys.Skin, 1);
    public void SelectSkin02() => Prefs.SetInt(SkinKeys.Skin, 2);
    public void SelectSkin03() => Prefs.SetInt(SkinKeys.Skin, 3);
    public void SelectSkin04() => Prefs.SetInt(SkinKeys.Skin, 4);
    public void SelectSkin05() => Prefs.SetInt(SkinKeys.Skin, 5);
    public void SelectSkin06() => Prefs.SetInt(SkinKeys.Skin, 6);
    public void SelectSkin07() => Prefs.SetInt(SkinKeys.Skin, 7);
    public void SelectSkin08() => Prefs.SetInt(SkinKeys.Skin, 8);
}
