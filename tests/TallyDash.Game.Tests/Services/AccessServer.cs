using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace TallyDash.Game.Tests.Services;

/// <summary>
/// A report server on 127.0.0.1 at a free port: it keeps what each request carried and answers
/// with the next status of its list (the last one repeats).
/// </summary>
public sealed class AccessServer : IDisposable
{
    public sealed record Received(string Method, string Path, string? ContentType, byte[] Body);

    readonly HttpListener listener = new();
    readonly ConcurrentQueue<Received> received = new();
    readonly int[] statuses;
    readonly Task loop;
    int answered;

    public AccessServer(params int[] statuses)
    {
        this.statuses = statuses.Length > 0 ? statuses : new[] { 200 };
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public IReadOnlyList<Received> Requests => received.ToArray();
    public int Count => received.Count;

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            received.Enqueue(new Received(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, body.ToArray()));
            int i = Interlocked.Increment(ref answered) - 1;
            ctx.Response.StatusCode = statuses[Math.Min(i, statuses.Length - 1)];
            var answer = "ok"u8.ToArray();
            await ctx.Response.OutputStream.WriteAsync(answer);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
