/*
 * Serves player identities and score boards over HTTP, with Map binding the routes to private
 * handlers. Every handler gathers its services from the request, and the three "me" routes pass
 * through Identify, which turns the bearer token into the hash that keys stored data. Upload is
 * the long path: it runs its checks from cheap to costly, replays the submitted run, and stores
 * the score the replay produced. A refusal at any step returns at once, before the entry is
 * touched.
 */
using System.Text.Json;
using Quadrun.Game;
using Quadrun.Leaderboard.Hosting;
using Quadrun.Leaderboard.Players;
using Quadrun.Leaderboard.Storage;
using Quadrun.Leaderboard.Verification;
using static Quadrun.Leaderboard.Api.Replies;

namespace Quadrun.Leaderboard.Api;

/// <summary>
/// The HTTP interface. Identities: POST /v1/identities, DELETE /v1/identities/me. Boards: GET
/// /v1/boards/{key}, PUT and DELETE /v1/boards/{key}/entries/me. Requests under an identity carry
/// "Authorization: Bearer TOKEN".
/// </summary>
public static class LeaderboardEndpoints
{
    public static void Map(WebApplication app)
    {
        // The casts matter for handlers that take only an HttpContext: these also fit
        // RequestDelegate, and that overload would discard the returned IResult and send an empty
        // reply.
        app.MapPost("/v1/identities", (Func<HttpContext, Task<IResult>>)NewIdentity);
        app.MapDelete("/v1/identities/me", (Func<HttpContext, Task<IResult>>)DiscardIdentity);
        app.MapGet("/v1/boards/{key}", (Func<HttpContext, string, Task<IResult>>)ReadBoard);
        app.MapPut("/v1/boards/{key}/entries/me", (Func<HttpContext, string, Task<IResult>>)Upload);
        app.MapDelete("/v1/boards/{key}/entries/me", (Func<HttpContext, string, Task<IResult>>)DeleteEntry);
    }

    private sealed record Context(LeaderboardStore Store, RateLimits Limits, LeaderboardOptions Options, TimeProvider Time, ReplayPool Replays, ILogger<ReplayPool> Log);

    private static Context Services(HttpContext http) => new(
        http.RequestServices.GetRequiredService<LeaderboardStore>(), http.RequestServices.GetRequiredService<RateLimits>(),
        http.RequestServices.GetRequiredService<LeaderboardOptions>(), http.RequestServices.GetRequiredService<TimeProvider>(),
        http.RequestServices.GetRequiredService<ReplayPool>(), http.RequestServices.GetRequiredService<ILogger<ReplayPool>>());

    /// <summary>
    /// Callers behind one address share its counters, and connections without an address all share
    /// the "unknown" one.
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static async Task<IResult> NewIdentity(HttpContext http)
    {
        var s = Services(http);
        long now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // HitAsync counts the request and returns null while it is within the limit, so the
        // pattern matches only when it is over. With a limit of 5, the sixth request in a window
        // is refused.
        if (await s.Limits.HitAsync("identity:" + Address(http), s.Options.IdentitiesPerMinutePerAddress, now) is int wait)
            return TooMany(http, wait, "new identities from this address");
        string token = PlayerTokens.NewToken();
        // The store receives only the hash, so the reply below is the one place the token itself
        // is handed out. The stored time is later what Upload measures a run's length against.
        await s.Store.CreateIdentityAsync(PlayerTokens.Hash(token), now);
        return Results.Json(new { token, issuedAt = now }, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> DiscardIdentity(HttpContext http)
    {
        var s = Services(http);
        // The hash is null only when a refusal is set, which is what hash! relies on after the
        // check.
        var (hash, _, refusal) = await Identify(http, s);
        if (refusal is not null) return refusal;
        await s.Store.DeleteIdentityAsync(hash!);
        return Results.NoContent();
    }

    private static async Task<IResult> ReadBoard(HttpContext http, string key)
    {
        var s = Services(http);
        long now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // Counted before the key is checked, so malformed keys use up the read allowance too.
        if (s.Limits.HitRead(Address(http), s.Options.ReadsPerMinutePerAddress, now) is int wait)
            return TooMany(http, wait, "board reads from this address");
        if (!BoardKeys.IsWellFormed(key)) return Refuse(400, "a board key is 64 lowercase hexadecimal characters");
        // A null scene marks an unknown board; a known board with no entries still answers 200
        // with an empty array.
        string? scene = await s.Store.BoardSceneAsync(key);
        if (scene is null) return Refuse(404, "there is no board with this key");
        var top = await s.Store.TopAsync(key, s.Options.MaxEntriesPerRead);
        var entries = new object[top.Count];
        for (int i = 0; i < top.Count; i++) entries[i] = new { name = top[i].Name, score = top[i].Score };
        return Results.Json(new { scene, entries });
    }

    private static async Task<IResult> DeleteEntry(HttpContext http, string key)
    {
        var s = Services(http);
        if (!BoardKeys.IsWellFormed(key)) return Refuse(400, "a board key is 64 lowercase hexadecimal characters");
        var (hash, _, refusal) = await Identify(http, s);
        if (refusal is not null) return refusal;
        long now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // The prefix keeps deletes apart from uploads, which count under the same hash. The hit is
        // taken before the board lookup, so deletes aimed at unknown boards count as well.
        if (await s.Limits.HitAsync("delete:" + hash, s.Options.DeletesPerMinutePerIdentity, now) is int wait)
            return TooMany(http, wait, "deletes for this identity");
        if (await s.Store.BoardSceneAsync(key) is null) return Refuse(404, "there is no board with this key");
        return await s.Store.DeleteEntryAsync(key, hash!) ? Results.NoContent() : Refuse(404, "this identity has no entry on the board");
    }

    private static async Task<IResult> Upload(HttpContext http, string key)
    {
        var s = Services(http);
        if (!BoardKeys.IsWellFormed(key)) return Refuse(400, "a board key is 64 lowercase hexadecimal characters");
        var (hash, issuedAt, refusal) = await Identify(http, s);
        if (refusal is not null) return refusal;
        long now = s.Time.GetUtcNow().ToUnixTimeMilliseconds();
        if (await s.Limits.HitAsync("upload:" + hash, s.Options.UploadsPerMinutePerIdentity, now) is int wait)
            return TooMany(http, wait, "uploads for this identity");
        // The identity limit alone could be sidestepped by using many tokens from one address. An
        // upload refused here has already used one of its identity's hits.
        if (await s.Limits.HitAsync("upload-from:" + Address(http), s.Options.UploadsPerMinutePerAddress, now) is int wait2)
            return TooMany(http, wait2, "uploads from this address");
        string? scene = await s.Store.BoardSceneAsync(key);
        if (scene is null) return Refuse(404, "there is no board with this key");

        var (body, bodyRefusal) = await ReadBody(http);
        if (bodyRefusal is not null) return bodyRefusal;
        // The elements read below point into the document's pooled memory, so it must stay
        // undisposed until the block is left, by whichever return.
        using (body)
        {
            var root = body!.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse(400, "the body must be a JSON object with name, score and run");
            if (!root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return Refuse(400, "'name' must be a string");
            if (!PlayerNames.TryClean(n.GetString(), out string name, out string nameError)) return Refuse(400, nameError);
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 12.5 or 2147483648, so those get this refusal as well.
            if (!root.TryGetProperty("score", out var sc) || sc.ValueKind != JsonValueKind.Number || !sc.TryGetInt32(out int claimed) || claimed < 0)
                return Refuse(400, "'score' must be a whole number from 0 to 2147483647");
            if (!root.TryGetProperty("run", out var runElement)) return Refuse(400, "the upload has no run");
            // The raw text is kept because both the parser here and the replay pool take the run
            // as a string.
            string runJson = runElement.GetRawText();
            RunRecord run;
            try { run = RunRecord.Parse(runJson); }
            catch (FormatException e) { return Refuse(400, "malformed run: " + e.Message); }

            // From here on the input is well formed, so refusals change from 400 to 422: the run
            // can be read but this board cannot rank it.
            if (run.RulesVersion != RunRecord.CurrentRulesVersion)
                return Refuse(422, $"the run was played with rules version {run.RulesVersion}; this board ranks runs of version {RunRecord.CurrentRulesVersion}");
            if (run.Scene != scene) return Refuse(422, $"this board ranks runs of scene '{scene}', not '{run.Scene}'");
            if (run.Frames > s.Options.MaxRunFrames) return Refuse(422, $"the run is longer than the {s.Options.MaxRunFrames} frames this board replays");
            // Both times are in milliseconds, hence the division. With a slack of 5, an identity
            // issued 60 seconds ago may upload a run of up to 65 seconds.
            double played = RealSeconds(run), age = (now - issuedAt) / 1000.0;
            if (played > age + s.Options.PlayTimeSlackSeconds)
                return Refuse(422, $"the run lasts {played:0.#} s but this identity was issued {age:0.#} s ago: it could not have been played");

            var verified = await s.Replays.ReplayAsync(runJson, http.RequestAborted);
            // Null means the run was not judged at all, so the caller is told to retry after 5
            // seconds instead of having the run rejected.
            if (verified is null) return TooMany(http, 5, "runs waiting to be verified");
            var o = verified.Value;
            if (o.Refusal is not null) return Refuse(422, "the run cannot be replayed: " + o.Refusal);
            if (!o.Ended) return Refuse(422, "the run does not end within its frames");
            // The match is exact: a claim one point off, even one too low, is refused.
            if (o.Score != claimed)
            {
                // Slicing cannot throw, as the key was checked to be 64 characters long.
                s.Log.LogInformation("Refused an upload to board {Board}: claimed {Claimed}, replay scored {Score}", key[..8], claimed, o.Score);
                return Refuse(422, $"the score does not match the run: it claims {claimed}, replaying it scores {o.Score}");
            }
            // The frame count is capped before the cast so a huge value cannot wrap to a negative
            // int. The time passed was taken before the replay, so waiting for verification does
            // not shift it. The score kept for the entry may differ from this run's, which is why
            // the reply carries both.
            var (kept, rank) = await s.Store.UpsertAsync(key, hash!, name, o.Score, (int)Math.Min(o.Frames, int.MaxValue), now);
            s.Log.LogInformation("Ranked a verified run on board {Board}: score {Score}, rank {Rank}", key[..8], o.Score, rank);
            return Results.Json(new { name, score = kept, verifiedScore = o.Score, rank });
        }
    }

    /// <summary>
    /// The real seconds a run took to play: the least time its player needed. A frame counts at least
    /// a millisecond, so that a run of tiny frame times cannot squeeze many frames into little time.
    /// </summary>
    private static double RealSeconds(RunRecord run)
    {
        double sum = 0;
        // For example, 600 frames of 0.016 s count as 9.6 s, while 1000 frames of 0.0001 s count
        // as 1 s and not 0.1 s.
        foreach (var (seconds, count) in run.FrameTimes) sum += Math.Max(seconds, 0.001) * count;
        return sum;
    }

    /// <summary>The identity of a request: its token's hash and issue time, or the refusal to send.</summary>
    private static async Task<(string? Hash, long IssuedAt, IResult? Refusal)> Identify(HttpContext http, Context s)
    {
        string? token = PlayerTokens.FromHeader(http.Request.Headers.Authorization.ToString());
        if (token is null) return (null, 0, Refuse(401, "this request needs a player identity (Authorization: Bearer TOKEN)"));
        // Tokens are hashed the same way as when issued, so the lookup compares hashes only.
        string hash = PlayerTokens.Hash(token);
        long? issued = await s.Store.IdentityIssuedAsync(hash);
        if (issued is null) return (null, 0, Refuse(401, "unknown player identity"));
        return (hash, issued.Value, null);
    }

    /// <summary>
    /// Exactly one of the two results is set, and the caller must dispose the document. Nesting
    /// deeper than 16 levels raises JsonException and so gets a 400. Cancellation by an aborted
    /// request is not caught here and passes up to the caller.
    /// </summary>
    private static async Task<(JsonDocument? Body, IResult? Refusal)> ReadBody(HttpContext http)
    {
        try
        {
            var doc = await JsonDocument.ParseAsync(http.Request.Body, new JsonDocumentOptions { MaxDepth = 16 }, http.RequestAborted);
            return (doc, null);
        }
        catch (JsonException) { return (null, Refuse(400, "the body is not valid JSON")); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Refuse(413, "the body is too large"));
        }
        catch (BadHttpRequestException) { return (null, Refuse(400, "the body could not be read")); }
    }
}
