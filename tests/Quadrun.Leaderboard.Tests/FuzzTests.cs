/*
 * Sends generated bad requests to a running service and fails if any answer is 500 or above.
 * RequestGen mixes three kinds: ordinary HTTP requests with odd parts, genuine uploads with one
 * thing broken by MutatedUpload, and raw bytes that an HTTP client would refuse to send. Requests
 * with Raw set go through SendRawAsync, the others through SendAsync, and both reduce the outcome
 * to a status number. Four threads share the status counts and the failure list, so both are
 * changed under one lock.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Xunit.Abstractions;

namespace Quadrun.Leaderboard.Tests;

/// <summary>
/// Malformed requests of every kind at the real service: none may get a server error. The count is
/// QUADRUN_FUZZ_REQUESTS (default 10,000 per database).
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    public static TheoryData<string> Databases => ServiceInstance.Databases();

    /// <summary>
    /// An unset, unreadable, zero or negative value falls back to 10,000.
    /// </summary>
    private static int Requests => int.TryParse(Environment.GetEnvironmentVariable("QUADRUN_FUZZ_REQUESTS"), out int n) && n > 0 ? n : 10_000;

    /// <summary>
    /// A non-null Raw decides how the request is sent; its other values are then only fillers.
    /// </summary>
    private sealed record Request(string Method, string Path, string? Authorization, byte[]? Body, string? ContentType, byte[]? Raw);

    [Theory, MemberData(nameof(Databases))]
    public async Task Malformed_requests_never_get_a_server_error(string database)
    {
        await using var s = await ServiceInstance.StartAsync(database, o =>
        {
            // The limit lies below the 300 KB body that RequestGen sometimes sends, so the refusal
            // of oversized bodies is reached as well.
            o.MaxBodyBytes = 256 * 1024;
            // Raised far above the number of uploads a default run sends, so that the rate limit
            // does not refuse them before the deeper checks.
            o.UploadsPerMinutePerIdentity = 1_000_000;
        });
        string key = await s.CreateBoardAsync();
        // The general requests may discard their identities; the nearly right uploads keep theirs.
        string fresh = await s.NewIdentityAsync(), aged = await s.AgedIdentityAsync();
        string uploaderFresh = await s.NewIdentityAsync(), uploaderAged = await s.AgedIdentityAsync();
        var run = RecordedRuns.Three[2];
        // The run is embedded as a JSON object, not as a quoted string, which lets MutatedUpload
        // reach into its fields.
        string validBody = $"{{\"name\":\"Fuzz\",\"score\":{run.Score},\"run\":{run.Json}}}";

        var gen = RequestGen(key, fresh, aged, uploaderFresh, uploaderAged, validBody);
        var statuses = new Dictionary<int, int>();
        var failures = new List<string>();
        int port = s.Http.BaseAddress!.Port;
        await gen.SampleAsync(async req =>
        {
            int status = req.Raw is not null ? await SendRawAsync(port, req.Raw) : await SendAsync(s.Http, req);
            lock (statuses)
            {
                statuses[status] = statuses.GetValueOrDefault(status) + 1;
                // Failures are collected instead of thrown, so the sampling goes on to the end;
                // the first five are enough to diagnose from.
                if (status >= 500 && failures.Count < 5) failures.Add($"{status} {req.Method} {req.Path} {Describe(req)}");
            }
        }, iter: Requests, threads: 4);

        output.WriteLine($"{database}: {Requests} requests, statuses " + string.Join(", ", statuses.OrderBy(k => k.Key).Select(k => $"{k.Key}×{k.Value}")));
        foreach (var f in failures) output.WriteLine(f);
        Assert.Empty(failures);
        // Every request must have produced exactly one status, which shows that the whole sample
        // really ran.
        Assert.Equal(Requests, statuses.Values.Sum());
        // Without this, a run in which everything was turned away at the first check would pass
        // while testing little.
        Assert.True(statuses.Keys.Count(k => k is >= 400 and < 500) >= 4, "the fuzz reached too few kinds of refusal");
    }

    /// <summary>
    /// Raw bytes are shown as hex because they need not be text; the cut at 64 or 200 bytes keeps
    /// the output readable.
    /// </summary>
    private static string Describe(Request r) => r.Raw is not null ? "raw " + Convert.ToHexString(r.Raw[..Math.Min(64, r.Raw.Length)])
        : (r.Body is null ? "" : Encoding.UTF8.GetString(r.Body[..Math.Min(200, r.Body.Length)]));

    private static Gen<Request> RequestGen(string key, string fresh, string aged, string uploaderFresh, string uploaderAged, string validBody)
    {
        var method = Pick("GET", "PUT", "POST", "DELETE", "PATCH", "HEAD", "OPTIONS");
        var junk = Gen.String[Gen.Char, 0, 80];
        // Near misses of the real key (upper case, cut to 63 characters, one character too long)
        // stand beside escaped junk, a null character, a parent path and a 5000 character key.
        var keyGen = Gen.OneOf(Pick(key), Pick(key.ToUpperInvariant()), Pick(key[..63]), Pick(key + "0"),
            junk.Select(Uri.EscapeDataString), Pick("%00"), Pick(".."), Pick(new string('f', 5000)));
        var path = Gen.OneOf(
            keyGen.Select(k => $"/v1/boards/{k}"),
            keyGen.Select(k => $"/v1/boards/{k}/entries/me"),
            Pick("/v1/identities"), Pick("/v1/identities/me"),
            junk.Select(j => "/v1/" + Uri.EscapeDataString(j)), Pick("/"), Pick("/v1/boards/"));
        var auth = Gen.OneOf(Pick<string?>((string?)null), Pick<string?>("Bearer " + fresh), Pick<string?>("Bearer " + aged),
            junk.Select(j => (string?)("Bearer " + j)), Pick<string?>("Basic " + fresh), Gen.String[Gen.Char.AlphaNumeric, 43, 43].Select(t => (string?)("Bearer " + t)));
        // Among these are arrays nested up to 300 deep, to try the JSON reader's depth handling,
        // and 300 KB of zero bytes, to pass the 256 KB limit.
        var body = Gen.OneOf(
            Pick<byte[]?>((byte[]?)null),
            Gen.Byte.Array[0, 2000].Select(b => (byte[]?)b),
            junk.Select(j => (byte[]?)Encoding.UTF8.GetBytes(j)),
            MutatedUpload(validBody).Select(t => (byte[]?)Encoding.UTF8.GetBytes(t)),
            Gen.Int[1, 300].Select(d => (byte[]?)Encoding.UTF8.GetBytes(new string('[', d) + new string(']', d))),
            Pick<byte[]?>(new byte[300 * 1024]));
        // The content type is sent only when there is a body, so it has no effect on a request
        // without one.
        var contentType = Pick<string?>(null, "application/json", "text/plain", "application/json; charset=utf-16", "multipart/form-data; boundary=x");
        var http = Gen.Select(method, path, auth, body, contentType, (m, p, a, b, c) => new Request(m, p, a, b, c, null));
        // Besides random bytes: a body whose length of 5 is right but whose JSON breaks off, a
        // request with both Content-Length and chunked encoding whose chunk size zz is not
        // hexadecimal, and a header of 40,000 characters.
        var raw = Gen.OneOf(
            Gen.Byte.Array[1, 600],
            junk.Select(j => Encoding.UTF8.GetBytes($"PUT /v1/boards/{j} HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\n\r\n{{\"a\":")),
            Gen.Int[0, 99999].Select(n => Encoding.ASCII.GetBytes($"POST /v1/identities HTTP/1.1\r\nHost: x\r\nContent-Length: {n}\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n")),
            Pick(new[] { Encoding.ASCII.GetBytes("GET /v1/boards/x HTTP/1.1\r\nHost: x\r\nX: " + new string('a', 40_000) + "\r\n\r\n") }))
            .Select(b => new Request("RAW", "", null, null, null, b));
        // Most of all, uploads that are nearly right, so that refusals deep in the checks are reached.
        var nearly = Gen.Select(Gen.Frequency((9, Pick(uploaderFresh)), (1, Pick(uploaderAged))), MutatedUpload(validBody),
            (token, text) => new Request("PUT", $"/v1/boards/{key}/entries/me", "Bearer " + token, Encoding.UTF8.GetBytes(text), "application/json", null));
        // The weights add up to 20, so of 10,000 requests about 5,000 are ordinary, 4,000 nearly
        // right uploads and 1,000 raw.
        return Gen.Frequency((10, http), (8, nearly), (2, raw));
    }

    /// <summary>The genuine upload with one part broken: a field removed, retyped or set to an odd value, at any depth.</summary>
    private static Gen<string> MutatedUpload(string validBody)
    {
        // JSON has no form for NaN or infinity, so such doubles become the text nan. 1e400 is
        // valid JSON but too large for a double.
        var odd = Gen.OneOf<JsonNode?>(Pick<JsonNode?>((JsonNode?)null), Gen.Int.Select(i => (JsonNode?)i), Gen.Long.Select(l => (JsonNode?)l),
            Gen.Double.Select(d => double.IsFinite(d) ? (JsonNode?)d : "nan"), Gen.String.Select(t => (JsonNode?)t),
            Pick<JsonNode?>(new JsonArray()), Pick<JsonNode?>(new JsonObject()), Gen.Bool.Select(b => (JsonNode?)b),
            Pick<JsonNode?>(JsonNode.Parse("1e400")));
        return Gen.Select(Gen.Int[0, 4], Gen.Int[0, 1000], Gen.Int[0, 7], odd, (where, index, field, value) =>
        {
            // A JsonNode can have only one parent, and the array, object and number picked above
            // are the same instances in every sample. Without the clone, the second use would
            // throw.
            value = value?.DeepClone();
            // The body is parsed afresh for each sample, so that changes never pile up across
            // samples.
            var root = JsonNode.Parse(validBody)!.AsObject();
            var runObject = root["run"]!.AsObject();
            var events = runObject["input"]!.AsArray();
            string[] top = { "name", "score", "run" };
            string[] inRun = { "format", "version", "rulesVersion", "scene", "seed", "screenWidth", "screenHeight", "sound", "frames", "frameTimes", "input", "score" };
            switch (where)
            {
                // The remainder folds an index of 0 to 1000 onto the list: index 4 gives 4 % 3 =
                // 1, which is score.
                case 0: root[top[index % 3]] = value; break;
                case 1: runObject[inRun[index % inRun.Length]] = value; break;
                // Replaces one value inside an event. The field runs from 0 to 7 and must lie
                // within the event's array, since setting an element past the end throws. With no
                // events the upload stays whole.
                case 2: if (events.Count > 0) events[index % events.Count]!.AsArray()[field] = value; break;
                case 3: runObject.Remove(inRun[index % inRun.Length]); break;
                default: if (events.Count > 0) events[index % events.Count] = value; break;
            }
            return root.ToJsonString();
        });
    }

    /// <summary>
    /// Needs at least one item. A lone null has to be cast to the element type by the caller, or C#
    /// would take it for the whole params array.
    /// </summary>
    private static Gen<T> Pick<T>(params T[] items) => Gen.Int[0, items.Length - 1].Select(i => items[i]);

    private static async Task<int> SendAsync(HttpClient http, Request r)
    {
        using var m = new HttpRequestMessage(new HttpMethod(r.Method), r.Path);
        // Adding without validation lets malformed values through that the client's own header
        // parsing would reject.
        if (r.Authorization is not null) m.Headers.TryAddWithoutValidation("Authorization", r.Authorization);
        if (r.Body is not null)
        {
            m.Content = new ByteArrayContent(r.Body);
            if (r.ContentType is not null) m.Content.Headers.TryAddWithoutValidation("Content-Type", r.ContentType);
        }
        // 499 is below 500, so a closed connection is counted but is not taken for a server error.
        try
        {
            using var resp = await http.SendAsync(m);
            return (int)resp.StatusCode;
        }
        catch (HttpRequestException) { return 499; }  // the server closed the connection on a request it would not read
    }

    /// <summary>Bytes straight onto a socket; the status of the answer, or 499 when the server closed without one.</summary>
    private static async Task<int> SendRawAsync(int port, byte[] bytes)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(bytes);
            // Closing only the sending half tells the server that no more bytes will come, so it
            // need not wait for the rest of a cut-off request, while the answer can still be read.
            client.Client.Shutdown(SocketShutdown.Send);
            var buffer = new byte[64];
            // An answer may arrive in pieces, so reading goes on until 12 bytes are there: nine
            // for the protocol and space, three for the status.
            int n = 0, read;
            // A server that neither answers nor closes within 10 seconds cancels the read; that
            // exception is not caught below, so the test fails instead of hanging.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (n < 12 && (read = await stream.ReadAsync(buffer.AsMemory(n), cts.Token)) > 0) n += read;
            string head = Encoding.ASCII.GetString(buffer, 0, n);
            // For example, HTTP/1.1 400 yields 400 from the three characters at position 9.
            return head.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && int.TryParse(head.AsSpan(9, 3), out int status) ? status : 499;
        }
        catch (IOException) { return 499; }
        catch (SocketException) { return 499; }
    }
}
