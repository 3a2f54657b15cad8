using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

/// <summary>The settings screen: every change written and applied at once, and kept for the next start.</summary>
public class SettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quadrun-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost Launch(Action<PreferenceStore>? seed = null)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { DataFolder = _folder, RegisterScenes = GameScenes.Register });
        seed?.Invoke(host.Prefs);
        Assert.True(host.LoadScene(MenuScene.Name));
        host.Step();
        return host;
    }

    private static SceneObject Find(HeadlessHost h, string name) => h.Engine.Scenes.Find(name, includeInactive: true)!;

    [Fact]
    public void Changes_apply_at_once_and_hold_after_a_restart_while_untouched_settings_write_nothing()
    {
        using (var host = Launch())
        {
            Assert.DoesNotContain(host.Prefs.Entries, e => e.Key.StartsWith("Settings-", StringComparison.Ordinal));
            Assert.Equal(0, host.Engine.Display.Version); // the window stays as the command line opened it

            var menu = host.Engine.Scenes.FindComponent<kt_MenuManager>()!;
            menu.CurrentMenu = (int)MenuStates.OPTIONS;
            menu.LoadOption();
            host.Step(2);
            Assert.True(host.Click(Find(host, "MoreSettings").GetComponent<UiButton>()!));
            host.Step();
            var panel = Find(host, "SettingsPanel");
            Assert.True(panel.ActiveInHierarchy);

            var screen = panel.GetComponent<SettingsMenu>()!;
            screen.MusicSlider!.Value = 0.25f;
            screen.EffectsSlider!.Value = 0.6f;
            Assert.True(host.Click(Find(host, "WindowMode").GetComponent<UiButton>()!));
            host.Step();
            Assert.True(host.Click(Find(host, "VSyncSwitch").GetComponent<UiButton>()!));
            host.Step();
            Assert.True(host.Click(Find(host, "FrameLimitSwitch").GetComponent<UiButton>()!));
            host.Step();

            Assert.Equal(0.25f, host.Engine.Audio.MusicVolume);
            Assert.Equal(0.6f, host.Engine.Audio.EffectsVolume);
            Assert.Equal(WindowMode.Borderless, host.Engine.Display.Mode);
            Assert.False(host.Engine.Display.VSync);
            Assert.Equal(120, host.Engine.Display.FrameLimit);
            Assert.Equal("BORDERLESS", Find(host, "WindowMode").GetComponentInChildren<Label>()!.Text);
            Assert.Equal("120 FPS", Find(host, "FrameLimitSwitch").GetComponentInChildren<Label>()!.Text);

            host.TapKey(Key.Escape); // back to the options, not out of them
            Assert.False(panel.ActiveInHierarchy);
            Assert.True(Find(host, "OptionsPanel").ActiveInHierarchy);
        }
        using (var again = Launch())
        {
            Assert.Equal(0.25f, again.Engine.Audio.MusicVolume);
            Assert.Equal(0.6f, again.Engine.Audio.EffectsVolume);
            Assert.Equal(WindowMode.Borderless, again.Engine.Display.Mode);
            Assert.False(again.Engine.Display.VSync);
            Assert.Equal(120, again.Engine.Display.FrameLimit);
        }
    }

    [Fact]
    public void Stored_values_out_of_range_fall_back_to_the_defaults()
    {
        using var host = Launch(p =>
        {
            p.SetFloat(PlayerSettings.MusicVolumeKey, float.NaN);
            p.SetFloat(PlayerSettings.EffectsVolumeKey, 7f);
            p.SetInt(PlayerSettings.WindowModeKey, 9);
            p.SetInt(PlayerSettings.FrameLimitKey, 55);
        });
        Assert.Equal(1f, host.Engine.Audio.MusicVolume);
        Assert.Equal(1f, host.Engine.Audio.EffectsVolume);
        Assert.Equal(WindowMode.Windowed, host.Engine.Display.Mode);
        Assert.Equal(60, host.Engine.Display.FrameLimit);
    }
}
