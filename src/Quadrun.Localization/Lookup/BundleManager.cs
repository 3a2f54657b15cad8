using System.Globalization;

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

    private static BundleManager? _instance;

    private string _bundleName = DeviceLanguage.Unknown.ToString();
    private Bundle? _currentBundle;
    private Bundle? _defaultBundle;

    private BundleManager() { }

    /// <summary>The shared instance; made on first use, choosing the stored or the device language.</summary>
    public static BundleManager Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new BundleManager();
                _instance.Reassign(DeviceLanguage.Unknown);
            }
            return _instance;
        }
    }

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
            LocalizationHost.Current.Error($"The language cannot be stored in the user settings ({e.Message}).");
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
        if (defaults is null || defaults.BundleData.Count == 0) return label;

        string key = label.ToUpper(CultureInfo.CurrentCulture);
        var entry = defaults.Get(key);
        if (entry is null) return label;

        string text = entry.Text;
        if (_currentBundle is not null && entry.Translatable && _currentBundle.Get(key) is { } local && !string.IsNullOrEmpty(local.Text))
            text = local.Text;
        text ??= "";

        if (parameters is { Count: > 0 })
        {
            for (int i = 0; i < parameters.Count; i++)
                text = text.Replace("[PARAM_" + i.ToString(CultureInfo.InvariantCulture) + "]", parameters[i] ?? "", StringComparison.Ordinal);
        }
        return text.Replace(SPECIAL_CHAR_NEW_LINE, "\n", StringComparison.Ordinal);
    }

    /// <summary>Forgets the shared instance, as a fresh process would.</summary>
    internal static void Reset() => _instance = null;
}
