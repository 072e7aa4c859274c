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

    [LinuxFact]
    public void DisplayThatAnswers_IsNoProblem_AndOneThatDoesNot_Is()
    {
        // An X server listens in the abstract namespace too; a listener there stands in for one.
        // Both names are held by sockets of this test, so no other display can be behind them.
        using var server = HoldDisplayName(out int n);
        server.Listen(1);
        using var silent = HoldDisplayName(out int m);

        Assert.Null(DisplayProbe.ProbeX($":{n}"));
        Assert.Null(DisplayProbe.ProbeX($"unix:{n}.0"));
        Assert.NotNull(DisplayProbe.ProbeX($":{m}"));
    }

    /// <summary>Binds the abstract socket of a display number nobody holds; the bind itself proves it free.</summary>
    internal static Socket HoldDisplayName(out int number)
    {
        for (int tries = 0; tries < 500; tries++)
        {
            int n = 1000 + Random.Shared.Next(60000);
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
