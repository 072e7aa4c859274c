using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class ShippedStagesTests
{
    static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "stages");

    static bool Over(State s) => s is State.Clear or State.Fail or State.Die;

    /// <summary>How the bot's one run of a stage ended, and the runner's number as it reached the goal.</summary>
    sealed record Run(string File, State End, float AtGoal, int Boss);

    // The bot plays each shipped stage once from Ready, as a player would: no retry. A stage it
    // cannot clear is too hard, or it asks for something the bot cannot do; either way, the
    // stage is named. It must also reach the goal at least 15 % above the boss, the room the stage
    // tools ask of a stage, so a player who misses a choice or two still has a chance. The stages
    // play side by side, one headless world each on a worker of its own (as the stage tools'
    // proofs do), the biggest bosses, whose fights last longest, first.
    [Fact]
    public void TheBot_ClearsEveryShippedStage()
    {
        var files = Directory.GetFiles(Folder, "*.json").Order().Select(f => Path.GetFileName(f)).ToList();
        var stages = files.Select(f => StageFile.Load(Path.Combine(Folder, f))).ToList();
        var biggestFirst = Enumerable.Range(0, files.Count).OrderByDescending(i => stages[i].Single<BossItem>().Number).ToList();

        var runs = SideBySide.Run(files, SideBySide.DefaultWorkers, (file, i) =>
        {
            using var g = new GameWorld();
            // A collection stops every worker's world: none at the loads here.
            g.World.CollectsAtLoads = false;
            g.OnStage(StageTemplates.Build(stages[i]));
            Bot.Attach(g.World);
            float atGoal = 0f;
            for (int frame = 0; frame < 90 * 60 && !Over(g.Gm.state); frame++)
            {
                g.Step();
                if (g.Gm.state == State.BossAni && atGoal == 0f) atGoal = g.Player.Number;
            }
            return new Run(file, g.Gm.state, atGoal, g.Gm.Boss.Number);
        }, biggestFirst);

        Assert.Equal(files.Count, runs.Length);
        Assert.True(files.Count > 50, $"only {files.Count} shipped stages found");
        var lost = runs.Where(r => r.End != State.Clear)
            .Select(r => $"{r.File}: the bot's run ended in {r.End}, reaching the goal with {r.AtGoal} against a boss of {r.Boss}");
        var close = runs.Where(r => r.End == State.Clear && r.AtGoal < 1.15f * r.Boss)
            .Select(r => $"{r.File}: the bot reached the goal with {r.AtGoal} against a boss of {r.Boss}, less than 15 % to spare");
        var faults = lost.Concat(close).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
