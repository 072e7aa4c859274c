/*
 * Plays small stages with the bot's routes and pins the verdicts, run figures and warnings that
 * come out. Most tests build a stage's JSON in memory from a boss number and a string of gates,
 * with extra items appended, and hand it to StageCheck.Check directly. The others write stages to
 * a temporary folder and go through AuthoringCli.Run or Prover.Check, to cover exit codes, printed
 * output and several workers at once. The expected numbers rest on a runner that starts with 1 and
 * gains 50 at the plus gate, so a change to the shared gate strings shifts figures throughout.
 */
using System.Globalization;
using TallyDash.Game;

namespace TallyDash.Authoring.Tests;

public class CheckTests
{
    /// <summary>
    /// The rows walk the verdicts around that 51: 400 is out of reach, so too hard; 48 is beaten,
    /// but only 1.06 times over, so too close. The unlosable row has the same comfortable margin as
    /// the easy one and fails only because its gates offer no way to lose.
    /// </summary>
    [Theory]
    // the gates, the boss, the verdict; the best route reaches the goal with 51 on every stage here,
    // and a stage needs 15 % over the boss: 51 is 1.159 × 44 and 1.133 × 45
    [InlineData("easy", Stages.PlusOrMinus, 20, Verdict.Pass)]
    [InlineData("impossible", Stages.PlusOrMinus, 400, Verdict.TooHard)]
    [InlineData("close", Stages.PlusOrMinus, 48, Verdict.TooClose)]
    [InlineData("just enough", Stages.PlusOrMinus, 44, Verdict.Pass)]
    [InlineData("just short", Stages.PlusOrMinus, 45, Verdict.TooClose)]
    [InlineData("unlosable", Stages.OnlyPlus, 20, Verdict.NoLosingRoute)]
    public void Check_PlaysBothRoutes_AndJudgesTheStage(string name, string gates, int boss, Verdict verdict)
    {
        // The callback collects the routes as the check reports them, which lets the test pin
        // their order: best first, then careless.
        var routes = new List<BotRoute>();
        var result = StageCheck.Check(name + ".json", Stages.Mini(name, boss, gates), testMap: false, routes.Add);

        // Assert.True instead of Assert.Equal, so that a failing row prints the check's own reason
        // beside the verdict.
        Assert.True(result.Verdict == verdict, $"{name}: {result.Verdict} ({result.Why})");
        Assert.Equal(new[] { BotRoute.Best, BotRoute.Careless }, routes);
        Assert.Equal(51f, result.Best!.AtGoal);
        Assert.Equal(boss, result.Best.Boss);
        Assert.Equal(result.Verdict == Verdict.Pass, result.Passed);
        // 1.15 × 45 is 51.75: the whole number a runner needs is 52.
        if (name == "just short") Assert.Equal("the best route clears with 51 against 45: it needs 52", result.Why);
    }

    [Fact]
    public void TheCarelessRoute_TakesTheWorseGate_AndDiesOnIt()
    {
        var result = StageCheck.Check("easy.json", Stages.Mini("easy", 20, Stages.PlusOrMinus), testMap: false);

        // A run that dies before the goal has no number there, hence the null AtGoal below; the
        // best run on the same stage must still clear, which shows that the gate choice alone
        // decides.
        Assert.Equal(GameManager.State.Die, result.Careless!.End);
        Assert.InRange(result.Careless.EndZ, 28f, 32f); // at the gates
        Assert.Null(result.Careless.AtGoal);
        Assert.Equal(GameManager.State.Clear, result.Best!.End);
    }

    [Fact]
    public void TheTestMap_IsOnlyPlayedForFaults()
    {
        var routes = new List<BotRoute>();
        // A stage that could never pass as a level (nobody can lose it) is fine as the test map.
        var result = StageCheck.Check("test_map.json", Stages.Mini("test_map", 20, Stages.OnlyPlus), testMap: true, routes.Add);

        // Without the testMap flag this same stage gets NoLosingRoute, as the unlosable row above
        // shows. With it the careless route is not played at all, so its result stays null.
        Assert.Equal(Verdict.Pass, result.Verdict);
        Assert.Equal(new[] { BotRoute.Best }, routes);
        Assert.Null(result.Careless);
    }
}

public class SideBySideCheckTests
{
    /// <summary>
    /// Passing and failing stages alternate, so a result put in the wrong place changes the table.
    /// With the broken file added, four of the six fail.
    /// </summary>
    static readonly (string name, int boss, string gates)[] Mix =
    {
        ("hard", 400, Stages.PlusOrMinus), ("easy", 20, Stages.PlusOrMinus), ("unlosable", 20, Stages.OnlyPlus),
        ("close", 48, Stages.PlusOrMinus), ("easy2", 30, Stages.PlusOrMinus),
    };

    /// <summary>
    /// Writes the five stages of Mix plus a broken one and returns the six paths in the order the
    /// tests expect in the output.
    /// </summary>
    static string[] Write(TempFolder temp)
    {
        var paths = Mix.Select(m => temp.File(m.name + ".json")).ToList();
        for (int i = 0; i < Mix.Length; i++) File.WriteAllText(paths[i], Stages.Mini(Mix[i].name, Mix[i].boss, Mix[i].gates));
        // Inserted only after the loop has written the others: until then paths[i] belongs to
        // Mix[i], and an earlier insert would shift the later stages onto the wrong files.
        paths.Insert(2, temp.File("broken.json"));
        // The array and the object are never closed, so this file cannot be parsed and stands for
        // a stage that fails to load.
        File.WriteAllText(paths[2], """{ "name": "broken", "items": [ """);
        return paths.ToArray();
    }

    [Fact]
    public void CheckWithFourJobs_GivesTheVerdictsOfOneJob_InTheSameOrder()
    {
        using var temp = new TempFolder();
        var paths = Write(temp);

        var one = new StringWriter();
        int codeOne = AuthoringCli.Run(new[] { "check", "--jobs", "1" }.Concat(paths).ToArray(), Io.Into(one));
        var four = new StringWriter();
        int codeFour = AuthoringCli.Run(new[] { "check", "--jobs", "4" }.Concat(paths).ToArray(), Io.Into(four));

        // The progress lines come as the runs start; the table and the summary after them are the verdicts.
        static string Table(StringWriter w) => w.ToString()[w.ToString().IndexOf('╭')..];
        // Failing stages give exit code 1, whatever the number of jobs.
        Assert.Equal(1, codeOne);
        Assert.Equal(codeOne, codeFour);
        Assert.Equal(Table(one), Table(four));
        // Reads the stage names back from the drawn table: the first matching line is the heading
        // and is skipped. Each line starts with a bar, so element 0 of the split is empty and
        // element 1 is the first column. Lines with nothing in that column name no stage and are
        // dropped.
        var rows = Table(four).Split('\n').Where(l => l.StartsWith("│ ", StringComparison.Ordinal)).Skip(1).Select(l => l.Split('│')[1].Trim()).Where(c => c != "").ToArray();
        Assert.Equal(new[] { "hard", "easy", "broken", "unlosable", "close", "easy2" }, rows);
        Assert.Contains("4 of 6 stages fail: hard, broken, unlosable, close", Table(four));
    }

    [Fact]
    public void EveryRun_SideBySide_IsTheRunOfOneWorker_ToTheLastFrame()
    {
        using var temp = new TempFolder();
        // The broken stage is left out, as it has no runs to compare.
        var paths = Write(temp).Where(p => !p.EndsWith("broken.json", StringComparison.Ordinal)).ToArray();

        // Flattens both runs to text so that they compare by value. The R format keeps enough
        // digits to tell any two different floats apart, so a drift in the last bit fails the
        // test.
        static string Runs(CheckResult c) => string.Join(" / ", new[] { c.Best, c.Careless }.Select(r =>
            r is null ? "-" : $"{r.Route} {r.End} {r.AtGoal} {r.Boss} {r.EndZ:R} {r.EndNumber:R} {r.Seconds:R} {string.Join(";", r.Errors)}"));
        var alone = Prover.Check(paths, 1).Select(c => (c.Stage, c.Verdict, c.Why, Runs(c))).ToArray();
        // Twice each stage, so that two workers surely play the same stage at once.
        var together = Prover.Check(paths.Concat(paths).ToArray(), 6).Select(c => (c.Stage, c.Verdict, c.Why, Runs(c))).ToArray();

        // Five stages given twice make ten results, which must come back in the order of the paths
        // and not in the order the workers finish.
        Assert.Equal(alone.Concat(alone), together);
    }
}

/// <summary>What check warns of: stages that promise what they do not pay.</summary>
public class CheckWarningTests
{
    /// <summary>
    /// One group of loose ones as a JSON item. The doubled dollar sign leaves single braces as
    /// plain JSON, and the invariant culture keeps a decimal point in z. The trailing comma lets
    /// items be strung together; more goes inside the object, so it must bring its own leading
    /// comma.
    /// </summary>
    static string Ones(float z, int count, string more = "") =>
        FormattableString.Invariant($$"""{ "type": "ones", "z": {{z}}, "x": 0, "count": {{count}}{{more}} },""");

    /// <summary>
    /// A door item in the same form, with its trailing comma, fixed in the centre at z 50.
    /// </summary>
    static string Door(float value, float duration) =>
        FormattableString.Invariant($$"""{ "type": "door", "z": 50, "side": "center", "value": {{value}}, "duration": {{duration}} },""");

    // Played with the best route, so the warning is measured against what the ones really pay:
    // the runner meets them with 1 and goes on through the gate's +50.
    [Theory]
    // case, the groups, the number at the goal, the warning's words (null: none)
    [InlineData("one batch", "ONES:30:50", 101f, null)]
    [InlineData("100 at once", "ONES:30:100", 101f, "item 2 (ones): a group of 100 reaches the runner all but at once")]
    [InlineData("150 at once", "ONES:30:150", 151f, "up to 100 of its ones are lost")]
    [InlineData("two 50s half a second apart", "ONES:30:50,ONES:40:50", 151f, null)]
    [InlineData("two 50s as one", "ONES:30:50,ONES:31:50", 101f, "items 2 and 3 (ones): groups of 50 and 50 can reach the runner together")]
    [InlineData("50 on top of 25", "ONES:30:25,ONES:50:50", 101f, "item 3 (ones): a group of 50 reaches the runner all but at once, on top of 25 gathered before")]
    [InlineData("25 and 25", "ONES:30:25,ONES:50:25", 101f, null)]
    public void Check_WarnsOfLooseOnesLostPastABatch(string _, string groups, float atGoal, string? warning)
    {
        // Each group reads as a label, its z and its count; the label is not used. The items
        // follow the single gate of OnlyPlus, which is why the first group is item 2 in the
        // warnings.
        var items = string.Concat(groups.Split(',').Select(g => g.Split(':')).Select(g => Ones(float.Parse(g[1], CultureInfo.InvariantCulture), int.Parse(g[2], CultureInfo.InvariantCulture))));
        var result = StageCheck.Check("ones.json", Stages.Mini("ones", 20, Stages.OnlyPlus + items), testMap: false);

        // Start, gate and ones add up: 1 + 50 + 50 is 101. The row with 100 at once also ends at
        // 101, so 50 of its ones were lost, while 25 and 25 reach 101 with none lost.
        Assert.Equal(atGoal, result.Best!.AtGoal);
        if (warning is null) Assert.Empty(result.Warnings);
        else Assert.Contains(warning, Assert.Single(result.Warnings));
    }

    // Two groups side by side: a runner wakes a group passing within its wake, 0.6 below it at the least.
    [Theory]
    [InlineData("both in reach", 5f, true)]
    [InlineData("one or the other", 4f, false)]
    public void Check_WarnsOfGroupsSideBySide_OnlyWhenOneRunCanWakeBoth(string _, float wake, bool warned)
    {
        string more = FormattableString.Invariant($", \"spread\": 1.5, \"wake\": {wake}");
        // The groups are moved aside by replacing text, which relies on Ones spelling the position
        // exactly as "x": 0. If that spelling changed, Replace would do nothing and both groups
        // would sit in the centre.
        string items = Ones(40, 50, more).Replace("\"x\": 0", "\"x\": -4.5") + Ones(40, 50, more).Replace("\"x\": 0", "\"x\": 4.5");
        var result = StageCheck.Check("sides.json", Stages.Mini("sides", 20, Stages.OnlyPlus + items), testMap: false);

        Assert.Equal(warned, result.Warnings.Count == 1);
    }

    /// <summary>
    /// A door drains in ten ticks a second, and the warning depends on value divided by ticks. 80
    /// over 1.5 s is 15 ticks of 5.333, with 75 (15 × 5) and 90 (15 × 6) as the nearest values that
    /// divide; 80 over 1.6 s is 16 ticks of 5 and passes quietly. For 5 over 1 s the lower multiple
    /// would be 0, so only 10 is suggested.
    /// </summary>
    [Theory]
    // value, duration, the warning's words (null: none)
    [InlineData(80f, 1.5f, "item 2 (door): 80 over 1.5 s drains 15 ticks of 5.333, so its label counts down in fractions; 75 or 90 would divide")]
    [InlineData(15f, 1f, "15 over 1 s drains 10 ticks of 1.5")]
    [InlineData(5f, 1f, "drains 10 ticks of 0.5, so its label counts down in fractions; 10 would divide")]
    [InlineData(80f, 1.6f, null)]
    [InlineData(30f, 1.5f, null)]
    [InlineData(7f, 0.1f, null)]
    public void Check_WarnsOfADoorWhoseValueDoesNotDivideIntoItsTicks(float value, float duration, string? warning)
    {
        var result = StageCheck.Check("door.json", Stages.Mini("door", 20, Stages.OnlyPlus + Door(value, duration)), testMap: false);

        if (warning is null) Assert.Empty(result.Warnings);
        else Assert.Contains(warning, Assert.Single(result.Warnings));
    }

    [Fact]
    public void TheCheckCommand_PrintsEachWarning_NamingTheStage_AndStillPasses()
    {
        using var temp = new TempFolder();
        // PlusOrMinus counts as two items, so the door is item 3 here, where it was item 2 after
        // OnlyPlus. These gates also leave a way to lose, which the stage needs in order to pass.
        File.WriteAllText(temp.File("warned.json"), Stages.Mini("warned", 20, Stages.PlusOrMinus + Door(5, 1f)));

        var output = new StringWriter();
        int code = AuthoringCli.Run(new[] { "check", temp.File("warned.json") }, Io.Into(output));

        // A warning alone must not turn the exit code into a failure.
        Assert.Equal(0, code);
        Assert.Contains("warning: warned: item 3 (door): 5 over 1 s drains 10 ticks of 0.5", output.ToString());
        Assert.Contains("1 of 1 stages pass", output.ToString());
    }
}
