using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Game.Play;
using Mirrorbeat.Hosting;
using ZOQ;

namespace Mirrorbeat.Desktop.Startup;

/// <summary>Where a kept run stands on its board, as the leaderboard answered.</summary>
internal sealed record LeaderboardAnswer(string Board, long Rank, long Of);

/// <summary>
/// The player as the leaderboard knows them: an id and a secret token made here on first use and
/// kept through the encrypted preferences (the token is never logged), and the name to stand under.
/// Read on the main thread, like every preference.
/// </summary>
internal readonly record struct LeaderboardIdentity(string Player, string Token, string Name)
{
    public const string PlayerKey = "LeaderboardPlayer";
    public const string TokenKey = "LeaderboardToken";
    public const string NameKey = "PlayerName";
    public const string DefaultName = "Player";

    public static LeaderboardIdentity LoadOrCreate()
    {
        string player = EncryptedPlayerPrefs.GetString(PlayerKey, "");
        string token = EncryptedPlayerPrefs.GetString(TokenKey, "");
        if (player.Length != 32 || !player.All(char.IsAsciiHexDigit) || token.Length < 32)
        {
            player = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            EncryptedPlayerPrefs.SetString(PlayerKey, player);
            EncryptedPlayerPrefs.SetString(TokenKey, token);
            EncryptedPlayerPrefs.Save();
        }
        string name = PlayerPrefs.GetString(NameKey, "").Trim();
        return new LeaderboardIdentity(player, token, name.Length == 0 ? DefaultName : name);
    }
}

/// <summary>
/// Runs waiting to reach the leaderboard, one file each in a folder of the configuration, so a
/// send that failed (no network, the server busy) is tried again at the next start. A file holds
/// only the run's text, named by its hash: the same run is never queued twice.
/// </summary>
internal sealed class LeaderboardOutbox(string directory)
{
    public const string FolderName = "leaderboard-outbox";
    private const string Suffix = ".run";
    private const int MaxRunBytes = 3 * 1024 * 1024;

    public string Directory => directory;

    public void Add(string runText)
    {
        System.IO.Directory.CreateDirectory(directory);
        string file = Path.Combine(directory, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(runText)))[..32] + Suffix);
        if (File.Exists(file))
        {
            return;
        }
        SafeWrite.Replace(file, Encoding.UTF8.GetBytes(runText));
    }

    /// <summary>The waiting runs' files, oldest first.</summary>
    public IReadOnlyList<string> Pending() =>
        System.IO.Directory.Exists(directory)
            ? new DirectoryInfo(directory).GetFiles("*" + Suffix).OrderBy(f => f.LastWriteTimeUtc).Select(f => f.FullName).ToList()
            : [];

    public string? Read(string file)
    {
        var read = RegularFile.Read(file, MaxRunBytes);
        return read.Status == FileReadStatus.Read ? Encoding.UTF8.GetString(read.Bytes) : null;
    }

    /// <summary>Null when the file is gone, or why it could not be removed.</summary>
    public static string? Remove(string file)
    {
        try
        {
            File.Delete(file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}

/// <summary>
/// Sends new best runs to the leaderboard in the background: a frame never waits on it. Each run
/// goes into the outbox first; the outbox is then emptied one run at a time. A run the server keeps
/// or has already is done with; one it refuses is dropped (with its reason in the log), as sending
/// it again would not change the answer; on no answer, a busy server or too many requests it waits
/// 1, 2, 4, 8 and 16 s between tries and then leaves the rest for the next start.
/// </summary>
internal sealed class LeaderboardSender : IDisposable, ILeaderboardStanding
{
    public const int MostTries = 5;

    private readonly Uri runs;
    private readonly Uri server;
    private readonly LeaderboardOutbox outbox;
    private readonly LeaderboardIdentity who;
    private readonly HttpClient http;
    private readonly Func<TimeSpan, Task> wait;
    private readonly SemaphoreSlim one = new(1, 1);
    private readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel Level, string Line)> notes = new();
    private LeaderboardAnswer? last;
    private Task running = Task.CompletedTask;

    public LeaderboardSender(Uri server, LeaderboardOutbox outbox, LeaderboardIdentity who, HttpMessageHandler? handler = null, Func<TimeSpan, Task>? wait = null)
    {
        runs = new Uri(server, "runs");
        this.server = server;
        this.outbox = outbox;
        this.who = who;
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = TimeSpan.FromSeconds(30);
        this.wait = wait ?? (t => Task.Delay(t));
    }

    /// <summary>The last rank the leaderboard answered, for the game-over card to show.</summary>
    public LeaderboardAnswer? LastAnswer => Volatile.Read(ref last);

    /// <summary>The title card's board: its top ten and this player's row.</summary>
    public string BoardUrl(string board) => new Uri(server, "boards/" + Uri.EscapeDataString(board) + "?limit=10&player=" + who.Player).ToString();

    /// <summary>The game-over card's line for the last new best: its rank once the answer is here.</summary>
    public string? Line => LastAnswer is { } a
        ? string.Create(CultureInfo.InvariantCulture, $"rank {a.Rank} of {a.Of}{(a.Board.StartsWith("daily-", StringComparison.Ordinal) ? " today" : "")}")
        : null;

    /// <summary>
    /// Starts sending the runs <paramref name="archive"/> keeps as the best to <paramref name="url"/>,
    /// with what waits in the outbox from before; null (and nothing leaves the machine) without a
    /// url or a configuration folder to keep the outbox in, and for a session the game plays
    /// itself (--autoplay): its runs are nobody's. Call on the main thread, with the preferences open.
    /// </summary>
    public static LeaderboardSender? Attach(RunArchive archive, string? url, string? configDirectory, bool autoplay = false)
    {
        if (url is null || configDirectory is null || !Uri.TryCreate(url, UriKind.Absolute, out var server))
        {
            return null;
        }
        if (autoplay)
        {
            Log.Info("Leaderboard: runs the game plays itself are not sent");
            return null;
        }
        var sender = new LeaderboardSender(server, new LeaderboardOutbox(Path.Combine(configDirectory, LeaderboardOutbox.FolderName)), LeaderboardIdentity.LoadOrCreate());
        archive.Kept += run =>
        {
            sender.WriteNotes();
            _ = sender.Send(run);
        };
        _ = sender.SendWaiting();
        LeaderboardStanding.Source = sender;
        Log.Info("Leaderboard: " + url);
        return sender;
    }

    /// <summary>Writes what the background sends found to the log; on the main thread (the log is its own).</summary>
    public void WriteNotes()
    {
        while (notes.TryDequeue(out var note))
        {
            Log.Write(note.Level, note.Line);
        }
    }

    /// <summary>True for a run a board may rank: not invincible, not practice, on the built-in track or a day's (whose board is that day's).</summary>
    public static bool IsRanked(RunReplay run) =>
        !run.Invincible && !run.Practice && (run.Track == RunReplay.BuiltInTrack || DailyTrack.TryDayOf(run.Track, out _));

    /// <summary>Queues <paramref name="run"/> when it is ranked and sends what waits; returns at once.</summary>
    public Task Send(RunReplay run)
    {
        // The card of this new best shows no rank of the one before it.
        Volatile.Write(ref last, null);
        if (!IsRanked(run))
        {
            return Task.CompletedTask;
        }
        // The run's text is written on the sender's thread, not in the frame that kept the run.
        return Started(async () =>
        {
            string text = run.ToText();
            try
            {
                outbox.Add(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Note(LogLevel.Warning, "The leaderboard's outbox could not keep a run: " + e.Message);
            }
            await Drain();
        });
    }

    /// <summary>Sends what the outbox holds from before (the start's retry); returns at once.</summary>
    public Task SendWaiting() => Started(Drain);

    /// <summary>
    /// At exit, on the main thread: a send on its way gets a few seconds to hear its answer (the
    /// frames are over; a run not settled by then is tried again at the next start), then the notes are written.
    /// </summary>
    public void Dispose()
    {
        try
        {
            running.Wait(ExitWait);
        }
        catch (AggregateException)
        {
            // Its failure is in the notes, or the run waits in the outbox.
        }
        WriteNotes();
        if (ReferenceEquals(LeaderboardStanding.Source, this))
        {
            LeaderboardStanding.Source = null;
        }
        http.Dispose();
    }

    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(3);

    private Task Started(Func<Task> work)
    {
        var task = Task.Run(work);
        running = Task.WhenAll(running, task);
        return task;
    }

    private async Task Drain()
    {
        await one.WaitAsync();
        try
        {
            foreach (string file in outbox.Pending())
            {
                string? text = outbox.Read(file);
                if (text is null)
                {
                    Forget(file);
                    continue;
                }
                if (!await SendWithRetries(text))
                {
                    // The server is not reachable now: the rest waits for the next start.
                    return;
                }
                Forget(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Note(LogLevel.Warning, "The leaderboard's outbox could not be read: " + e.Message);
        }
        finally
        {
            one.Release();
        }
    }

    /// <summary>True when the run is done with (kept, known already, or refused for good).</summary>
    private async Task<bool> SendWithRetries(string text)
    {
        for (int attempt = 0; attempt < MostTries; attempt++)
        {
            if (attempt > 0)
            {
                await wait(TimeSpan.FromSeconds(1 << (attempt - 1)));
            }
            try
            {
                using var response = await http.PostAsJsonAsync(runs, new { player = who.Player, token = who.Token, name = who.Name, run = text });
                int status = (int)response.StatusCode;
                if (status == 429 || status >= 500)
                {
                    continue;
                }
                var body = await ReadAnswer(response);
                if (response.IsSuccessStatusCode && body is { } answer && answer.TryGetProperty("rank", out var rank) && answer.TryGetProperty("of", out var of))
                {
                    var got = new LeaderboardAnswer(answer.TryGetProperty("board", out var b) ? b.GetString() ?? "main" : "main", rank.GetInt64(), of.GetInt64());
                    Volatile.Write(ref last, got);
                    Note(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Leaderboard: rank {got.Rank} of {got.Of} on {LogText.Shown(got.Board, 120)}"));
                    return true;
                }
                string reason = body is { } refused && refused.TryGetProperty("reason", out var r) ? r.GetString() ?? "" : "";
                Note(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"Leaderboard: the run was not kept ({status}: {LogText.Shown(reason, 120)})"));
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
            {
                Note(LogLevel.Info, "Leaderboard: no answer (" + e.GetType().Name + "); trying again later");
            }
        }
        return false;
    }

    private void Forget(string file)
    {
        if (LeaderboardOutbox.Remove(file) is { } why)
        {
            Note(LogLevel.Warning, "A sent run could not be removed from the leaderboard's outbox: " + why);
        }
    }

    private void Note(LogLevel level, string line) => notes.Enqueue((level, line));

    private static async Task<JsonElement?> ReadAnswer(HttpResponseMessage response)
    {
        try
        {
            return await response.Content.ReadFromJsonAsync<JsonElement>();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return null;
        }
    }
}
