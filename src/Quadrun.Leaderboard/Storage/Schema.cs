using System.Data.Common;

namespace Quadrun.Leaderboard.Storage;

/// <summary>
/// The tables, the same on SQLite and PostgreSQL. Created when missing; on PostgreSQL under an
/// advisory lock so that several instances starting together do not race.
/// </summary>
public static class Schema
{
    private const long CreationLock = 0x5155_4144_5255_4e;  // any fixed number shared by all instances

    private static readonly string[] Statements =
    {
        """
        CREATE TABLE IF NOT EXISTS boards (
            public_key  CHAR(64) PRIMARY KEY,
            scene       VARCHAR(64) NOT NULL,
            created_at  BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS identities (
            token_hash  CHAR(64) PRIMARY KEY,
            issued_at   BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS entries (
            public_key  CHAR(64) NOT NULL REFERENCES boards (public_key),
            token_hash  CHAR(64) NOT NULL,
            name        VARCHAR(64) NOT NULL,
            score       INTEGER NOT NULL,
            frames      INTEGER NOT NULL,
            uploaded_at BIGINT NOT NULL,
            PRIMARY KEY (public_key, token_hash))
        """,
        "CREATE INDEX IF NOT EXISTS entries_by_rank ON entries (public_key, score DESC, uploaded_at)",
        """
        CREATE TABLE IF NOT EXISTS rate_windows (
            bucket       VARCHAR(200) NOT NULL,
            window_start BIGINT NOT NULL,
            hits         INTEGER NOT NULL,
            PRIMARY KEY (bucket, window_start))
        """,
    };

    public static async Task EnsureAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        if (!db.IsPostgres)
        {
            // Write-ahead logging is kept in the file: readers never wait for the writer.
            await using var wal = c.Command("PRAGMA journal_mode=WAL");
            await wal.ExecuteNonQueryAsync(ct);
        }
        await using var tx = await c.BeginTransactionAsync(ct);
        if (db.IsPostgres)
        {
            await using var lk = c.Command("SELECT pg_advisory_xact_lock(@id)", ("id", CreationLock));
            lk.Transaction = tx;
            await lk.ExecuteNonQueryAsync(ct);
        }
        foreach (string s in Statements)
        {
            await using DbCommand cmd = c.Command(s);
            cmd.Transaction = tx;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }
}
