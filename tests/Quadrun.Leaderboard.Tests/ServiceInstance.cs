using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Quadrun.Leaderboard.Hosting;
using Quadrun.Leaderboard.Storage;

namespace Quadrun.Leaderboard.Tests;

/// <summary>
/// A real service on loopback (Kestrel on a free port) over a real database: a fresh SQLite file, or
/// the PostgreSQL server named by QUADRUN_TEST_POSTGRES (a connection string). Time can be moved on
/// so that identities are old enough for the runs they upload.
/// </summary>
public sealed class ServiceInstance : IAsyncDisposable
{
    public const string PostgresVariable = "QUADRUN_TEST_POSTGRES";
    private readonly string? _sqliteFolder;

    private ServiceInstance(WebApplication app, Uri address, ShiftableTime time, string? sqliteFolder)
    {
        App = app;
        Time = time;
        _sqliteFolder = sqliteFolder;
        Http = new HttpClient { BaseAddress = address };
    }

    public WebApplication App { get; }
    public ShiftableTime Time { get; }
    public HttpClient Http { get; }

    /// <summary>The databases the service tests run on here: SQLite always, PostgreSQL when one is given.</summary>
    public static TheoryData<string> Databases()
    {
        var d = new TheoryData<string> { "sqlite" };
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable))) d.Add("postgres");
        return d;
    }

    public static async Task<ServiceInstance> StartAsync(string database, Action<LeaderboardOptions>? configure = null)
    {
        string? folder = null;
        string setting;
        if (database == "postgres") setting = Environment.GetEnvironmentVariable(PostgresVariable)!;
        else
        {
            folder = Path.Combine(Path.GetTempPath(), "quadrun-lb-test-" + Guid.NewGuid().ToString("N"));
            setting = Path.Combine(folder, "leaderboard.db");
        }
        var options = new LeaderboardOptions
        {
            Url = "http://127.0.0.1:0", Database = setting, ConsoleLog = false, ReplaySlots = 2,
            ReadsPerMinutePerAddress = 1_000_000, IdentitiesPerMinutePerAddress = 1_000_000,
            UploadsPerMinutePerAddress = 1_000_000, UploadsPerMinutePerIdentity = 1000, DeletesPerMinutePerIdentity = 1000,
        };
        configure?.Invoke(options);
        var time = new ShiftableTime();
        var (app, address) = await LeaderboardApp.StartAsync(options, time);
        return new ServiceInstance(app, address, time, folder);
    }

    public Task<string> CreateBoardAsync(string scene = RecordedRuns.Scene) =>
        App.Services.GetRequiredService<LeaderboardStore>().CreateBoardAsync(scene, Time.GetUtcNow().ToUnixTimeMilliseconds());

    public async Task<string> NewIdentityAsync()
    {
        using var r = await Http.PostAsync("/v1/identities", null);
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonObject>();
        return (string)body!["token"]!;
    }

    /// <summary>An identity issued long enough ago to have played any of the recorded runs.</summary>
    public async Task<string> AgedIdentityAsync()
    {
        var before = Time.Offset;
        Time.Offset = before - TimeSpan.FromHours(1);
        try { return await NewIdentityAsync(); }
        finally { Time.Offset = before; }
    }

    /// <summary>
    /// Moves the service's clock to just after a one-minute rate window begins, so the requests a test
    /// counts all fall in one window (else a window boundary in the middle of the test resets the count).
    /// </summary>
    public void AtStartOfRateWindow()
    {
        long now = Time.GetUtcNow().ToUnixTimeMilliseconds();
        Time.Offset += TimeSpan.FromMilliseconds(60_000 - now % 60_000 + 50);
    }

    public Task<HttpResponseMessage> UploadAsync(string token, string key, string name, int score, string runJson) =>
        SendAsync(HttpMethod.Put, $"/v1/boards/{key}/entries/me", token,
            $"{{\"name\":{JsonSerializer.Serialize(name)},\"score\":{score},\"run\":{runJson}}}");

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, string? body = null)
    {
        var m = new HttpRequestMessage(method, path);
        if (token is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) m.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return Http.SendAsync(m);
    }

    /// <summary>The board's rows as "name:score".</summary>
    public async Task<string[]> BoardAsync(string key)
    {
        var body = await Http.GetFromJsonAsync<JsonObject>($"/v1/boards/{key}");
        var entries = body!["entries"]!.AsArray();
        return entries.Select(e => $"{(string)e!["name"]!}:{(int)e["score"]!}").ToArray();
    }

    public static async Task<string> ReasonAsync(HttpResponseMessage r) =>
        (string?)(await r.Content.ReadFromJsonAsync<JsonObject>())?["error"] ?? "";

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (_sqliteFolder is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(_sqliteFolder, true); } catch (IOException) { }
        }
    }
}
