/*
 * Connects the settings screen's controls to PlayerSettings, which stores each change and applies
 * it to the engine. The sliders and captions are filled when the screen is enabled; after that,
 * each switch changes its setting first and then calls Refresh, so the captions show the resulting
 * state.
 */
using System.Globalization;
using Marrowick;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>The settings screen: two level sliders and four switches, each written and applied at once (the ghost from the next run).</summary>
public class SettingsMenu : Component
{
    public UiSlider? MusicSlider, EffectsSlider;
    public Label? WindowCaption, VSyncCaption, FrameLimitCaption, OffsetCaption, GhostCaption;

    protected override void OnEnable()
    {
        // Set without notifying, so that showing the screen does not run the change handlers and
        // store levels the player never touched.
        MusicSlider?.SetValueWithoutNotify(Engine.Audio.MusicVolume);
        EffectsSlider?.SetValueWithoutNotify(Engine.Audio.EffectsVolume);
        Refresh();
    }

    public void MusicVolume(float level) => PlayerSettings.SetMusicVolume(Engine, level);

    public void EffectsVolume(float level) => PlayerSettings.SetEffectsVolume(Engine, level);

    public void NextWindowMode()
    {
        PlayerSettings.NextWindowMode(Engine);
        Refresh();
    }

    public void ToggleVSync()
    {
        PlayerSettings.ToggleVSync(Engine);
        Refresh();
    }

    public void NextFrameLimit()
    {
        PlayerSettings.NextFrameLimit(Engine);
        Refresh();
    }

    public void ToggleGhost()
    {
        PlayerSettings.ToggleGhost(Engine);
        Refresh();
    }

    /// <summary>Moves the audio offset by whole steps (the arrows beside it).</summary>
    public void StepOffset(int steps)
    {
        // PlayerSettings keeps the result within the allowed range; from +40 ms, steps of -1 gives
        // +35 ms.
        PlayerSettings.StepAudioOffset(Engine, steps);
        Refresh();
    }

    public void Refresh()
    {
        // Captions are read from the engine's live values, not from what was pressed; only the
        // ghost comes from the preferences.
        var d = Engine.Display;
        if (WindowCaption is not null)
            WindowCaption.Text = LocalizationSetup.Text(d.Mode switch { WindowMode.Borderless => "BORDERLESS", WindowMode.Fullscreen => "FULLSCREEN", _ => "WINDOWED" });
        if (OffsetCaption is not null) OffsetCaption.Text = PlayerSettings.OffsetText(Engine);
        if (VSyncCaption is not null) VSyncCaption.Text = LocalizationSetup.Text(d.VSync ? "ON" : "OFF");
        if (GhostCaption is not null) GhostCaption.Text = LocalizationSetup.Text(PlayerSettings.GhostOn(Engine) ? "ON" : "OFF");
        // A limit of 0 means no cap and has its own text; 144 is passed as the number in FPS_N.
        if (FrameLimitCaption is not null)
            FrameLimitCaption.Text = d.FrameLimit == 0 ? LocalizationSetup.Text("NO_LIMIT") : LocalizationSetup.Text("FPS_N", d.FrameLimit.ToString(CultureInfo.InvariantCulture));
    }
}
