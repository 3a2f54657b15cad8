using System.Text.Json;

namespace Quadrun.Game;

/// <summary>
/// Where the game's board is: the service address and the board's public key. Read from
/// <c>leaderboard.json</c> in the data folder (<c>{"address": "https://…", "publicKey": "…"}</c>),
/// overridden by QUADRUN_LEADERBOARD_URL and QUADRUN_LEADERBOARD_KEY. There is no built-in key; with no
/// address at all the game hosts a local board.
/// </summary>
public sealed class LeaderboardSettings
{
    public const string FileName = "leaderboard.json";
    public const string AddressVariable = "QUADRUN_LEADERBOARD_URL", KeyVariable = "QUADRUN_LEADERBOARD_KEY";

    /// <summary>The service's address, or null for a local board.</summary>
    public Uri? Address { get; init; }
    public string PublicKey { get; init; } = "";

    /// <summary>Reads the settings; a broken file or a bad address is logged and left out, never fatal.</summary>
    public static LeaderboardSettings Load(string dataFolder, Action<string> warn, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? address = null, key = null;
        string path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    if (doc.RootElement.TryGetProperty("address", out var a) && a.ValueKind == JsonValueKind.String) address = a.GetString();
                    if (doc.RootElement.TryGetProperty("publicKey", out var k) && k.ValueKind == JsonValueKind.String) key = k.GetString();
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                warn($"{FileName} could not be read ({e.Message}); the leaderboard settings are left out.");
            }
        }
        if (environment(AddressVariable) is { Length: > 0 } envAddress) address = envAddress;
        if (environment(KeyVariable) is { Length: > 0 } envKey) key = envKey;

        Uri? uri = null;
        if (!string.IsNullOrWhiteSpace(address))
        {
            if (Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)) uri = u;
            else warn($"The leaderboard address '{address}' is not an http or https address; a local board is used instead.");
        }
        return new LeaderboardSettings { Address = uri, PublicKey = uri is null ? "" : (key ?? "").Trim() };
    }
}
