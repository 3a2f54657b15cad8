using System.Data.Common;
using System.Security.Cryptography;

namespace Quadrun.Leaderboard.Storage;

public readonly record struct BoardEntry(string Name, int Score);

/// <summary>
/// Boards, identities, entries and rate windows in the database. Every value goes in as a parameter.
/// The service keeps nothing of its own between requests: all it knows is here.
/// </summary>
public sealed class LeaderboardStore
{
    private readonly Database _db;

    public LeaderboardStore(Database db) => _db = db;

    public static string NewPublicKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public async Task<string> CreateBoardAsync(string scene, long now)
    {
        string key = NewPublicKey();
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Command("INSERT INTO boards (public_key, scene, created_at) VALUES (@k, @s, @t)", ("k", key), ("s", scene), ("t", now));
        await cmd.ExecuteNonQueryAsync();
        return key;
    }

    /// <summary>The scene a board ranks, or null for a board that does not exist.</summary>
    public async Task<string?> BoardSceneAsync(string key)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Command("SELECT scene FROM boards WHERE public_key = @k", ("k", key));
        return await cmd.ExecuteScalarAsync() as string;
    }

    /// <summary>Every board's key and scene, oldest first.</summary>
    public async Task<List<(string Key, string Scene)>> BoardsAsync()
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Command("SELECT public_key, scene FROM boards ORDER BY created_at, public_key");
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<(string, string)>();
        while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }

    public async Task CreateIdentityAsync(string tokenHash, long now)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Command("INSERT INTO identities (token_hash, issued_at) VALUES (@h, @t)", ("h", tokenHash), ("t", now));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>When the identity was issued (unix milliseconds), or null when it is unknown.</summary>
    public async Task<long?> IdentityIssuedAsync(string tokenHash)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Command("SELECT issued_at FROM identities WHERE token_hash = @h", ("h", tokenHash));
        object? v = await cmd.ExecuteScalarAsync();
        return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Discards an identity. Its entries stay on their boards (they were verified runs) but can no longer be changed.</summary>
    public async Task<bool> DeleteIdentityAsync(string tokenHash)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Command("DELETE FROM identities WHERE token_hash = @h", ("h", tokenHash));
        return await cmd.ExecuteNonQueryAsync() > 0;
    }

    /// <summary>The top of a board: highest score first, an older entry before a newer one of the same score.</summary>
    public async Task<List<BoardEntry>> TopAsync(string key, int limit)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Command(
            "SELECT name, score FROM entries WHERE public_key = @k ORDER BY score DESC, uploaded_at, token_hash LIMIT @n",
            ("k", key), ("n", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<BoardEntry>();
        while (await r.ReadAsync()) list.Add(new BoardEntry(r.GetString(0), r.GetInt32(1)));
        return list;
    }

    /// <summary>
    /// Stores a verified score under an identity: the name always becomes the new one, the score only
    /// when it beats the one kept. Returns the score kept and its rank (1 = top).
    /// </summary>
    public async Task<(int Score, long Rank)> UpsertAsync(string key, string tokenHash, string name, int score, int frames, long now)
    {
        await using var c = await _db.OpenAsync();
        await using var up = c.Command(
            """
            INSERT INTO entries (public_key, token_hash, name, score, frames, uploaded_at)
            VALUES (@k, @h, @n, @s, @f, @t)
            ON CONFLICT (public_key, token_hash) DO UPDATE SET
                name = excluded.name,
                frames = CASE WHEN excluded.score > entries.score THEN excluded.frames ELSE entries.frames END,
                uploaded_at = CASE WHEN excluded.score > entries.score THEN excluded.uploaded_at ELSE entries.uploaded_at END,
                score = CASE WHEN excluded.score > entries.score THEN excluded.score ELSE entries.score END
            RETURNING score, uploaded_at
            """,
            ("k", key), ("h", tokenHash), ("n", name), ("s", score), ("f", frames), ("t", now));
        int kept;
        long at;
        await using (var r = await up.ExecuteReaderAsync())
        {
            await r.ReadAsync();
            kept = r.GetInt32(0);
            at = r.GetInt64(1);
        }
        await using var rank = c.Command(
            "SELECT COUNT(*) FROM entries WHERE public_key = @k AND (score > @s OR (score = @s AND (uploaded_at < @t OR (uploaded_at = @t AND token_hash < @h))))",
            ("k", key), ("s", kept), ("t", at), ("h", tokenHash));
        long above = Convert.ToInt64(await rank.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        return (kept, above + 1);
    }

    public async Task<bool> DeleteEntryAsync(string key, string tokenHash)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Command("DELETE FROM entries WHERE public_key = @k AND token_hash = @h", ("k", key), ("h", tokenHash));
        return await cmd.ExecuteNonQueryAsync() > 0;
    }

    /// <summary>Counts one hit in a rate window shared by every instance; returns the hits so far in it.</summary>
    public async Task<int> HitAsync(string bucket, long windowStart)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Command(
            """
            INSERT INTO rate_windows (bucket, window_start, hits) VALUES (@b, @w, 1)
            ON CONFLICT (bucket, window_start) DO UPDATE SET hits = rate_windows.hits + 1
            RETURNING hits
            """,
            ("b", bucket), ("w", windowStart));
        object? v = await cmd.ExecuteScalarAsync();
        if (Random.Shared.Next(200) == 0)
        {
            await using var old = c.Command("DELETE FROM rate_windows WHERE window_start < @w", ("w", windowStart - 1));
            await old.ExecuteNonQueryAsync();
        }
        return Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }
}
