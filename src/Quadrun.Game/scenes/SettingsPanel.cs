using Marrowick;
using Quadrun.Runtime;
using static Quadrun.Game.Scenes.MenuUiKit;

namespace Quadrun.Game.Scenes;

/// <summary>
/// The settings screen over the options: music and effects levels, window mode, vertical sync and the
/// frame cap. Its back control (Escape, the pad's east button) closes it and returns to the options.
/// </summary>
internal static class SettingsPanel
{
    public static SceneObject Build(Transform parent)
    {
        var card = Card("SettingsPanel", parent, "SETTINGS", Magenta, "SETTINGS");
        var t = card.Transform;
        var menu = card.AddComponent<SettingsMenu>();

        Row("Music", "MUSIC_VOLUME", "MUSIC", 0.69f);
        menu.MusicSlider = Slider("MusicVolume", t, Cyan, 0.5f, 0.69f, 420f, dx: 250);
        menu.MusicSlider.OnValueChanged.AddListener(menu.MusicVolume);

        Row("Effects", "EFFECTS_VOLUME", "EFFECTS", 0.56f);
        menu.EffectsSlider = Slider("EffectsVolume", t, Cyan, 0.5f, 0.56f, 420f, dx: 250);
        menu.EffectsSlider.OnValueChanged.AddListener(menu.EffectsVolume);

        Row("Window", "WINDOW_MODE", "WINDOW", 0.43f);
        menu.WindowCaption = Button("WindowMode", t, "WINDOWED", Cyan, 0.5f, 0.43f, 420, 100, menu.NextWindowMode, dx: 250, fontSize: 44).Caption;

        Row("VSync", "VSYNC", "VSYNC", 0.30f);
        menu.VSyncCaption = Button("VSyncSwitch", t, "ON", Cyan, 0.5f, 0.30f, 420, 100, menu.ToggleVSync, dx: 250, fontSize: 44).Caption;

        Row("FrameLimit", "FRAME_LIMIT", "FRAME LIMIT", 0.17f);
        menu.FrameLimitCaption = Button("FrameLimitSwitch", t, "60 FPS", Cyan, 0.5f, 0.17f, 420, 100, menu.NextFrameLimit, dx: 250, fontSize: 44).Caption;

        var back = IconButton("Back", t, "home", Magenta, 0f, 1f, 110, () => card.SetActive(false), dx: 50, dy: -50);
        back.Owner.Tag = BackTag;
        card.SetActive(false);
        return card;

        void Row(string name, string key, string text, float y) =>
            LocalizationSetup.AttachId(Text(name + "Name", t, text, 50, Dim, 0.5f, y, 560, 80, dx: -300), key);
    }
}
