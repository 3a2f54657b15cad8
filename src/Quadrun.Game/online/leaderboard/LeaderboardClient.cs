using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The game's client of the leaderboard service: get a board, upload an entry (with the best infinity
/// run, which the service re-plays), delete this install's entry, reset this install's identity.
/// Requests run on other threads; their completions are handed to the frame loop (<see cref="Engine.Post"/>),
/// so game code only ever runs there. A failing network never throws into the game and never blocks a frame.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    public const string LogPrefix = "[Leaderboard] ";
    public static readonly TimeSpan IdentityRetry = TimeSpan.FromSeconds(5);
    private const string LocalService = "local";

    // Made at the first request: an HTTP client's set-up is tens of milliseconds the game's start need not wait for.
    private readonly Lazy<HttpClient> _http;
    private readonly LeaderboardIdentityFile _identity;
    private readonly string _dataFolder;
    private readonly Action<Action> _post;
    private readonly RuntimeLog _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private Uri? _address;
    private string? _token;
    private Task? _identityLoop;
    private string? _lastFailure;  // a failure repeated every refresh is logged once, until a request succeeds

    /// <param name="dataFolder">where the identity file and the best run's replay are</param>
    /// <param name="post">hands a completion to the frame loop</param>
    public LeaderboardClient(string dataFolder, Action<Action> post, RuntimeLog log, HttpMessageHandler? handler = null)
    {
        _dataFolder = dataFolder;
        _post = post;
        _log = log;
        _identity = new LeaderboardIdentityFile(dataFolder);
        _http = new Lazy<HttpClient>(() => new HttpClient(handler ?? new HttpClientHandler()) { Timeout = TimeSpan.FromSeconds(15) });
    }

    private HttpClient Http => _http.Value;

    /// <summary>The client the game's screens use (set when the game starts).</summary>
    public static LeaderboardClient? Active { get; set; }

    /// <summary>The board's public key from the settings (for a local board, the local board's key).</summary>
    public string PublicKey { get; private set; } = "";

    /// <summary>True when the board is the local one the game hosts itself.</summary>
    public bool IsLocal { get; private set; }

    /// <summary>True until the client was pointed at a service or told there is none (a local board starting).</summary>
    public bool Starting => _awaitingEndpoint;
    private volatile bool _awaitingEndpoint = true;

    /// <summary>True once this install holds a player identity of the service.</summary>
    public bool HasIdentity { get { lock (_gate) return _token is not null; } }

    /// <summary>Points the client at a service, then obtains the identity (retried every 5 s until it succeeds).</summary>
    public void Connect(Uri address, string publicKey, bool isLocal)
    {
        lock (_gate)
        {
            _address = address;
            PublicKey = publicKey ?? "";
            IsLocal = isLocal;
            _awaitingEndpoint = false;
            _token = _identity.Read(ServiceName);
            _identityLoop ??= Task.Run(IdentityLoopAsync);
        }
    }

    /// <summary>No service can be reached at all (a local board that failed to start).</summary>
    public void Unavailable(string reason)
    {
        _awaitingEndpoint = false;
        _log.Error(LogPrefix + reason);
    }

    private string ServiceName => IsLocal ? LocalService : _address!.GetLeftPart(UriPartial.Authority);

    private async Task IdentityLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            if (!HasIdentity)
            {
                string? failure = await RequestIdentityAsync();
                if (failure is not null) Failed(LogLevel.Warning, "No player identity yet (" + failure + "); trying again every 5 s.");
            }
            try { await Task.Delay(IdentityRetry, _stop.Token); } catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Asks the service for a new identity; null on success, else why it failed.</summary>
    private async Task<string?> RequestIdentityAsync()
    {
        try
        {
            using var r = await Http.PostAsync(new Uri(_address!, "/v1/identities"), null, _stop.Token);
            if (r.StatusCode != HttpStatusCode.Created) return await ReasonAsync(r);
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync(_stop.Token));
            if (!doc.RootElement.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String) return "the service sent no token";
            string token = t.GetString()!;
            lock (_gate) _token = token;
            try { _identity.Write(ServiceName, token); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning(LogPrefix + "The player identity could not be stored: " + e.Message); }
            _log.Info(LogPrefix + "Player identity obtained.");
            Succeeded();
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            return e.Message;
        }
    }

    // ---- the four operations ----

    /// <summary>The whole board, highest score first; the completion gets null when the request failed.</summary>
    public void GetBoard(string publicKey, Action<LeaderboardEntry[]?> done)
    {
        if (!CheckKey(publicKey)) return;
        _ = Run(async () =>
        {
            using var r = await Http.GetAsync(new Uri(_address!, "/v1/boards/" + Uri.EscapeDataString(publicKey)), _stop.Token);
            if (!r.IsSuccessStatusCode) throw new LeaderboardException("the board could not be loaded: " + await ReasonAsync(r));
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync(_stop.Token));
            var list = new List<LeaderboardEntry>();
            if (doc.RootElement.TryGetProperty("entries", out var entries) && entries.ValueKind == JsonValueKind.Array)
                foreach (var e in entries.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                        && e.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int score))
                        list.Add(new LeaderboardEntry(n.GetString()!, score));
            return list.ToArray();
        }, done, null);
    }

    /// <summary>
    /// Uploads this install's entry with the best infinity run beside it. An empty name is refused with
    /// a log line and no completion; every other failure completes with false.
    /// </summary>
    public void Upload(string publicKey, string username, int score, Action<bool> done)
    {
        if (!CheckKey(publicKey)) return;
        if (string.IsNullOrEmpty(username))
        {
            _log.Error(LogPrefix + "Username cannot be null or empty!");
            return;
        }
        _ = Run(async () =>
        {
            string token = TokenOrThrow();
            string run = ReadBestRun();
            string body = $"{{\"name\":{JsonSerializer.Serialize(username)},\"score\":{score},\"run\":{run}}}";
            using var m = new HttpRequestMessage(HttpMethod.Put, new Uri(_address!, $"/v1/boards/{Uri.EscapeDataString(publicKey)}/entries/me"))
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var r = await Http.SendAsync(m, _stop.Token);
            ForgetIdentityIfRefused(r);
            if (!r.IsSuccessStatusCode) throw new LeaderboardException("the entry was not accepted: " + await ReasonAsync(r));
            _log.Info(LogPrefix + $"Entry uploaded: score {score}.");
            return true;
        }, done, false);
    }

    /// <summary>Removes this install's entry from the board.</summary>
    public void Delete(string publicKey, Action<bool> done)
    {
        if (!CheckKey(publicKey)) return;
        _ = Run(async () =>
        {
            using var m = new HttpRequestMessage(HttpMethod.Delete, new Uri(_address!, $"/v1/boards/{Uri.EscapeDataString(publicKey)}/entries/me"));
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TokenOrThrow());
            using var r = await Http.SendAsync(m, _stop.Token);
            ForgetIdentityIfRefused(r);
            if (!r.IsSuccessStatusCode) throw new LeaderboardException("the entry was not deleted: " + await ReasonAsync(r));
            return true;
        }, done, false);
    }

    /// <summary>Discards this install's identity (on the service too, when it can be reached) and obtains a new one.</summary>
    public void ResetPlayer()
    {
        string? old;
        lock (_gate)
        {
            old = _token;
            _token = null;
        }
        _identity.Delete();
        if (_address is null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                if (old is not null)
                {
                    using var m = new HttpRequestMessage(HttpMethod.Delete, new Uri(_address, "/v1/identities/me"));
                    m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", old);
                    using var _ = await Http.SendAsync(m, _stop.Token);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            string? failure = await RequestIdentityAsync();
            if (failure is not null) Failed(LogLevel.Warning, "No player identity yet (" + failure + "); trying again every 5 s.");
        });
    }

    // ---- plumbing ----

    private bool CheckKey(string publicKey)
    {
        if (!string.IsNullOrEmpty(publicKey)) return true;
        _log.Error(LogPrefix + "Public key cannot be null or empty!");
        return false;
    }

    private string TokenOrThrow()
    {
        if (_address is null) throw new LeaderboardException("the leaderboard service is not available");
        lock (_gate) return _token ?? throw new LeaderboardException("this install has no player identity yet");
    }

    private string ReadBestRun()
    {
        string path = Path.Combine(_dataFolder, InfinityRunRecorder.BestReplayFile);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeaderboardException("there is no recorded infinity run to upload");
        }
    }

    /// <summary>An identity the service no longer knows (reset elsewhere, or a wiped database) is dropped, and a new one asked for.</summary>
    private void ForgetIdentityIfRefused(HttpResponseMessage r)
    {
        if (r.StatusCode != HttpStatusCode.Unauthorized) return;
        lock (_gate) _token = null;
        _identity.Delete();
    }

    /// <summary>Runs a request off the frame loop and posts its completion back; any failure is logged and completes with <paramref name="failed"/>.</summary>
    private async Task Run<T>(Func<Task<T>> request, Action<T> done, T failed)
    {
        T result;
        try
        {
            if (_address is null) throw new LeaderboardException(_awaitingEndpoint ? "the local board is still starting" : "the leaderboard service is not available");
            result = await Task.Run(request);
            Succeeded();
        }
        catch (Exception e) when (e is LeaderboardException or HttpRequestException or TaskCanceledException or JsonException or IOException or InvalidOperationException)
        {
            if (_stop.IsCancellationRequested) return;
            Failed(LogLevel.Error, "Request failed: " + e.Message);
            result = failed;
        }
        if (_stop.IsCancellationRequested) return;
        _post(() => done(result));
    }

    private void Failed(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (message == _lastFailure) return;
            _lastFailure = message;
        }
        _log.Write(level, LogPrefix + message);
    }

    private void Succeeded()
    {
        lock (_gate) _lastFailure = null;
    }

    private static async Task<string> ReasonAsync(HttpResponseMessage r)
    {
        try
        {
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return $"{(int)r.StatusCode} {e.GetString()}";
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or IOException) { }
        return $"{(int)r.StatusCode} {r.ReasonPhrase}";
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_http.IsValueCreated) _http.Value.Dispose();
    }

    private sealed class LeaderboardException(string message) : Exception(message);
}
