namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>
/// The tables, as a list of migrations: a server applies the ones after the version its database
/// has, in order, and never changes one that has shipped (a later change is a new migration).
/// </summary>
internal static class Schema
{
    public static readonly string[][] Migrations =
    [
        [
            "CREATE TABLE players (id TEXT PRIMARY KEY, token_hash {bytes} NOT NULL, token_salt {bytes} NOT NULL, token_iterations INTEGER NOT NULL, name TEXT NOT NULL, created_ms BIGINT NOT NULL)",
            "CREATE TABLE runs (id {id}, player_id TEXT NOT NULL REFERENCES players (id), board TEXT NOT NULL, score DOUBLE PRECISION NOT NULL, died BOOLEAN NOT NULL, fingerprint TEXT NOT NULL UNIQUE, submitted_ms BIGINT NOT NULL)",
            "CREATE TABLE best (board TEXT NOT NULL, player_id TEXT NOT NULL REFERENCES players (id), score DOUBLE PRECISION NOT NULL, run_id BIGINT NOT NULL, PRIMARY KEY (board, player_id))",
            "CREATE INDEX best_by_rank ON best (board, score DESC, run_id)",
        ],
    ];

    /// <summary>The few words SQLite and PostgreSQL spell differently.</summary>
    public static string ForDialect(string statement, bool postgres) => statement
        .Replace("{bytes}", postgres ? "BYTEA" : "BLOB", StringComparison.Ordinal)
        .Replace("{id}", postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT", StringComparison.Ordinal);
}
