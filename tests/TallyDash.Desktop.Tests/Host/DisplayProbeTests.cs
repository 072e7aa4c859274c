using System.Net.Sockets;
using TallyDash.Desktop;

namespace TallyDash.Desktop.Tests.Host;

public class DisplayProbeTests
{
    [XDisplayTheory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "XWayland")]
    [InlineData("nonsense", null, "not of the form")]
    [InlineData(":x", null, "not of the form")]
    public void MissingOrMalformedDisplay_IsAProblem(string? display, string? wayland, string says)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var problem = DisplayProbe.Problem(k => env.GetValueOrDefault(k));
        Assert.NotNull(problem);
        Assert.Contains(says, problem);
    }

    /// <summary>
    /// A stand-in X server on an abstract socket: it reads the set-up request and gives the answer
    /// it is told to. It runs on a thread of its own, so a busy thread pool never keeps it from answering.
    /// </summary>
    sealed class FakeServer : IDisposable
    {
        readonly Socket listener;
        readonly List<Socket> held = new();
        readonly Thread thread;
        volatile bool stopping;
        public int Number { get; }

        public FakeServer(byte[]? answer)
        {
            listener = HoldDisplayName(out int n);
            Number = n;
            listener.Listen(4);
            thread = new Thread(() =>
            {
                try
                {
                    while (!stopping)
                    {
                        var peer = listener.Accept();
                        lock (held) held.Add(peer); // answered or not, the connection stays open
                        if (answer is null) continue;
                        var request = new byte[12];
                        for (int got = 0; got < 12;)
                        {
                            int r = peer.Receive(request, got, 12 - got, SocketFlags.None);
                            if (r == 0) break;
                            got += r;
                        }
                        peer.Send(answer);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
            thread.IsBackground = true;
            thread.Start();
        }

        public void Dispose()
        {
            stopping = true;
            listener.Dispose();
            thread.Join(2000);
            lock (held) foreach (var p in held) p.Dispose();
        }
    }

    [LinuxTheory]
    // case, first bytes of the server's answer: success, refused for want of a cookie, asked to authenticate
    [InlineData("success", new byte[] { 1, 0, 11, 0, 0, 0, 2, 0 })]
    [InlineData("no cookie", new byte[] { 0, 30, 11, 0, 0, 0, 8, 0 })]
    [InlineData("authenticate", new byte[] { 2, 0, 0, 0, 0, 0, 4, 0 })]
    public void AnXServerThatAnswers_IsADisplay(string _, byte[] answer)
    {
        using var server = new FakeServer(answer);
        // A server that answers is known at once; the long patience only keeps a loaded machine from failing the test.
        var patience = TimeSpan.FromSeconds(15);
        Assert.Null(DisplayProbe.ProbeX($":{server.Number}", patience));
        Assert.Null(DisplayProbe.ProbeX($"unix:{server.Number}.0", patience));
    }

    [LinuxTheory]
    // something that accepts and says nothing; that speaks another protocol; that claims another X version
    [InlineData("silent", null)]
    [InlineData("http", new byte[] { (byte)'H', (byte)'T', (byte)'T', (byte)'P', (byte)'/', (byte)'1', (byte)'.', (byte)'1' })]
    [InlineData("X10", new byte[] { 1, 0, 10, 0, 0, 0, 2, 0 })]
    public void SomethingElseListening_IsNoDisplay(string _, byte[]? answer)
    {
        using var server = new FakeServer(answer);
        // A silent one is given up on after the probe's patience, not waited for without end.
        var problem = DisplayProbe.ProbeX($":{server.Number}");
        Assert.NotNull(problem);
        Assert.Contains("not an X server", problem);
    }

    [LinuxFact]
    public void ADisplayNumberNobodyServes_IsNoDisplay()
    {
        using var silent = HoldDisplayName(out int m);
        Assert.Contains("no X server answers", DisplayProbe.ProbeX($":{m}"));
    }

    [LinuxFact]
    public void TheHost_OnAFalseDisplay_ExitsWithThree_SuggestingHeadless()
    {
        using var server = new FakeServer(null);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{server.Number}", ["WAYLAND_DISPLAY"] = null };
        using var temp = new HostTemp();
        var r = HostProcess.Run(new[] { "--frames", "2", "--scene", "Demo", "--data-dir", temp.Path }, env, timeoutSeconds: 20);
        Assert.Equal(Program.ExitNoDisplay, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("not an X server", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>Binds the abstract socket of a display number nobody holds; the bind itself proves it free.</summary>
    internal static Socket HoldDisplayName(out int number)
    {
        for (int tries = 0; tries < 500; tries++)
        {
            // Display numbers stop at 59535 (the TCP port 6000 + N must exist); a bigger one is malformed.
            int n = 1000 + Random.Shared.Next(58000);
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                s.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + n));
                if (File.Exists("/tmp/.X11-unix/X" + n)) { s.Dispose(); continue; }
                number = n;
                return s;
            }
            catch (SocketException) { s.Dispose(); }
        }
        throw new InvalidOperationException("no free display name found");
    }
}

/// <summary>X display names are read on Linux and the BSDs; Windows and macOS open windows without one.</summary>
public sealed class XDisplayTheoryAttribute : TheoryAttribute
{
    public XDisplayTheoryAttribute()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) Skip = "no X display names on Windows or macOS: the probe says yes at once there";
    }
}

/// <summary>A test of Linux's abstract socket names.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "abstract socket names are Linux's own";
    }
}

/// <summary>A table of tests of Linux's abstract socket names.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "abstract socket names are Linux's own";
    }
}
