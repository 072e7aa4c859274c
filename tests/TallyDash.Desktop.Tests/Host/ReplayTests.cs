/*
 * Records host runs to a replay file and plays them back, to show that a replay repeats the run it
 * was made from. Some tests start the host as a process and compare status lines, exit codes and
 * error text; others call the recorder, the loader and the fault logger inside the test process. A
 * replay is written by Start, then Frame for each frame, then End; Load reads it, and Before feeds
 * each frame to a world ahead of its Step. Status lines are compared through Replays.GamePart,
 * since frame times differ between runs.
 */
using System.Text.Json;
using TallyDash.Desktop;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

public class ReplayTests
{
    /// <summary>
    /// Single throws unless exactly one status line was printed. The "status: " prefix stays on, as
    /// GamePart takes the line whole.
    /// </summary>
    static string StatusOf(HostProcess.Result r) =>
        r.Stdout.Split('\n').Single(l => l.StartsWith("status: ", StringComparison.Ordinal));

    /// <summary>
    /// Joins the raw JSON text of each value, so two runs match only if their numbers are written
    /// alike and their keys come in the same order.
    /// </summary>
    static string Game(string statusLine) => string.Join(",", Replays.GamePart(statusLine).Select(kv => $"{kv.Key}={kv.Value.GetRawText()}"));

    [Fact]
    public void ARecordedAutoplayOfThreeLevels_AndItsReplay_PrintTheSameStatusLine()
    {
        var dir = HostProcess.TempDir();
        var file = Path.Combine(dir, "three.replay");
        // 5000 frames clear the first levels and end in the middle of a stage: a replay that
        // parted from the recording anywhere would stand somewhere else.
        var recorded = HostProcess.Run(new[] { "--headless", "--autoplay", "--frames", "5000", "--seed", "4", "--data-dir", dir, "--record", file });
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);
        var status = StatusOf(recorded);
        var game = Replays.GamePart(status);
        Assert.True(game["levelsCleared"].GetInt32() >= 3, status);

        // The replay gets a fresh data folder: progress saved by the recorded run must not help it
        // reach the same levels.
        var replayed = HostProcess.Run(new[] { "--headless", "--replay", file, "--data-dir", HostProcess.TempDir() });

        Assert.True(replayed.ExitCode == 0, replayed.Stdout + replayed.Stderr);
        Assert.Equal(Game(status), Game(StatusOf(replayed)));
        Assert.Contains("replay: the same status line as the recorded run (frame times aside)", replayed.Stdout);
        // Changes only: far fewer lines than frames.
        Assert.InRange(File.ReadLines(file).Count(), 3, 2000);
    }

    [Fact]
    public void AReplayWhoseStageFileChanged_SaysSo_AndPlaysNothing()
    {
        var dir = HostProcess.TempDir();
        var content = Path.Combine(dir, "content");
        // The test edits a stage below, so it works on a copy and leaves the content that other
        // tests run on alone.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var file = Path.Combine(dir, "run.replay");
        var recorded = HostProcess.Run(new[] { "--headless", "--autoplay", "--frames", "300", "--content", content, "--data-dir", dir, "--record", file });
        Assert.True(recorded.ExitCode == 0, recorded.Stderr);

        var stage = Path.Combine(content, "stages", "easy_02.json");
        // Changes a single value in one stage. If the text to replace were missing, the file would
        // stay as recorded, the replay would play and the exit code check below would fail.
        File.WriteAllText(stage, File.ReadAllText(stage).Replace("\"number\": 38", "\"number\": 39"));
        var replayed = HostProcess.Run(new[] { "--headless", "--replay", file, "--content", content, "--data-dir", dir });

        Assert.Equal(2, replayed.ExitCode);
        Assert.Equal("error: the stage files changed since the replay was recorded (easy_02.json), so it would not play the same; it is not played",
            replayed.Stderr.Trim());
        Assert.DoesNotContain("status:", replayed.Stdout);
    }

    [Fact]
    public void EveryFramesTimeAndInput_ComeBackAsRecorded()
    {
        var dir = HostProcess.TempDir();
        var file = Path.Combine(dir, "frames.replay");
        var header = new ReplayHeader { Seed = 9, Stages = new(StringComparer.Ordinal) { ["a.json"] = "00" } };
        // Times that change now and then, a held key, a tap, the pointer dragged, the pad's stick.
        var frames = Enumerable.Range(0, 200).Select(f => (
            dt: f < 100 ? 1f / 60f : 1f / 30f + f * 1e-7f,
            input: new InputFrame(540, 960, f % 50 * 3.5f, 400, f is > 20 and < 40, f == 21,
                new KeyBits(f is > 60 and < 90 ? 1UL << 5 : 0, f == 120 ? 1UL << 63 : 0), new KeyBits(0, f == 130 ? 2UL : 0),
                f > 150, new KeyBits(f > 160 ? 4UL : 0, 0), default, f > 150 ? -0.75f : 0, 0, 0, 0, 0, f > 170 ? 1f : 0))).ToArray();
        // Loading comes after this block, once End has written the status and the recorder has
        // been disposed.
        using (var recorder = RunRecorder.Start(file, header))
        {
            for (int f = 0; f < frames.Length; f++) recorder.Frame(f, frames[f].dt, frames[f].input);
            recorder.End(frames.Length, "status: {\"level\":3,\"meanFrameMs\":1.5}");
        }

        var replay = RunReplay.Load(file, out var problem);
        Assert.True(replay is not null, problem);
        Assert.Equal(200, replay.Frames);
        Assert.Equal(9, replay.Header.Seed);
        // Of the two fields given to End only level comes back: GamePart's rule drops meanFrameMs.
        Assert.Equal("3", Assert.Single(replay.Status!).Value.GetRawText());
        using var world = new World(new WorldOptions { Seed = 1 });
        for (int f = 0; f < frames.Length; f++)
        {
            // Before returns the recorded frame time and hands the world its input, so it must
            // come ahead of Step. Both are compared exactly: from frame 100 on the times differ by
            // only about 1e-7 s, which a rounded number in the file would lose.
            float dt = replay.Before(f, world);
            world.Step(dt);
            Assert.Equal(frames[f].dt, dt);
            Assert.Equal(frames[f].input, world.Input.Fed);
        }
    }

    [Fact]
    public void AFaultDuringARecordedRun_NamesTheReplayInTheLog()
    {
        var dir = HostProcess.TempDir();
        var (output, errors) = (new StringWriter(), new StringWriter());
        var log = new Log { ConsoleWriters = (output, errors) };
        var recording = Path.Combine(dir, "bug.replay");

        Program.LogFault(new InvalidOperationException("the fight went wrong"), log, null, recording);

        // One fault must give one line, even with the replay hint added; EndsWith leaves out
        // whatever the log puts in front.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith($"the fight went wrong; this run was being recorded: --replay {recording} plays it again", line.TrimEnd());
    }

    [Theory]
    // a short name, the arguments, the one line said
    [InlineData("with a seed", "--replay {file} --seed 3", "error: --seed cannot go with --replay: the replay plays the run as it was recorded")]
    [InlineData("with autoplay", "--replay {file} --autoplay", "error: --autoplay cannot go with --replay: the replay plays the run as it was recorded")]
    [InlineData("with frames", "--replay {file} --frames 10", "error: --frames cannot go with --replay: the replay plays the run as it was recorded")]
    [InlineData("recorded again", "--replay {file} --record {dir}/b.replay", "error: --record cannot go with --replay: the replay plays the run as it was recorded")]
    [InlineData("missing", "--replay {dir}/none.replay", "error: --replay: no file '{dir}/none.replay' (try --help)")]
    [InlineData("a folder", "--replay {dir}", "error: --replay: '{dir}' is a folder (try --help)")]
    [InlineData("not a replay", "--replay {dir}/junk.replay", "error: the replay '{dir}/junk.replay' is not a replay of this game: at line 1, column 2: 'not json' is an invalid JSON literal. Expected the literal 'null'")]
    [InlineData("record into a folder", "--record {dir}", "error: --record: '{dir}' is a folder; give a file name (try --help)")]
    [InlineData("record nowhere", "--record {dir}/no/such/x.replay", "error: --record: no folder '{dir}/no/such' to write into (it is not made for you) (try --help)")]
    [InlineData("record while watching", "--record {dir}/w.replay --content {dir} --watch", "error: --record cannot go with --watch: a stage read again in the middle of the run would not be in the replay")]
    public void ReplayAndRecordRefusals_AreOneLine_AndExit2(string name, string args, string said)
    {
        var dir = HostProcess.TempDir();
        var file = Path.Combine(dir, "a.replay");
        File.WriteAllText(file, "{}");
        File.WriteAllText(Path.Combine(dir, "junk.replay"), "not json");
        // Fills the placeholders in both the arguments and the expected text. The arguments are
        // then split at spaces, so the temp folder's path must not contain one.
        string T(string s) => s.Replace("{file}", file).Replace("{dir}", dir);

        var r = HostProcess.Run(new[] { "--headless" }.Concat(T(args).Split(' ')));

        Assert.True(r.ExitCode == 2, $"{name}: exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal(T(said), r.Stderr.Trim());
    }

    /// <summary>
    /// Copies files first, then each subfolder by calling itself. The target must not lie inside
    /// the source, or the copy would find itself and go on without end; a file already there makes
    /// File.Copy throw.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
