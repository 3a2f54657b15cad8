namespace Marrowick;

/// <summary>
/// Shared access to one settings file. The three shared objects are made on first access; when the
/// file cannot be created or read the failure reaches the caller, nothing is stored and the next
/// access tries again.
/// </summary>
public sealed class Settings : ISettings
{
    private readonly Config _config;

    private static Settings? _instanceGame;
    private static Settings? _instanceUser;
    private static Settings? _instanceGraphic;

    public Settings(Config config) => _config = config;

    /// <summary>The user file (persistent data folder), section User.</summary>
    public static Settings InstanceUser => _instanceUser ??= Open(SettingsPath.ConfigUser, Property.User);

    /// <summary>The game file (data folder, under Resources), section Game.</summary>
    public static Settings InstanceGame => _instanceGame ??= Open(SettingsPath.ConfigGame, Property.Game);

    /// <summary>The graphics file (data folder, under Resources), section Graphic.</summary>
    public static Settings InstanceGraphic => _instanceGraphic ??= Open(SettingsPath.ConfigGraphics, Property.Graphic);

    public Config Config => _config;

    public ISettingsResult<T> ReadConfig<T>(ConfigKeys key) => _config.ReadConfig<T>(key);

    public void WriteConfig<T>(ConfigKeys key, T value) => _config.WriteConfig(key, value);

    public void UpdateFile() => _config.UpdateFile();

    public IEnumerable<T>? ReadConfigList<T>(ConfigKeys key) => _config.ReadConfigList<T>(key);

    private static Settings Open(string path, Property property)
    {
        var config = new Config(path, property);
        config.Init();
        return new Settings(config);
    }

    /// <summary>Forgets the shared objects, as a fresh process would.</summary>
    internal static void Reset() => _instanceGame = _instanceUser = _instanceGraphic = null;
}
