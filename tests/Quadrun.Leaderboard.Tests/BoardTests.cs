/*
 * Runs the leaderboard service through its HTTP interface, once for each database that
 * ServiceInstance names. Each test starts its own instance and board, uploads recorded runs and
 * reads the board back as name:score strings. Accepted uploads come from AgedIdentityAsync tokens,
 * while NewIdentityAsync serves where no upload has to succeed. The last test goes past the
 * interface and queries the identities table directly.
 */
using System.Net;

namespace Quadrun.Leaderboard.Tests;

/// <summary>Uploading, ranking, deleting and identities, against the real service on each database.</summary>
public class BoardTests
{
    public static TheoryData<string> Databases => ServiceInstance.Databases();

    [Theory, MemberData(nameof(Databases))]
    public async Task Verified_runs_are_ranked_by_the_replayed_score_highest_first(string database)
    {
        await using var s = await ServiceInstance.StartAsync(database);
        string key = await s.CreateBoardAsync();
        var runs = RecordedRuns.Three;
        // The scores must differ, or the expected order below would not be the only right one.
        Assert.Equal(3, runs.Select(r => r.Score).Distinct().Count());
        string[] names = { "Ana", "Bo", "Céline" };
        var tokens = new string[3];
        for (int i = 0; i < 3; i++)
        {
            tokens[i] = await s.AgedIdentityAsync();
            using var r = await s.UploadAsync(tokens[i], key, names[i], runs[i].Score, runs[i].Json);
            // The reason for a refusal goes into the failure message, which a bare status
            // comparison would not show.
            Assert.True(r.StatusCode == HttpStatusCode.OK, await ServiceInstance.ReasonAsync(r));
        }
        // The expected order is worked out from the runs themselves, so the recordings can be
        // replaced without editing this test.
        var expected = runs.Select((r, i) => (r.Score, Name: names[i])).OrderByDescending(e => e.Score).Select(e => $"{e.Name}:{e.Score}").ToArray();
        Assert.Equal(expected, await s.BoardAsync(key));

        // The same identity again: one entry, the new name, the better score kept.
        int lowest = Array.IndexOf(runs, runs.MinBy(r => r.Score));
        // Picks an identity other than the one that uploaded the lowest score: lowest = 2 gives (2
        // + 1) % 3 = 0. As the scores differ, its stored score is sure to beat the one uploaded
        // next.
        int owner = (lowest + 1) % 3;
        using (var again = await s.UploadAsync(tokens[owner], key, "Renamed", runs[lowest].Score, runs[lowest].Json))
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var board = await s.BoardAsync(key);
        Assert.Equal(3, board.Length);
        // The name follows the latest upload while the score stays at the identity's best.
        Assert.Contains($"Renamed:{runs[owner].Score}", board);
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Delete_removes_only_this_identitys_entry(string database)
    {
        await using var s = await ServiceInstance.StartAsync(database);
        string key = await s.CreateBoardAsync();
        var runs = RecordedRuns.Three;
        string a = await s.AgedIdentityAsync(), b = await s.AgedIdentityAsync();
        (await s.UploadAsync(a, key, "A", runs[0].Score, runs[0].Json)).EnsureSuccessStatusCode();
        (await s.UploadAsync(b, key, "B", runs[1].Score, runs[1].Json)).EnsureSuccessStatusCode();

        // The four deletes tell the cases apart: 204 removes the entry, 404 means a known identity
        // with no entry left, and 401 answers both a missing token and one that was never issued.
        using (var r = await s.SendAsync(HttpMethod.Delete, $"/v1/boards/{key}/entries/me", a)) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        Assert.Equal(new[] { $"B:{runs[1].Score}" }, await s.BoardAsync(key));
        using (var r = await s.SendAsync(HttpMethod.Delete, $"/v1/boards/{key}/entries/me", a)) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        using (var r = await s.SendAsync(HttpMethod.Delete, $"/v1/boards/{key}/entries/me", null)) Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        using (var r = await s.SendAsync(HttpMethod.Delete, $"/v1/boards/{key}/entries/me", new string('x', 43))) Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        // B's entry must also survive the three refused deletes.
        Assert.Single(await s.BoardAsync(key));
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task A_reset_identity_can_no_longer_act_and_the_new_one_starts_empty(string database)
    {
        await using var s = await ServiceInstance.StartAsync(database);
        string key = await s.CreateBoardAsync();
        var run = RecordedRuns.Three[0];
        string old = await s.AgedIdentityAsync();
        (await s.UploadAsync(old, key, "Old", run.Score, run.Json)).EnsureSuccessStatusCode();

        using (var r = await s.SendAsync(HttpMethod.Delete, "/v1/identities/me", old)) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        string fresh = await s.NewIdentityAsync();
        Assert.NotEqual(old, fresh);
        using (var r = await s.UploadAsync(old, key, "Old", run.Score, run.Json)) Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        // The old token gets 401 because its identity is gone; the new one below gets 404 because
        // it is known but has no entry on this board.
        using (var r = await s.SendAsync(HttpMethod.Delete, $"/v1/boards/{key}/entries/me", old)) Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        using (var r = await s.SendAsync(HttpMethod.Delete, $"/v1/boards/{key}/entries/me", fresh)) Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // Discarding an identity leaves its entry on the board, and after that neither token can
        // remove it.
        Assert.Equal(new[] { $"Old:{run.Score}" }, await s.BoardAsync(key));
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Tokens_are_stored_only_as_hashes(string database)
    {
        await using var s = await ServiceInstance.StartAsync(database);
        string token = await s.NewIdentityAsync();
        var db = (Quadrun.Leaderboard.Storage.Database)s.App.Services.GetService(typeof(Quadrun.Leaderboard.Storage.Database))!;
        await using var c = await db.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM identities WHERE token_hash = @t";
        var p = cmd.CreateParameter();
        p.ParameterName = "t";
        // The raw token is looked up first and must match no row; the same command then runs again
        // with the hash and must match exactly one.
        p.Value = token;
        cmd.Parameters.Add(p);
        // Converting to a 64-bit integer makes the comparison independent of the number type each
        // database driver returns for COUNT.
        Assert.Equal(0L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
        p.Value = Quadrun.Leaderboard.Players.PlayerTokens.Hash(token);
        Assert.Equal(1L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
    }
}
