using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The player's sound and window settings: separate music and effects levels, window mode, vertical
/// sync and a frame cap; and whether a ghost of the best run runs beside the player. Stored with the other preferences (only once the player changes one) and
/// applied to the engine at every scene start and at once when changed.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "Settings-MusicVolume";
    public const string EffectsVolumeKey = "Settings-EffectsVolume";
    public const string WindowModeKey = "Settings-WindowMode";
    public const string VSyncKey = "Settings-VSync";
    public const string FrameLimitKey = "Settings-FrameLimit";
    public const string AudioOffsetKey = "Settings-AudioOffsetMs";
    public const string GhostKey = "Settings-Ghost";

    /// <summary>How far one press of the offset's arrows moves it, in milliseconds.</summary>
    public const int OffsetStepMs = 5;

    /// <summary>Applies what is stored; a value out of range counts as not stored.</summary>
    public static void Apply(Engine engine)
    {
        var p = engine.Prefs;
        engine.Audio.MusicVolume = Level(p.GetFloat(MusicVolumeKey, 1f));
        engine.Audio.EffectsVolume = Level(p.GetFloat(EffectsVolumeKey, 1f));
        int mode = p.GetInt(WindowModeKey, 0);
        engine.Display.Mode = Enum.IsDefined((WindowMode)mode) ? (WindowMode)mode : WindowMode.Windowed;
        engine.Display.VSync = p.GetInt(VSyncKey, 1) != 0;
        int limit = p.GetInt(FrameLimitKey, 60);
        engine.Display.FrameLimit = Array.IndexOf(DisplaySettings.FrameLimits, limit) >= 0 ? limit : 60;
        engine.Audio.MusicOffset = p.GetInt(AudioOffsetKey, 0) / 1000f;
    }

    /// <summary>Sets the audio offset (seconds, kept to whole milliseconds within the allowed range).</summary>
    public static void SetAudioOffset(Engine engine, float seconds)
    {
        float max = AudioSystem.MaxMusicOffset;
        int ms = float.IsFinite(seconds) ? (int)MathF.Round(Math.Clamp(seconds, -max, max) * 1000f) : 0;
        engine.Prefs.SetInt(AudioOffsetKey, ms);
        engine.Audio.MusicOffset = ms / 1000f;
    }

    /// <summary>Moves the offset by <paramref name="steps"/> of <see cref="OffsetStepMs"/>.</summary>
    public static void StepAudioOffset(Engine engine, int steps) =>
        SetAudioOffset(engine, engine.Audio.MusicOffset + steps * OffsetStepMs / 1000f);

    /// <summary>The offset as the player reads it: "+40 ms", "0 ms", "-15 ms".</summary>
    public static string OffsetText(Engine engine)
    {
        int ms = (int)MathF.Round(engine.Audio.MusicOffset * 1000f);
        return (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms";
    }

    public static void SetMusicVolume(Engine engine, float level)
    {
        engine.Prefs.SetFloat(MusicVolumeKey, Level(level));
        engine.Audio.MusicVolume = Level(level);
    }

    public static void SetEffectsVolume(Engine engine, float level)
    {
        engine.Prefs.SetFloat(EffectsVolumeKey, Level(level));
        engine.Audio.EffectsVolume = Level(level);
    }

    /// <summary>Windowed, borderless, full screen, and round again.</summary>
    public static WindowMode NextWindowMode(Engine engine)
    {
        var next = (WindowMode)(((int)engine.Display.Mode + 1) % 3);
        engine.Prefs.SetInt(WindowModeKey, (int)next);
        engine.Display.Mode = next;
        return next;
    }

    public static bool ToggleVSync(Engine engine)
    {
        bool on = !engine.Display.VSync;
        engine.Prefs.SetInt(VSyncKey, on ? 1 : 0);
        engine.Display.VSync = on;
        return on;
    }

    /// <summary>The next offered frame cap (30, 60, 120, 144, 240, none, and round again).</summary>
    public static int NextFrameLimit(Engine engine)
    {
        var limits = DisplaySettings.FrameLimits;
        int next = limits[(Array.IndexOf(limits, engine.Display.FrameLimit) + 1) % limits.Length];
        engine.Prefs.SetInt(FrameLimitKey, next);
        engine.Display.FrameLimit = next;
        return next;
    }

    /// <summary>Whether the ghost of the best run is shown; off unless the player turned it on. Read as each run's scene is built.</summary>
    public static bool GhostOn(Engine engine) => engine.Prefs.GetInt(GhostKey, 0) == 1;

    public static bool ToggleGhost(Engine engine)
    {
        bool on = !GhostOn(engine);
        engine.Prefs.SetInt(GhostKey, on ? 1 : 0);
        return on;
    }

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
