/*
 * Starts the host as a separate process through HostProcess.Run and judges what it printed by its
 * redirected stdout and stderr. The first two tests also read the log file the run left in its
 * data folder and compare it with the console, once without and once with --verbose. The last
 * gives the host a data path it cannot use and checks the one line on stderr. Each data folder is
 * a HostTemp deleted when the test returns, so the log is read before then.
 */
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
        // Without a minimum, a run that met no gates would pass the quiet case with 0 on both
        // sides.
        Assert.True(gatesInLog >= 3, $"only {gatesInLog} gates in the log file");
        int gatesOnConsole = r.Stdout.Split('\n').Count(l => l.Contains("충돌"));
        // Every gate in the file must show on the verbose console: 5 in the log means 5 on stdout
        // with --verbose and 0 without.
        Assert.Equal(verbose ? gatesInLog : 0, gatesOnConsole);
        Assert.DoesNotContain("scene '", verbose ? "" : r.Stdout);
    }

    // Five levels of autoplay: interstitials with their pacing lines, the review prompt at level 5,
    // the access report. The console has the access report's lines and the status line and
    // nothing else, while the log file keeps the publisher's lines as the publisher writes them;
    // with --verbose the console has those too.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FiveLevelsOfAutoplay_PutOnlyWhatAPlayerNeedsOnTheConsole_AndThePublishersLinesInTheLogFile(bool verbose)
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        var args = new List<string> { "--headless", "--autoplay", "--frames", "9000", "--data-dir", dir, "--set", "ads.interstitialInterval=20" };
        if (verbose) args.Add("--verbose");
        var r = HostProcess.Run(args, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // The count comes from the JSON on stdout. Success is tested before the parse, because a
        // failed match leaves no digits and int.Parse would throw instead of showing the output.
        var cleared = System.Text.RegularExpressions.Regex.Match(r.Stdout, "\"levelsCleared\":(\\d+)");
        Assert.True(cleared.Success && int.Parse(cleared.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 5, "not five levels cleared: " + r.Stdout);
        var log = File.ReadAllLines(Path.Combine(dir, Log.FileName));
        Assert.Contains(log, l => System.Text.RegularExpressions.Regex.IsMatch(l, @" INFO ====Interval  \d+\.\d+$"));
        // Either outcome of the review prompt will do; one of them must be logged.
        Assert.Contains(log, l => l.EndsWith(" INFO store review: not now", StringComparison.Ordinal) || l.Contains(" INFO store review: rated ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains(" INFO [LEDGERLY] Posting V2 ", StringComparison.Ordinal));

        var console = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains(console, l => l.StartsWith("[LEDGERLY] ", StringComparison.Ordinal));
        Assert.Contains(console, l => l.StartsWith("status: ", StringComparison.Ordinal));
        if (verbose) Assert.Contains(console, l => l.StartsWith("====Interval", StringComparison.Ordinal));
        else
        {
            // Whatever has neither allowed prefix is an intruder; the failure message quotes the
            // first five.
            var other = console.Where(l => !l.StartsWith("[LEDGERLY] ", StringComparison.Ordinal) && !l.StartsWith("status: ", StringComparison.Ordinal)).ToList();
            Assert.True(other.Count == 0, "on the console: " + string.Join(" | ", other.Take(5)));
            Assert.Equal("", r.Stderr.Trim());
        }
    }

    /// <summary>
    /// The first case points at a file itself, the second at a path whose parent is that file. Both
    /// must give the same wording.
    /// </summary>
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
        // GetFullPath settles the separators, since "file/below" keeps its forward slash after
        // Combine on Windows.
        Assert.Contains(Path.GetFullPath(dataDir), line);
        Assert.Contains(says, line);
        foreach (var raw in new[] { "Could not find", "SQLite Error", ".;", "Exception" }) Assert.DoesNotContain(raw, line);
        Assert.Contains("status: ", r.Stdout);
    }
}
