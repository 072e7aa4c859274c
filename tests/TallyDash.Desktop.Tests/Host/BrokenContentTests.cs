/*
 * Runs the game as a child process against damaged content, too little memory or a missing folder,
 * and checks how it ends: the exit code, a single error line and the log. ContentWith copies the
 * shipped content into a test's temporary folder and lets a callback damage easy_01.json;
 * BrokenContent uses it to turn the goal's z into text. Said is the message expected from that
 * damage, and the headless and window tests share it. The last test calls Program.LogFault
 * directly, without a child process.
 */
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>A stage file broken in a copy of the content, met the way a player meets it: through the splash.</summary>
public class BrokenContentTests
{
    /// <summary>
    /// The goal's index is looked up in the shipped file, so adding or moving items there does not
    /// break the expected message.
    /// </summary>
    internal static readonly string Said = $"cannot load scene 'Stage_Easy': easy_01.json, item {GoalIndex()}, field 'z'";

    /// <summary>Where the goal stands in the shipped easy_01.json's items: the item the broken copy names.</summary>
    static int GoalIndex()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "stages", "easy_01.json"));
        // Stage files may hold comments and trailing commas, which the default JSON options
        // reject. Skipped comments do not count towards the index.
        using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int i = 0;
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
        {
            if (item.GetProperty("type").GetString() == "goal") return i;
            i++;
        }
        throw new InvalidOperationException("easy_01.json has no goal");
    }

    /// <summary>A copy of the shipped content in <paramref name="temp"/>, its first easy stage's goal broken.</summary>
    internal static string BrokenContent(HostTemp temp) => ContentWith(temp, stage =>
    {
        var text = File.ReadAllText(stage);
        // Replace changes nothing when the text is not found, and the run would then meet a
        // healthy stage. This fails first, and has to be updated along with the Replace if the
        // goal moves.
        Assert.Contains("\"type\": \"goal\", \"z\": 222", text);
        File.WriteAllText(stage, text.Replace("\"type\": \"goal\", \"z\": 222", "\"type\": \"goal\", \"z\": \"far\""));
    });

    /// <summary>A copy of the shipped content in <paramref name="temp"/>, its easy_01.json (its path given) broken by <paramref name="breakStage"/>.</summary>
    internal static string ContentWith(HostTemp temp, Action<string> breakStage)
    {
        var dir = temp.File("content");
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(shipped, file));
            // File.Copy does not create folders, so each file's own folder is made first; for one
            // that exists this does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copy refuses to overwrite, so a HostTemp can take one content copy only.
            File.Copy(file, to);
        }
        breakStage(Path.Combine(dir, "stages", "easy_01.json"));
        return dir;
    }

    [Fact]
    public void ABrokenStageReachedThroughTheSplash_EndsHeadlessWithTwo_NamingFileItemAndField_InTheLogToo()
    {
        using var temp = new HostTemp();
        var data = temp.Path;
        // No scene is asked for, so the run starts at the splash and needs enough frames to get
        // from there to the stage.
        var r = HostProcess.Run(new[] { "--headless", "--frames", "600", "--content", BrokenContent(temp), "--data-dir", data });
        Assert.Equal(Program.ExitBadContent, r.ExitCode);
        // Single also fails on a second line, so nothing else may be written to stderr.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("error: " + Said + ": (goal) must be a number, got 'far'", line);
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr); // no stack trace
        Assert.Contains(File.ReadAllLines(Path.Combine(data, Log.FileName)), l => l.Contains(" ERROR " + Said));
    }

    [Fact]
    public void ABrokenStageAskedForDirectly_SaysTheSame()
    {
        using var temp = new HostTemp();
        var data = temp.Path;
        // Here the scene is named on the command line, so the broken stage is met without the
        // splash, yet the wording must be equal.
        var r = HostProcess.Run(new[] { "--headless", "--frames", "10", "--scene", "Stage_Easy", "--content", BrokenContent(temp), "--data-dir", data });
        Assert.Equal(Program.ExitBadContent, r.ExitCode);
        Assert.StartsWith("error: " + Said, Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains(File.ReadAllLines(Path.Combine(data, Log.FileName)), l => l.Contains(" ERROR " + Said));
    }

    [Fact]
    public void AContentFolderThatIsNotThere_IsRefusedAsABadArgument()
    {
        using var temp = new HostTemp();
        var r = HostProcess.Run(new[] { "--headless", "--content", temp.File("nowhere") });
        Assert.Equal(Program.ExitBadArgument, r.ExitCode);
        Assert.Contains("--content: no folder", r.Stderr);
    }
}

public class BrokenContentWindowTests
{
    [WindowFact]
    public void InAWindow_TheFailureIsShownOnScreen_ThenTheWindowClosesWithTwo()
    {
        using var temp = new HostTemp();
        var data = temp.Path;
        var shot = temp.File("failure.png");
        var r = HostProcess.Run(new[] { "--frames", "60", "--content", BrokenContentTests.BrokenContent(temp), "--data-dir", data, "--screenshot", shot }, virtualScreen: true);
        Assert.Equal(Program.ExitBadContent, r.ExitCode);
        Assert.Contains(BrokenContentTests.Said, r.Stderr);
        Assert.Contains("easy_01.json", r.Stdout); // the status line carries it too
        // The image lives in native memory the garbage collector does not manage, hence the
        // finally that unloads it.
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The message card: the title's yellow shows in the middle band of the picture.
            int yellow = 0;
            // In a picture 960 high this covers rows 320 to 639.
            for (int y = image.Height / 3; y < image.Height * 2 / 3; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // Strong red, fairly strong green and little blue. White text fails on both
                    // green and blue.
                    if (c.R > 230 && c.G > 190 && c.G < 230 && c.B < 100) yellow++;
                }
            Assert.True(yellow > 300, $"only {yellow} pixels of the message's title");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}

public class UnexpectedFaultTests
{
    // A heap of 6 MB: the runtime starts (it needs about 4), the game cannot. Where memory runs
    // out differs from run to run (the main thread or a worker's); the ending must not.
    [Fact]
    public void RunningOutOfMemory_EndsTheRunWithOne_InOneLine_NeverAsAFaultPlayedOn()
    {
        var data = HostProcess.TempDir();
        // The runtime reads this limit as hexadecimal: 0x600000 is 6 × 1,048,576 = 6,291,456
        // bytes.
        var r = HostProcess.Run(new[] { "--headless", "--frames", "600", "--data-dir", data },
            new Dictionary<string, string?> { ["DOTNET_GCHeapHardLimit"] = "0x600000" });

        Assert.Equal(Program.ExitFailure, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: the game ran out of memory and stopped", line);
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
        // The run must stop without reporting itself as finished.
        Assert.DoesNotContain("status: ", r.Stdout);
    }


    [Fact]
    public void AFaultNothingCaught_GoesToTheLogFileWithItsTrace_AndOneLineToTheConsole()
    {
        using var temp = new HostTemp();
        var path = temp.File(Log.FileName);
        var (output, errors) = (new StringWriter(), new StringWriter());
        var log = new Log { ConsoleWriters = (output, errors) };
        Exception fault;
        // An exception gets its stack trace by being thrown; one merely constructed would have
        // none, and the search for this method's name in the file would fail.
        try { throw new InvalidOperationException("the frame went wrong"); }
        catch (InvalidOperationException e) { fault = e; }
        // The sink is disposed at the end of this statement, before the file is read below.
        using (log.AddFileSink(path)) Program.LogFault(fault, log, path);

        var file = File.ReadAllText(path);
        Assert.Contains("DEBUG unexpected fault: System.InvalidOperationException: the frame went wrong", file);
        Assert.Contains(nameof(AFaultNothingCaught_GoesToTheLogFileWithItsTrace_AndOneLineToTheConsole), file); // the trace
        // The console line carries the fault and the path of the log, where the trace can be
        // found.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("InvalidOperationException: the frame went wrong", line);
        Assert.Contains(path, line);
        Assert.Equal("", output.ToString());
    }
}
