/*
 * Keeps one of eight marker objects active to match a stored number. The SeleccionSkin methods
 * only write that number; the next OnUpdate reads it back and switches the lines, so no method
 * touches the markers directly.
 */
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>Highlights the skin stored under "SkinSave" in the skins panel, every frame.</summary>
public class RecordarSkin : Component
{
    public SceneObject? Skin1Line, Skin2Line, Skin3Line, Skin4Line, Skin5Line, Skin6Line, Skin7Line, Skin8Line;
    public int Uno = 1, Dos = 2, Tres = 3, Cuatro = 4, Cinco = 5, Seis = 6, Siete = 7, Ocho = 8;

    protected override void OnUpdate()
    {
        int v = Prefs.GetInt(SkinKeys.SkinSave, 0);
        // With nothing stored the value is 0, so this returns and leaves the lines as the scene
        // set them.
        if (v < 1 || v > 8) return;
        Show(Skin1Line, v == Uno);
        Show(Skin2Line, v == Dos);
        Show(Skin3Line, v == Tres);
        Show(Skin4Line, v == Cuatro);
        Show(Skin5Line, v == Cinco);
        Show(Skin6Line, v == Seis);
        Show(Skin7Line, v == Siete);
        Show(Skin8Line, v == Ocho);
    }

    private static void Show(SceneObject? line, bool active)
    {
        // Comparing first limits SetActive to real changes; going from 3 to 5 switches just two
        // lines.
        if (line != null && line.ActiveSelf != active) line.SetActive(active);
    }

    public void SeleccionSkin1() => Prefs.SetInt(SkinKeys.SkinSave, 1);
    public void SeleccionSkin2() => Prefs.SetInt(SkinKeys.SkinSave, 2);
    public void SeleccionSkin3() => Prefs.SetInt(SkinKeys.SkinSave, 3);
    public void SeleccionSkin4() => Prefs.SetInt(SkinKeys.SkinSave, 4);
    public void SeleccionSkin5() => Prefs.SetInt(SkinKeys.SkinSave, 5);
    public void SeleccionSkin6() => Prefs.SetInt(SkinKeys.SkinSave, 6);
    public void SeleccionSkin7() => Prefs.SetInt(SkinKeys.SkinSave, 7);
    public void SeleccionSkin8() => Prefs.SetInt(SkinKeys.SkinSave, 8);
}
