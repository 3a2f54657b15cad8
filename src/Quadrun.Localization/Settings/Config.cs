using System.Text;
using System.Text.Json;
using IniParser.Model;
using Quadrun.Runtime;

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

    /// <summary>
    /// Loads the file, creating it (with a single empty line) when there is none. A file that is not a
    /// regular file or is far too large is moved aside as "*.corrupt" and a fresh one started; lines that
    /// cannot be read are dropped from memory and the original is kept aside the same way.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created or read.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written or read.</exception>
    public void Init()
    {
        var read = PlayerFile.Read(_configFileName);
        if (read.State is PlayerFileState.NotRegular or PlayerFileState.TooLarge)
        {
            string? kept = PlayerFile.KeepAside(_configFileName, null, out string problem);
            LocalizationHost.Current.Warning($"Settings file '{_configFileName}' cannot be used ({read.Problem}); {PlayerFile.KeptText(kept, problem)}, and a fresh one is started.");
            if (kept is null) throw new IOException($"'{_configFileName}' is not a settings file and cannot be moved aside ({problem}).");
            read = new PlayerFileRead(PlayerFileState.Missing, Array.Empty<byte>(), "");
        }
        if (read.State == PlayerFileState.Unreadable) throw new IOException($"'{_configFileName}' cannot be read: {read.Problem}");
        if (read.State == PlayerFileState.Missing)
        {
            AtomicFile.Write(_configFileName, "\n"u8);
            read = new PlayerFileRead(PlayerFileState.Read, "\n"u8.ToArray(), "");
        }
        string text = new UTF8Encoding(false).GetString(read.Bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var data = IniFormat.Parse(text, out var badLines);
        if (badLines.Count > 0) KeepDamagedCopy(read.Bytes, badLines);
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
    private void KeepDamagedCopy(byte[] original, List<IniFormat.BadLine> badLines)
    {
        string? kept = PlayerFile.KeepAside(_configFileName, original, out string problem);
        string where = kept is not null ? $"; the original is kept in '{kept}'" : $"; no copy could be kept ({problem})";
        var lines = string.Join(", ", badLines.Take(5).Select(b => $"{b.Number}: '{Shown(b.Text)}'"));
        if (badLines.Count > 5) lines += $" and {badLines.Count - 5} more";
        LocalizationHost.Current.Warning($"Settings file '{_configFileName}': skipped unreadable line(s) {lines}{where}");
    }

    private static string Shown(string line)
    {
        string cut = line.Length <= 60 ? line : line[..60] + "...";
        return cut.Replace("\r", "\\r", StringComparison.Ordinal);
    }
}
