/*
 * Gives tests real loopback sockets to talk to: a small HTTP server that records requests, and a
 * port that refuses connections. Serve accepts clients in a background loop and hands each to its
 * own Answer task, which reads the request with ReadRequest, queues it, and then replies or holds
 * the connection open. These tasks run beside the test's thread, so they share state through
 * concurrent collections, an interlocked counter and a cancellation token. A test constructs the
 * server, points its client at Port, and disposes it to end the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TallyDash.Game.Tests.Services;

/// <summary>
/// A report server on 127.0.0.1 at a port the system picks (port 0, so it never races another
/// run for a number): it keeps what each request carried and answers with the next status of
/// its list (the last one repeats). A silent server takes each request and never answers.
/// </summary>
public sealed class AccessServer : IDisposable
{
    public sealed record Received(string Method, string Path, string? ContentType, byte[] Body);

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentQueue<Received> received = new();
    /// <summary>
    /// Connections of a silent server stay open here until Dispose; closing one earlier would tell
    /// the client that no answer is coming.
    /// </summary>
    readonly ConcurrentBag<TcpClient> held = new();
    readonly CancellationTokenSource stop = new();
    readonly int[] statuses;
    readonly bool silent;
    readonly Task loop;
    int answered;

    public AccessServer(params int[] statuses) : this(false, statuses) { }

    AccessServer(bool silent, int[] statuses)
    {
        this.silent = silent;
        // The list is never left empty, so Answer can index its last entry.
        this.statuses = statuses.Length > 0 ? statuses : new[] { 200 };
        // Must come before Port is read: port 0 becomes a real number only once the listener is
        // bound.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    /// <summary>Accepts every request, reads it whole, and never says a word back.</summary>
    public static AccessServer Silent() => new(true, Array.Empty<int>());

    public int Port { get; }
    /// <summary>
    /// A copy taken at the moment of the call; later requests do not appear in it.
    /// </summary>
    public IReadOnlyList<Received> Requests => received.ToArray();
    public int Count => received.Count;

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation or a stopped listener surfaces as an exception here and ends the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow client does not keep the next one from being accepted.
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request is null) { client.Dispose(); return; }
            // Queued before the reply is written, so a client that has its answer can count on
            // finding its request in Requests.
            received.Enqueue(request);
            if (silent) { held.Add(client); return; }
            // Increment returns the new count, so subtracting 1 gives a zero-based index. With
            // statuses 500, 200 the replies are 500, 200, 200 and so on.
            int i = Interlocked.Increment(ref answered) - 1;
            int status = statuses[Math.Min(i, statuses.Length - 1)];
            var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
            await stream.WriteAsync(answer, stop.Token);
            client.Dispose();
        }
        catch (Exception) { client.Dispose(); }
    }

    static string Reason(int status) => status switch { 200 => "OK", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status" };

    /// <summary>
    /// Returns null when the client closes before the headers or the announced body are complete;
    /// Answer then records nothing.
    /// </summary>
    async Task<Received?> ReadRequest(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(chunk, stop.Token);
            if (n == 0) return null;
            buffer.Write(chunk, 0, n);
            // Searches all bytes so far, since the blank line may be split between two reads. The
            // length is passed because the stream's buffer can be larger than its content.
            headerEnd = IndexOf(buffer.GetBuffer(), (int)buffer.Length, "\r\n\r\n"u8);
        }
        var head = Encoding.ASCII.GetString(buffer.GetBuffer(), 0, headerEnd).Split("\r\n");
        var first = head[0].Split(' ');
        // Splitting at the first colon only keeps values that contain colons whole. A repeated
        // header name throws, and Answer then closes the connection.
        var headers = head.Skip(1).Select(l => l.Split(':', 2)).Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0].Trim(), kv => kv[1].Trim(), StringComparer.OrdinalIgnoreCase);
        int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl, System.Globalization.CultureInfo.InvariantCulture) : 0;
        int bodyStart = headerEnd + 4;
        // Part of the body may have arrived with the headers, so only the missing bytes are waited
        // for.
        while (buffer.Length - bodyStart < length)
        {
            int n = await stream.ReadAsync(chunk, stop.Token);
            if (n == 0) return null;
            buffer.Write(chunk, 0, n);
        }
        var body = buffer.ToArray().AsSpan(bodyStart, length).ToArray();
        return new Received(first[0], first.Length > 1 ? first[1] : "", headers.GetValueOrDefault("Content-Type"), body);
    }

    static int IndexOf(byte[] data, int length, ReadOnlySpan<byte> what) => data.AsSpan(0, length).IndexOf(what);

    public void Dispose()
    {
        // Cancelling first releases pending accepts and reads, so the wait for the loop below can
        // finish well within its limit.
        stop.Cancel();
        listener.Stop();
        foreach (var c in held) c.Dispose();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        listener.Dispose();
        stop.Dispose();
    }
}

/// <summary>A port that is taken by a socket of ours that does not listen: a connection there is refused.</summary>
public sealed class RefusingPort : IDisposable
{
    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => socket.Dispose();
}
