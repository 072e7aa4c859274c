using System.Text.RegularExpressions;
using System.Xml.Linq;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>The version is written once, in the desktop project file, and shows wherever a player or a report needs it.</summary>
public partial class VersionTests
{
    /// <summary>The Version element of src/desktop/TallyDash.Desktop.csproj, found from the test's own folder.</summary>
    static string ProjectVersion()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var project = Path.Combine(d.FullName, "src", "desktop", "TallyDash.Desktop.csproj");
            if (File.Exists(project))
                return XDocument.Load(project).Descendants("Version").Single().Value;
        }
        throw new InvalidOperationException("the desktop project file was not found above the test folder");
    }

    [GeneratedRegex(@"^\d+\.\d+\.\d+$")]
    private static partial Regex Plain();

    [Fact]
    public void VersionOption_PrintsTheNameAndTheProjectsVersion_AndNothingElse()
    {
        var version = ProjectVersion();
        Assert.Matches(Plain(), version);
        var r = HostProcess.Run(new[] { "--version" });
        Assert.Equal(0, r.ExitCode);
        Assert.Equal($"Tally Dash {version}", r.Stdout.Trim());
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public void TheLogFilesFirstLine_NamesTheVersion()
    {
        using var temp = new HostTemp();
        var r = HostProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", temp.Path });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var first = File.ReadLines(temp.File(Log.FileName)).First();
        Assert.Matches($@"^\S+Z DEBUG Tally Dash {Regex.Escape(ProjectVersion())} \([a-z]+-[a-z0-9]+, \.NET 10\.\d+\.\d+\) starting$", first);
        // The console stays as quiet as before.
        Assert.DoesNotContain("Tally Dash", r.Stdout);
    }
}
