/*
 * Checks the command line at two levels. Tests that call HostOptions.Parse in-process look at the
 * values read or the exact refusal, where a refusal is a null result plus an error text. Tests
 * that go through HostProcess.Run start the game and look at its exit code, its one error line and
 * its output, which covers the checks made outside Parse, such as scene names and the display.
 * Runs that get past the arguments are given a data folder of their own and a frame count, so they
 * end by themselves and leave nothing shared behind.
 */
using System.Text.Json;
using TallyDash.Desktop;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs the arguments with the piece the error has to name: the option when its value
    /// is missing or wrong, or the argument itself when it is not known.
    /// </summary>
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
    [InlineData(new[] { "@args.txt" }, "@args.txt")] // no argument files: it is an unknown argument
    public void BadArgument_IsNamedInTheError(string[] args, string named)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.NotNull(error);
        Assert.Contains(named, error);
        // The error is printed as one line, so it must not contain a break.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The value has the right look but its last group is 11 characters long where the pattern asks
    /// for 12, so it is refused for its shape. The message may show the pattern and the setting's
    /// name, but not even the first group of the value.
    /// </summary>
    [Fact]
    public void ARefusedKey_NamesTheSetting_ButNeverEchoesTheKey()
    {
        Assert.Null(HostOptions.Parse(new[] { "--set", "audioAds.key=9a41d07e-3b2f-4e18-b6c5-7f02a9e3d81" }, out var error));
        Assert.Contains("--set audioAds.key:", error);
        Assert.Contains("8-4-4-4-12", error);
        Assert.DoesNotContain("9a41d07e", error);
    }

    /// <summary>
    /// Tries the last size accepted and the first one refused at each end, for width and height
    /// separately, so a limit applied to only one side is noticed.
    /// </summary>
    [Theory]
    // case, --size, the window read (0 × 0: refused); each side takes 64 to 16384
    [InlineData("smallest", "64x64", 64, 64)]
    [InlineData("largest", "16384x16384", 16384, 16384)]
    [InlineData("wide", "16384x64", 16384, 64)]
    [InlineData("width 63", "63x960", 0, 0)]
    [InlineData("height 63", "540x63", 0, 0)]
    [InlineData("width 16385", "16385x960", 0, 0)]
    [InlineData("height 16385", "540x16385", 0, 0)]
    public void TheWindowSize_TakesBothEdgesOfItsRange_AndNothingBeyond(string _, string size, int width, int height)
    {
        var o = HostOptions.Parse(new[] { "--size", size }, out var error);
        // Zero is not a size that can be read, so it marks the rows expected to be refused.
        if (width == 0)
        {
            Assert.Null(o);
            Assert.Equal($"--size needs WIDTHxHEIGHT with each side from 64 to 16384, e.g. 540x960 (got '{size}') (try --help)", error);
            return;
        }
        Assert.Null(error);
        // SizeGiven tells a size asked for from the default one, which the numbers alone could
        // not.
        Assert.Equal((width, height, true), (o!.Width, o.Height, o.SizeGiven));
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold. It must be refused like any bad number and not
    /// wrap round to a negative count or throw.
    /// </summary>
    [Theory]
    // case, --frames, the count read (0: refused); a run needs one frame at least
    [InlineData("one", "1", 1)]
    [InlineData("largest", "2147483647", int.MaxValue)]
    [InlineData("none", "0", 0)]
    [InlineData("past the largest", "2147483648", 0)]
    public void TheFrameCount_TakesOneAndUp(string _, string frames, int read)
    {
        var o = HostOptions.Parse(new[] { "--headless", "--frames", frames }, out var error);
        if (read == 0)
        {
            Assert.Null(o);
            Assert.Equal($"--frames needs a whole number of at least 1 (got '{frames}') (try --help)", error);
            return;
        }
        Assert.Null(error);
        Assert.Equal(read, o!.Frames);
    }

    /// <summary>
    /// An equals sign alone is not enough: the key before it must not be empty. The last row passes
    /// an empty argument, which is still echoed between the quotes.
    /// </summary>
    [Theory]
    // case, --set's argument, the refusal
    [InlineData("no equals", "novalue", "--set needs KEY=VALUE (got 'novalue')")]
    [InlineData("no key", "=value", "--set needs KEY=VALUE (got '=value')")]
    [InlineData("only equals", "=", "--set needs KEY=VALUE (got '=')")]
    [InlineData("empty", "", "--set needs KEY=VALUE (got '')")]
    public void ASettingWithoutAKey_IsRefusedAsNeedingKeyEqualsValue(string _, string set, string said)
    {
        Assert.Null(HostOptions.Parse(new[] { "--set", set }, out var error));
        Assert.Equal(said + " (try --help)", error);
    }

    [Fact]
    public void EveryOption_IsRead_InBothSpellings()
    {
        // Mixes "--name value" with "--name=value". Only the first equals sign separates:
        // "--set=device.region=NZ" gives the option the value "device.region=NZ", and
        // "ads.sdkKey=c=d" gives the key the value "c=d".
        var o = HostOptions.Parse(new[] { "--frames=12", "--headless", "--data-dir", "/tmp/x", "--seed=-4", "--scene", "Demo",
            "--autoplay", "--print-events", "--size", "600x800", "--set", "ads.sdkKey=c=d", "--set=device.region=NZ", "--verbose" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(12, o.Frames);
        Assert.True(o.Headless && o.Autoplay && o.PrintEvents);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-4, o.Seed);
        Assert.Equal("Demo", o.Scene);
        Assert.Equal((600, 800), (o.Width, o.Height));
        // Overrides are compared as a sequence, so their order on the command line is kept.
        Assert.Equal(new[] { new KeyValuePair<string, string>("ads.sdkKey", "c=d"), new("device.region", "NZ") }, o.SettingOverrides);
        Assert.True(o.Verbose);
    }

    [Fact]
    public void BadArgument_ExitsWithTwo_AndOneLineNamingIt()
    {
        // The same refusal as in the Parse tests, now seen from outside as an exit code and a line
        // on stderr.
        var r = HostProcess.Run(new[] { "--headless", "--no-such-thing" });
        Assert.Equal(Program.ExitBadArgument, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--no-such-thing", line);
    }

    /// <summary>
    /// The rows cover unknown options, values out of range or of the wrong kind, and options left
    /// without a value. Setting names are case-sensitive, so "ads.fillrate" is unknown, but the
    /// near match is offered. An option's name is not taken as the value of the one before it:
    /// "--data-dir --headless" lacks a folder.
    /// </summary>
    [Theory]
    // arguments, what the one line must say
    [InlineData("--frobnicate", "'--frobnicate'")]
    [InlineData("--size 50x50", "each side from 64 to 16384")]
    [InlineData("--size 540", "WIDTHxHEIGHT")]
    [InlineData("--set bogus.key=1", "unknown setting 'bogus.key'")]
    [InlineData("--set ads.fillrate=0.5", "did you mean 'ads.fillRate'")]
    [InlineData("--set ledgerly.testEndpointPort=99999", "'99999' is not allowed; it takes a whole number from 1 to 65535")]
    [InlineData("--set ledgerly.testEndpointPort=http", "'http' is not allowed")]
    [InlineData("--set ledgerly.testEndpointHost=bad/host?x", "it takes a host name or an IP address")]
    [InlineData("--set ads.fillRate=NaN", "a number from 0 to 1")]
    [InlineData("--set render.msaa=yes", "true or false")]
    [InlineData("--set ui.language=fr", "'fr' is not allowed; it takes en or pseudo")]
    [InlineData("--data-dir --headless", "--data-dir needs a folder")]
    [InlineData("--headless --scene --autoplay", "--scene needs a scene name")]
    [InlineData("--headless --data-dir", "--data-dir")]
    [InlineData("--headless --watch", "--watch follows the stage files of --content DIR: give --content too")]
    public void Refusals_ExitWithTwo_InOneLineSayingWhatIsAllowed_BeforeAnythingStarts(string args, string says)
    {
        // The row is split at spaces, so no argument in these rows can contain one.
        var r = HostProcess.Run(args.Split(' '));
        Assert.Equal(Program.ExitBadArgument, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        Assert.StartsWith("error: ", line);
        Assert.Equal("", r.Stdout.Trim()); // no start-up hook ran, nothing was reported
    }

    // With no display to be had, a bad argument is still named as one: the arguments are checked first.
    // {dir} is a folder of the test's own, holding a file "taken".
    [Theory]
    [InlineData("--screenshot {dir}", "is a folder; give a file name ending in .png")]
    [InlineData("--screenshot {dir}/shot", "give a file name ending in .png (got")]
    [InlineData("--screenshot {dir}/shot.jpg", "give a file name ending in .png")]
    [InlineData("--screenshot {dir}/no/such/dir/x.png", "no folder '{dir}/no/such/dir' to save into")]
    [InlineData("--screenshot {dir}/taken/x.png", "'{dir}/taken' is not a folder")]
    [InlineData("--screenshot /dev/null", "is not a plain file")]
    [InlineData("--scene Nope", "--scene: no scene named 'Nope'")]
    [InlineData("--scene 42", "--scene: no scene with build index 42")]
    public void CommandLineEdges_ExitWithTwo_NamingTheArgument_EvenWithNoDisplay(string args, string says)
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        // An ordinary file, so that the row using "taken" as a folder has something that exists
        // but cannot hold a picture.
        File.WriteAllText(Path.Combine(dir, "taken"), "");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        // The frame count makes the run end on its own should a bad argument be accepted by
        // mistake.
        var r = HostProcess.Run(args.Replace("{dir}", dir).Split(' ').Append("--frames").Append("5"), env);

        Assert.Equal(Program.ExitBadArgument, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --", line);
        Assert.Contains(says.Replace("{dir}", dir), line);
        // Equal first and last positions mean the hint does not occur twice, which would happen if
        // two layers each added it.
        Assert.Equal(line.IndexOf("--help", StringComparison.Ordinal), line.LastIndexOf("--help", StringComparison.Ordinal)); // the hint once
        // Refusing "no/such/dir" must not create any part of that path.
        Assert.False(Directory.Exists(Path.Combine(dir, "no")), "a folder was made for the picture");
    }

    [Fact]
    public void AScreenshotWithoutFrames_EndsTheRunAfterTheDefaultNumber()
    {
        using var temp = new HostTemp();
        // The upper-case ending shows that ".png" is matched without regard to case.
        var o = HostOptions.Parse(new[] { "--screenshot", temp.File("shot.PNG") }, out var error);
        Assert.Null(error);
        Assert.Equal(HostOptions.DefaultScreenshotFrames, o!.Frames);
        Assert.Contains($"after {HostOptions.DefaultScreenshotFrames} frames", HostOptions.HelpText());
        // A count given explicitly wins over the screenshot default.
        Assert.Equal(42, HostOptions.Parse(new[] { "--screenshot", temp.File("a.png"), "--frames", "42" }, out _)!.Frames);
    }

    [Fact]
    public void AnUnknownSceneName_IsEchoedCutShort_AndNothingStarts()
    {
        var name = new string('x', 5000);
        using var temp = new HostTemp();
        var r = HostProcess.Run(new[] { "--headless", "--frames", "2", "--scene", name, "--data-dir", temp.Path });
        Assert.Equal(Program.ExitBadArgument, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The name alone is 5000 characters, so a line of at most 160 proves that it was cut; the
        // lower limit rules out a line with hardly any message.
        Assert.InRange(line.Length, 20, 160);
        // The ellipsis directly after the x's shows the reader that the name was shortened.
        Assert.Contains("xxxxxxxxxx…", line);
        Assert.Equal("", r.Stdout.Trim());
    }

    [Fact]
    public void Help_DescribesEveryOption_AndListsTheScenesAndSettings()
    {
        var r = HostProcess.Run(new[] { "--help" });
        Assert.Equal(Program.ExitOk, r.ExitCode);
        var lines = r.Stdout.Split('\n');
        foreach (var option in new[] { "--frames", "--headless", "--screenshot", "--data-dir", "--seed", "--scene", "--autoplay",
                     "--print-events", "--size", "--set", "--verbose", "--help" })
        {
            // An option's row starts with its name, or has it after a comma when a short form
            // comes first. Single fails both when an option is missing and when it is listed
            // twice.
            var line = Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal) || l.Contains(", " + option));
            // Asks for at least 21 characters beyond the name, so a bare name without an
            // explanation fails.
            Assert.True(line.Trim().Length > option.Length + 20, $"no description for {option}: '{line.Trim()}'");
        }
        // The build index is padded to four characters before the name, so these prefixes check
        // number, name and column together.
        foreach (var scene in new[] { "0   Splash", "1   Stage_Easy", "2   Stage_Main", "3   Test_Map", "90  Demo" })
            Assert.Contains(lines, l => l.TrimStart().StartsWith(scene, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.TrimStart().StartsWith("ledgerly.testEndpointPort", StringComparison.Ordinal) && l.Contains("1 to 65535"));
        Assert.Contains(lines, l => l.TrimStart().StartsWith("dev.tools", StringComparison.Ordinal));
    }

    [Fact]
    public void Help_ListsEveryActionWithItsKeysAndPadControls_AndHowToChangeThem()
    {
        var r = HostProcess.Run(new[] { "--help" });
        var lines = r.Stdout.Split('\n');
        // Driven by the game's own table, so an action added there is covered without a change
        // here.
        foreach (var row in InputBindings.Table)
        {
            var line = Assert.Single(lines, l => l.TrimStart().StartsWith(row.Name + " ", StringComparison.Ordinal));
            // An action with no key shows "-", and several keys are joined with commas in the
            // table's order. The pad controls follow the same form.
            Assert.Contains(row.Keys.Length == 0 ? "-" : string.Join(", ", row.Keys.Select(InputNames.Name)), line);
            Assert.Contains(row.Pad.Length == 0 ? "-" : string.Join(", ", row.Pad.Select(InputNames.Name)), line);
        }
        Assert.Contains(lines, l => l.Contains("input.ACTION.keys") && l.Contains("input.ACTION.pad"));
        // The long lists of names are said once, not under every one of the sixteen settings.
        Assert.Single(lines, l => l.Contains("KeypadDecimal"));
    }

    [Fact]
    public void AKeyNameThatIsNoKey_InTheSettingsFile_IsWarnedOfOnce_WithTheKnownNames()
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        var file = Path.Combine(dir, "settings.json");
        // The first key name is misspelt, the second is valid. The settings are nested under
        // "input", but their names keep a dot, so the full name is "input.confirm.keys".
        File.WriteAllText(file, """{ "input": { "confirm.keys": "Retrun", "steerLeft.keys": "J" } }""");
        var r = HostProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", dir });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // A single line proves two things: the misspelling is not reported again later in the run,
        // and the valid "J" causes no warning.
        var warning = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("'input.confirm.keys' = 'Retrun'", warning);
        Assert.Contains("KeypadEnter", warning);
        Assert.Contains("using the default", warning);
    }

    [Fact]
    public void ABadValueInTheSettingsFile_IsSkippedWithAWarningNamingFileAndKey_AndThePortDefaultIsUsed()
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        var file = Path.Combine(dir, "settings.json");
        // Three ways of writing a setting: a full dotted name, a nested object, and a number given
        // as a string. The first two values are not allowed; the third is, although quoted.
        File.WriteAllText(file, """{ "ledgerly.testEndpointPort": 99999, "ledgerly": { "testEndpointHost": "bad/host?x" }, "ads.fillRate": "0.5" }""");
        var r = HostProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", dir });
        // A bad value in the file does not stop the game, unlike the same value given with --set,
        // which ends the run.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var warnings = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two warnings for three settings: "0.5" in quotes is accepted as a number.
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains(file) && w.Contains("'ledgerly.testEndpointPort'") && w.Contains("using the default"));
        Assert.Contains(warnings, w => w.Contains(file) && w.Contains("'ledgerly.testEndpointHost'"));
        // The report still goes out, to the default host (the port is the test's own, from the command line).
        Assert.Contains($"[LEDGERLY] Posting V2 http://127.0.0.1:{r.ReportPort}/client/access", r.Stdout);
    }

    [Fact]
    public void UnknownScene_ExitsWithTwo()
    {
        using var temp = new HostTemp();
        // A short name that needs no cutting, so the error must contain it whole.
        var r = HostProcess.Run(new[] { "--headless", "--frames", "2", "--scene", "Nowhere", "--data-dir", temp.Path });
        Assert.Equal(Program.ExitBadArgument, r.ExitCode);
        Assert.Contains("Nowhere", r.Stderr);
    }

    [Fact]
    public void NoDisplay_ExitsWithThree_SuggestingHeadless()
    {
        // A display number nobody serves (its name held by a socket of ours that does not listen): the window must not even be tried.
        using var held = DisplayProbeTests.HoldDisplayName(out int free);
        // The held socket keeps the number reserved until the test ends, so no real display server
        // can take it during the run. Wayland is ruled out as well, or a window might open there.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{free}", ["WAYLAND_DISPLAY"] = null };
        using var temp = new HostTemp();
        var r = HostProcess.Run(new[] { "--frames", "2", "--scene", "Demo", "--data-dir", temp.Path }, env);
        // The arguments are valid here, so the code differs from the one for a bad argument.
        Assert.Equal(Program.ExitNoDisplay, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    /// <summary>
    /// A scene can be asked for by name or by build index; the status line gives the name in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData("Demo", "Demo")]
    [InlineData("90", "Demo")]
    public void Headless_PrintsOneStatusLine_WithValidJson(string scene, string expectedName)
    {
        using var temp = new HostTemp();
        var r = HostProcess.Run(new[] { "--headless", "--frames", "10", "--scene", scene, "--seed", "3", "--data-dir", temp.Path });
        Assert.Equal(0, r.ExitCode);
        // Other lines may be printed, but only one may be a status line.
        var line = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("status: ", StringComparison.Ordinal));
        // Cuts off the prefix, leaving only the JSON; Parse throws if anything else follows it on
        // the line.
        using var json = JsonDocument.Parse(line["status: ".Length..]);
        var root = json.RootElement;
        Assert.Equal(expectedName, root.GetProperty("scene").GetString());
        // The frames counted must equal those asked for, neither one short nor one over.
        Assert.Equal(10, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("meanFrameMs").GetDouble() > 0);
        // The spread of the frames: the longest frame is at least the 99th percentile, which is at
        // least the 95th, and no more frames went over two budgets than were counted.
        double p95 = root.GetProperty("p95FrameMs").GetDouble(), p99 = root.GetProperty("p99FrameMs").GetDouble();
        double max = root.GetProperty("maxFrameMs").GetDouble();
        Assert.True(p95 > 0 && p95 <= p99 && p99 <= max, $"p95 {p95}, p99 {p99}, max {max}");
        Assert.InRange(root.GetProperty("framesOverTwoBudgets").GetInt32(), 0, 10);
        // Garbage collections of generations 0, 1 and 2: a collection of an older one collects the younger ones too.
        var gc = root.GetProperty("collections").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(3, gc.Length);
        // Each count includes the collections of older generations, so the numbers cannot rise
        // from generation 0 to 2: 3/1/0 is possible, 1/3/0 is not.
        Assert.True(gc[0] >= gc[1] && gc[1] >= gc[2] && gc[2] >= 0, string.Join("/", gc));
    }

    [Fact]
    public void Headless_StoresInTheDataDir_AndWritesTheLog()
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        // Three frames are enough, because the log and the store must exist after any completed
        // run, however short.
        var r = HostProcess.Run(new[] { "--headless", "--frames", "3", "--scene", "Demo", "--data-dir", dir });
        Assert.Equal(0, r.ExitCode);
        // Looks for the scene in the log's text, so an empty log file would not pass.
        Assert.Contains("scene 'Demo'", File.ReadAllText(Path.Combine(dir, TallyDash.Platform.Log.FileName)));
        Assert.True(File.Exists(Path.Combine(dir, TallyDash.Platform.KeyValueStore.FileName)));
    }
}
