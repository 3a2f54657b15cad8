using Quadrun.Runtime;

namespace Marrowick;

/// <summary>The section a settings file's values live in.</summary>
public enum Property
{
    Game = 0,
    User = 1,
    Graphic = 2,
}

/// <summary>Setting names.</summary>
public enum ConfigKeys
{
    None = 0,
    /// <summary>The chosen language: a <see cref="DeviceLanguage"/> name.</summary>
    Language = 1,
    Level = 2,
}

/// <summary>Typed access to one settings file.</summary>
public interface ISettings
{
    /// <summary>The value of <paramref name="key"/> in the file's section.</summary>
    ISettingsResult<T> ReadConfig<T>(ConfigKeys key);

    /// <summary>Sets <paramref name="key"/> in the file's section, in memory only.</summary>
    void WriteConfig<T>(ConfigKeys key, T value);

    /// <summary>Writes the whole configuration to the file, replacing its contents.</summary>
    void UpdateFile();
}

/// <summary>A value read from a settings file, which may be absent.</summary>
public interface ISettingsResult<T>
{
    T Get();

    /// <summary>True when a value was read and its text form is not empty.</summary>
    bool IsPresent();

    ISettingsResult<T> IfPresent(Action<T> action);

    ISettingsResult<T> IfNotPresent(Action action);

    void IfPresentOrNot(Action<T> actionP, Action actionNp);
}

public sealed class SettingsResult<T> : ISettingsResult<T>
{
    /// <summary>The value read, or T's default when nothing was read.</summary>
    public T value;

    private readonly bool _read;

    public SettingsResult()
    {
        value = default!;
    }

    public SettingsResult(T value)
    {
        this.value = value;
        _read = true;
    }

    public T Get() => value;

    public bool IsPresent() => _read && value is not null && SettingsText.ToText(value).Length != 0;

    public ISettingsResult<T> IfPresent(Action<T> action)
    {
        if (IsPresent()) action(value);
        return this;
    }

    public ISettingsResult<T> IfNotPresent(Action action)
    {
        if (!IsPresent()) action();
        return this;
    }

    public void IfPresentOrNot(Action<T> actionP, Action actionNp)
    {
        if (IsPresent()) actionP(value); else actionNp();
    }

    public override string ToString() => IsPresent() ? $"present: {SettingsText.ToText(value)}" : "not present";
}

/// <summary>
/// Where the three settings files live: the user file in the persistent data folder, the game and
/// graphics files under "Resources" in the data folder. Fixed at first use.
/// </summary>
public static class SettingsPath
{
    // Each running game keeps its own paths (see EngineLocals).
    private sealed class PerEngine
    {
        public string? User, Game, Graphics;
    }

    public static string ConfigUser => EngineLocal<PerEngine>.Current.User ??= Path.Combine(LocalizationHost.Current.PersistentDataPath, "yourSettingsFile.ini");
    public static string ConfigGame => EngineLocal<PerEngine>.Current.Game ??= Path.Combine(LocalizationHost.Current.DataPath, "Resources", "yourInternalSettingsFile.ini");
    public static string ConfigGraphics => EngineLocal<PerEngine>.Current.Graphics ??= Path.Combine(LocalizationHost.Current.DataPath, "Resources", "yourInternalSettingsFile2.ini");

    internal static void Reset()
    {
        var paths = EngineLocal<PerEngine>.Current;
        paths.User = paths.Game = paths.Graphics = null;
    }
}
