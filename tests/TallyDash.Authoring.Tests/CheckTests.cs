using TallyDash.Game;

namespace TallyDash.Authoring.Tests;

public class CheckTests
{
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
        var routes = new List<BotRoute>();
        var result = StageCheck.Check(name + ".json", Stages.Mini(name, boss, gates), testMap: false, routes.Add);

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

        Assert.Equal(Verdict.Pass, result.Verdict);
        Assert.Equal(new[] { BotRoute.Best }, routes);
        Assert.Null(result.Careless);
    }
}

public class SideBySideCheckTests
{
    static readonly (string name, int boss, string gates)[] Mix =
    {
        ("hard", 400, Stages.PlusOrMinus), ("easy", 20, Stages.PlusOrMinus), ("unlosable", 20, Stages.OnlyPlus),
        ("close", 48, Stages.PlusOrMinus), ("easy2", 30, Stages.PlusOrMinus),
    };

    static string[] Write(TempFolder temp)
    {
        var paths = Mix.Select(m => temp.File(m.name + ".json")).ToList();
        for (int i = 0; i < Mix.Length; i++) File.WriteAllText(paths[i], Stages.Mini(Mix[i].name, Mix[i].boss, Mix[i].gates));
        paths.Insert(2, temp.File("broken.json"));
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
        Assert.Equal(1, codeOne);
        Assert.Equal(codeOne, codeFour);
        Assert.Equal(Table(one), Table(four));
        var rows = Table(four).Split('\n').Where(l => l.StartsWith("│ ")).Skip(1).Select(l => l.Split('│')[1].Trim()).Where(c => c != "").ToArray();
        Assert.Equal(new[] { "hard", "easy", "broken", "unlosable", "close", "easy2" }, rows);
        Assert.Contains("4 of 6 stages fail: hard, broken, unlosable, close", Table(four));
    }

    [Fact]
    public void EveryRun_SideBySide_IsTheRunOfOneWorker_ToTheLastFrame()
    {
        using var temp = new TempFolder();
        var paths = Write(temp).Where(p => !p.EndsWith("broken.json")).ToArray();

        static string Runs(CheckResult c) => string.Join(" / ", new[] { c.Best, c.Careless }.Select(r =>
            r is null ? "-" : $"{r.Route} {r.End} {r.AtGoal} {r.Boss} {r.EndZ:R} {r.EndNumber:R} {r.Seconds:R} {string.Join(";", r.Errors)}"));
        var alone = Prover.Check(paths, 1).Select(c => (c.Stage, c.Verdict, c.Why, Runs(c))).ToArray();
        // Twice each stage, so that two workers surely play the same stage at once.
        var together = Prover.Check(paths.Concat(paths).ToArray(), 6).Select(c => (c.Stage, c.Verdict, c.Why, Runs(c))).ToArray();

        Assert.Equal(alone.Concat(alone), together);
    }
}
