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
        using var g = new GameWorld().OnStage(StageTemplates.Build(StageFile.Load(Path.Combine(Folder, file))));
        Bot.Attach(g.World);
        float atGoal = 0f;
        for (int i = 0; i < 90 * 60 && !Over(g.Gm.state); i++)
        {
            g.Step();
            if (g.Gm.state == State.BossAni && atGoal == 0f) atGoal = g.Player.Number;
        }
        Assert.True(g.Gm.state == State.Clear,
            $"{file}: the bot's run ended in {g.Gm.state}, reaching the goal with {atGoal} against a boss of {g.Gm.Boss.Number}");
        Assert.True(atGoal >= 1.15f * g.Gm.Boss.Number,
            $"{file}: the bot reached the goal with {atGoal} against a boss of {g.Gm.Boss.Number}, less than 15 % to spare");
    }
}
