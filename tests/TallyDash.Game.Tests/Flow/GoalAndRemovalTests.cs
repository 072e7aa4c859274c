using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class GoalAndRemovalTests
{
    [Fact]
    public void RunningOverTheGoalLine_StartsTheBossPhase()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("goal"));
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 70);
        g.StepSeconds(0.4f);
        Assert.Equal(State.Run, g.Gm.state);
        g.StepSeconds(0.4f);
        Assert.Equal(State.BossAni, g.Gm.state);
    }

    [Theory]
    [InlineData("SmallTeam")]
    [InlineData("SmallEnemy")]
    [InlineData("Untagged")]
    public void OtherThingsCrossingTheGoalLine_ChangeNothing(string tag)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("goal"));
        g.Run();
        var thing = g.World.CreateObject("thing", new Vector3(0, 1, 75));
        thing.Tag = tag;
        thing.AddComponent<BoxCollider>();
        thing.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 0; i < 20; i++)
        {
            thing.Transform.Position += new Vector3(0, 0, 0.5f);
            g.Step();
        }
        Assert.True(thing.Transform.Position.Z > 82f);
        Assert.Equal(State.Run, g.Gm.state);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Destroy_RemovesItsObjectAfterItsTime(float seconds)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("flat"));
        var o = g.World.CreateObject("short-lived");
        o.AddComponent<Destroy>()._Time = seconds;
        double created = g.World.Time;
        double removedAt = -1;
        for (int i = 0; i < 300 && removedAt < 0; i++)
        {
            g.Step();
            if (o == null) removedAt = g.World.Time;
        }
        // Its first frame is the one after it was made; the wait counts from there.
        Assert.InRange(removedAt - created, seconds + GameWorld.Frame - 1e-4, seconds + 2 * GameWorld.Frame + 1e-4);
    }

    [Fact]
    public void Destroy_OnAnObjectDeactivatedInTime_LeavesIt()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("flat"));
        var o = g.World.CreateObject("short-lived");
        o.AddComponent<Destroy>()._Time = 1f;
        g.Step(10);
        o.SetActive(false);
        g.StepSeconds(2f);
        Assert.False(o == null);
    }
}
