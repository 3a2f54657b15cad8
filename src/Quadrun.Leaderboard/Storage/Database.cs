using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quadrun.Leaderboard.Storage;

/// <summary>
/// Opens connections to the service's one database: a SQLite file by default, or PostgreSQL when the
/// setting is a connection string. Both speak the same SQL here (named parameters, upserts,
/// RETURNING), so the store has one set of statements.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;

    public Database(string setting)
    {
        if (setting.Contains('='))
        {
            _postgres = NpgsqlDataSource.Create(setting);
        }
        else
        {
            string path = Path.GetFullPath(setting);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _sqlite = new SqliteConnectionStringBuilder
            {
                // A busy writer is waited for (up to the default timeout), not failed.
                DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30,
            }.ToString();
        }
    }

    public bool IsPostgres => _postgres is not null;

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres is not null) return await _postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct);
        return c;
    }

    public void Dispose()
    {
        _postgres?.Dispose();
        if (_sqlite is not null) SqliteConnection.ClearAllPools();
    }
}

/// <summary>Builds parameterised commands: values only ever travel as parameters.</summary>
public static class Sql
{
    public static DbCommand Command(this DbConnection c, string text, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = text;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
