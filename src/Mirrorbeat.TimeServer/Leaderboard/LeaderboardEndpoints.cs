/*
 * Runs travel one path: the body is read under a size cap, parsed, checked against the ranked
 * rules and the player's token, counted against the player's allowance, replayed through the queue
 * and only then written to the store. The cheap refusals come first, so the replay is spent on
 * runs that passed them. Board reads check their query and go straight to the store.
 * AddLeaderboard registers the address limits while the app is being built, and MapLeaderboard
 * relies on them when it attaches the routes; MapLeaderboardAway maps the same two routes without
 * a store. Rate-limit counts live in this process's memory.
 */
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.TimeServer.Leaderboard;

/// <summary>The answers the leaderboard gives, as JSON.</summary>
public sealed record RunAnswer(bool Accepted, string? Board = null, long? Rank = null, long? Of = null, string? Reason = null);

public sealed record BoardEntry(long Rank, string Name, float Score);

/// <summary>
/// You is null both when no player was asked for and when that player has no row on the board.
/// </summary>
public sealed record BoardAnswer(string Board, IReadOnlyList<BoardEntry> Entries, BoardEntry? You);

/// <summary>
/// The body of a refused board read; refused runs answer with RunAnswer instead, whose Accepted is
/// false.
/// </summary>
public sealed record Problem(string Reason);

/// <summary>
/// POST /runs and GET /boards/{board}: a run is read, checked against the rules of a ranked run,
/// replayed on the queue, and kept only when its replay ends as it claims; a board answers its top
/// rows and the asking player's own.
/// </summary>
public static class LeaderboardEndpoints
{
    /// <summary>Largest request body: a 2 MB run with room for its JSON escapes and the other fields.</summary>
    public const long MaxBodyBytes = (2 * 1024 * 1024) + (256 * 1024);

    public const int MaxBoardLimit = 100;

    /// <summary>
    /// These names tie the policies made in AddLeaderboard to the routes in MapLeaderboard; a route
    /// naming a policy that was not added fails when it is requested.
    /// </summary>
    private const string RunsPolicy = "runs";
    private const string ReadsPolicy = "reads";

    public static void AddLeaderboard(this WebApplicationBuilder builder, LeaderboardSettings settings)
    {
        // Raised to at least one second, because a fixed window limiter does not accept a window
        // of zero or less.
        var window = TimeSpan.FromSeconds(Math.Max(1, settings.WindowSeconds));
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, cancel) =>
            {
                // Rounded up to whole seconds, so a wait of 0.4 s is sent as 1 and not as 0, which
                // would invite an immediate retry.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                {
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                }
                await context.HttpContext.Response.WriteAsJsonAsync(new RunAnswer(false, Reason: "too many requests from this address; try again later"), cancel);
            };
            // Runs and reads are counted under separate policies, so an address that has used up
            // its board reads can still send runs.
            o.AddPolicy(RunsPolicy, http => Window(AddressOf(http), settings.RunsPerAddress, window));
            o.AddPolicy(ReadsPolicy, http => Window(AddressOf(http), settings.ReadsPerAddress, window));
        });
    }

    public static void MapLeaderboard(this WebApplication app, LeaderboardStore store, VerificationQueue queue, LeaderboardSettings settings, TimeProvider clock)
    {
        var window = TimeSpan.FromSeconds(Math.Max(1, settings.WindowSeconds));
        // This limit cannot be a route policy like the other two: the player's id is inside the
        // body, and route policies are applied before the handler reads it. SubmitRun therefore
        // asks this limiter itself.
        var perPlayer = PartitionedRateLimiter.Create<string, string>(player => Window(player, settings.RunsPerPlayer, window));
        app.Lifetime.ApplicationStopped.Register(perPlayer.Dispose);
        var log = app.Logger;
        app.UseRateLimiter();

        // The cast matters: a bare lambda taking only HttpContext could bind to the
        // RequestDelegate overload, which ignores the returned IResult and would send an empty
        // 200.
        app.MapPost("/runs", (Func<HttpContext, Task<IResult>>)(http => SubmitRun(http, store, queue, settings, perPlayer, clock, log))).RequireRateLimiting(RunsPolicy);
        app.MapGet("/boards/{board}", (HttpContext http, string board) => ReadBoard(http, board, store, log)).RequireRateLimiting(ReadsPolicy);
    }

    /// <summary>The leaderboard's addresses when its store cannot be opened: each answers 503 with why.</summary>
    public static void MapLeaderboardAway(this WebApplication app)
    {
        static IResult Away() => Results.Json(new RunAnswer(false, Reason: "the scores cannot be reached just now"), statusCode: StatusCodes.Status503ServiceUnavailable);
        app.MapPost("/runs", Away);
        app.MapGet("/boards/{board}", Away);
    }

    private static async Task<IResult> SubmitRun(HttpContext http, LeaderboardStore store, VerificationQueue queue, LeaderboardSettings settings,
        PartitionedRateLimiter<string> perPlayer, TimeProvider clock, ILogger log)
    {
        var body = await ReadBody(http);
        if (body is null)
        {
            return Refuse(StatusCodes.Status413PayloadTooLarge, "the request is larger than a 2 MB run");
        }
        var submission = RunSubmission.Read(body.Value, out string problem);
        if (submission is null)
        {
            return Refuse(StatusCodes.Status400BadRequest, problem);
        }
        if (!RunReplay.TryRead(submission.Run, out var run, out string unreadable))
        {
            return Refuse(StatusCodes.Status400BadRequest, "the run cannot be read: " + Cut(unreadable));
        }
        // "Today" is this server's own day, by the same count GET / answers.
        if (RunVerifier.RulesProblem(run, DayNumber.For(clock.GetUtcNow()), out string board) is { } rules)
        {
            return Refuse(StatusCodes.Status422UnprocessableEntity, rules);
        }
        // Null means a player not seen yet. That choice is carried to the end: it decides whether
        // a new hash is made and whether Keep must still check the token.
        TokenHash? known;
        try
        {
            known = await store.TokenOf(submission.Player, http.RequestAborted);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            return Unavailable(log, e);
        }
        // A wrong token is turned away before the replay's cost is paid.
        if (known is { } stored && !stored.Matches(submission.Token))
        {
            return Refuse(StatusCodes.Status403Forbidden, "the token is not this player's");
        }
        // Counted once the token is right, so nobody can use up another player's runs with a wrong one.
        using (var lease = perPlayer.AttemptAcquire(submission.Player))
        {
            // A fixed window gives nothing back when the lease is disposed, so the permit stays
            // spent even if the queue is full or the replay disagrees.
            if (!lease.IsAcquired)
            {
                return Refuse(StatusCodes.Status429TooManyRequests, "too many runs from this player; try again later");
            }
        }
        // Null, rather than a task, says the queue took no more work; otherwise the request stays
        // open until its replay has ended.
        var verdict = queue.TryVerify(run);
        if (verdict is null)
        {
            http.Response.Headers.RetryAfter = settings.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the server is busy replaying other runs; try again later");
        }
        var result = await verdict;
        if (!result.Matched)
        {
            return Refuse(StatusCodes.Status422UnprocessableEntity, result.Reason);
        }
        // Hashing a token is slow by design, so it is done only for an unseen player. For a known
        // one the default is never read, since Keep skips its insert when tokenChecked is true.
        // The score and death kept are the replay's results.
        var accepted = new AcceptedRun(submission.Player, known is null ? TokenHash.Make(submission.Token, settings.TokenIterations) : default,
            submission.Token, submission.Name, board, result.Score, result.Died, RunFingerprint.Of(run));
        KeepOutcome kept;
        try
        {
            // Once the replay believed it, the run is kept even if the player's game has gone meanwhile:
            // it sends the run again at its next start and hears that it is kept.
            kept = await store.Keep(accepted, clock.GetUtcNow().ToUnixTimeMilliseconds(), tokenChecked: known is not null, CancellationToken.None);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            return Unavailable(log, e);
        }
        return kept.Result switch
        {
            KeepResult.Kept => Results.Json(new RunAnswer(true, board, kept.Rank, kept.Of)),
            KeepResult.WrongToken => Refuse(StatusCodes.Status403Forbidden, "the token is not this player's"),
            KeepResult.SentBefore => Refuse(StatusCodes.Status409Conflict, "this run was sent before"),
            _ => Refuse(StatusCodes.Status409Conflict, "this run was sent by another player"),
        };
    }

    private static async Task<IResult> ReadBoard(HttpContext http, string board, LeaderboardStore store, ILogger log)
    {
        if (!Boards.IsKnown(board))
        {
            return Results.Json(new Problem("there is no board '" + Cut(board) + "'"), statusCode: StatusCodes.Status404NotFound);
        }
        var query = http.Request.Query;
        int limit = 10;
        // NumberStyles.None takes digits only, so "+5", " 5" and an empty value are refused, as is
        // a repeated limit, which joins to "5,6". Without the parameter the limit stays 10.
        if (query.TryGetValue("limit", out var limitText)
            && (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > MaxBoardLimit))
        {
            return Results.Json(new Problem($"limit is a number from 1 to {MaxBoardLimit}"), statusCode: StatusCodes.Status400BadRequest);
        }
        string? player = null;
        if (query.TryGetValue("player", out var playerText))
        {
            player = playerText.ToString();
            if (player.Length != 32 || !player.All(char.IsAsciiHexDigit))
            {
                return Results.Json(new Problem("player is an id of 32 hexadecimal digits"), statusCode: StatusCodes.Status400BadRequest);
            }
            // Lowered so that an id typed in capitals finds the same row.
            player = player.ToLowerInvariant();
        }
        try
        {
            // The player's own row is looked up apart from the top rows, so someone ranked 250th
            // still gets it with a limit of 10.
            var (top, you) = await store.Read(board, limit, player, http.RequestAborted);
            var entries = top.ConvertAll(r => new BoardEntry(r.Rank, r.Name, r.Score));
            return Results.Json(new BoardAnswer(board, entries, you is { } y ? new BoardEntry(y.Rank, y.Name, y.Score) : null));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            log.LogWarning("A board could not be read: {Error}", Cut(e.Message));
            return Results.Json(new Problem("the scores cannot be reached just now"), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>The body, or null when it is larger than a run may be (told by its length, or found while reading).</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadBody(HttpContext http)
    {
        // A chunked request has no ContentLength; the comparison with null is then false and the
        // loop below does the counting.
        if (http.Request.ContentLength > MaxBodyBytes)
        {
            return null;
        }
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's own limit can be changed only until reading of the body begins, after which
        // the feature is read-only.
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = MaxBodyBytes;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                // Checked before the write, so the buffer never holds more than 2,359,296 bytes.
                if (buffer.Length + n > MaxBodyBytes)
                {
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        // The stream's own array is handed out without a copy, cut to the length written because
        // its capacity is usually larger. It stays readable after the stream is disposed.
        return buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
    }

    private static IResult Refuse(int status, string reason) => Results.Json(new RunAnswer(false, Reason: reason), statusCode: status);

    /// <summary>
    /// The exception's message goes to the log only; the sender gets a fixed sentence.
    /// </summary>
    private static IResult Unavailable(ILogger log, Exception e)
    {
        log.LogWarning("A run could not be kept: {Error}", Cut(e.Message));
        return Results.Json(new RunAnswer(false, Reason: "the scores cannot be reached just now"), statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>
    /// Permits are at least 1, and a queue limit of 0 refuses at once instead of holding the
    /// request. With 10 permits and 60 seconds, the eleventh try in a window fails until the next
    /// one starts.
    /// </summary>
    private static RateLimitPartition<string> Window(string key, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0 });

    /// <summary>
    /// Connections without a remote address all share the one key made from IPAddress.None.
    /// </summary>
    private static string AddressOf(HttpContext http) => (http.Connection.RemoteIpAddress ?? IPAddress.None).ToString();

    /// <summary>Outside text on its way into an answer or a log line: printable, and short.</summary>
    private static string Cut(string text)
    {
        // Counts UTF-16 units: a text of 130 becomes its first 120 plus "...", while one of
        // exactly 120 gets no dots.
        var s = new string(text.Take(120).Select(c => char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format ? '?' : c).ToArray());
        return text.Length > 120 ? s + "..." : s;
    }
}
