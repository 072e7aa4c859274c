/*
 * Runs the authoring command line in-process and checks its exit codes, its messages and the stage
 * files left on disk. Run passes arguments to AuthoringCli and captures the output in a string,
 * and the two smaller classes lower down borrow it. Tests that touch files work in a TempFolder of
 * their own, so they share no files. Exit code 0 stands for done, 1 for a check or an --until-pass
 * search that ends in failure, and 2 for a refused request. Many expected numbers follow from the
 * seed and the layout options, so a layout change moves them.
 */
using System.Globalization;
using TallyDash.Game;

namespace TallyDash.Authoring.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Errors and normal output land in the same writer, so a test can compare the whole text, in
    /// order. Internal rather than private because ClampedBossTests and GenerateThenCheckTests call
    /// it too.
    /// </summary>
    internal static (int code, string output) Run(params string[] args)
    {
        var writer = new StringWriter();
        int code = AuthoringCli.Run(args, Io.Into(writer));
        return (code, writer.ToString());
    }

    [Theory]
    [InlineData("generate", new[] { "OUT", "--seed", "--roads", "--placements", "--spacing", "--tree-rows", "--from", "--boss", "--force", "--force-read-only", "--until-pass", "--tries", "--jobs" })]
    [InlineData("clear", new[] { "FILE", "--out", "--force", "--force-read-only" })]
    [InlineData("check", new[] { "FILES", "--stages", "--jobs" })]
    [InlineData("chart", new[] { "OUT.png", "--stages", "--force", "--jobs" })]
    public void EveryCommand_DescribesItselfWithHelp(string command, string[] words)
    {
        var (code, output) = Run(command, "--help");
        Assert.Equal(0, code);
        Assert.Contains("Usage:", output);
        foreach (var w in words) Assert.Contains(w, output);
    }

    // Every whole-number option reads through one parser: --jobs takes 1 to 256, both ends.
    [Theory]
    [InlineData("least", "1", 0, "")]
    [InlineData("most", "256", 0, "")]
    [InlineData("past the most", "257", 2, "error: --jobs must be from 1 to 256 (got 257) (try --help)\n")]
    public void AWholeNumberOption_TakesBothEndsOfItsRange(string _, string jobs, int exit, string said)
    {
        using var temp = new TempFolder();
        // The second argument becomes the boss number; 20 is weak enough for the stage to pass, so
        // the exit code depends on --jobs alone.
        File.WriteAllText(temp.File("easy.json"), Stages.Mini("easy", 20, Stages.PlusOrMinus));
        var (code, output) = Run("check", "--jobs", jobs, temp.File("easy.json"));
        Assert.True(code == exit, output);
        if (exit == 0) Assert.Contains("1 of 1 stages pass", output);
        else Assert.Equal(said, output);
    }

    // Every decimal option reads through one parser too: both ends of a range are taken, a step
    // beyond either is refused. The inner trees stand at most 90 out, so the outer ones at 100
    // are still on the ground.
    [Theory]
    // case, the option, its value, the refusal (none: the value is read as given)
    [InlineData("side least", "--side", "-100", null)]
    [InlineData("side most", "--side", "100", null)]
    [InlineData("side past", "--side", "100.5", "--side must be from -100 to 100 (got 100.5)")]
    [InlineData("tree left least", "--tree-left", "0", null)]
    [InlineData("tree left most", "--tree-left", "90", null)]
    [InlineData("tree left below", "--tree-left", "-0.5", "--tree-left must be from 0 to 90 (got -0.5)")]
    [InlineData("tree left past", "--tree-left", "90.5", "--tree-left must be from 0 to 90 (got 90.5)")]
    [InlineData("spacing most", "--spacing", "5000", null)]
    [InlineData("spacing past", "--spacing", "5000.5", "--spacing must be above 0 and at most 5000 (got 5000.5)")]
    public void ADecimalOption_TakesBothEndsOfItsRange(string _, string option, string value, string? said)
    {
        // Parses without running the command, because a value can be legal for its option and
        // still make no playable course. A spacing of 5000 is an example: the twelve default
        // placements would stand at 5 + 5000 × i, far past the goal line.
        var parsed = GenerateCommand.Make(Io.Into(new StringWriter())).Parse(new[] { "x.json", option, value });
        if (said is null)
        {
            Assert.Empty(parsed.Errors);
            Assert.Equal(float.Parse(value, CultureInfo.InvariantCulture), parsed.GetValue<float>(option));
        }
        else Assert.Equal(said, Assert.Single(parsed.Errors).Message);
    }

    [Fact]
    public void Generate_NeverWritesOverAFile_WithoutForce()
    {
        using var temp = new TempFolder();
        var path = temp.File("stage.json");
        File.WriteAllText(path, "keep me");
        string[] args = { "generate", path, "--roads", "6", "--placements", "3", "--tree-rows", "4", "--boss", "30" };

        var (code, output) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("--force", output);
        Assert.Equal("keep me", File.ReadAllText(path));

        Assert.Equal(0, Run(args.Append("--force").ToArray()).code);
        Assert.Equal(30, StageFile.Load(path).Single<BossItem>().Number);
        Assert.Equal(new[] { "stage.json" }, Directory.GetFiles(temp.Path).Select(Path.GetFileName)); // no file left half-written beside it
    }

    [Fact]
    public void Generate_RefusesACourseThatDoesNotPlay_AndWritesNothing()
    {
        using var temp = new TempFolder();
        // Placements at 35 … 305 cannot stand before a goal line at 49.7: one of them fits
        // (35), ten fit below a spacing of 4.47, and 305 needs 13 segments (goal at 313.7).
        var (code, output) = Run("generate", temp.File("short.json"), "--roads", "2", "--placements", "10");
        Assert.Equal(2, code);
        // Placement i stands at 5 + spacing × i, so ten at the usual 30 end at 305. The remedies
        // in the message solve that against the goal: 5 + 10 × spacing below 49.7 gives 4.47, and
        // with 24 to a segment the goal is at 289.7 for 12 segments and 313.7 for 13.
        Assert.Equal("error: the last of 10 placements would stand at z 305, past the goal line of 2 road segments at z 49.7: "
            + "give at most 1 --placements, a --spacing below 4.47, or at least 13 --roads\n", output);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    /// <summary>
    /// For the decimal options, text that is no number gets "needs" and a number outside the range
    /// gets "must be". NaN counts as no number, while Infinity and 1e39, which is beyond a float,
    /// count as out of range. 99999999999 is beyond a 32-bit integer and is still answered with the
    /// range, echoed as it was typed. The --boss rows share one message, whatever is wrong with the
    /// value.
    /// </summary>
    [Theory]
    // a short name, the arguments after "generate OUT" (or the whole command with "chart"/"check"), the one line said
    [InlineData("spacing word", new[] { "--spacing", "abc" }, "--spacing needs a number above 0 and at most 5000, as in 30 (got 'abc')")]
    [InlineData("spacing NaN", new[] { "--spacing", "NaN" }, "--spacing needs a number above 0 and at most 5000, as in 30 (got 'NaN')")]
    [InlineData("spacing infinite", new[] { "--spacing", "Infinity" }, "--spacing must be above 0 and at most 5000 (got Infinity)")]
    [InlineData("spacing huge", new[] { "--spacing", "1e39" }, "--spacing must be above 0 and at most 5000 (got 1e39)")]
    [InlineData("spacing zero", new[] { "--spacing", "0" }, "--spacing must be above 0 and at most 5000 (got 0)")]
    [InlineData("tree spacing", new[] { "--tree-spacing", "x" }, "--tree-spacing needs a number above 0 and at most 5000, as in 13 (got 'x')")]
    [InlineData("tree left", new[] { "--tree-left", "91" }, "--tree-left must be from 0 to 90 (got 91)")]
    [InlineData("side", new[] { "--side", "abc" }, "--side needs a number from -100 to 100, as in 2.5 (got 'abc')")]
    [InlineData("length huge", new[] { "--length", "1e39" }, "--length must be above 0 and at most 5000 (got 1e39)")]
    [InlineData("roads huge", new[] { "--roads", "99999999999" }, "--roads must be from 0 to 200 (got 99999999999)")]
    [InlineData("roads 201", new[] { "--roads", "201" }, "--roads must be from 0 to 200 (got 201)")]
    [InlineData("roads -1", new[] { "--roads", "-1" }, "--roads must be from 0 to 200 (got -1)")]
    [InlineData("centre saw", new[] { "--centre", "saw" }, "--centre must be ones, spin or gear (got 'saw')")]
    [InlineData("placements huge", new[] { "--placements", "99999999999" }, "--placements must be from 0 to 500 (got 99999999999)")]
    [InlineData("tree rows float", new[] { "--tree-rows", "1e3" }, "--tree-rows must be a whole number from 0 to 1000 (got 1e3)")]
    [InlineData("seed word", new[] { "--seed", "abc" }, "--seed needs a whole number, as in 1 (got 'abc')")]
    [InlineData("tries 0", new[] { "--tries", "0" }, "--tries must be from 1 to 1000 (got 0)")]
    [InlineData("jobs word", new[] { "--jobs", "many" }, "--jobs needs a whole number from 1 to 256, as in {cores} (got 'many')")]
    [InlineData("boss 1000", new[] { "--boss", "1000" }, "--boss needs a whole number from 0 to 999, auto or keep")]
    [InlineData("boss -1", new[] { "--boss=-1" }, "--boss needs a whole number from 0 to 999, auto or keep")]
    [InlineData("boss half", new[] { "--boss", "20.5" }, "--boss needs a whole number from 0 to 999, auto or keep")]
    [InlineData("boss word", new[] { "--boss", "big" }, "--boss needs a whole number from 0 to 999, auto or keep")]
    [InlineData("pickups one", new[] { "--pickups", "plus" }, "--pickups needs two operations from plus, minus and times, as in plus,minus")]
    [InlineData("chart width", new[] { "chart", "x.png", "--width", "99999999999" }, "--width must be from 300 to 8000 (got 99999999999)")]
    [InlineData("chart height", new[] { "chart", "x.png", "--height", "199" }, "--height must be from 200 to 8000 (got 199)")]
    [InlineData("check jobs", new[] { "check", "--jobs", "0" }, "--jobs must be from 1 to 256 (got 0)")]
    public void EveryBadOptionValue_IsOneLine_AndExit2(string name, string[] args, string said)
    {
        using var temp = new TempFolder();
        // Rows that start with chart or check are whole commands, in which x.png is swapped for a
        // path in the temporary folder; the rest are options to put after generate and its output
        // file. Without the swap, a chart row that wrongly succeeded would write into the working
        // directory.
        var whole = args[0] is "chart" or "check" ? args.Select(a => a == "x.png" ? temp.File(a) : a).ToArray() : new[] { "generate", temp.File("x.json") }.Concat(args).ToArray();

        var (code, output) = Run(whole);

        Assert.True(code == 2, $"{name}: exit {code}: {output}");
        // Attribute arguments must be constants, so the processor count in the --jobs example is
        // filled in here, at run time.
        Assert.Equal($"error: {said.Replace("{cores}", Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture))} (try --help)\n", output);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }

    /// <summary>
    /// These values pass their own range checks and fail on the course they would make. With 24 to
    /// a segment and the goal 1.7 beyond the last, one road ends at 25.7, and 16 are needed to pass
    /// z 365 because 15 stop at 361.7. Tree row n stands at 10 + 13 × (n − 1): row 1000 is at
    /// 12997, row 384 at 4989, and row 385 would be at 5002, over the limit of 5000.
    /// </summary>
    [Theory]
    // a short name, the arguments after "generate OUT", the one line said
    [InlineData("one road", new[] { "--roads", "1" }, "the last of 12 placements would stand at z 365, past the goal line of 1 road segment at z 25.7: give --placements 0, or at least 16 --roads")]
    [InlineData("no road", new[] { "--roads", "0" }, "--roads 0 lays no road, and a stage needs one: give --roads 1 or more")]
    [InlineData("short length", new[] { "--length", "5" }, "--length 5 ends the stage before its goal line at z 433.7: give more than that, or leave it out for 467")]
    [InlineData("trees too far", new[] { "--tree-rows", "1000" }, "1000 --tree-rows at --tree-spacing 13 reach z 12997, past the farthest a stage reaches (5000): give at most 384 --tree-rows, or a smaller --tree-spacing")]
    [InlineData("ones too near", new[] { "--spacing", "2" }, "the course does not make a stage that plays, so nothing was written: x.json, item 18, field 'wake': (ones) the group stands 9.02 from the start and wakes within 20: it would burst before the run begins; give a larger --spacing, or another --centre")]
    public void ACourseThatCannotBeAStage_SaysWhichOptionToChange(string name, string[] args, string said)
    {
        using var temp = new TempFolder();
        var (code, output) = Run(new[] { "generate", temp.File("x.json") }.Concat(args).ToArray());

        Assert.True(code == 2, $"{name}: exit {code}");
        Assert.Equal($"error: {said}\n", output);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }

    [Fact]
    public void Clear_WritesOverItsFile_OnlyWithForce_AndThenCheckCallsItUnplayable()
    {
        using var temp = new TempFolder();
        var path = temp.File("draft.json");
        Assert.Equal(0, Run("generate", path, "--roads", "6", "--placements", "3", "--tree-rows", "4", "--boss", "30").code);
        string generated = File.ReadAllText(path);

        Assert.Equal(2, Run("clear", path).code);
        Assert.Equal(generated, File.ReadAllText(path));

        var (code, output) = Run("clear", path, "--force");
        Assert.Equal(0, code);
        Assert.Contains("does not play until it is generated again", output);
        Assert.DoesNotContain("\"group\"", File.ReadAllText(path));

        // Exit 1, not 2: check could read the cleared file and judged it, so this is a verdict and
        // not a refused command.
        var check = Run("check", path);
        Assert.Equal(1, check.code);
        Assert.Contains("unplayable", check.output);
    }

    [Fact]
    public void Check_PrintsATableOfEveryStage_AndExits1_NamingTheStagesThatFail()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("easy.json"), Stages.Mini("easy", 20, Stages.PlusOrMinus));
        // Both stages have the same gates, so the best route reaches the goal with 51 in either,
        // and the boss number decides: 51 beats 20 but loses to 400.
        File.WriteAllText(temp.File("hard.json"), Stages.Mini("hard", 400, Stages.PlusOrMinus));

        var (code, output) = Run("check", temp.File("easy.json"), temp.File("hard.json"));

        Assert.Equal(1, code);
        foreach (var heading in new[] { "Stage", "Best at goal", "Boss", "Margin", "Careless route", "Verdict" }) Assert.Contains(heading, output);
        // The margin is the best count divided by the boss number: 51 / 20 = 2.55. The place where
        // the careless route dies is matched loosely, as any whole number.
        Assert.Matches(@"easy\s+│\s+51\s+│\s+20\s+│\s+2\.55\s+│ dies at z \d+\s+│ pass", output);
        Assert.Contains("too hard: the best route loses the fight, 51 against 400", output);
        Assert.Contains("1 of 2 stages fail: hard", output);
    }

    [Theory]
    // --boss, the boss the new file has: the file's own, or any from 0 to 999
    [InlineData("keep", 77)]
    [InlineData("12", 12)]
    [InlineData("0", 0)]
    [InlineData("999", 999)]
    public void Generate_FromAStageOfYourOwn_KeepsItsBossOrSetsIt(string boss, int number)
    {
        using var temp = new TempFolder();
        var from = temp.File("draft.json");
        File.WriteAllText(from, Stages.Mini("draft", 77, Stages.PlusOrMinus));

        var (code, output) = Run("generate", temp.File("new.json"), "--from", from, "--roads", "6", "--placements", "2", "--boss", boss);

        Assert.True(code == 0, output);
        var stage = StageFile.Load(temp.File("new.json"));
        Assert.Equal(number, stage.Single<BossItem>().Number);
        Assert.Equal(2, stage.Items.OfType<GateItem>().Count()); // the file's own gates stay
        // The name comes from inside the source file; writing to new.json does not rename the
        // stage.
        Assert.Equal("draft", stage.Name);
    }

    [Fact]
    public void Generate_CannotKeepABossItWasNotGiven()
    {
        using var temp = new TempFolder();
        var (code, output) = Run("generate", temp.File("new.json"), "--roads", "6", "--placements", "2", "--boss", "keep");
        Assert.Equal(2, code);
        Assert.Contains("--from", output);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    /// <summary>
    /// The seed results quoted in the tests below hold for this course size; changing a value here
    /// lays different courses and moves those numbers.
    /// </summary>
    static readonly string[] Short = { "--roads", "8", "--placements", "5", "--tree-rows", "6" };

    [Fact]
    public void Generate_ProvesWhatItWrote_AndSaysASeedThatFails()
    {
        using var temp = new TempFolder();
        // Seed 2 lays a course the careless route clears as well.
        var (code, output) = Run(new[] { "generate", temp.File("s.json"), "--seed", "2" }.Concat(Short).ToArray());

        // Without --until-pass a failed check is reported, but the file is still written and the
        // exit code stays 0.
        Assert.Equal(0, code);
        Assert.EndsWith("\ncheck: no losing route: the careless route clears too (clears, 333 against 166)\n", output);
        // The boss number in the message is the one stored in the file. With no --boss given, it
        // is derived as half of the best route's count at the goal.
        Assert.Equal(166, StageFile.Load(temp.File("s.json")).Single<BossItem>().Number);
    }

    [Theory]
    [InlineData("one job", "1")]
    [InlineData("four jobs", "4")]
    public void UntilPass_TriesTheNextSeeds_AndWritesTheFirstThatPasses(string name, string jobs)
    {
        using var temp = new TempFolder();
        // Seeds are taken upward from 2 and five tries would reach 6, so stopping at 4 shows that
        // the search ends at its first pass.
        var (code, output) = Run(new[] { "generate", temp.File("s.json"), "--seed", "2", "--until-pass", "--tries", "5", "--jobs", jobs }.Concat(Short).ToArray());

        Assert.True(code == 0, $"{name}: {output}");
        var lines = output.TrimEnd('\n').Split('\n');
        Assert.Equal(new[]
        {
            "seed 2: check: no losing route: the careless route clears too (clears, 333 against 166)",
            "seed 3: check: no losing route: the careless route clears too (clears, 145 against 134)",
            "seed 4: check: pass, the best route clears, 121 against 60 (margin 2.02) and the careless route dies at z 154",
        }, lines[..3]);
        Assert.StartsWith($"wrote {temp.File("s.json")} from seed 4: 8 road segments", lines[3]);
        // Nothing may follow the winning seed's lines: a later seed that another job has started
        // must leave no trace in the output.
        Assert.Equal(4, lines.Length);
        Assert.Equal(60, StageFile.Load(temp.File("s.json")).Single<BossItem>().Number);
    }

    [Fact]
    public void UntilPass_StopsAtItsBound_WritingNothing()
    {
        using var temp = new TempFolder();
        // Two tries cover seeds 2 and 3, one short of seed 4, which passes with these options.
        var (code, output) = Run(new[] { "generate", temp.File("s.json"), "--seed", "2", "--until-pass", "--tries", "2" }.Concat(Short).ToArray());

        Assert.Equal(1, code);
        Assert.EndsWith("seed 3: check: no losing route: the careless route clears too (clears, 145 against 134)\n"
            + "error: none of the 2 seeds from 2 makes a stage that passes check, so nothing was written (--tries tries more)\n", output);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }
}

/// <summary>Generate with two times pickups: a long proof, in a class of its own so it runs beside the rest.</summary>
public class ClampedBossTests
{
    /// <summary>
    /// With two pickups that multiply, half of the best count goes beyond 999, the top of the
    /// --boss range, so the number is cut to 999 and the output reports both. The pattern leaves
    /// the large counts open and pins the limit.
    /// </summary>
    [Fact]
    public void TwoTimesPickups_SayTheBossIsClamped()
    {
        using var temp = new TempFolder();
        var (code, output) = CommandLineTests.Run("generate", temp.File("x.json"), "--pickups", "times,times", "--roads", "8", "--placements", "5", "--tree-rows", "0");

        Assert.Equal(0, code);
        Assert.Matches(@"boss 999, the most a boss can be: half of the best route's \d+ at the goal would be \d+", output);
        Assert.Equal(999, StageFile.Load(temp.File("x.json")).Single<BossItem>().Number);
    }
}

/// <summary>A generated stage proved by check: two long proofs, in a class of its own so they run beside the rest.</summary>
public class GenerateThenCheckTests
{
    [Fact]
    public void GenerateThenCheck_ProvesTheNewStage()
    {
        using var temp = new TempFolder();
        var path = temp.File("fresh.json");
        // Seed 7 opens with a minus pickup the careless route walks into.
        var made = CommandLineTests.Run("generate", path, "--seed", "7", "--roads", "8", "--placements", "5", "--tree-rows", "6");
        Assert.Equal(0, made.code);
        Assert.Contains("half of the best route's", made.output);

        // Check starts again from the saved file, so this also covers writing the stage and
        // reading it back. A course judged good while generating must get the same verdict here.
        var (code, output) = CommandLineTests.Run("check", path);
        Assert.True(code == 0, output);
        Assert.Contains("1 of 1 stages pass", output);
    }
}
