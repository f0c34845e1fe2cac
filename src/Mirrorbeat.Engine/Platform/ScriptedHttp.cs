using System.Text;

namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// Web requests answered by a script instead of a network: "the next GET answers 500" is
/// <c>AnswerNext(500, "")</c>; <c>FailNext(...)</c> gives no answer but an error, and
/// <c>NeverAnswerNext()</c> leaves a request waiting until its timeout. A request with no script
/// fails as a machine without a network does, and an address that is not http or https fails
/// whatever the script says. Answers arrive at the next frame, never during <see cref="Get"/>.
/// </summary>
public sealed class ScriptedHttp : IHttpClient
{
    public const string NoNetworkError = "Cannot resolve destination host";
    public const string MalformedUrlError = "Malformed URL";

    private readonly Queue<Action<WebRequest>?> script = new();
    private readonly List<(WebRequest Request, Action<WebRequest>? Outcome)> pending = new();

    /// <summary>Every address a GET was started for, in order.</summary>
    public List<string> Requested { get; } = new();

    /// <summary>The next GET answers with this status and body.</summary>
    public void AnswerNext(int statusCode, string body) =>
        script.Enqueue(r => r.Answer(statusCode, Encoding.UTF8.GetBytes(body ?? "")));

    /// <summary>The next GET gets no answer: it fails with <paramref name="error"/>.</summary>
    public void FailNext(string error) => script.Enqueue(r => r.Fail(error));

    /// <summary>The next GET is never answered: it runs until its timeout.</summary>
    public void NeverAnswerNext() => script.Enqueue(null);

    public WebRequest Get(string url, float timeoutSeconds = WebRequest.DefaultTimeoutSeconds, int maxBodyBytes = WebRequest.DefaultMaxBodyBytes)
    {
        var request = new WebRequest(url, timeoutSeconds, maxBodyBytes);
        Requested.Add(request.Url);
        Action<WebRequest>? outcome = script.Count > 0 ? script.Dequeue() : r => r.Fail(NoNetworkError);
        if (!WebRequest.IsFetchable(url))
        {
            outcome = r => r.Fail(MalformedUrlError);
        }
        pending.Add((request, outcome));
        return request;
    }

    public void Update(float unscaledDeltaSeconds)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var (request, outcome) = pending[i];
            outcome?.Invoke(request);
            if (request.Wait(unscaledDeltaSeconds))
            {
                pending.RemoveAt(i);
            }
        }
    }
}
