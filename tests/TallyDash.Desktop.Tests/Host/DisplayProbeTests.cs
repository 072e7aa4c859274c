using System.Net.Sockets;
using TallyDash.Desktop;

namespace TallyDash.Desktop.Tests.Host;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "XWayland")]
    [InlineData("nonsense", null, "not of the form")]
    [InlineData(":x", null, "not of the form")]
    public void MissingOrMalformedDisplay_IsAProblem(string? display, string? wayland, string says)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var problem = DisplayProbe.Problem(k => env.GetValueOrDefault(k));
        Assert.NotNull(problem);
        Assert.Contains(says, problem);
    }

    /// <summary>A stand-in X server on an abstract socket: it reads the set-up request and gives the answer it is told to.</summary>
    sealed class FakeServer : IDisposable
    {
        readonly Socket listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        readonly CancellationTokenSource stop = new();
        public int Number { get; }

        public FakeServer(byte[]? answer)
        {
            Number = 4300 + Random.Shared.Next(1000);
            listener.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + Number));
            listener.Listen(4);
            _ = Task.Run(async () =>
            {
                var held = new List<Socket>();
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        var peer = await listener.AcceptAsync(stop.Token);
                        held.Add(peer); // answered or not, the connection stays open
                        if (answer is null) continue;
                        var request = new byte[12];
                        int got = 0;
                        while (got < 12) got += await peer.ReceiveAsync(request.AsMemory(got), SocketFlags.None, stop.Token);
                        await peer.SendAsync(answer, SocketFlags.None, stop.Token);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
                finally { foreach (var p in held) p.Dispose(); }
            });
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Dispose();
        }
    }

    [Theory]
    // first bytes of the server's answer: success, refused for want of a cookie, asked to authenticate
    [InlineData(new byte[] { 1, 0, 11, 0, 0, 0, 2, 0 })]
    [InlineData(new byte[] { 0, 30, 11, 0, 0, 0, 8, 0 })]
    [InlineData(new byte[] { 2, 0, 0, 0, 0, 0, 4, 0 })]
    public void AnXServerThatAnswers_IsADisplay(byte[] answer)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var server = new FakeServer(answer);
        Assert.Null(DisplayProbe.ProbeX($":{server.Number}"));
        Assert.Null(DisplayProbe.ProbeX($"unix:{server.Number}.0"));
    }

    [Theory]
    // something that accepts and says nothing; that speaks another protocol; that claims another X version
    [InlineData(null)]
    [InlineData(new byte[] { (byte)'H', (byte)'T', (byte)'T', (byte)'P', (byte)'/', (byte)'1', (byte)'.', (byte)'1' })]
    [InlineData(new byte[] { 1, 0, 10, 0, 0, 0, 2, 0 })]
    public void SomethingElseListening_IsNoDisplay(byte[]? answer)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var server = new FakeServer(answer);
        // A silent one is given up on after the probe's patience, not waited for without end.
        var problem = DisplayProbe.ProbeX($":{server.Number}");
        Assert.NotNull(problem);
        Assert.Contains("not an X server", problem);
    }

    [Fact]
    public void ADisplayNumberNobodyServes_IsNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var server = new FakeServer(new byte[] { 1, 0, 11, 0, 0, 0, 2, 0 });
        Assert.Contains("no X server answers", DisplayProbe.ProbeX($":{server.Number + 1}"));
    }

    [Fact]
    public void TheHost_OnAFalseDisplay_ExitsWithThree_SuggestingHeadless()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var server = new FakeServer(null);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{server.Number}", ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(new[] { "--frames", "2", "--scene", "Demo", "--data-dir", HostProcess.TempDir() }, env, timeoutSeconds: 20);
        Assert.Equal(Program.ExitNoDisplay, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line);
    }
}
