/*
 * Drives the leaderboard server over HTTP on a real SQLite or PostgreSQL store to pin down which
 * runs are kept, how boards rank them and what a refusal says. A server test usually takes an
 * empty store from Stores.Fresh, starts a BoardServer on it, posts a run or a raw body, then
 * checks the status, a fragment of the reason and the store's Census, so a refusal that still
 * wrote something is caught. The runs come from RecordedRuns, which records each once and shares
 * its text, so tests edit copies. The name rule and the VerificationQueue are tested directly,
 * without a server.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Mirrorbeat.Hosting;
using Mirrorbeat.TimeServer.Leaderboard;

namespace Mirrorbeat.TimeServer.Tests;

/// <summary>The leaderboard over a real store: a run is kept only when its replay ends as it claims, and only by its player.</summary>
public class LeaderboardTests
{
    /// <summary>
    /// MemberData looks the name up on this class, so the shared list is passed on here.
    /// </summary>
    public static TheoryData<string> StoreKinds => Stores.Kinds;

    /// <summary>
    /// Skippable because Stores.Fresh skips the "postgresql" case when no connection string is set;
    /// a plain Theory would report that skip as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StoreKinds))]
    public async Task Verified_runs_are_ranked_and_every_server_on_the_store_shows_the_same_board(string kind)
    {
        // Kept in a variable because two servers must share this store; a second call to Fresh
        // would make another, empty one.
        var storeArgs = Stores.Fresh(kind);
        await using var server = await BoardServer.Start(storeArgs);

        var (status, first) = await server.Send(Players.Alice, Players.AliceToken, "Alice", RecordedRuns.First);
        Assert.Equal(200, status);
        Assert.True(first.GetProperty("accepted").GetBoolean());
        Assert.Equal("main", first.GetProperty("board").GetString());
        // The store began empty, so the first run is 1st of 1.
        Assert.Equal((1, 1), (first.GetProperty("rank").GetInt64(), first.GetProperty("of").GetInt64()));

        (status, var second) = await server.Send(Players.Bob, Players.BobToken, "Bob Ö", RecordedRuns.Second);
        Assert.Equal(200, status);
        // Only the count is fixed here: Bob's rank depends on which recorded run scored higher, so
        // it is compared further down with what the other server says.
        Assert.Equal(2, second.GetProperty("of").GetInt64());

        // A second server on the same store (another process behind a load balancer) sees it all.
        await using var other = await BoardServer.Start(storeArgs);
        (status, var board) = await other.Board("/boards/main?limit=5&player=" + Players.Bob.ToUpperInvariant());
        Assert.Equal(200, status);
        var entries = board.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(2, entries.Count);
        // Best score first; a tie is allowed, yet the ranks below must still be 1 and 2.
        Assert.True(entries[0].GetProperty("score").GetSingle() >= entries[1].GetProperty("score").GetSingle());
        Assert.Equal([1L, 2L], entries.Select(e => e.GetProperty("rank").GetInt64()));
        // Bob's id was sent in upper case in the query, so finding his row also shows that the
        // id's case does not matter.
        var bob = board.GetProperty("you");
        Assert.Equal("Bob Ö", bob.GetProperty("name").GetString());
        Assert.Equal(second.GetProperty("rank").GetInt64(), bob.GetProperty("rank").GetInt64());
        Assert.True(RunReplay.TryRead(RecordedRuns.Second, out var run, out _));
        // The expected score is read from the run's own text and compared without tolerance, so
        // the float must survive both the store and the JSON unchanged.
        Assert.Equal(run.Score, bob.GetProperty("score").GetSingle());

        // A player with no row, and a board nobody played yet.
        (status, board) = await other.Board("/boards/main?player=" + new string('c', 32));
        // An unknown player gives a "you" that is present but null; GetProperty would throw if it
        // were left out.
        Assert.Equal(JsonValueKind.Null, board.GetProperty("you").ValueKind);
        (status, board) = await other.Board("/boards/daily-20457");
        // A well-formed daily name with no runs is an empty board, not a 404; names such as
        // "daily-007" do get a 404, as a test below shows.
        Assert.Equal(200, status);
        Assert.Empty(board.GetProperty("entries").EnumerateArray());
    }

    [SkippableTheory]
    [MemberData(nameof(StoreKinds))]
    public async Task Daily_runs_of_today_and_of_the_day_before_are_ranked_on_their_own_days_boards(string kind)
    {
        // The server's clock is pinned to noon of RecordedRuns.Today, so which days are open does
        // not depend on when the test runs.
        await using var server = await BoardServer.Start(Stores.Fresh(kind));
        int today = RecordedRuns.Today;

        var (status, alice) = await server.Send(Players.Alice, Players.AliceToken, "Alice", RecordedRuns.Daily(today));
        Assert.Equal(200, status);
        Assert.Equal("daily-" + today, alice.GetProperty("board").GetString());
        Assert.Equal((1, 1), (alice.GetProperty("rank").GetInt64(), alice.GetProperty("of").GetInt64()));
        // Begun before midnight, finished after: the day before still takes it.
        (status, var bob) = await server.Send(Players.Bob, Players.BobToken, "Bob", RecordedRuns.Daily(today - 1));
        Assert.Equal(200, status);
        Assert.Equal("daily-" + (today - 1), bob.GetProperty("board").GetString());

        (status, var board) = await server.Board($"/boards/daily-{today}?player={Players.Alice}");
        Assert.Equal(200, status);
        var row = Assert.Single(board.GetProperty("entries").EnumerateArray());
        // The file's own score is the expected one, so the test needs no literal that would change
        // with the game's rules.
        Assert.True(RunReplay.TryRead(RecordedRuns.Daily(today), out var run, out _));
        Assert.Equal(("Alice", run.Score), (row.GetProperty("name").GetString(), row.GetProperty("score").GetSingle()));
        Assert.Equal(1, board.GetProperty("you").GetProperty("rank").GetInt64());
        // A day's runs are that day's only: the all-time board has none of them.
        (_, board) = await server.Board("/boards/main");
        Assert.Empty(board.GetProperty("entries").EnumerateArray());
    }

    [Fact]
    public async Task The_store_keeps_no_token_only_its_salted_hash()
    {
        // SQLite only, because the check reads the store's files from disk.
        var storeArgs = Stores.Fresh("sqlite");
        // The inner block stops the server before the files are read.
        await using (var server = await BoardServer.Start(storeArgs))
        {
            Assert.Equal(200, (await server.Send(Players.Alice, Players.AliceToken, "Alice", RecordedRuns.First)).Status);
        }
        // The setting has the form "--Leaderboard:Database=<folder>/board.db": what follows the
        // first '=' is the path. Fresh made that folder for this store alone, so whatever SQLite
        // puts beside the database is searched too.
        string dir = Path.GetDirectoryName(storeArgs[0][(storeArgs[0].IndexOf('=', StringComparison.Ordinal) + 1)..])!;
        foreach (string file in Directory.GetFiles(dir))
        {
            // Latin-1 turns each byte into one character, so binary pages decode without loss and
            // an ASCII token would show up wherever it stood.
            Assert.DoesNotContain(Players.AliceToken, Encoding.Latin1.GetString(File.ReadAllBytes(file)), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each value is one refused submission, built by the switch in the test below. NotARun has no
    /// arm of its own and takes the default one, so a new value added without an arm would be
    /// tested as NotARun again.
    /// </summary>
    public enum Attack
    {
        EditedScore,
        EditedFrames,
        Invincible,
        Practice,
        AnotherTrack,
        AnotherPlayersFile,
        SentTwice,
        WrongToken,
        NotARun,
        DailyOfTwoDaysAgo,
        DailyMovedToAnotherDay,
    }

    /// <summary>
    /// Pairs both store kinds with each Attack: 2 kinds times 11 values give 22 cases.
    /// Enum.GetValues picks up a new value by itself.
    /// </summary>
    public static TheoryData<string, Attack> Attacks()
    {
        var data = new TheoryData<string, Attack>();
        foreach (string kind in Stores.Names)
        {
            foreach (var attack in Enum.GetValues<Attack>())
            {
                data.Add(kind, attack);
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Attacks))]
    public async Task An_attack_is_refused_with_its_reason_and_changes_nothing(string kind, Attack attack)
    {
        await using var server = await BoardServer.Start(Stores.Fresh(kind));
        // Alice is on the board with her run before the attack.
        Assert.Equal(200, (await server.Send(Players.Alice, Players.AliceToken, "Alice", RecordedRuns.First)).Status);
        // Taken after Alice's run and before the refused one. Bob has no row yet, so registering
        // him without keeping his run would show as a difference too.
        var before = await server.Store.Census();

        // Each arm gives the sender, the token, the run's text, the expected status and a fragment
        // of the reason. An edit whose pattern finds nothing leaves an honest run, which would be
        // accepted and fail the test. EditedScore adds 5 to the claimed result, so "result 12.5"
        // would become "result 17.5" while the frames still replay to the old score. WrongToken
        // uses a run not sent before, so that a duplicate cannot be the cause.
        var (player, token, run, status, reason) = attack switch
        {
            Attack.EditedScore => (Players.Bob, Players.BobToken, Regex.Replace(RecordedRuns.Second, @"(?m)^result ([0-9.]+)", m => "result "
                + (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + 5).ToString("R", CultureInfo.InvariantCulture)), 422, "replayed, the run ends at"),
            Attack.EditedFrames => (Players.Bob, Players.BobToken, WithJumpInTheRun(RecordedRuns.Second), 422, "replayed, the run ends at"),
            Attack.Invincible => (Players.Bob, Players.BobToken, RecordedRuns.Second.Replace("invincible=0", "invincible=1", StringComparison.Ordinal), 422, "invincible"),
            Attack.Practice => (Players.Bob, Players.BobToken, RecordedRuns.Second.Replace("practice=0", "practice=1", StringComparison.Ordinal), 422, "practice"),
            Attack.AnotherTrack => (Players.Bob, Players.BobToken, Regex.Replace(RecordedRuns.Second, @"(?m)^(rules .*)$", "$1 track=othersong"), 422, "track 'othersong'"),
            // The very run Alice sent, or the same run with its description touched up.
            Attack.AnotherPlayersFile => (Players.Bob, Players.BobToken, Regex.Replace(RecordedRuns.First, @"(?m)^best .*$", "best 0"), 409, "another player"),
            Attack.SentTwice => (Players.Alice, Players.AliceToken, RecordedRuns.First, 409, "sent before"),
            Attack.WrongToken => (Players.Alice, Players.BobToken, RecordedRuns.Second, 403, "token"),
            Attack.DailyOfTwoDaysAgo => (Players.Bob, Players.BobToken, RecordedRuns.Daily(RecordedRuns.Today - 2), 422, "is closed"),
            // Today's run named as yesterday's: that day's layout is another, so the replay ends elsewhere.
            Attack.DailyMovedToAnotherDay => (Players.Bob, Players.BobToken, RecordedRuns.Daily(RecordedRuns.Today).Replace(
                "track=daily-" + RecordedRuns.Today, "track=daily-" + (RecordedRuns.Today - 1), StringComparison.Ordinal), 422, "replayed, the run ends at"),
            _ => (Players.Bob, Players.BobToken, "mirrorbeat-run 1\nstart title\n", 400, "cannot be read"),
        };
        var (got, body) = await server.Send(player, token, "Mallory", run);

        Assert.Equal(status, got);
        Assert.False(body.GetProperty("accepted").GetBoolean());
        // Seven of the eleven cases expect 422, so the status alone would not show that the run
        // was refused for the intended cause.
        Assert.Contains(reason, body.GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Equal(before, await server.Store.Census());
    }

    /// <summary>The run with the jump held from its first frame of running to its end, so the runners leap where they ran.</summary>
    private static string WithJumpInTheRun(string text)
    {
        var lines = text.Split('\n').ToList();
        // Ends as 0 or 1, because the loop stops at the first match.
        int inRun = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            // A frame line that splits into exactly 10 fields is taken as a frame of running;
            // frame lines with another number of fields are passed over.
            if (lines[i].StartsWith("f ", StringComparison.Ordinal) && lines[i].Split(' ').Length == 10)
            {
                inRun++;
                if (inRun == 1)
                {
                    // Only the press is inserted, with no release after it, so the jump stays
                    // held. The loop must stop here, since one press is wanted.
                    lines.Insert(i + 1, "e down Jump");
                    break;
                }
            }
        }
        // Fails here if no such frame was found; otherwise the unedited run would be sent and
        // accepted, and the failure would point at the server.
        Assert.Equal(1, inRun);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Each name breaks one rule, and the fragment shows which. The alphabet up to 'y' is 25
    /// characters, one over the limit; the next test passes the 24 up to 'x'. Characters that
    /// cannot be seen are reported by code point.
    /// </summary>
    [Theory]
    [InlineData("O'Brien", "letters, digits")]
    [InlineData("x'); DROP TABLE players;--", "letters, digits")]
    [InlineData("<script>alert(1)</script>", "letters, digits")]
    [InlineData("\u202Eevil", "U+202E")]
    [InlineData("abc\u200Fdef", "U+200F")]
    [InlineData("tab\there", "U+0009")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "longer than 24")]
    [InlineData("  ", "empty")]
    [InlineData(" lead", "space")]
    public async Task A_name_that_may_not_stand_on_a_board_is_refused_and_nothing_is_kept(string name, string reason)
    {
        await using var server = await BoardServer.Start(Stores.Fresh("sqlite"));
        var before = await server.Store.Census();

        // Player, token and run would all be accepted, so the name is the sole ground for refusal.
        var (status, body) = await server.Send(Players.Bob, Players.BobToken, name, RecordedRuns.Second);

        Assert.Equal(400, status);
        Assert.Contains(reason, body.GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Equal(before, await server.Store.Census());
    }

    /// <summary>
    /// Calls the rule directly; null means there is nothing wrong with the name. Letters of other
    /// scripts count as letters.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwx")]
    [InlineData("Zoë_N. 2-ü")]
    [InlineData("名前")]
    public void A_name_of_up_to_24_letters_digits_and_plain_marks_is_fine(string name) => Assert.Null(PlayerName.Problem(name));

    /// <summary>
    /// The bodies are raw JSON because BoardServer.Send can only produce an object with all four
    /// strings. A missing "run" and a numeric "name" get the same answer.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"player\":\"a11ce0000000000000000000000000aa\",\"token\":\"alice-secret-token-0123456789abcdef\",\"name\":\"A\"}", "needs the strings")]
    [InlineData("{\"player\":\"a11ce\",\"token\":\"alice-secret-token-0123456789abcdef\",\"name\":\"A\",\"run\":\"\"}", "32 hexadecimal")]
    [InlineData("{\"player\":\"a11ce0000000000000000000000000aa\",\"token\":\"short\",\"name\":\"A\",\"run\":\"\"}", "token is 32")]
    [InlineData("{\"player\":\"a11ce0000000000000000000000000aa\",\"token\":\"alice-secret-token-0123456789abcdef\",\"name\":1,\"run\":\"\"}", "needs the strings")]
    public async Task A_body_that_is_not_a_submission_is_refused_with_what_is_wrong(string json, string reason)
    {
        await using var server = await BoardServer.Start(Stores.Fresh("sqlite"));

        using var response = await server.Client.PostAsync("/runs", new StringContent(json, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, (await server.Store.Census()).Runs);
    }

    /// <summary>
    /// With a length, the server can refuse from the header; without one, it has to notice the
    /// limit while reading.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_3_MB_body_is_refused_before_it_is_read_whole(bool withLength)
    {
        await using var server = await BoardServer.Start(Stores.Fresh("sqlite"));
        // Valid JSON with an acceptable player, token and name, so size is what stands out: 3 MB
        // of run text against a limit of 2 MB.
        var padded = "{\"player\":\"" + Players.Bob + "\",\"token\":\"" + Players.BobToken + "\",\"name\":\"Bob\",\"run\":\"" + new string('x', 3 * 1024 * 1024) + "\"}";
        HttpContent content = withLength
            ? new StringContent(padded, Encoding.UTF8, "application/json")
            : new StreamContent(new UnsizedStream(Encoding.UTF8.GetBytes(padded)));

        using var response = await server.Client.PostAsync("/runs", content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("2 MB", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Players rather than runs: the sender must not have been registered either.
        Assert.Equal(0, (await server.Store.Census()).Players);
    }

    [Fact]
    public async Task A_thousand_requests_from_one_address_in_a_second_are_held_back_by_the_rate_limit()
    {
        await using var server = await BoardServer.Start(Stores.Fresh("sqlite"));
        // At most 64 requests are in flight at once, so the test does not open a thousand
        // connections together.
        using var gate = new SemaphoreSlim(64);
        // Built by hand once for all requests; line breaks become \n escapes because a JSON string
        // may not hold raw ones.
        string body = "{\"player\":\"" + Players.Bob + "\",\"token\":\"" + Players.BobToken + "\",\"name\":\"Bob\",\"run\":\"" + RecordedRuns.Second.Replace("\n", "\\n", StringComparison.Ordinal) + "\"}";

        var answers = await Task.WhenAll(Enumerable.Range(0, 1000).Select(async _ =>
        {
            await gate.WaitAsync();
            try
            {
                using var response = await server.Client.PostAsync("/runs", new StringContent(body, Encoding.UTF8, "application/json"));
                // Status, whether a Retry-After header came, and the body's text; the assertions
                // below use them as Item1 to Item3.
                return ((int)response.StatusCode, response.Headers.RetryAfter is not null, await response.Content.ReadAsStringAsync());
            }
            finally
            {
                gate.Release();
            }
        }));

        var limited = answers.Where(a => a.Item1 == 429).ToList();
        // This server runs with the default allowance, so the expected number is taken from a
        // fresh LeaderboardSettings: were it 30, at least 970 must be limited. More is fine, since
        // the limit per player answers 429 as well.
        Assert.True(limited.Count >= 1000 - new LeaderboardSettings().RunsPerAddress, $"only {limited.Count} of 1000 were limited");
        Assert.All(limited, a => Assert.Contains("too many", a.Item3, StringComparison.Ordinal));
        // One limited answer with Retry-After is enough; the header is not demanded of all of
        // them.
        Assert.Contains(limited, a => a.Item2);
        // Of those let through, one run was kept; every other was the same run sent again.
        Assert.Equal(1, answers.Count(a => a.Item1 == 200));
        Assert.Equal((1L, 1L), ((await server.Store.Census()).Players, (await server.Store.Census()).Runs));
    }

    [Fact]
    public async Task A_player_is_held_to_their_runs_per_window_and_wrong_tokens_do_not_use_them_up()
    {
        // The allowance is lowered to 2, so Alice's first two accepted runs use it up.
        await using var server = await BoardServer.Start(Stores.Fresh("sqlite"), "--Leaderboard:RunsPerPlayer=2");
        Assert.Equal(200, (await server.Send(Players.Alice, Players.AliceToken, "Alice", RecordedRuns.First)).Status);

        // Three wrong tokens are more than the allowance of 2: if they counted against Alice, her
        // next honest run would get 429 instead of 200.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(403, (await server.Send(Players.Alice, Players.BobToken, "Mallory", RecordedRuns.Second)).Status);
        }
        var second = await server.Send(Players.Alice, Players.AliceToken, "Alice", RecordedRuns.Second);
        // This run was already sent and would otherwise get 409 as a duplicate, so the 429 shows
        // that the allowance is checked first.
        var third = await server.Send(Players.Alice, Players.AliceToken, "Alice", RecordedRuns.First);

        Assert.Equal(200, second.Status);
        Assert.Equal(429, third.Status);
        Assert.Contains("this player", third.Body.GetProperty("reason").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An unknown board name gives 404, a bad parameter on a real board 400. The limits 0 and 101
    /// are refused, while the first test reads with 5.
    /// </summary>
    [Theory]
    [InlineData("/boards/weekly", 404, "no board")]
    [InlineData("/boards/daily-", 404, "no board")]
    [InlineData("/boards/daily-007", 404, "no board")]
    [InlineData("/boards/main%27%20OR%201=1", 404, "no board")]
    [InlineData("/boards/main?limit=0", 400, "limit")]
    [InlineData("/boards/main?limit=101", 400, "limit")]
    [InlineData("/boards/main?limit=ten", 400, "limit")]
    [InlineData("/boards/main?player=xyz", 400, "32 hexadecimal")]
    public async Task A_board_read_that_makes_no_sense_is_answered_with_why(string path, int status, string reason)
    {
        await using var server = await BoardServer.Start(Stores.Fresh("sqlite"));

        var (got, body) = await server.Board(path);

        Assert.Equal(status, got);
        Assert.Contains(reason, body.GetProperty("reason").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_store_that_cannot_be_opened_leaves_the_day_answered_and_the_leaderboard_away()
    {
        // A folder where the database file should be: SQLite cannot open it.
        string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Start also opens its own LeaderboardStore on the same folder, so neither building the
        // server nor creating the store may throw; the failure must wait until a board is read.
        await using var server = await BoardServer.Start(["--Leaderboard:Database=" + folder]);

        // The root answer must not depend on the store.
        using var day = await server.Client.GetAsync("/");
        var (status, body) = await server.Board("/boards/main");

        Assert.Equal(HttpStatusCode.OK, day.StatusCode);
        Assert.Equal(503, status);
        Assert.Contains("cannot be reached", body.GetProperty("reason").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_full_replay_queue_turns_runs_away_at_once_instead_of_growing()
    {
        // Both events are declared before the queue and so disposed after it, since the queue's
        // callback uses them.
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        // Room for one waiting run, with a replay that blocks until the test lets it go, so the
        // queue can be filled in known steps.
        using var queue = new VerificationQueue(1, _ =>
        {
            started.Set();
            release.Wait();
            return new Verdict(true, "", 1, true);
        });
        var run = new RunReplay();

        var busy = queue.TryVerify(run);
        // Waits until the worker has taken the first run out. Without this the run might still
        // fill the only place, and the second would be turned away instead of waiting.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        var waiting = queue.TryVerify(run);
        // One run is being replayed and one is waiting, so the third gets null straight away
        // rather than a task.
        var turnedAway = queue.TryVerify(run);

        Assert.NotNull(busy);
        Assert.NotNull(waiting);
        Assert.Null(turnedAway);
        // Must come before the awaits, which would otherwise never finish. The event stays set, so
        // the second replay passes through it too.
        release.Set();
        Assert.True((await busy!).Matched);
        Assert.True((await waiting!).Matched);
    }

    [Fact]
    public async Task A_replay_that_throws_is_refused_and_the_worker_goes_on()
    {
        int calls = 0;
        // Only the first call throws. The first result is awaited before the second run is queued,
        // so the calls come in a known order.
        using var queue = new VerificationQueue(4, _ => ++calls == 1 ? throw new InvalidOperationException("boom") : new Verdict(true, "", 2, false));

        var broken = await queue.TryVerify(new RunReplay())!;
        var next = await queue.TryVerify(new RunReplay())!;

        // The exception comes back as a verdict that did not match; a faulted task would have
        // thrown at the await above.
        Assert.False(broken.Matched);
        Assert.Contains("could not be replayed", broken.Reason, StringComparison.Ordinal);
        Assert.True(next.Matched);
    }

    /// <summary>A body sent in chunks, with no length told in advance.</summary>
    private sealed class UnsizedStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only from a seekable stream, so this makes HttpClient
        /// send the body without a Content-Length.
        /// </summary>
        public override bool CanSeek => false;
    }
}
