using System.Globalization;
using Quadrun.Runtime;

namespace Marrowick;

/// <summary>
/// Answers which text to show for a key in the current language. Holds the default bundle and the
/// current language's bundle; the language comes from the user settings file, else the device.
/// </summary>
public sealed class BundleManager
{
    /// <summary>The pattern of a parameter marker; 0 stands for the parameter's index.</summary>
    public const string PREFIX_PARAMS_TEXT = "[PARAM_0]";

    /// <summary>The two characters backslash and n, which stand for a line break in bundle texts.</summary>
    public const string SPECIAL_CHAR_NEW_LINE = "\\n";

    // Each running game keeps its own copy (see EngineLocals).
    private sealed class PerEngine
    {
        public BundleManager? _instance;
    }

    private static BundleManager? _instance { get => EngineLocal<PerEngine>.Current._instance; set => EngineLocal<PerEngine>.Current._instance = value; }

    private string _bundleName = DeviceLanguage.Unknown.ToString();
    private Bundle? _currentBundle;
    private Bundle? _defaultBundle;

    // Labels are looked up every frame by the scene pass; their upper-case forms are kept so a lookup
    // allocates nothing. Emptied on every language change and whenever it grows large.
    private readonly Dictionary<string, string> _upperKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _withLineBreaks = new(StringComparer.Ordinal);
    private static readonly string[] Markers = Enumerable.Range(0, 16).Select(i => "[PARAM_" + i.ToString(CultureInfo.InvariantCulture) + "]").ToArray();

    private BundleManager() { }

    /// <summary>The shared instance; made on first use, choosing the stored or the device language.</summary>
    public static BundleManager Instance
    {
        get
        {
            // The engine's slot is looked up once.
            return Of(EngineLocal<PerEngine>.Current);
        }
    }

    /// <summary>The instance of <paramref name="engine"/>, as <see cref="Instance"/> finds it in the running engine (the scene pass, every frame, knows its engine).</summary>
    internal static BundleManager In(Engine engine) => Of(EngineLocal<PerEngine>.In(engine));

    private static BundleManager Of(PerEngine slot)
    {
        if (slot._instance is null)
        {
            slot._instance = new BundleManager();
            slot._instance.Reassign(DeviceLanguage.Unknown);
        }
        return slot._instance;
    }

    /// <summary>Changes at every language change: a text looked up under an older version may be stale.</summary>
    public int Version { get; private set; }

    /// <summary>Name of the current language.</summary>
    public string BundleName => _bundleName;
    public Bundle? CurrentBundle => _currentBundle;
    public Bundle? DefaultBundle => _defaultBundle;

    /// <summary>
    /// Chooses the current language and reloads both bundle references. <see cref="DeviceLanguage.Unknown"/>
    /// means: the language stored in the user settings, else the device's, which is then stored.
    /// </summary>
    public void Reassign(DeviceLanguage language)
    {
        Version++;
        _upperKeys.Clear();
        _withLineBreaks.Clear();
        _defaultBundle = BundleUtils.GetDefaultBundle();
        _currentBundle = null;
        _bundleName = language.ToString();

        if (language == DeviceLanguage.Unknown) _bundleName = StoredOrDeviceLanguage();

        if (BundleUtils.GetBundleNames().Contains(_bundleName, StringComparer.Ordinal))
            _currentBundle = BundleUtils.GetBundle(_bundleName);
    }

    private static string StoredOrDeviceLanguage()
    {
        string device = DeviceLanguages.Current.ToString();
        Settings user;
        try
        {
            user = Settings.InstanceUser;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LocalizationHost.Current.Error($"The user settings cannot be opened ({e.Message}); using the device language {device}.");
            return device;
        }

        string name = device;
        try
        {
            user.ReadConfig<string>(ConfigKeys.Language)
                .IfPresent(stored => name = stored)
                .IfNotPresent(() => name = device);
            user.WriteConfig(ConfigKeys.Language, name);
            user.UpdateFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LocalizationHost.Current.SaveFailed("The language setting", SettingsPath.ConfigUser, e);
        }
        return name;
    }

    /// <summary>
    /// The text for <paramref name="label"/> (any case) in the current language, with parameter markers
    /// and line breaks substituted; the label itself when the default bundle does not know it.
    /// </summary>
    public string GetText(string label, IReadOnlyList<string?>? parameters = null)
    {
        var defaults = _defaultBundle;
        if (defaults is null || defaults.Count == 0) return label;

        string key = UpperKey(label);
        var entry = defaults.Get(key);
        if (entry is null) return label;

        string text = entry.Text;
        if (_currentBundle is not null && entry.Translatable && _currentBundle.Get(key) is { } local && !string.IsNullOrEmpty(local.Text))
            text = local.Text;
        text ??= "";

        if (parameters is { Count: > 0 })
        {
            for (int i = 0; i < parameters.Count; i++)
            {
                string marker = i < Markers.Length ? Markers[i] : "[PARAM_" + i.ToString(CultureInfo.InvariantCulture) + "]";
                text = text.Replace(marker, parameters[i] ?? "", StringComparison.Ordinal);
            }
            return text.Replace(SPECIAL_CHAR_NEW_LINE, "\n", StringComparison.Ordinal);
        }
        return WithLineBreaks(text);
    }

    private string WithLineBreaks(string text)
    {
        if (!text.Contains(SPECIAL_CHAR_NEW_LINE, StringComparison.Ordinal)) return text;
        if (_withLineBreaks.TryGetValue(text, out var done)) return done;
        if (_withLineBreaks.Count >= 1024) _withLineBreaks.Clear();
        done = text.Replace(SPECIAL_CHAR_NEW_LINE, "\n", StringComparison.Ordinal);
        _withLineBreaks[text] = done;
        return done;
    }

    private string UpperKey(string label)
    {
        if (_upperKeys.TryGetValue(label, out var key)) return key;
        if (_upperKeys.Count >= 4096) _upperKeys.Clear();
        key = label.ToUpper(CultureInfo.CurrentCulture);
        _upperKeys[label] = key;
        return key;
    }

    /// <summary>Forgets the shared instance, as a fresh process would.</summary>
    internal static void Reset() => _instance = null;
}
