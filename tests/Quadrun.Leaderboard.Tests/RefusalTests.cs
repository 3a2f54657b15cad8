/*
 * Sends doctored uploads and bursts of requests over HTTP to a live service, then checks the
 * status, the reason text and what the board holds. The database-backed tests start their own
 * ServiceInstance, create a board and obtain identities whose age comes from shifting that
 * service's clock. Bad runs are made by editing the JSON of a recorded autopilot run, so the
 * unedited run can serve as the accepted counterpart. The last test needs no service: it replays a
 * mirrored run directly to show that the edit changes the outcome.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quadrun.Game;

namespace Quadrun.Leaderboard.Tests;

/// <summary>What the service refuses, with which status and reason; nothing refused reaches the board.</summary>
public class RefusalTests
{
    public static TheoryData<string> Databases => ServiceInstance.Databases();

    /// <summary>
    /// Parses a new tree on every call, so an edit never reaches the recorded run, which the whole
    /// test process shares.
    /// </summary>
    private static string Tampered(RecordedRuns.Recorded r, Action<JsonObject> change)
    {
        var o = JsonNode.Parse(r.Json)!.AsObject();
        change(o);
        return o.ToJsonString();
    }

    /// <summary>The input log with every steering touch moved to the other side of the screen (the start click kept).</summary>
    private static string MirroredSteering(RecordedRuns.Recorded r) => Tampered(r, o =>
    {
        foreach (var e in o["input"]!.AsArray())
        {
            // Element 1 is the event kind and element 3 the coordinate reflected across a width of
            // 1920, so 400 becomes 1520. The test on element 2 applies to both kinds, because "or"
            // joins the two patterns before && is evaluated.
            var a = e!.AsArray();
            if ((string)a[1]! is "Pointer" or "GamePointer" && (int)a[2]! != 9) a[3] = 1920 - (float)a[3]!;
        }
    });

    [Theory, MemberData(nameof(Databases))]
    public async Task Forged_tampered_and_impossible_runs_are_refused_with_a_reason(string database)
    {
        await using var s = await ServiceInstance.StartAsync(database);
        string key = await s.CreateBoardAsync();
        var run = RecordedRuns.Three[0];
        Assert.True(run.Run.Frames > 60 * 10, "the squeezed case needs a run of more than 10 s of frames");
        // The fresh identity is requested last, so that it is as young as possible when the first
        // two cases use it.
        string aged = await s.AgedIdentityAsync();
        string fresh = await s.NewIdentityAsync();

        // Reason is only a fragment that the service's answer must contain. Cases that edit the
        // run still send the recorded score, and "forged score" does the reverse, so the two kinds
        // of mismatch are tested apart. The 25-character name is one over the limit of 24.
        var cases = new (string What, string Token, string Key, string Name, int Score, string Run, HttpStatusCode Status, string Reason)[]
        {
            // First, while the fresh identity is seconds old.
            ("longer than the identity's age", fresh, key, "Y", run.Score, run.Json, HttpStatusCode.UnprocessableEntity, "could not have been played"),
            ("frames squeezed into no time", fresh, key, "Y", run.Score, Tampered(run, o => o["frameTimes"] = new JsonArray(new JsonArray(1e-6, (long)o["frames"]!))), HttpStatusCode.UnprocessableEntity, "could not have been played"),
            ("forged score", aged, key, "F", run.Score + 50, run.Json, HttpStatusCode.UnprocessableEntity, "does not match"),
            ("tampered input log", aged, key, "T", run.Score, MirroredSteering(run), HttpStatusCode.UnprocessableEntity, "the run"),
            ("input events dropped", aged, key, "T", run.Score, Tampered(run, o => o["input"] = new JsonArray()), HttpStatusCode.UnprocessableEntity, "does not end"),
            ("another seed", aged, key, "T", run.Score, Tampered(run, o => o["seed"] = 999), HttpStatusCode.UnprocessableEntity, "the run"),
            ("older rules", aged, key, "R", run.Score, Tampered(run, o => o["rulesVersion"] = RunRecord.CurrentRulesVersion - 1), HttpStatusCode.UnprocessableEntity, "rules version"),
            ("run of another scene", aged, key, "S", run.Score, Tampered(run, o => o["scene"] = "Level1"), HttpStatusCode.UnprocessableEntity, "ranks runs of scene 'Infinity'"),
            ("malformed run", aged, key, "M", run.Score, Tampered(run, o => o["frames"] = -3), HttpStatusCode.BadRequest, "malformed run"),
            ("negative score", aged, key, "N", -1, run.Json, HttpStatusCode.BadRequest, "'score'"),
            ("empty name", aged, key, "   ", run.Score, run.Json, HttpStatusCode.BadRequest, "name is empty"),
            ("long name", aged, key, new string('n', 25), run.Score, run.Json, HttpStatusCode.BadRequest, "longer than 24"),
            ("control character", aged, key, "a\u0007b", run.Score, run.Json, HttpStatusCode.BadRequest, "cannot be shown"),
            ("unknown board", aged, new string('0', 64), "U", run.Score, run.Json, HttpStatusCode.NotFound, "no board"),
            ("malformed key", aged, key.ToUpperInvariant(), "K", run.Score, run.Json, HttpStatusCode.BadRequest, "64 lowercase"),
        };
        // Thirteen of these uploads share the aged identity, well under the 1000 a minute that
        // ServiceInstance allows by default, so no case is answered 429 instead of its own reason.
        foreach (var c in cases)
        {
            using var r = await s.UploadAsync(c.Token, c.Key, c.Name, c.Score, c.Run);
            string reason = await ServiceInstance.ReasonAsync(r);
            // Assert.True is used for its message, which names the failing case and quotes the
            // service's reason.
            Assert.True(c.Status == r.StatusCode, $"{c.What}: {(int)r.StatusCode} {reason}");
            Assert.Contains(c.Reason, reason);
        }
        // Must precede the genuine upload below, which adds a row.
        Assert.Empty(await s.BoardAsync(key));

        // The genuine run still ranks.
        using var ok = await s.UploadAsync(aged, key, "Real", run.Score, run.Json);
        // Success with the same identity, board and run shows that the refusals came from what
        // each case changed.
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Too_many_requests_are_answered_429_with_a_retry_time(string database)
    {
        // These limits replace the generous defaults, because StartAsync applies the callback
        // after setting them.
        await using var s = await ServiceInstance.StartAsync(database, o =>
        {
            o.UploadsPerMinutePerIdentity = 2;
            o.ReadsPerMinutePerAddress = 3;
        });
        string key = await s.CreateBoardAsync();
        var run = RecordedRuns.Three[2];
        string token = await s.AgedIdentityAsync();
        // The clock only moves forward, by at most 60.05 s, so the token stays old enough for the
        // run.
        s.AtStartOfRateWindow();
        for (int i = 0; i < 2; i++)
            using (var r = await s.UploadAsync(token, key, "P", run.Score, run.Json)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Identical to the two accepted uploads, so only the count can cause the refusal.
        using (var r = await s.UploadAsync(token, key, "P", run.Score, run.Json))
        {
            Assert.Equal((HttpStatusCode)429, r.StatusCode);
            // Delta is set only when Retry-After is given in seconds rather than as a date.
            Assert.InRange(r.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        }
        // Another identity is not held back by the first one's uploads.
        string other = await s.AgedIdentityAsync();
        using (var r = await s.UploadAsync(other, key, "Q", run.Score, run.Json)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        // Four uploads have already been made, yet three reads still pass: uploads do not use up
        // the read allowance.
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
            using (var r = await s.Http.GetAsync($"/v1/boards/{key}")) statuses.Add(r.StatusCode);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429 }, statuses);
    }

    [Fact]
    public void The_tampered_log_of_the_table_really_plays_out_differently()
    {
        var run = RecordedRuns.Three[1];
        // Establishes first that the untouched run replays to its recorded score and frame count;
        // without that, the inequality below would prove nothing about the mirroring.
        Assert.Equal(new ReplayOutcome(true, run.Score, run.Run.Frames), RunReplay.Play(run.Run));
        Assert.NotEqual(new ReplayOutcome(true, run.Score, run.Run.Frames), RunReplay.Play(RunRecord.Parse(MirroredSteering(run))));
    }
}
