using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>What a player running the game from a terminal sees on it.</summary>
public class ConsoleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOrdinaryGate_PutsNoLineOnTheConsole_ButIsInTheLogFile_UnlessVerbose(bool verbose)
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        var args = new List<string> { "--headless", "--autoplay", "--frames", "1500", "--data-dir", dir };
        if (verbose) args.Add("--verbose");
        var r = HostProcess.Run(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllLines(Path.Combine(dir, Log.FileName));
        int gatesInLog = log.Count(l => l.EndsWith(" DEBUG 충돌", StringComparison.Ordinal));
        Assert.True(gatesInLog >= 3, $"only {gatesInLog} gates in the log file");
        int gatesOnConsole = r.Stdout.Split('\n').Count(l => l.Contains("충돌"));
        Assert.Equal(verbose ? gatesInLog : 0, gatesOnConsole);
        Assert.DoesNotContain("scene '", verbose ? "" : r.Stdout);
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/below", "is a file, not a folder")]
    public void AnUnusableDataFolder_IsOnePlainSentenceNamingIt_AndTheGameStillRuns(string under, string says)
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        var dataDir = Path.Combine(dir, under);
        var r = HostProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", dataDir });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.GetFullPath(dataDir), line);
        Assert.Contains(says, line);
        foreach (var raw in new[] { "Could not find", "SQLite Error", ".;", "Exception" }) Assert.DoesNotContain(raw, line);
        Assert.Contains("status: ", r.Stdout);
    }
}
