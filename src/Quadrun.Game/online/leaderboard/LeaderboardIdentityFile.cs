using System.Text.Json;

namespace Quadrun.Game;

/// <summary>
/// This install's player identity for one service: its secret token, kept in a file of its own in the
/// data folder, readable by the user only, and never written to the log, the preference store or a
/// run report.
/// </summary>
public sealed class LeaderboardIdentityFile
{
    public const string FileName = "leaderboard-identity.json";
    private readonly string _path;

    public LeaderboardIdentityFile(string dataFolder) => _path = Path.Combine(dataFolder, FileName);

    /// <summary>The token issued by <paramref name="service"/>, or null.</summary>
    public string? Read(string service)
    {
        try
        {
            if (!File.Exists(_path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("service", out var s) || s.ValueKind != JsonValueKind.String || s.GetString() != service) return null;
            return root.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return null; }
    }

    public void Write(string service, string token)
    {
        string temp = _path + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("token", token);
            w.WriteEndObject();
        }
        File.Move(temp, _path, overwrite: true);
    }

    public void Delete()
    {
        try { File.Delete(_path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
