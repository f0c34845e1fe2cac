namespace Mirrorbeat.Engine.Platform;

/// <summary>HTTP GET requests whose answers arrive on the main thread.</summary>
public interface IHttpClient
{
    /// <summary>
    /// Starts a GET of <paramref name="url"/>. The request is done when an answer came, the wait
    /// passed <paramref name="timeoutSeconds"/> (of unscaled time) or the body grew past
    /// <paramref name="maxBodyBytes"/>; a timed sequence can yield it to wait for that.
    /// </summary>
    WebRequest Get(string url, float timeoutSeconds = WebRequest.DefaultTimeoutSeconds, int maxBodyBytes = WebRequest.DefaultMaxBodyBytes);

    /// <summary>Once a frame on the main thread: completes the requests answered since the last frame and times out the ones waited on too long.</summary>
    void Update(float unscaledDeltaSeconds);

    /// <summary>
    /// Blocks the calling thread until the answer to <paramref name="request"/> has arrived from
    /// wherever the client fetches it, or until the request's time is up; the answer is still handed
    /// over at the next <see cref="Update"/>. A host on a simulated clock calls it so that what a
    /// request answers never depends on how fast the machine runs frames. A client whose answers
    /// are already there (a scripted one) returns at once.
    /// </summary>
    void WaitForAnswer(WebRequest request)
    {
    }
}
