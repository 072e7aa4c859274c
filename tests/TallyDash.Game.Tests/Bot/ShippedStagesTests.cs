using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class ShippedStagesTests
{
    static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "stages");

    static bool Over(State s) => s is State.Clear or State.Fail or State.Die;

    // The bot plays each shipped stage once from Ready, as a player would: no retry. A stage it
    // cannot clear is too hard, or it asks for something the bot cannot do; either way, the
    // stage is named. It must also reach the goal at least 15 % above the boss, the room the stage
    // tools ask of a stage, so a player who misses a choice or two still has a chance. And every
    // loose one it gathers counts: none arrives in a moment that has already filled a batch of 50.
    [Theory]
    [MemberData(nameof(StageFileTests.ShippedStages), MemberType = typeof(StageFileTests))]
    public void TheBot_ClearsEveryShippedStage(string file)
    {
        using var g = new GameWorld().OnStage(StageTemplates.Build(StageFile.Load(Path.Combine(Folder, file))));
        Bot.Attach(g.World);
        var loose = Track.All<PlusNumberOne>(g);
        int caught = 0, lost = 0;
        float atGoal = 0f;
        for (int i = 0; i < 90 * 60 && !Over(g.Gm.state); i++)
        {
            int gathered = g.Player.Tmp_Small_One_Count, before = caught;
            g.Step();
            caught = loose.Count(o => !o.Object.ActiveSelf);
            // A credit empties the count, so it is the only way the count ends below what came in.
            int expected = gathered + caught - before, now = g.Player.Tmp_Small_One_Count;
            if (now != expected) lost += expected - g.Player.Small_One_Count - now;
            if (g.Gm.state == State.BossAni && atGoal == 0f) atGoal = g.Player.Number;
        }
        Assert.True(lost == 0, $"{file}: {lost} of the {caught} loose ones the bot gathered came past a batch and were lost");
        Assert.True(g.Gm.state == State.Clear,
            $"{file}: the bot's run ended in {g.Gm.state}, reaching the goal with {atGoal} against a boss of {g.Gm.Boss.Number}");
        Assert.True(atGoal >= 1.15f * g.Gm.Boss.Number,
            $"{file}: the bot reached the goal with {atGoal} against a boss of {g.Gm.Boss.Number}, less than 15 % to spare");
    }
}
