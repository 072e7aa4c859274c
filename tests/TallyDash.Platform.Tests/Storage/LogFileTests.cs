/*
 * Exercises Log and its file sink against real files in a temporary folder. The tests make a Log,
 * attach a sink with AddFileSink, write lines and read the file back. An info line can sit in the
 * sink's buffer until a warning, a Flush or disposal pushes it out, so tests mostly close the sink
 * in a using block before reading; the one that looks while the sink is open goes through
 * ReadShared. Console output is switched off, or sent to StringWriters so that it can be compared
 * exactly.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace TallyDash.Platform.Tests.Storage;

public class LogFileTests
{
    /// <summary>
    /// On Windows, opening a file that another handle has open for writing fails unless the reader
    /// agrees to share writing. File.ReadAllText does not, so it can't stand in for this while a
    /// sink is open.
    /// </summary>
    static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void Lines_AreStampedInUtc_WithTheirLevel_AndAppended()
    {
        using var dir = new TempFolder();
        var path = dir.File(Log.FileName);
        // This line has to survive as lines[0], which shows that the sink appends and does not
        // truncate.
        File.WriteAllText(path, "earlier run\n");
        var log = new Log { Console = false };
        using (log.AddFileSink(path))
        {
            log.Info("started");
            log.Warning("ad failed to load");
            log.Error("boom");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier run", lines[0]);
        var stamp = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ";
        Assert.Matches(stamp + "INFO started$", lines[1]);
        Assert.Matches(stamp + "WARN ad failed to load$", lines[2]);
        Assert.Matches(stamp + "ERROR boom$", lines[3]);
        // The stamp takes 24 characters: 10 of date, the T, 8 of time, the point, 3 of
        // milliseconds and the Z. RoundtripKind keeps the Z as Utc; by default Parse would convert
        // to local time and the Kind check would fail.
        var when = DateTime.Parse(lines[1][..24], null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, when.Kind);
        // Catches local time stamped with a Z, which would be hours off wherever the zone differs
        // from UTC.
        Assert.InRange(DateTime.UtcNow - when, TimeSpan.Zero, TimeSpan.FromMinutes(5));
    }

    [Theory]
    [InlineData(false, false)] // the game's own log: console and file only
    [InlineData(true, false)]  // lines kept for a test
    [InlineData(false, true)]  // another sink listening
    public void ALineMadeInABuffer_ReachesTheConsole_TheFile_TheKeptLines_AndEverySink(bool keep, bool sink)
    {
        using var dir = new TempFolder();
        var path = dir.File(Log.FileName);
        // A fixed newline keeps the expected strings the same on every platform.
        var (o, e) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        var log = new Log(keep) { ConsoleWriters = (o, e) };
        var heard = new List<string>();
        if (sink) log.AddSink((_, text) => heard.Add(text));
        using (log.AddFileSink(path))
        {
            // The text lives in a stack buffer longer than what is logged: 4 signs, 8 letters, 2
            // spaces and 4 digits and point make the 18 characters of the first slice, and " and
            // more" must not show up anywhere. Whatever outlives the call has to hold its own
            // copy.
            Span<char> line = stackalloc char[32];
            "====Interval  30.5 and more".AsSpan().CopyTo(line);
            log.Info(line[..18]);
            log.Write(LogLevel.Error, line[..8]);
        }
        // An info line goes bare to the first writer; an error goes to the second with its level
        // in front.
        Assert.Equal("====Interval  30.5\n", o.ToString());
        Assert.Equal("error: ====Inte\n", e.ToString());
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" INFO ====Interval  30.5", lines[0]);
        Assert.EndsWith(" ERROR ====Inte", lines[1]);
        // The kept list is compared whole, so attaching the file sink must not add a line of its
        // own.
        if (keep) Assert.Equal(new[] { (LogLevel.Info, "====Interval  30.5"), (LogLevel.Error, "====Inte") }, log.Kept!);
        else Assert.Null(log.Kept);
        // A sink added with AddSink gets the bare text, without the stamp or level that the file
        // carries.
        Assert.Equal(sink ? new[] { "====Interval  30.5", "====Inte" } : Array.Empty<string>(), heard);
    }

    [Theory]
    // --verbose, what the console shows of a debug, an info and a warning line
    [InlineData(false, "info line\n", "warning: warning line\n")]
    [InlineData(true, "debug: debug line\ninfo line\n", "warning: warning line\n")]
    public void DebugLines_ReachTheConsoleOnlyWhenVerbose_ButAlwaysTheFile(bool verbose, string output, string errors)
    {
        using var dir = new TempFolder();
        var path = dir.File(Log.FileName);
        var (o, e) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        var log = new Log { ConsoleWriters = (o, e), ConsoleDebug = verbose };
        using (log.AddFileSink(path))
        {
            log.Debug("debug line");
            log.Info("info line");
            log.Warning("warning line");
        }
        Assert.Equal(output, o.ToString());
        Assert.Equal(errors, e.ToString());
        var lines = File.ReadAllLines(path);
        // Both rows expect all three lines here, so ConsoleDebug gates the console alone. The kept
        // lines hold the debug one too.
        Assert.Matches(" DEBUG debug line$", lines[0]);
        Assert.Equal(3, lines.Length);
        Assert.Contains(log.Kept!, l => l is (LogLevel.Debug, "debug line"));
    }

    [Fact]
    public void Warnings_AreOnDiskAtOnce_InfoWaitsForFlush()
    {
        using var dir = new TempFolder();
        var path = dir.File(Log.FileName);
        var log = new Log { Console = false };
        // Stays open to the end of the method, since disposing it earlier would flush and hide
        // whether the info line was waiting.
        using var file = log.AddFileSink(path);

        log.Info("quiet");
        Assert.DoesNotContain("quiet", ReadShared(path));
        log.Warning("loud");
        Assert.Contains("loud", ReadShared(path));
        // The warning pushes out what was buffered before it as well, so no earlier line is
        // missing when a warning is on disk.
        Assert.Contains("quiet", ReadShared(path));
        log.Info("later");
        log.Flush();
        Assert.Contains("later", ReadShared(path));
    }

    [Fact]
    public void OverTheLimit_RollsToDotOne_KeepingOneOlderFile()
    {
        using var dir = new TempFolder();
        var path = dir.File(Log.FileName);
        var log = new Log { Console = false };
        using (log.AddFileSink(path, rollBytes: 1000))
            for (int i = 0; i < 100; i++) log.Info($"line {i:000} " + new string('x', 40));

        var current = File.ReadAllLines(path);
        var older = File.ReadAllLines(path + ".1");
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 900, 1000);
        Assert.EndsWith("line 099 " + new string('x', 40), current[^1]);
        // .1 holds exactly the lines just before the current file's first one.
        int first = int.Parse(Regex.Match(current[0], @"line (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.EndsWith($"line {first - 1:000} " + new string('x', 40), older[^1]);
        // A hundred lines roll the file several times, and each roll replaces .1 where it could
        // have numbered upwards.
        Assert.False(File.Exists(path + ".2"));
    }

    [Fact]
    public void OversizedFileFromAnEarlierRun_IsRolledAtStart()
    {
        using var dir = new TempFolder();
        var path = dir.File(Log.FileName);
        File.WriteAllText(path, new string('o', 2000));
        var log = new Log { Console = false };
        // The 2000 bytes already exceed the limit, so the old file moves to .1 whole before
        // "fresh" is written.
        using (log.AddFileSink(path, rollBytes: 1000)) log.Info("fresh");
        Assert.Equal(2000, new FileInfo(path + ".1").Length);
        Assert.Matches("INFO fresh", File.ReadAllText(path));
    }

    [Fact]
    public void ManyThreads_WriteWholeLines()
    {
        using var dir = new TempFolder();
        var path = dir.File(Log.FileName);
        var log = new Log(keep: false) { Console = false };
        using (log.AddFileSink(path))
            Parallel.For(0, 8, t => { for (int i = 0; i < 200; i++) log.Info($"thread {t} line {i}"); });
        var lines = File.ReadAllLines(path);
        Assert.Equal(1600, lines.Length);
        // 8 threads of 200 lines make 1600. The pattern is anchored at both ends, so two lines
        // mixed into one fail here even if the count is right.
        Assert.All(lines, l => Assert.Matches(@"^\S+Z INFO thread \d line \d+$", l));
    }

    [Fact]
    public void UnwritableFile_WarnsAndTheGameGoesOn()
    {
        using var dir = new TempFolder();
        var log = new Log { Console = false };
        Directory.CreateDirectory(dir.File(Log.FileName)); // a folder where the file should be
        // Opening a folder as a file fails whatever the user's permissions. AddFileSink then
        // returns null and logs a warning where it could have thrown, and the Log stays usable.
        Assert.Null(log.AddFileSink(dir.File(Log.FileName)));
        log.Info("still fine");
        log.Flush();
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Warning && l.text.Contains(Log.FileName));
    }

    [Fact]
    public void DisposedSink_StopsWriting()
    {
        using var dir = new TempFolder();
        var path = dir.File(Log.FileName);
        var log = new Log { Console = false };
        log.AddFileSink(path)!.Dispose();
        log.Warning("after");
        log.Flush();
        // A warning would have reached the disk at once, so the empty text shows that the sink is
        // detached. The file exists because AddFileSink creates it before any line is written.
        Assert.Equal("", File.ReadAllText(path));
    }
}
