using System.Text;
using System.Text.Json;
using IniParser.Model;

namespace Marrowick;

/// <summary>One INI settings file whose values live in the section named after its <see cref="Property"/>.</summary>
public sealed class Config : ISettings
{
    private readonly string _configFileName;
    private readonly Property _property;
    internal IniData? config;

    public Config(string configFileName, Property property)
    {
        _configFileName = configFileName;
        _property = property;
    }

    public string FileName => _configFileName;

    /// <summary>Loads the file, creating it (with a single empty line) when there is none.</summary>
    /// <exception cref="IOException">The file cannot be created or read.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written or read.</exception>
    public void Init()
    {
        if (!File.Exists(_configFileName))
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(_configFileName));
            if (folder is not null) Directory.CreateDirectory(folder);
            File.WriteAllText(_configFileName, "\n", new UTF8Encoding(false));
        }
        string text = File.ReadAllText(_configFileName, Encoding.UTF8);
        var data = IniFormat.Parse(text, out var badLines);
        if (badLines.Count > 0) KeepDamagedCopy(text, badLines);
        config = data;
    }

    /// <summary>The loaded configuration, or null before <see cref="Init"/>.</summary>
    public IniData? Cfg() => config;

    public ISettingsResult<T> ReadConfig<T>(ConfigKeys key)
    {
        if (config is null) return new SettingsResult<T>();
        var section = Section(config);
        string name = key.ToString();
        if (!section.ContainsKey(name)) section.AddKey(name, "");
        string text = section[name] ?? "";
        return text.Length == 0 ? new SettingsResult<T>() : new SettingsResult<T>(SettingsText.FromText<T>(text));
    }

    public void WriteConfig<T>(ConfigKeys key, T value)
    {
        if (config is null) return;
        string text = SettingsText.ToText(value);
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("A setting value must fit on one line.", nameof(value));
        var section = Section(config);
        string name = key.ToString();
        if (section.ContainsKey(name)) section[name] = text; else section.AddKey(name, text);
    }

    public void UpdateFile()
    {
        if (config is null) return;
        IniFormat.Save(config, _configFileName);
    }

    /// <summary>The setting's text read as a JSON list of T; null before <see cref="Init"/>, empty for an empty setting.</summary>
    /// <exception cref="JsonException">The text is not a JSON list of T.</exception>
    public IEnumerable<T>? ReadConfigList<T>(ConfigKeys key)
    {
        if (config is null) return null;
        var section = Section(config);
        string name = key.ToString();
        if (!section.ContainsKey(name)) section.AddKey(name, "");
        string text = section[name] ?? "";
        if (text.Trim().Length == 0) return Array.Empty<T>();
        return JsonSerializer.Deserialize<List<T>>(text) ?? new List<T>();
    }

    private KeyDataCollection Section(IniData data)
    {
        string name = _property.ToString();
        if (!data.Sections.ContainsSection(name)) data.Sections.AddSection(name);
        return data.Sections[name];
    }

    /// <summary>Lines that could not be read are dropped from memory, so the original is kept beside the file before it is ever rewritten.</summary>
    private void KeepDamagedCopy(string text, List<IniFormat.BadLine> badLines)
    {
        string copy = _configFileName + ".bak";
        string where;
        try
        {
            File.WriteAllText(copy, text, new UTF8Encoding(false));
            where = $"; the original is kept in '{copy}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = $"; no copy could be kept ({e.Message})";
        }
        var lines = string.Join(", ", badLines.Select(b => $"{b.Number}: '{b.Text}'"));
        LocalizationHost.Current.Warning($"Settings file '{_configFileName}': skipped unreadable line(s) {lines}{where}");
    }
}
