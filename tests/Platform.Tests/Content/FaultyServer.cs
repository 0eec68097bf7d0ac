/*
 * Serves in-memory files over HTTP on a loopback port and misbehaves on request, one fault per
 * path. The constructor starts an accept loop, which hands each connection to its own Serve task;
 * that reads one request head, logs it, looks up the fault and writes one response. Tests change
 * Files and Faults and read Requests while those tasks run, which is why all three are concurrent
 * collections. Dispose cancels the shared stop token, which ends the accept loop and releases
 * stalled connections.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Careloom.Platform.Tests.Content;

/// <summary>What the server does wrong for one path.</summary>
public enum Fault
{
    /// <summary>
    /// Must stay the zero value: a path with no entry in Faults is looked up with a default and has
    /// to come out as no fault.
    /// </summary>
    None,
    NotFound,
    ServerError,
    /// <summary>
    /// Works once: serving it sets the path back to None, so the next request succeeds.
    /// </summary>
    CloseMidBody,
    /// <summary>
    /// Holds the connection open without sending a byte until the server is disposed.
    /// </summary>
    Stall,
    /// <summary>
    /// Answers a range request with status 200 and the whole body, so a client that asked for the
    /// rest gets everything again.
    /// </summary>
    IgnoreRange,
}

/// <summary>
/// A minimal HTTP/1.1 server on loopback with range support and per-path faults, so tests can reproduce what real
/// servers do wrong. Connections are closed after each response.
/// </summary>
internal sealed class FaultyServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public FaultyServer()
    {
        // Has to precede BaseUrl, since the real port is known only once the listener has started.
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Keyed by request path without the leading slash, such as "catalog.json", and case-sensitive.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Holds "path" for a plain request and "path from N" for a ranged one, in the order they were
    /// read. Requests that then fail or stall are listed too.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose()
    {
        // Cancelling comes first so that errors raised by the shutdown find the token already set
        // and are swallowed as expected.
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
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
            catch (Exception)
            {
                return;
            }
            // Not awaited, so a stalled connection does not keep the loop from accepting the next
            // one.
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>
    /// The order of the checks decides which fault wins: stall, then error status, then range, then
    /// half body, then the full file. A ranged request for a CloseMidBody path is thus answered
    /// properly, and the fault stays set.
    /// </summary>
    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                var lines = head.Split("\r\n");
                // "GET /content.bundle HTTP/1.1" gives "content.bundle".
                var path = lines[0].Split(' ')[1].TrimStart('/');
                long? rangeFrom = null;
                foreach (var line in lines)
                {
                    // Understands only the open-ended form: "Range: bytes=150000-" gives 150000.
                    if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase))
                        rangeFrom = long.Parse(line["Range: bytes=".Length..].TrimEnd('-'), CultureInfo.InvariantCulture);
                }
                Requests.Enqueue(rangeFrom is null ? path : $"{path} from {rangeFrom}");
                var fault = Faults.GetValueOrDefault(path);
                if (fault == Fault.Stall)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                // A path missing from Files gets the same 404 as the NotFound fault, so a test
                // need not set a fault for an absent file.
                if (fault is Fault.NotFound or Fault.ServerError || !Files.TryGetValue(path, out var body))
                {
                    var code = fault == Fault.ServerError ? "500 Internal Server Error" : "404 Not Found";
                    await Write(stream, $"HTTP/1.1 {code}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", []);
                    return;
                }
                // For 150000 of a 300,000-byte file the answer is "bytes 150000-299999/300000",
                // the last position being inclusive. An offset at or past the end falls through to
                // a plain 200 with the whole body.
                if (rangeFrom is long from && fault != Fault.IgnoreRange && from < body.Length)
                {
                    var part = body[(int)from..];
                    await Write(stream, $"HTTP/1.1 206 Partial Content\r\nContent-Length: {part.Length}\r\nContent-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\nConnection: close\r\n\r\n", part);
                    return;
                }
                // The fault is cleared before the write, so a client that retries at once cannot
                // run into it a second time.
                if (fault == Fault.CloseMidBody)
                {
                    // Promise everything, send half, hang up: the client must keep the half and resume later.
                    Faults[path] = Fault.None;
                    await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body[..(body.Length / 2)]);
                    client.Client.Shutdown(SocketShutdown.Both);
                    return;
                }
                await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Reads a byte at a time up to the blank line that ends the head, so nothing beyond it is
    /// consumed. If the client hangs up first, what has arrived so far is returned.
    /// </summary>
    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (await stream.ReadAsync(one) == 1)
        {
            buffer.Add(one[0]);
            if (buffer.Count >= 4 && buffer[^1] == '\n' && buffer[^2] == '\r' && buffer[^3] == '\n' && buffer[^4] == '\r')
                break;
        }
        return Encoding.ASCII.GetString(buffer.ToArray());
    }

    private static async Task Write(NetworkStream stream, string head, byte[] body)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (body.Length > 0)
            await stream.WriteAsync(body);
        await stream.FlushAsync();
    }
}
