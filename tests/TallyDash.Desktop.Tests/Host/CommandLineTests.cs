using System.Text.Json;
using TallyDash.Desktop;

namespace TallyDash.Desktop.Tests.Host;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "--frobnicate")]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "-3" }, "--frames")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed")]
    [InlineData(new[] { "--scene" }, "--scene")]
    [InlineData(new[] { "--size", "540" }, "--size")]
    [InlineData(new[] { "--set", "novalue" }, "--set")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot")]
    [InlineData(new[] { "frames" }, "frames")]
    public void BadArgument_IsNamedInTheError(string[] args, string named)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void EveryOption_IsRead_InBothSpellings()
    {
        var o = HostOptions.Parse(new[] { "--frames=12", "--headless", "--data-dir", "/tmp/x", "--seed=-4", "--scene", "Demo",
            "--autoplay", "--print-events", "--size", "600x800", "--set", "a.b=c=d" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(12, o.Frames);
        Assert.True(o.Headless && o.Autoplay && o.PrintEvents);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("Demo", o.Scene);
        Assert.Equal((600, 800), (o.Width, o.Height));
        Assert.Equal(new KeyValuePair<string, string>("a.b", "c=d"), Assert.Single(o.SettingOverrides));
    }

    [Fact]
    public void BadArgument_ExitsWithTwo_AndOneLineNamingIt()
    {
        var r = HostProcess.Run(new[] { "--headless", "--no-such-thing" });
        Assert.Equal(Program.ExitBadArgument, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--no-such-thing", line);
    }

    [Fact]
    public void UnknownScene_ExitsWithTwo()
    {
        var r = HostProcess.Run(new[] { "--headless", "--frames", "2", "--scene", "Nowhere", "--data-dir", HostProcess.TempDir() });
        Assert.Equal(Program.ExitBadArgument, r.ExitCode);
        Assert.Contains("Nowhere", r.Stderr);
    }

    [Fact]
    public void NoDisplay_ExitsWithThree_SuggestingHeadless()
    {
        // A display number nobody serves (its name held by a socket of ours that does not listen): the window must not even be tried.
        using var held = DisplayProbeTests.HoldDisplayName(out int free);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{free}", ["WAYLAND_DISPLAY"] = null };
        var r = HostProcess.Run(new[] { "--frames", "2", "--scene", "Demo", "--data-dir", HostProcess.TempDir() }, env);
        Assert.Equal(Program.ExitNoDisplay, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    [Theory]
    [InlineData("Demo", "Demo")]
    [InlineData("90", "Demo")]
    public void Headless_PrintsOneStatusLine_WithValidJson(string scene, string expectedName)
    {
        var r = HostProcess.Run(new[] { "--headless", "--frames", "10", "--scene", scene, "--seed", "3", "--data-dir", HostProcess.TempDir() });
        Assert.Equal(0, r.ExitCode);
        var line = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("status: ", StringComparison.Ordinal));
        using var json = JsonDocument.Parse(line["status: ".Length..]);
        var root = json.RootElement;
        Assert.Equal(expectedName, root.GetProperty("scene").GetString());
        Assert.Equal(10, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("meanFrameMs").GetDouble() > 0);
    }

    [Fact]
    public void Headless_StoresInTheDataDir_AndWritesTheLog()
    {
        var dir = HostProcess.TempDir();
        var r = HostProcess.Run(new[] { "--headless", "--frames", "3", "--scene", "Demo", "--data-dir", dir });
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("scene 'Demo'", File.ReadAllText(Path.Combine(dir, TallyDash.Platform.Log.FileName)));
        Assert.True(File.Exists(Path.Combine(dir, TallyDash.Platform.KeyValueStore.FileName)));
    }
}
