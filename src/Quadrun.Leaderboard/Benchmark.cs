/*
 * Starts the whole service in this process on a free loopback port and loads it over real HTTP.
 * RunAsync records one run, makes a board and one identity per client, fills the board for three
 * seconds, then times reads and uploads in turn. Measure drives both phases and Upload sends the
 * request used by the fill and the upload phase. The identities must be issued while the clock is
 * set back, before any upload.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Quadrun.Leaderboard.Hosting;
using Quadrun.Leaderboard.Storage;
using Quadrun.Leaderboard.Verification;

namespace Quadrun.Leaderboard;

/// <summary>
/// Measures the service on loopback over a fresh SQLite file (or the database given): board reads per
/// second, and verified uploads per second (each upload re-plays a recorded infinity run). Limits are
/// lifted for the measurement; it reports only.
/// </summary>
public static class Benchmark
{
    private const int Clients = 16;

    public static async Task<int> RunAsync(double seconds, string? database, TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quadrun-lb-bench-" + Guid.NewGuid().ToString("N"));
        // All clients share one loopback address, so the per-address limits would stop the run
        // within moments. Port 0 lets the system pick a free port, and the real address comes back
        // from StartAsync.
        var options = new LeaderboardOptions
        {
            Url = "http://127.0.0.1:0", Database = database ?? Path.Combine(folder, "bench.db"), ConsoleLog = false,
            ReadsPerMinutePerAddress = int.MaxValue, IdentitiesPerMinutePerAddress = int.MaxValue,
            UploadsPerMinutePerAddress = int.MaxValue, UploadsPerMinutePerIdentity = int.MaxValue, ReplayQueue = 1024,
        };
        // A run may not be longer than its identity's age plus a few seconds of slack. Identities
        // issued on a clock one hour behind count as an hour old once the offset returns to zero.
        var time = new ShiftableTime { Offset = -TimeSpan.FromHours(1) };
        var (app, address) = await LeaderboardApp.StartAsync(options, time);
        try
        {
            var (runJson, score, frames) = RecordRun();
            string key = await app.Services.GetRequiredService<LeaderboardStore>().CreateBoardAsync("Infinity", 0);
            using var http = new HttpClient { BaseAddress = address };
            var tokens = new string[Clients];
            for (int i = 0; i < Clients; i++)
            {
                using var r = await http.PostAsync("/v1/identities", null);
                using var doc = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync());
                tokens[i] = doc.RootElement.GetProperty("token").GetString()!;
            }
            time.Offset = TimeSpan.Zero;  // the identities are now an hour old
            string body = $"{{\"name\":\"Bench\",\"score\":{score},\"run\":{runJson}}}";

            // Fill the board so that reads return a realistic top.
            await Measure(Clients, 3, (i, _) => Upload(http, key, tokens[i], body));
            output.WriteLine($"service {address}, database {(options.IsPostgres ? "PostgreSQL" : "SQLite")}, {Environment.ProcessorCount} cores, {options.ReplaySlots} replay slots, {Clients} clients");
            // GetAsync completes only after the body has been buffered, so the rate covers whole
            // replies and not just headers.
            var (reads, readSeconds, readFailures) = await Measure(Clients, seconds, async (_, _) =>
            {
                using var r = await http.GetAsync($"/v1/boards/{key}");
                return r.IsSuccessStatusCode;
            });
            output.WriteLine($"board reads: {reads / readSeconds:0} per second ({reads} in {readSeconds:0.0} s, {readFailures} failed)");
            // Each client repeats the same score under its own token, so the board holds at most
            // one entry per client, however many uploads are counted.
            var (ups, upSeconds, upFailures) = await Measure(Clients, seconds, (i, _) => Upload(http, key, tokens[i], body));
            output.WriteLine($"verified uploads: {ups / upSeconds:0.0} per second ({ups} in {upSeconds:0.0} s, {upFailures} failed; each replays {frames} frames)");
            return 0;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled connections keep the database file open, which can block its deletion, so the
            // pools are emptied first. With a given database the folder was never made, and the
            // resulting DirectoryNotFoundException is caught as an IOException.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static async Task<bool> Upload(HttpClient http, string key, string token, string body)
    {
        using var m = new HttpRequestMessage(HttpMethod.Put, $"/v1/boards/{key}/entries/me") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = await http.SendAsync(m);
        return r.IsSuccessStatusCode;
    }

    /// <summary>
    /// Runs one request loop per client, each sending its next request only after the last was
    /// answered. The deadline is checked between requests, so those under way still finish;
    /// dividing by the time really elapsed keeps the rate honest. For example, 500 successes in a
    /// 10 s phase that ends at 10.4 s give 48.1 per second. An exception from a request ends the
    /// measurement.
    /// </summary>
    private static async Task<(long Done, double Seconds, long Failed)> Measure(int clients, double seconds, Func<int, int, Task<bool>> request)
    {
        long done = 0, failed = 0;
        var sw = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        var tasks = Enumerable.Range(0, clients).Select(async i =>
        {
            for (int n = 0; sw.Elapsed < until; n++)
            {
                if (await request(i, n)) Interlocked.Increment(ref done);
                else Interlocked.Increment(ref failed);
            }
        });
        await Task.WhenAll(tasks);
        return (done, sw.Elapsed.TotalSeconds, failed);
    }

    private static (string Json, int Score, long Frames) RecordRun()
    {
        // A null result means there is no finished run to upload, so the benchmark stops here.
        var run = AutopilotRuns.RecordInfinity(1) ?? throw new InvalidOperationException("the autopilot's infinity run did not end");
        return (run.ToJson(), run.Score, run.Frames);
    }
}
