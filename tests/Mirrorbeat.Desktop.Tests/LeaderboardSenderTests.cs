/*
 * Drives a LeaderboardSender from posting through retry, refusal and restart, with a scripted HTTP
 * handler in place of the network and a real outbox folder under the temp path. Each test queues
 * the server's answers, awaits a send, then checks three traces: the bodies posted, what is still
 * pending on disk, and what the sender reports. Pending runs are read through a fresh
 * LeaderboardOutbox on the same folder, so the checks see the disk and not the sender's memory.
 * xUnit builds a new instance for each test case, so the folder and the recorded waits are not
 * shared between cases.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Mirrorbeat.Desktop.Startup;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Hosting;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>New best runs sent to the leaderboard in the background, kept on disk until an answer settles them.</summary>
public sealed class LeaderboardSenderTests : IDisposable
{
    /// <summary>
    /// Only a path is made here, not the folder; the last test relies on that when it asserts that
    /// the folder does not exist.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mirrorbeat-outbox-" + Guid.NewGuid().ToString("N"));
    private readonly LeaderboardIdentity who = new("0123456789abcdef0123456789abcdef", "token-0123456789abcdef0123456789abcdef", "Tess");
    private readonly List<TimeSpan> waits = new();

    /// <summary>
    /// Log is static, so a sink added by an earlier test here would otherwise still be receiving
    /// lines.
    /// </summary>
    public LeaderboardSenderTests() => Log.ClearSinks();

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and not every test gets as far as creating
        // one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The last argument stands in for the real delay: it notes the wait asked for and completes at
    /// once, so retries run without slowing the test. Every sender built here shares the one folder
    /// and the one waits list.
    /// </summary>
    private LeaderboardSender Sender(ScriptedServer server) =>
        new(new Uri("http://127.0.0.1:5080/"), new LeaderboardOutbox(folder), who, server, t =>
        {
            waits.Add(t);
            return Task.CompletedTask;
        });

    private static RunReplay Run(bool invincible = false, bool practice = false, float score = 4.5f)
    {
        var run = new RunReplay { Random = (1, 2, 3, 4), Invincible = invincible, Practice = practice, Score = score, Died = true };
        run.Frames.Add(new ReplayFrame { Seconds = 1f / 60, Focused = true });
        return run;
    }

    [Fact]
    public async Task A_kept_run_is_posted_with_the_players_id_token_and_name_and_leaves_the_outbox()
    {
        var server = new ScriptedServer().Then(200, """{"accepted": true, "board": "main", "rank": 12, "of": 340}""");
        using var sender = Sender(server);

        await sender.Send(Run());

        var sent = Assert.Single(server.Bodies);
        Assert.Equal("http://127.0.0.1:5080/runs", server.Urls.Single());
        Assert.Equal(who.Player, sent.GetProperty("player").GetString());
        Assert.Equal(who.Token, sent.GetProperty("token").GetString());
        Assert.Equal("Tess", sent.GetProperty("name").GetString());
        Assert.True(RunReplay.TryRead(sent.GetProperty("run").GetString()!, out var run, out _));
        Assert.Equal(4.5f, run.Score);
        Assert.Equal(new LeaderboardAnswer("main", 12, 340), sender.LastAnswer);
        Assert.Equal("rank 12 of 340", sender.Line);
        Assert.Empty(new LeaderboardOutbox(folder).Pending());
    }

    [Fact]
    public async Task A_run_the_server_cannot_take_now_waits_on_disk_and_the_next_start_sends_it()
    {
        // One 503 is queued per permitted try. A try too many would draw the handler's 404 and
        // still be counted in Bodies.
        var busy = new ScriptedServer().Then(503, """{"accepted": false, "reason": "busy"}""", times: LeaderboardSender.MostTries);
        using (var sender = Sender(busy))
        {
            await sender.Send(Run());
        }
        Assert.Equal(LeaderboardSender.MostTries, busy.Bodies.Count);
        // The waits double from one second. This is checked before the second sender is built,
        // because that one would add to the same list.
        Assert.Equal([1, 2, 4, 8], waits.Select(w => w.TotalSeconds));
        Assert.Single(new LeaderboardOutbox(folder).Pending());

        // A second sender on the same folder plays the next start: the run can reach it only
        // through the disk.
        var back = new ScriptedServer().Then(200, """{"accepted": true, "board": "main", "rank": 1, "of": 1}""");
        using (var next = Sender(back))
        {
            await next.SendWaiting();
            Assert.Equal(1, next.LastAnswer?.Rank);
        }
        Assert.Single(back.Bodies);
        Assert.Empty(new LeaderboardOutbox(folder).Pending());
    }

    [Theory]
    [InlineData(422, "replayed, the run ends at 3.02 s")]
    [InlineData(409, "this run was sent before")]
    [InlineData(403, "the token is not this player's")]
    public async Task A_run_the_server_refuses_is_dropped_with_its_reason_in_the_log(int status, string reason)
    {
        // The anonymous object takes its property name from the parameter, so the JSON field is
        // "reason".
        var server = new ScriptedServer().Then(status, JsonSerializer.Serialize(new { accepted = false, reason }));
        var log = new CapturingLogSink();
        Log.AddSink(log);
        using var sender = Sender(server);

        await sender.Send(Run());
        sender.WriteNotes();

        // A single post shows that a refusal is final, unlike the 503 above, which is tried again.
        Assert.Single(server.Bodies);
        Assert.Empty(new LeaderboardOutbox(folder).Pending());
        Assert.Null(sender.LastAnswer);
        Assert.Contains(log.Lines, l => l.Message.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(who.Token, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, false, "builtin")]
    [InlineData(false, true, "builtin")]
    [InlineData(false, true, "daily-20457")]
    // A song of the player's own has no board to stand on.
    [InlineData(false, false, "othersong")]
    public async Task An_invincible_practice_or_boardless_run_is_never_sent(bool invincible, bool practice, string track)
    {
        // With no script a request would get a 404, but its body is recorded first, so an unwanted
        // post still fails the test.
        var server = new ScriptedServer();
        using var sender = Sender(server);
        var run = Run(invincible, practice);
        run.Track = track;

        await sender.Send(run);

        Assert.Empty(server.Bodies);
        Assert.Empty(new LeaderboardOutbox(folder).Pending());
    }

    [Fact]
    public async Task A_daily_best_goes_to_its_days_board_and_its_rank_is_said_to_be_todays()
    {
        var server = new ScriptedServer().Then(200, """{"accepted": true, "board": "daily-20457", "rank": 12, "of": 340}""");
        using var sender = Sender(server);
        var run = Run();
        run.Track = "daily-20457";

        await sender.Send(run);

        // The answer's board is scripted and proves nothing about the request, so the track is
        // read back from the posted replay.
        Assert.True(RunReplay.TryRead(Assert.Single(server.Bodies).GetProperty("run").GetString()!, out var sent, out _));
        Assert.Equal("daily-20457", sent.Track);
        Assert.Equal("rank 12 of 340 today", sender.Line);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("http://127.0.0.1:5080/", true)]
    public void Without_a_leaderboard_address_or_with_the_game_playing_itself_nothing_is_attached(string? url, bool autoplay)
    {
        // Each row has one reason to refuse: the first lacks an address, the second has one but
        // autoplay is on.
        Assert.Null(LeaderboardSender.Attach(new RunArchive(null), url, folder, autoplay));
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>Answers each request with the next scripted status and body, and keeps what was posted.</summary>
    private sealed class ScriptedServer : HttpMessageHandler
    {
        private readonly Queue<(int Status, string Body)> answers = new();

        public List<JsonElement> Bodies { get; } = new();

        public List<string> Urls { get; } = new();

        public ScriptedServer Then(int status, string body, int times = 1)
        {
            for (int i = 0; i < times; i++)
            {
                answers.Enqueue((status, body));
            }
            return this;
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Urls.Add(request.RequestUri!.ToString());
            // Clone detaches the element from its JsonDocument, so it can be kept without the
            // document.
            Bodies.Add(JsonDocument.Parse(await request.Content!.ReadAsStringAsync(cancellationToken)).RootElement.Clone());
            var (status, body) = answers.Count > 0 ? answers.Dequeue() : (404, "{}");
            return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }
}
