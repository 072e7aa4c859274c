using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class ShippedStagesTests
{
    static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "stages");

    static bool Over(State s) => s is State.Clear or State.Fail or State.Die;

    // The bot plays each shipped stage once from Ready, as a player would: no retry. A stage it
    // cannot clear is too hard, or it asks for something the bot cannot do; either way, the
    // stage is named. It must also reach the goal at least 15 % above the boss, the room the stage
    // tools ask of a stage, so a player who misses a choice or two still has a chance.
    [Theory]
    [MemberData(nameof(StageFileTests.ShippedStages), MemberType = typeof(StageFileTests))]
    public void TheBot_ClearsEveryShippedStage(string file)
    {
        var (end, atGoal, _, boss) = Play(file, BotRoute.Best);
        Assert.True(end == State.Clear, $"{file}: the bot's run ended in {end}, reaching the goal with {atGoal} against a boss of {boss}");
        Assert.True(atGoal >= 1.15f * boss, $"{file}: the bot reached the goal with {atGoal} against a boss of {boss}, less than 15 % to spare");
    }

    /// <summary>Plays a shipped stage by the route from Ready to its end: the number at the goal, the runner's widest swing off the middle, the boss.</summary>
    static (State End, float AtGoal, float Swing, int Boss) Play(string file, BotRoute route)
    {
        using var g = new GameWorld().OnStage(StageTemplates.Build(StageFile.Load(Path.Combine(Folder, file))));
        Bot.Attach(g.World).Route = route;
        float atGoal = 0f, swing = 0f;
        for (int i = 0; i < 90 * 60 && !Over(g.Gm.state); i++)
        {
            g.Step();
            if (g.Gm.state is State.Run or State.Push) swing = MathF.Max(swing, MathF.Abs(g.Gm.Player.Position.X));
            if (g.Gm.state == State.BossAni && atGoal == 0f) atGoal = g.Player.Number;
        }
        return (g.Gm.state, atGoal, swing, g.Gm.Boss.Number);
    }

    // A newcomer who presses start and never steers runs straight down the middle, between the
    // side gates: the first two levels are won that way, so nobody loses level 1 before they know
    // they can steer. Steering still pays: the best route brings far more to the boss.
    [Theory]
    [InlineData("easy_01.json")]
    [InlineData("easy_02.json")]
    public void TheFirstLevels_AreClearedByARunnerThatNeverSteers_AndSteeringBringsMore(string file)
    {
        var straight = Play(file, BotRoute.Straight);
        Assert.True(straight.Swing < 0.01f, $"{file}: the runner left the middle by {straight.Swing}");
        Assert.True(straight.End == State.Clear, $"{file}: a runner that never steers ends in {straight.End}, with {straight.AtGoal} at the goal");
        var best = Play(file, BotRoute.Best);
        Assert.True(best.AtGoal >= 1.5f * straight.AtGoal, $"{file}: steering brings {best.AtGoal} to the goal, going straight {straight.AtGoal}");
    }
}
