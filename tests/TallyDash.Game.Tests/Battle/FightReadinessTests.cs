using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>
/// A stage scene readies the biggest fight while it is prepared: bodies for both crowds and the
/// puffs of their pairings. The crowds take from that stock as they appear and give back as they go.
/// </summary>
public class FightReadinessTests
{
    [Fact]
    public void BothCrowdsBodies_AreMadeWithTheScene_TakenByTheCrowds_AndGivenBackWhenTheyGo()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("fight", bossNumber: 40));
        var kind = FighterBuilder.Team();
        var puff = kind.GetComponent<Fight_Plus_One>()!.Burst_Effect!;
        // A runner of a thousand against the biggest boss, 999.
        Assert.Equal(1999, g.World.Physics.ReadyBodies(kind));
        Assert.Equal(1000, g.World.ParkedCopies(puff));

        g.Player.Number = 30;
        g.Run();
        for (int i = 0; i < 60 * 30 && !g.Player.TeamReleased; i++) g.Step();
        Assert.True(g.Player.TeamReleased);
        Assert.Equal(State.Fight, g.Gm.state);
        // The boss's 40 and the runner's 30, both from the one stock.
        Assert.Equal(1999 - 70, g.World.Physics.ReadyBodies(kind));

        for (int i = 0; i < 60 * 30 && g.Gm.state == State.Fight; i++) g.Step();
        Assert.NotEqual(State.Fight, g.Gm.state);
        g.Gm.RetryButton();
        g.Step(2);
        Assert.Empty(g.World.FindAllWithTag(CrowdFighter.TeamTag));
        Assert.Empty(g.World.FindAllWithTag(CrowdFighter.EnemyTag));
        Assert.Equal(1999, g.World.Physics.ReadyBodies(kind));
        g.StepSeconds(1f);
        // Every puff of the pairings has gone back to wait for the next fight.
        Assert.True(g.World.ParkedCopies(puff) >= 1000);
    }
}
