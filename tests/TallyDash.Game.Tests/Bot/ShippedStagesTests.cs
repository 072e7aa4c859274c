using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class ShippedStagesTests
{
    static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "stages");

    static bool Over(State s) => s is State.Clear or State.Fail or State.Die;

    /// <summary>How the bot's one run of a stage ended, the runner's number as it reached the goal, and the loose ones it gathered.</summary>
    sealed record Run(string File, State End, float AtGoal, int Boss, int Caught, int Lost);

    // The bot plays each shipped stage once from Ready, as a player would: no retry. A stage it
    // cannot clear is too hard, or it asks for something the bot cannot do; either way, the
    // stage is named. It must also reach the goal at least 15 % above the boss, the room the stage
    // tools ask of a stage, so a player who misses a choice or two still has a chance. And every
    // loose one it gathers counts: none arrives in a moment that has already filled a batch of 50.
    // The stages play side by side, one headless world each on a worker of its own (as the stage
    // tools' proofs do), the biggest bosses, whose fights last longest, first.
    [Fact]
    public void TheBot_ClearsEveryShippedStage()
    {
        var files = Directory.GetFiles(Folder, "*.json").Order().Select(f => Path.GetFileName(f)).ToList();
        var stages = files.Select(f => StageFile.Load(Path.Combine(Folder, f))).ToList();
        var biggestFirst = Enumerable.Range(0, files.Count).OrderByDescending(i => stages[i].Single<BossItem>().Number).ToList();

        var runs = SideBySide.Run(files, SideBySide.DefaultWorkers, (file, i) =>
        {
            using var g = new GameWorld();
            g.OnStage(StageTemplates.Build(stages[i]));
            Bot.Attach(g.World);
            var loose = Track.All<PlusNumberOne>(g);
            int caught = 0, lost = 0;
            float atGoal = 0f;
            for (int frame = 0; frame < 90 * 60 && !Over(g.Gm.state); frame++)
            {
                int gathered = g.Player.Tmp_Small_One_Count, before = caught;
                g.Step();
                caught = loose.Count(o => !o.Object.ActiveSelf);
                // A credit empties the count, so it is the only way the count ends below what came in.
                int expected = gathered + caught - before, now = g.Player.Tmp_Small_One_Count;
                if (now != expected) lost += expected - g.Player.Small_One_Count - now;
                if (g.Gm.state == State.BossAni && atGoal == 0f) atGoal = g.Player.Number;
            }
            return new Run(file, g.Gm.state, atGoal, g.Gm.Boss.Number, caught, lost);
        }, biggestFirst);

        Assert.True(files.Count > 50, $"only {files.Count} shipped stages found");
        Assert.Equal(files, runs.Select(r => r.File));
        var faults = runs.SelectMany(r => new[]
        {
            r.Lost == 0 ? null : $"{r.File}: {r.Lost} of the {r.Caught} loose ones the bot gathered came past a batch and were lost",
            r.End == State.Clear ? null : $"{r.File}: the bot's run ended in {r.End}, reaching the goal with {r.AtGoal} against a boss of {r.Boss}",
            r.End != State.Clear || r.AtGoal >= 1.15f * r.Boss ? null : $"{r.File}: the bot reached the goal with {r.AtGoal} against a boss of {r.Boss}, less than 15 % to spare",
        }).OfType<string>().ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Plays a shipped stage by the route from Ready to its end: the number at the goal and the runner's widest swing off the middle.</summary>
    static (State End, float AtGoal, float Swing) Play(string file, BotRoute route)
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
        return (g.Gm.state, atGoal, swing);
    }

    // A newcomer who presses start and never steers runs straight down the middle, between the
    // side gates: the first two levels are won that way, so nobody loses level 1 before they know
    // they can steer. Steering still pays: the best route brings far more to the boss, and the
    // careless route (the worse gate at every row) still loses.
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
        var careless = Play(file, BotRoute.Careless);
        Assert.True(careless.End != State.Clear, $"{file}: the careless route clears too, with {careless.AtGoal} at the goal");
    }
}
