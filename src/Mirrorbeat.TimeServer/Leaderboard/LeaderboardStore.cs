using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>One row of a board: where it stands, whose it is and the score.</summary>
public readonly record struct BoardRow(long Rank, string Name, float Score);

/// <summary>A run the replay believed, ready to be kept.</summary>
public sealed record AcceptedRun(string Player, TokenHash NewToken, string Token, string Name, string Board, float Score, bool Died, string Fingerprint);

/// <summary>How keeping a run went: kept (with the player's rank on its board), or why not.</summary>
public readonly record struct KeepOutcome(KeepResult Result, long Rank, long Of);

public enum KeepResult
{
    Kept,
    WrongToken,
    SentBefore,
    AnotherPlayersRun,
}

/// <summary>
/// The players, their runs and each board's best per player, in SQLite (a file, no set-up) or
/// PostgreSQL (shared by any number of server processes). All state lives here, so a server
/// keeps nothing between requests. The same SQL serves both; only the schema's few type names
/// differ. Every value reaches the SQL as a parameter.
/// </summary>
public sealed class LeaderboardStore
{
    private readonly Func<DbConnection> connect;
    private readonly bool postgres;

    private LeaderboardStore(Func<DbConnection> connect, bool postgres)
    {
        this.connect = connect;
        this.postgres = postgres;
    }

    /// <summary>"sqlite" or "postgresql", for the log line at start-up.</summary>
    public string Kind => postgres ? "postgresql" : "sqlite";

    public static LeaderboardStore Sqlite(string path)
    {
        string connection = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new LeaderboardStore(() => new SqliteConnection(connection), postgres: false);
    }

    public static LeaderboardStore Postgres(string connectionString)
    {
        var options = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements all day: prepared once per connection, and no reset round trip
        // on each return to the pool (nothing here changes a session's settings).
        if (options.MaxAutoPrepare == 0)
        {
            options.MaxAutoPrepare = 16;
        }
        options.NoResetOnClose = true;
        var source = NpgsqlDataSource.Create(options.ConnectionString);
        return new LeaderboardStore(source.CreateConnection, postgres: true);
    }

    public static LeaderboardStore From(LeaderboardSettings settings) =>
        string.IsNullOrWhiteSpace(settings.Postgres) ? Sqlite(settings.Database) : Postgres(settings.Postgres);

    /// <summary>Brings the schema up to the latest version; safe when several servers start at once.</summary>
    public async Task Migrate(CancellationToken cancel = default)
    {
        await using var db = await Open(cancel);
        if (!postgres)
        {
            // Readers never wait for the writer, and the file survives a crash mid-write.
            await Execute(db, null, "PRAGMA journal_mode=WAL", cancel);
        }
        await using var tx = await db.BeginTransactionAsync(cancel);
        if (postgres)
        {
            // One server migrates; the others wait here and then find nothing left to do.
            await Execute(db, tx, "SELECT pg_advisory_xact_lock(7719026)", cancel);
        }
        await Execute(db, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        long current = await Scalar<long?>(db, tx, "SELECT MAX(version) FROM schema_version", cancel, []) ?? 0;
        for (int v = (int)current; v < Schema.Migrations.Length; v++)
        {
            foreach (string statement in Schema.Migrations[v])
            {
                await Execute(db, tx, Schema.ForDialect(statement, postgres), cancel);
            }
            await Execute(db, tx, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", v + 1));
        }
        await tx.CommitAsync(cancel);
    }

    /// <summary>The token hash a player was given at their first run, or null for a player not seen yet.</summary>
    public async Task<TokenHash?> TokenOf(string player, CancellationToken cancel = default)
    {
        await using var db = await Open(cancel);
        return await ReadToken(db, null, player, cancel);
    }

    /// <summary>
    /// Keeps a believed run in one transaction: the player made on their first run (with
    /// <see cref="AcceptedRun.NewToken"/>) or their token checked, their name, the run (each run
    /// once, whoever sends it) and their best on its board; then their rank there. A run that is
    /// refused here changes nothing.
    /// </summary>
    public async Task<KeepOutcome> Keep(AcceptedRun run, long nowMs, bool tokenChecked, CancellationToken cancel = default)
    {
        await using var db = await Open(cancel);
        await using var tx = await db.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancel);
        int made = tokenChecked ? 0 : await Execute(db, tx,
            "INSERT INTO players (id, token_hash, token_salt, token_iterations, name, created_ms) VALUES (@id, @hash, @salt, @iter, @name, @now) ON CONFLICT (id) DO NOTHING",
            cancel, ("id", run.Player), ("hash", run.NewToken.Hash), ("salt", run.NewToken.Salt), ("iter", run.NewToken.Iterations), ("name", run.Name), ("now", nowMs));
        if (made == 0)
        {
            // Checked before the replay when the player was known then; made since by a run sent at the same time, checked now.
            if (!tokenChecked)
            {
                var stored = await ReadToken(db, tx, run.Player, cancel);
                if (stored is not { } hash || !hash.Matches(run.Token))
                {
                    await tx.RollbackAsync(cancel);
                    return new KeepOutcome(KeepResult.WrongToken, 0, 0);
                }
            }
            await Execute(db, tx, "UPDATE players SET name = @name WHERE id = @id", cancel, ("name", run.Name), ("id", run.Player));
        }
        long? runId = await Scalar<long?>(db, tx,
            "INSERT INTO runs (player_id, board, score, died, fingerprint, submitted_ms) VALUES (@p, @b, @s, @d, @f, @now) ON CONFLICT (fingerprint) DO NOTHING RETURNING id",
            cancel, [("p", run.Player), ("b", run.Board), ("s", (double)run.Score), ("d", run.Died), ("f", run.Fingerprint), ("now", nowMs)]);
        if (runId is null)
        {
            string? sender = await Scalar<string?>(db, tx, "SELECT player_id FROM runs WHERE fingerprint = @f", cancel, [("f", run.Fingerprint)]);
            await tx.RollbackAsync(cancel);
            return new KeepOutcome(sender == run.Player ? KeepResult.SentBefore : KeepResult.AnotherPlayersRun, 0, 0);
        }
        await Execute(db, tx,
            "INSERT INTO best (board, player_id, score, run_id) VALUES (@b, @p, @s, @r) "
            + "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, run_id = excluded.run_id WHERE excluded.score > best.score",
            cancel, ("b", run.Board), ("p", run.Player), ("s", (double)run.Score), ("r", runId.Value));
        var (rank, of) = await RankOf(db, tx, run.Board, run.Player, cancel);
        await tx.CommitAsync(cancel);
        return new KeepOutcome(KeepResult.Kept, rank, of);
    }

    /// <summary>The top <paramref name="limit"/> of a board, best first (a tie goes to the earlier run), and the player's own row.</summary>
    public async Task<(List<BoardRow> Top, BoardRow? You)> Read(string board, int limit, string? player, CancellationToken cancel = default)
    {
        await using var db = await Open(cancel);
        var top = new List<BoardRow>(limit);
        await using (var cmd = Command(db, null,
            "SELECT p.name, b.score FROM best b JOIN players p ON p.id = b.player_id WHERE b.board = @b ORDER BY b.score DESC, b.run_id ASC LIMIT @n",
            ("b", board), ("n", limit)))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                top.Add(new BoardRow(top.Count + 1, reader.GetString(0), (float)reader.GetDouble(1)));
            }
        }
        BoardRow? you = null;
        if (player is not null)
        {
            await using var cmd = Command(db, null,
                "SELECT p.name, b.score, (SELECT COUNT(*) FROM best o WHERE o.board = b.board AND (o.score > b.score OR (o.score = b.score AND o.run_id < b.run_id))) "
                + "FROM best b JOIN players p ON p.id = b.player_id WHERE b.board = @b AND b.player_id = @p",
                ("b", board), ("p", player));
            await using var reader = await cmd.ExecuteReaderAsync(cancel);
            if (await reader.ReadAsync(cancel))
            {
                you = new BoardRow(reader.GetInt64(2) + 1, reader.GetString(0), (float)reader.GetDouble(1));
            }
        }
        return (top, you);
    }

    /// <summary>How many players and runs are kept, for tests that check a refusal changed nothing.</summary>
    public async Task<(long Players, long Runs, long Best, string Names)> Census(CancellationToken cancel = default)
    {
        await using var db = await Open(cancel);
        long players = await Scalar<long>(db, null, "SELECT COUNT(*) FROM players", cancel, []);
        long runs = await Scalar<long>(db, null, "SELECT COUNT(*) FROM runs", cancel, []);
        long best = await Scalar<long>(db, null, "SELECT COUNT(*) FROM best", cancel, []);
        var names = new List<string>();
        await using (var cmd = Command(db, null, "SELECT id || ':' || name FROM players ORDER BY id"))
        await using (var reader = await cmd.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                names.Add(reader.GetString(0));
            }
        }
        return (players, runs, best, string.Join(",", names));
    }

    private async Task<DbConnection> Open(CancellationToken cancel)
    {
        var db = connect();
        await db.OpenAsync(cancel);
        return db;
    }

    private static async Task<(long Rank, long Of)> RankOf(DbConnection db, DbTransaction tx, string board, string player, CancellationToken cancel)
    {
        long ahead = await Scalar<long>(db, tx,
            "SELECT COUNT(*) FROM best o JOIN best b ON b.board = o.board AND b.player_id = @p WHERE o.board = @b AND (o.score > b.score OR (o.score = b.score AND o.run_id < b.run_id))",
            cancel, [("b", board), ("p", player)]);
        long of = await Scalar<long>(db, tx, "SELECT COUNT(*) FROM best WHERE board = @b", cancel, [("b", board)]);
        return (ahead + 1, of);
    }

    private static async Task<TokenHash?> ReadToken(DbConnection db, DbTransaction? tx, string player, CancellationToken cancel)
    {
        await using var cmd = Command(db, tx, "SELECT token_hash, token_salt, token_iterations FROM players WHERE id = @id", ("id", player));
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
        {
            return null;
        }
        return new TokenHash((byte[])reader.GetValue(0), (byte[])reader.GetValue(1), reader.GetInt32(2));
    }

    private static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object? Value)[] values)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in values)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task<int> Execute(DbConnection db, DbTransaction? tx, string sql, CancellationToken cancel, params (string, object?)[] values)
    {
        await using var cmd = Command(db, tx, sql, values);
        return await cmd.ExecuteNonQueryAsync(cancel);
    }

    private static async Task<T> Scalar<T>(DbConnection db, DbTransaction? tx, string sql, CancellationToken cancel, (string, object?)[] values)
    {
        await using var cmd = Command(db, tx, sql, values);
        object? value = await cmd.ExecuteScalarAsync(cancel);
        if (value is null or DBNull)
        {
            return default!;
        }
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
