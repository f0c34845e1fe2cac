/*
 * Checks how web requests start, end and hold up coroutines, with a scripted client standing in
 * for the network. The constructor resets the engine and installs the client in PlatformServices,
 * so a script queued on the field governs requests made through either. A test queues its script,
 * makes the request and then runs Engine.Frame, which brings the scripted ending. Two tests leave
 * the scripted client aside: one drives a WebRequest by hand, the other installs a client that
 * records which requests the host waits for.
 */
using System.Collections;
using Mirrorbeat.Engine.Platform;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Tests.Scenes;
using Mirrorbeat.Engine.Timing;

namespace Mirrorbeat.Engine.Tests.Platform;

public class HttpTests
{
    private const string Url = "https://time.example.org/day";

    private readonly ScriptedHttp http = new();

    public HttpTests()
    {
        // The reset runs first so that it cannot undo the install that follows.
        Engine.ResetForTests();
        PlatformServices.Http = http;
    }

    /// <summary>
    /// An HTTP error keeps its status and body beside the error text, while a request that got no
    /// response has status 0 and an empty body. The malformed rows queue a 200 and still expect 0,
    /// so the address is judged ahead of the script.
    /// </summary>
    public static TheoryData<string, Action<ScriptedHttp>?, int, string?, string> Answers() => new()
    {
        // address, script, status, error, body
        { Url, h => h.AnswerNext(200, "20"), 200, null, "20" },
        { Url, h => h.AnswerNext(500, "oops"), 500, "HTTP/1.1 500", "oops" },
        { Url, h => h.AnswerNext(404, ""), 404, "HTTP/1.1 404", "" },
        { Url, h => h.FailNext("Connection refused"), 0, "Connection refused", "" },
        { Url, null, 0, ScriptedHttp.NoNetworkError, "" }, // no script: a machine without a network
        { "SET UP TIME SERVER", h => h.AnswerNext(200, "20"), 0, ScriptedHttp.MalformedUrlError, "" },
        { "ftp://time.example.org/day", h => h.AnswerNext(200, "20"), 0, ScriptedHttp.MalformedUrlError, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_GET_ends_as_scripted_at_the_next_frame(string url, Action<ScriptedHttp>? script, int status, string? error, string body)
    {
        script?.Invoke(http);

        var request = PlatformServices.Http.Get(url);
        // Even a malformed address is not reported at once; the request stays open until the
        // frame.
        Assert.False(request.IsDone);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.True(request.IsDone);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void A_timed_sequence_waiting_on_a_request_resumes_in_the_frame_its_answer_arrives()
    {
        http.AnswerNext(200, "21");
        var seen = new List<string>();
        var host = new SceneObject("host").AddComponent<ActionOnUpdate>();
        host.StartCoroutine(Fetch(seen));

        // StartCoroutine runs Fetch up to its first yield straight away, so "asked" is there
        // before any frame.
        Assert.Equal(new[] { "asked" }, seen);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(new[] { "asked", "answer 21" }, seen);
    }

    private static IEnumerator Fetch(List<string> seen)
    {
        var request = PlatformServices.Http.Get(Url);
        seen.Add("asked");
        yield return request;
        seen.Add("answer " + request.Text);
    }

    [Fact]
    public void A_request_nobody_answers_fails_once_its_timeout_has_passed_in_unscaled_time()
    {
        http.NeverAnswerNext();
        Time.TimeScale = 0; // a paused game still times its requests out

        var request = http.Get(Url, timeoutSeconds: 1f);
        // Three frames of 0.25 s make 0.75 s, short of the 1 s limit. The fourth reaches exactly 1
        // s and ends the request, so the limit itself counts as passed.
        for (int i = 0; i < 3; i++)
        {
            Engine.Frame(0.25f);
        }
        Assert.False(request.IsDone);
        Engine.Frame(0.25f);

        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData(64, 64, false)] // exactly at the cap is all of it
    [InlineData(65, 64, true)]
    [InlineData(5 * 1024 * 1024, 64, true)]
    public void A_body_over_the_cap_is_cut_off_at_it_and_fails_the_request(int bodyBytes, int kept, bool truncated)
    {
        // The digit takes one byte in UTF-8, so the character count equals the byte count the cap
        // is measured in.
        http.AnswerNext(200, new string('7', bodyBytes));

        var request = http.Get(Url, maxBodyBytes: 64);
        Engine.Frame(Time.DefaultFrameSeconds);

        Assert.Equal(truncated ? WebRequest.BodyOverCapError(64) : null, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(new string('7', kept), request.Text);
        Assert.Equal(truncated, request.Truncated);
    }

    [Fact]
    public void The_first_ending_wins_so_a_late_answer_after_a_timeout_changes_nothing()
    {
        var request = new WebRequest(Url, timeoutSeconds: 0.5f);

        // Passing the full 0.5 s in one step uses up the timeout, and Wait returns true because
        // that ended the request.
        Assert.True(request.Wait(0.5f));
        request.Answer(200, "20"u8);
        request.Fail("later failure");

        Assert.Equal(WebRequest.TimeoutError, request.Error);
        Assert.Equal("", request.Text);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void Between_frames_a_host_waits_only_for_unfinished_requests_a_timed_sequence_is_waiting_on()
    {
        var client = new WaitRecordingHttp();
        PlatformServices.Http = client;
        var host = new SceneObject("host").AddComponent<ActionOnUpdate>();
        var awaited = client.Get(Url);
        var ignored = client.Get(Url + "/other");
        host.StartCoroutine(Await(awaited));

        Engine.WaitForAwaitedRequests();
        Assert.Equal(new[] { awaited }, client.WaitedFor);

        awaited.Answer(200, "1"u8);
        // The frame lets the coroutine move past its finished request before the host is asked to
        // wait again.
        Engine.Frame(Time.DefaultFrameSeconds);
        Engine.WaitForAwaitedRequests();

        Assert.Equal(new[] { awaited }, client.WaitedFor); // done now: nothing more to wait for
        Assert.False(ignored.IsDone);
    }

    private static IEnumerator Await(WebRequest request)
    {
        yield return request;
    }

    /// <summary>A client that answers nothing and notes what a host waited for.</summary>
    private sealed class WaitRecordingHttp : IHttpClient
    {
        public List<WebRequest> WaitedFor { get; } = new();

        public WebRequest Get(string url, float timeoutSeconds = WebRequest.DefaultTimeoutSeconds, int maxBodyBytes = WebRequest.DefaultMaxBodyBytes) =>
            new(url, timeoutSeconds, maxBodyBytes);

        public void Update(float unscaledDeltaSeconds)
        {
        }

        /// <summary>
        /// Only records the request and leaves it open, so the test decides when it is answered.
        /// </summary>
        public void WaitForAnswer(WebRequest request) => WaitedFor.Add(request);
    }
}
