using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Mirrorbeat.Engine.Platform;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Web GETs over <see cref="HttpClient"/>, fetched on the thread pool so the game's frames go on
/// meanwhile. Each request has its own timeout in real time (a server that accepts the connection
/// and then says nothing ends as a timeout, not as a hang) and reads at most one byte more than its
/// cap, so a server sending megabytes is cut off after a few kilobytes. What the pool thread found
/// is handed to the game only in <see cref="Update"/>, on the main thread. Nothing here throws at
/// the game: every failure becomes the request's error text.
/// </summary>
internal sealed class DesktopHttpClient : IHttpClient, IDisposable
{
    /// <summary>Redirects followed before a request gives up: a loop must end as a failure, not as its last redirect.</summary>
    public const int MaxRedirects = 3;

    private readonly List<Fetch> pending = new();

    // The HTTP stack (about 2 MB of the window's memory) is loaded at the first request sent, and a
    // session that sends none (no time server set, the usual case) never loads it: so nothing typed
    // from it appears in this class's fields or in the methods the game calls before that.
    private readonly object? handler;
    private Sender? sender;

    public DesktopHttpClient()
    {
    }

    /// <summary>Sends its requests through <paramref name="handler"/> (tests).</summary>
    public DesktopHttpClient(HttpMessageHandler handler) => this.handler = handler;

    public WebRequest Get(string url, float timeoutSeconds = WebRequest.DefaultTimeoutSeconds, int maxBodyBytes = WebRequest.DefaultMaxBodyBytes)
    {
        var request = new WebRequest(url, timeoutSeconds, maxBodyBytes);
        var fetch = new Fetch(request);
        if (WebRequest.IsFetchable(request.Url))
        {
            (sender ??= CreateSender()).Start(fetch);
        }
        else
        {
            // Not an address we send anything to (the toolkit's placeholder, for one).
            fetch.Finish(0, null, ScriptedHttp.MalformedUrlError);
        }
        pending.Add(fetch);
        return request;
    }

    public void Update(float unscaledDeltaSeconds)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var fetch = pending[i];
            var request = fetch.Request;
            if (fetch.IsFinished)
            {
                if (fetch.Error is { } error)
                {
                    request.Fail(error);
                }
                else
                {
                    request.Answer(fetch.StatusCode, fetch.Body);
                }
            }
            else if (request.Wait(unscaledDeltaSeconds))
            {
                // Timed out on the game's clock before the pool thread's own timeout: stop the fetch.
                fetch.Abandon();
            }
            if (request.IsDone)
            {
                pending.RemoveAt(i);
            }
        }
    }

    public void WaitForAnswer(WebRequest request)
    {
        foreach (var fetch in pending)
        {
            if (ReferenceEquals(fetch.Request, request))
            {
                fetch.WaitUntilFinished();
                return;
            }
        }
    }

    public void Dispose()
    {
        foreach (var fetch in pending)
        {
            fetch.Abandon();
        }
        pending.Clear();
        sender?.Dispose();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Sender CreateSender() => new((HttpMessageHandler?)handler);

    /// <summary>The HTTP client, made with the first request sent.</summary>
    private sealed class Sender : IDisposable
    {
        private readonly HttpClient client;

        public Sender(HttpMessageHandler? handler)
        {
            client = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = MaxRedirects })
            {
                // Each request carries its own timeout.
                Timeout = Timeout.InfiniteTimeSpan,
            };
            client.DefaultRequestHeaders.UserAgent.ParseAdd("Mirrorbeat/1.0");
        }

        // Not inlined into the caller, which would then load the client's type with its own code.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Start(Fetch fetch) => fetch.Start(client);

        public void Dispose() => client.Dispose();
    }

    /// <summary>
    /// One request's trip on the pool. Its results are written by the pool thread before
    /// <see cref="IsFinished"/> turns true, and read by the main thread only after.
    /// </summary>
    private sealed class Fetch
    {
        /// <summary>How long past its timeout a wait gives a fetch to wind down and report it.</summary>
        private static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);

        private readonly CancellationTokenSource cancel = new();
        private long startedAt;
        private Task? task;
        private volatile bool finished;

        public Fetch(WebRequest request) => Request = request;

        public WebRequest Request { get; }

        public bool IsFinished => finished;

        public int StatusCode { get; private set; }

        public byte[] Body { get; private set; } = [];

        public string? Error { get; private set; }

        public void Start(HttpClient client)
        {
            startedAt = Stopwatch.GetTimestamp();
            cancel.CancelAfter(TimeSpan.FromSeconds(Request.TimeoutSeconds));
            string url = Request.Url;
            int cap = Request.MaxBodyBytes;
            var token = cancel.Token;
            task = Task.Run(() => RunAsync(client, url, cap, token));
        }

        private static bool IsUnfollowedRedirect(HttpResponseMessage response) =>
            (int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is not null;

        private static string UnfollowedRedirectError(int status) =>
            string.Create(CultureInfo.InvariantCulture, $"Redirect not followed (HTTP/1.1 {status}): more than {MaxRedirects}, or from https to http");

        public void Finish(int status, byte[]? body, string? error)
        {
            StatusCode = status;
            Body = body ?? [];
            Error = error;
            finished = true;
        }

        public void Abandon()
        {
            try
            {
                cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // Already over.
            }
        }

        public void WaitUntilFinished()
        {
            if (task is null || finished)
            {
                return;
            }
            var left = TimeSpan.FromSeconds(Request.TimeoutSeconds) - Stopwatch.GetElapsedTime(startedAt) + Grace;
            if (left > TimeSpan.Zero)
            {
                task.Wait(left);
            }
        }

        private async Task RunAsync(HttpClient client, string url, int cap, CancellationToken token)
        {
            try
            {
                using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (IsUnfollowedRedirect(response))
                {
                    // The client stopped following (too many hops, or one from https down to
                    // http): the redirect is no answer to the request, whatever its status says.
                    Finish(0, null, UnfollowedRedirectError((int)response.StatusCode));
                    return;
                }
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                // One byte past the cap is enough to know the body is longer; the rest is never read.
                byte[] buffer = new byte[cap + 1];
                int length = 0;
                while (length < buffer.Length)
                {
                    int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }
                    length += read;
                }
                Finish((int)response.StatusCode, buffer.AsSpan(0, length).ToArray(), null);
            }
            catch (OperationCanceledException)
            {
                Finish(0, null, WebRequest.TimeoutError);
            }
            catch (HttpRequestException e)
            {
                Finish(0, null, e.Message);
            }
            catch (Exception e)
            {
                // Whatever else goes wrong on the way stays a failed request, never a crash.
                Finish(0, null, e.GetType().Name + ": " + e.Message);
            }
            finally
            {
                cancel.Dispose();
            }
        }
    }
}
