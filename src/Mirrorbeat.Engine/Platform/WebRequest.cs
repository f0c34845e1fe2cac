using System.Globalization;
using System.Text;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// One HTTP GET as the game sees it: done or not, and then either the answer's status and body
/// or an error text. A status of 400 or more counts as an error (the body is still kept). A body
/// longer than the cap is an error too: its beginning is kept (and <see cref="Truncated"/> set) but
/// never passes for the whole answer, since a number cut short is another number. A server sending
/// megabytes so costs no more than a small answer. The
/// client completes it on the main thread through <see cref="Answer"/>, <see cref="Fail"/> or
/// <see cref="Wait"/>; the first of them wins and the request never changes after.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    public const float DefaultTimeoutSeconds = 10f;

    /// <summary>64 KiB: far more than any answer the game asks for, far less than would hurt.</summary>
    public const int DefaultMaxBodyBytes = 64 * 1024;

    public const string TimeoutError = "Request timeout";

    public WebRequest(string url, float timeoutSeconds = DefaultTimeoutSeconds, int maxBodyBytes = DefaultMaxBodyBytes)
    {
        Url = url ?? "";
        TimeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
        MaxBodyBytes = maxBodyBytes > 0 ? maxBodyBytes : DefaultMaxBodyBytes;
    }

    public string Url { get; }

    public float TimeoutSeconds { get; }

    public int MaxBodyBytes { get; }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed, or null when it succeeded (and while it runs).</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body as UTF-8 text; empty when there is none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>True when the answer's body was longer than <see cref="MaxBodyBytes"/> and <see cref="Text"/> holds only its beginning.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Unscaled seconds the request has been waited on.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True for an absolute http or https address, the only kind a GET is sent to.</summary>
    public static bool IsFetchable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The error of an answer whose body was longer than <paramref name="maxBodyBytes"/>.</summary>
    public static string BodyOverCapError(int maxBodyBytes) =>
        string.Create(CultureInfo.InvariantCulture, $"Response body over {maxBodyBytes} bytes");

    /// <summary>
    /// Completes the request with the server's answer; a body over <see cref="MaxBodyBytes"/> is
    /// cut off there and fails the request (<see cref="BodyOverCapError"/>).
    /// </summary>
    public void Answer(int statusCode, ReadOnlySpan<byte> body)
    {
        if (IsDone)
        {
            return;
        }
        StatusCode = statusCode;
        if (body.Length > MaxBodyBytes)
        {
            body = body[..MaxBodyBytes];
            Truncated = true;
        }
        Text = Encoding.UTF8.GetString(body);
        if (Truncated)
        {
            Error = BodyOverCapError(MaxBodyBytes);
        }
        else if (statusCode >= 400)
        {
            Error = string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {statusCode}");
        }
        IsDone = true;
    }

    /// <summary>Completes the request as failed, with no answer (no connection, no such host).</summary>
    public void Fail(string error)
    {
        if (IsDone)
        {
            return;
        }
        Error = string.IsNullOrEmpty(error) ? "Unknown error" : error;
        IsDone = true;
    }

    /// <summary>Counts another stretch of waiting; past the timeout the request fails. True when it is done.</summary>
    public bool Wait(float unscaledDeltaSeconds)
    {
        if (!IsDone)
        {
            Elapsed += Math.Max(0f, unscaledDeltaSeconds);
            if (Elapsed >= TimeoutSeconds)
            {
                Fail(TimeoutError);
            }
        }
        return IsDone;
    }
}
