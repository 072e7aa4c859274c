using System.Net.Sockets;

namespace TallyDash.Desktop;

/// <summary>
/// Checks that a window can be opened before Raylib tries: with no reachable display Raylib
/// takes the whole process down inside its window set-up, with no error to catch.
/// </summary>
internal static class DisplayProbe
{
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

    /// <summary>Connects to the X server named by a DISPLAY value ("[host]:N[.screen]").</summary>
    internal static string? ProbeX(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY '{display}' is not of the form [host]:number";
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, out int number) || number < 0 || number > 65535 - 6000)
            return $"DISPLAY '{display}' is not of the form [host]:number";

        try
        {
            if (host.Length == 0 || host == "unix")
            {
                // The X server listens on the socket file and, on Linux, on the same name in the abstract namespace.
                var path = $"/tmp/.X11-unix/X{number}";
                bool up = Connect(new UnixDomainSocketEndPoint(path), AddressFamily.Unix, ProtocolType.Unspecified)
                       || (OperatingSystem.IsLinux() && Connect(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix, ProtocolType.Unspecified));
                return up ? null : $"no X server answers on DISPLAY '{display}'";
            }
            if (host.StartsWith('/'))
                return Connect(new UnixDomainSocketEndPoint(host), AddressFamily.Unix, ProtocolType.Unspecified)
                    ? null : $"no X server answers on DISPLAY '{display}'";
            using var tcp = new TcpClient();
            var connect = tcp.ConnectAsync(host, 6000 + number);
            return connect.Wait(TimeSpan.FromSeconds(2)) && tcp.Connected ? null : $"no X server answers on DISPLAY '{display}'";
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException)
        {
            return $"no X server answers on DISPLAY '{display}'";
        }
    }

    static bool Connect(System.Net.EndPoint endPoint, AddressFamily family, ProtocolType protocol)
    {
        using var s = new Socket(family, SocketType.Stream, protocol);
        try
        {
            s.Connect(endPoint);
            return true;
        }
        catch (SocketException) { return false; }
    }
}
