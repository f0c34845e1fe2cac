using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mirrorbeat.Desktop.Tests;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 at a port the system picks, answering each connection with the
/// next scripted reply: a status and body (after an optional delay), a body of a given size, or
/// nothing at all (the connection is accepted, the request read, and then it hangs until the
/// server is disposed), or a redirect back to the server itself. Connections beyond the script get a 404.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<Reply> script = new();
    private readonly ConcurrentBag<TcpClient> open = new();
    private readonly CancellationTokenSource stop = new();
    private int connections;

    public LoopbackServer()
    {
        listener.Start();
        Url = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptLoop);
    }

    public string Url { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref connections);

    public LoopbackServer Answer(int status, string body, TimeSpan delay = default)
    {
        script.Enqueue(new Reply(status, Encoding.UTF8.GetBytes(body), 0, delay, Hang: false));
        return this;
    }

    /// <summary>The next <paramref name="times"/> connections answer 302 with the server's own address.</summary>
    public LoopbackServer RedirectToItself(int times)
    {
        for (int i = 0; i < times; i++)
        {
            script.Enqueue(new Reply(302, [], 0, default, Hang: false, Location: Url));
        }
        return this;
    }

    /// <summary>A 200 whose body is <paramref name="bytes"/> copies of the digit 9.</summary>
    public LoopbackServer AnswerLarge(int bytes)
    {
        script.Enqueue(new Reply(200, [], bytes, default, Hang: false));
        return this;
    }

    public LoopbackServer NeverAnswer()
    {
        script.Enqueue(new Reply(0, [], 0, default, Hang: true));
        return this;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var client in open)
        {
            client.Dispose();
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref connections);
            open.Add(client);
            var reply = script.TryDequeue(out var next) ? next : new Reply(404, [], 0, default, Hang: false);
            _ = Task.Run(() => Serve(client, reply));
        }
    }

    private async Task Serve(TcpClient client, Reply reply)
    {
        try
        {
            var stream = client.GetStream();
            await ReadRequest(stream);
            if (reply.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, stop.Token);
            }
            long length = reply.Body.Length + (long)reply.LargeBytes;
            string head = string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} Status\r\nContent-Type: text/plain\r\nContent-Length: {length}\r\n{(reply.Location is null ? "" : "Location: " + reply.Location + "\r\n")}Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(reply.Body, stop.Token);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'9');
            for (long sent = 0; sent < reply.LargeBytes; sent += chunk.Length)
            {
                await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, reply.LargeBytes - sent)), stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away (it stops reading past its cap) or the server is stopping.
        }
        finally
        {
            if (!reply.Hang)
            {
                client.Dispose();
            }
        }
    }

    private static async Task ReadRequest(NetworkStream stream)
    {
        var buffer = new byte[4096];
        var seen = new StringBuilder();
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                return;
            }
            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
    }

    private sealed record Reply(int Status, byte[] Body, int LargeBytes, TimeSpan Delay, bool Hang, string? Location = null);
}
