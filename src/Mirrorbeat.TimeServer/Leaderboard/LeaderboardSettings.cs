namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>
/// The leaderboard's knobs, read from the configuration's "Leaderboard" section (the command line's
/// --Leaderboard:Postgres=..., the environment's Leaderboard__Postgres and so on).
/// </summary>
public sealed class LeaderboardSettings
{
    /// <summary>The SQLite file used when no PostgreSQL connection string is given.</summary>
    public string Database { get; set; } = "mirrorbeat-leaderboard.db";

    /// <summary>A PostgreSQL connection string; when set, the scores live there and several servers may share them.</summary>
    public string? Postgres { get; set; }

    /// <summary>Runs waiting for their replay at most; one more is answered 503 with Retry-After.</summary>
    public int VerifyQueue { get; set; } = 32;

    /// <summary>The Retry-After a full queue answers with, in seconds.</summary>
    public int RetryAfterSeconds { get; set; } = 5;

    /// <summary>Runs one address may send in <see cref="WindowSeconds"/>.</summary>
    public int RunsPerAddress { get; set; } = 20;

    /// <summary>Runs one player may send in <see cref="WindowSeconds"/> (from any address).</summary>
    public int RunsPerPlayer { get; set; } = 10;

    /// <summary>Board reads one address may make in <see cref="WindowSeconds"/>.</summary>
    public int ReadsPerAddress { get; set; } = 300;

    public int WindowSeconds { get; set; } = 60;

    /// <summary>PBKDF2 rounds for a new player's token (kept beside each hash, so it can grow later).</summary>
    public int TokenIterations { get; set; } = TokenHash.DefaultIterations;
}
