using TallyDash.Game;

namespace TallyDash.Authoring.Tests;

public class CheckTests
{
    [Theory]
    // the gates, the boss, the verdict; the best route reaches the goal with 51 on every stage here
    [InlineData("easy", Stages.PlusOrMinus, 20, Verdict.Pass)]
    [InlineData("impossible", Stages.PlusOrMinus, 400, Verdict.TooHard)]
    [InlineData("close", Stages.PlusOrMinus, 48, Verdict.TooClose)]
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
