using System.Diagnostics;
using System.Net.Sockets;

namespace TallyDash.Desktop;

/// <summary>
/// Checks that a window can be opened before Raylib tries: with no reachable display Raylib
/// takes the whole process down inside its window set-up, with no error to catch. A display
/// counts only when an X server answers the opening of the X protocol; something else listening
/// there (or nothing answering in time) is no display.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>How long the whole check may take: connecting, asking and hearing the answer.</summary>
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(1.5);

    /// <summary>Null when a display answers; otherwise why not, in a few words.</summary>
    public static string? Problem(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;

        var display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set (a Wayland session needs XWayland)";
        }
        return ProbeX(display.Trim());
    }

    /// <summary>Asks the X server named by a DISPLAY value ("[host]:N[.screen]") whether it is there.</summary>
    internal static string? ProbeX(string display, TimeSpan? patience = null)
    {
        var wait = patience ?? Patience;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY '{display}' is not of the form [host]:number";
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, out int number) || number < 0 || number > 65535 - 6000)
            return $"DISPLAY '{display}' is not of the form [host]:number";

        var clock = Stopwatch.StartNew();
        TimeSpan Left() => wait - clock.Elapsed;
        bool silent = false;
        try
        {
            var targets = new List<Func<Socket?>>();
            if (host.Length == 0 || host == "unix")
            {
                // The X server listens on the socket file and, on Linux, on the same name in the abstract namespace.
                var path = $"/tmp/.X11-unix/X{number}";
                targets.Add(() => ConnectUnix(path));
                if (OperatingSystem.IsLinux()) targets.Add(() => ConnectUnix("\0" + path));
            }
            else if (host.StartsWith('/')) targets.Add(() => ConnectUnix(host));
            else targets.Add(() => ConnectTcp(host, 6000 + number, Left()));

            foreach (var connect in targets)
            {
                using var socket = connect();
                if (socket is null) continue;
                if (SpeaksX(socket, Left())) return null;
                silent = true;
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException or ObjectDisposedException)
        {
        }
        return silent
            ? $"something listens on DISPLAY '{display}' but it is not an X server that answers"
            : $"no X server answers on DISPLAY '{display}'";
    }

    static Socket? ConnectUnix(string path)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            s.Connect(new UnixDomainSocketEndPoint(path));
            return s;
        }
        catch (SocketException) { s.Dispose(); return null; }
    }

    static Socket? ConnectTcp(string host, int port, TimeSpan within)
    {
        if (within <= TimeSpan.Zero) return null;
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            var connect = s.ConnectAsync(host, port);
            if (connect.Wait(within) && s.Connected) return s;
        }
        catch (AggregateException) { }
        s.Dispose();
        return null;
    }

    /// <summary>
    /// Sends the X protocol's connection set-up (version 11, no authorisation) and reads the first
    /// eight bytes of the answer. An X server always answers: success, failure (say, it wants a
    /// cookie) or a request to authenticate, each naming the protocol version. Any of those is a
    /// server; silence within the time left, or other bytes, is not.
    /// </summary>
    internal static bool SpeaksX(Socket socket, TimeSpan within)
    {
        if (within <= TimeSpan.Zero) return false;
        // Byte order 'l' (little-endian), then the protocol version 11.0 and empty authorisation.
        var request = new byte[12];
        request[0] = (byte)'l';
        request[2] = 11;
        socket.SendTimeout = (int)Math.Max(1, within.TotalMilliseconds);
        socket.Send(request);

        var answer = new byte[8];
        int got = 0;
        var until = DateTime.UtcNow + within;
        while (got < answer.Length)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !socket.Poll((int)Math.Max(1, left.TotalMilliseconds * 1000), SelectMode.SelectRead)) return false;
            int n = socket.Receive(answer, got, answer.Length - got, SocketFlags.None);
            if (n == 0) return false; // closed without a word
            got += n;
        }
        int major = answer[2] | (answer[3] << 8);
        return answer[0] switch
        {
            0 or 1 => major == 11,
            2 => true, // "authenticate": the version fields are unused in this answer
            _ => false,
        };
    }
}
