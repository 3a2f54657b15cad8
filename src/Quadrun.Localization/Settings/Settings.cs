using Quadrun.Runtime;

namespace Marrowick;

/// <summary>
/// Shared access to one settings file. The three shared objects are made on first access; when the
/// file cannot be created or read the failure reaches the caller, nothing is stored and the next
/// access tries again.
/// </summary>
public sealed class Settings : ISettings
{
    private readonly Config _config;

    // Each running game keeps its own copy (see EngineLocals).
    private sealed class PerEngine
    {
        public Settings? _instanceGame;
        public Settings? _instanceUser;
        public Settings? _instanceGraphic;
    }

    private static Settings? _instanceGame { get => EngineLocal<PerEngine>.Current._instanceGame; set => EngineLocal<PerEngine>.Current._instanceGame = value; }
    private static Settings? _instanceUser { get => EngineLocal<PerEngine>.Current._instanceUser; set => EngineLocal<PerEngine>.Current._instanceUser = value; }
    private static Settings? _instanceGraphic { get => EngineLocal<PerEngine>.Current._instanceGraphic; set => EngineLocal<PerEngine>.Current._instanceGraphic = value; }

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

    /// <summary>Readies the settings files' reader and writer on the calling thread (a worker at start-up); reads and writes no file.</summary>
    public static void PrepareAhead() => IniFormat.WarmUp();

    /// <summary>Forgets the shared objects, as a fresh process would.</summary>
    internal static void Reset() => _instanceGame = _instanceUser = _instanceGraphic = null;
}
