using System.Globalization;
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class LooseOneTests
{
    static string Group(float z, int count, float delay = 0.5f, float speed = 8f, float power = 0f, float wake = 30f, float spread = 1.5f) =>
        string.Format(CultureInfo.InvariantCulture,
            """{{ "type": "ones", "z": {0}, "x": 0, "count": {1}, "delay": {2}, "speed": {3}, "power": [{4}, {4}], "wake": {5}, "spread": {6}, "catch": 2.5 }},""",
            z, count, delay, speed, power, wake, spread);

    static PlusNumberOne[] Ones(GameWorld g) => Track.All<PlusNumberOne>(g);

    static Vector3[] Where(GameWorld g) => Ones(g).Select(o => o.Transform.Position).ToArray();

    [Fact]
    public void AGroup_StandsStillUntilTheRunnerComesNear_NotWhenItIsPlaced()
    {
        using var g = Track.On(Group(60, 10, power: 300f, wake: 20f));
        var placed = Where(g);
        g.StepSeconds(2f); // the whole of Ready
        Assert.Equal(placed, Where(g));
        Assert.All(Ones(g), o => Assert.False(o.Enabled));

        Track.Put(g, 0, 38f);
        g.StepSeconds(0.2f);
        Assert.Equal(placed, Where(g)); // 22 away: still asleep
        Track.Put(g, 0, 41f);
        g.StepSeconds(0.2f);
        Assert.All(Ones(g).Zip(placed), p => Assert.NotEqual(p.Second, p.First.Transform.Position));
    }

    // The group stands 0.5 up at z 40; a stand-in for the runner, held 1.1 up (the runner's
    // height changes with its number), from z 31.01 is √(8.99² + 0.6²) = 9.01 from the group's
    // centre, exactly the wake distance, and the group wakes; from z 31 it is 9.02 away, and
    // the group sleeps on.
    [Theory]
    [InlineData("at the wake distance", 31.01f, true)]
    [InlineData("just beyond it", 31f, false)]
    public void AGroup_WakesWithTheRunnerAtItsWakeDistance_NotBeyond(string _, float runnerZ, bool wakes)
    {
        using var g = Track.On(Group(40, 10, wake: 9.01f));
        var group = Track.One<LooseOneGroup>(g);
        Assert.Equal(new Vector3(0, 0.5f, 40), group.Transform.Position);
        group.Player = g.World.CreateObject("runner", new Vector3(0, 1.1f, runnerZ));
        g.Step(3);
        Assert.All(Ones(g), o => Assert.Equal(wakes, o.Enabled));
    }

    [Theory]
    // burst power, whether the one moves away from the group's centre before its delay is up
    [InlineData(0f, false)]
    [InlineData(400f, true)]
    public void BeforeItsDelay_AOneIsMovedOnlyByTheBurst(float power, bool bursts)
    {
        using var g = Track.On(Group(40, 6, delay: 0.5f, power: power, spread: 1f));
        Track.Put(g, 0, 15f); // wakes them, 25 away
        var centre = new Vector3(0, 0.5f, 40);
        var from = Where(g);
        g.StepSeconds(0.45f);
        var to = Where(g);
        for (int i = 0; i < from.Length; i++)
        {
            var moved = to[i] - from[i];
            if (!bursts) Assert.Equal(Vector3.Zero, moved);
            else Assert.True(Vector3.Dot(moved, from[i] - centre) > 0f, $"one {i} at {from[i]} moved {moved}, not away from the centre");
        }
        Assert.Equal(0, g.Player.Tmp_Small_One_Count);
    }

    [Fact]
    public void AOneAlreadyInReachWhenItsDelayEnds_IsCaughtInThatFrame()
    {
        using var g = Track.On(Group(40, 8, delay: 0.5f, spread: 1f, wake: 30f));
        Track.Put(g, 0, 40f); // right among them, where they stand still
        var placed = Where(g);
        int frames = 0;
        while (g.Player.Tmp_Small_One_Count == 0 && frames < 120)
        {
            Assert.Equal(placed, Where(g)); // no frame of flight before the catch
            g.Step();
            frames++;
        }
        Assert.Equal(8, g.Player.Tmp_Small_One_Count);
        Assert.All(Ones(g), o => Assert.False(o.Object.ActiveSelf));
        Assert.InRange(frames * GameWorld.Frame, 0.5f, 0.5f + 3 * GameWorld.Frame);
    }

    [Theory]
    // caught, number after the next Run frame
    [InlineData(49, 1f)]
    [InlineData(50, 51f)]
    public void OnlyAWholeBatchOf50_IsCredited(int count, float after)
    {
        using var g = Track.On(Group(40, count, delay: 0f, spread: 1.5f));
        g.Run();
        g.Player.Speed = 0f;
        Track.Put(g, 0, 40f, frames: 5);
        Assert.Equal(State.Run, g.Gm.state);
        Assert.Equal(after, g.Player.Number);
        Assert.Equal(count == 50 ? 0 : 49, g.Player.Tmp_Small_One_Count);
    }

    // Thirty gathered, then the run is lost: the next try (or the next stage) starts a fresh batch,
    // so thirty more are thirty, not a batch of fifty paid for by the last run.
    [Theory]
    [InlineData("retry")]
    [InlineData("next")]
    public void TheBatchCounter_StartsAt0_AfterARetryAndOnTheNextStage(string how)
    {
        using var g = Track.On(Group(40, 30, delay: 0f, spread: 1.5f));
        g.Run();
        g.Player.Speed = 0f;
        Track.Put(g, 0, 40f, frames: 5);
        Assert.Equal(30, g.Player.Tmp_Small_One_Count);
        g.Gm.state = State.Die;
        g.Step();

        if (how == "retry") g.Gm.RetryButton();
        else
        {
            g.Gm.AdInterval = 0f;
            g.Gm.Next_Stage();
        }
        g.StepSeconds(2f);
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Equal(0, g.Player.Tmp_Small_One_Count);

        g.Run();
        g.Player.Speed = 0f;
        Track.Put(g, 0, 40f, frames: 5);
        Assert.Equal(30, g.Player.Tmp_Small_One_Count);
        Assert.Equal(1f, g.Player.Number);
    }

    [Fact]
    public void OnesFlyIntoARunnerThatRunsOn()
    {
        using var g = Track.On(Group(30, 50, delay: 0.3f, speed: 8f, power: 200f, wake: 20f));
        g.Run();
        g.StepSeconds(2.5f);
        Assert.Equal(51f, g.Player.Number);
        Assert.All(Ones(g), o => Assert.False(o.Object.ActiveSelf));
    }

    [Fact]
    public void ALongFrame_BringsAOneToItsAimPoint_NeverPastIt()
    {
        // Pursuit 25 a second over a 0.1 s frame would be a step of 2.5 times the gap: past the
        // runner and on to the far side. The step stops at the aim point, 2 ahead of the runner.
        using var g = Track.On(Group(40, 1, delay: 0f, speed: 25f, spread: 0.1f, wake: 25f));
        Track.Put(g, 0, 20f); // 20 away: wakes it
        var one = Ones(g)[0];
        one.Transform.Position = new Vector3(0, 1f, 40f);
        g.World.Step(0.1f);
        Assert.False(one.Object.ActiveSelf);
        Assert.Equal(1, g.Player.Tmp_Small_One_Count);
        Assert.Equal(g.Gm.Player.Position + new Vector3(0, 0, 2), one.Transform.Position);
    }
}
