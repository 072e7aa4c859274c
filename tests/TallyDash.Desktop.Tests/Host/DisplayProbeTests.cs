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

    [Fact]
    public void DisplayThatAnswers_IsNoProblem_AndOneThatDoesNot_Is()
    {
        if (!OperatingSystem.IsLinux()) return;
        // An X server listens in the abstract namespace too; a listener there stands in for one.
        int n = 4300 + Random.Shared.Next(1000);
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + n));
        server.Listen(1);

        Assert.Null(DisplayProbe.ProbeX($":{n}"));
        Assert.Null(DisplayProbe.ProbeX($"unix:{n}.0"));
        Assert.NotNull(DisplayProbe.ProbeX($":{n + 1}"));
    }
}
