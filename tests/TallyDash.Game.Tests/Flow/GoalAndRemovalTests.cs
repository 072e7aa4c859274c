/*
 * Checks what starts the boss phase at the goal line and when a Destroy component removes its
 * object. The goal tests move the player or a tagged body across the line of a mini stage and then
 * read the controller's state. The removal tests step frame by frame and watch for the object to
 * compare equal to null, which is how a destroyed one shows itself.
 */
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
        // The player starts short of the line and runs over it unaided; the two checks place the
        // crossing between 0.4 and 0.8 seconds later.
        g.Gm.Player.Position = new Vector3(0, 1, 70);
        g.StepSeconds(0.4f);
        Assert.Equal(State.Run, g.Gm.state);
        g.StepSeconds(0.4f);
        Assert.Equal(State.BossAni, g.Gm.state);
    }

    // The same kinematic stand-in for every row, so the "Player" row shows the crossing is seen.
    [Theory]
    [InlineData("Player", State.BossAni)]
    [InlineData("SmallTeam", State.Run)]
    [InlineData("SmallEnemy", State.Run)]
    [InlineData("Untagged", State.Run)] // pickups and other stage props
    public void ThingsCrossingTheGoalLine_OnlyThePlayerTagStartsTheBossPhase(string tag, State expected)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("goal"));
        g.Run();
        var thing = g.World.CreateObject("thing", new Vector3(0, 1, 75));
        thing.Tag = tag;
        thing.AddComponent<BoxCollider>();
        // A kinematic body is not moved by physics, so only the loop below changes its position.
        thing.AddComponent<Rigidbody>().IsKinematic = true;
        // Twenty steps of 0.5 carry the thing from z 75 to 85.
        for (int i = 0; i < 20; i++)
        {
            thing.Transform.Position += new Vector3(0, 0, 0.5f);
            g.Step();
        }
        // Proves that the thing went past the line, so a row that expects Run cannot pass because
        // the thing stopped short.
        Assert.True(thing.Transform.Position.Z > 82f);
        Assert.Equal(expected, g.Gm.state);
    }

    [Fact]
    public void TheGoalLine_DoesNotLookAtTheState_BeforeItStartsTheBossPhase()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("goal"));
        Assert.Equal(State.Ready, g.Gm.state);
        // The run is never started, so the state is still Ready while the player is carried over
        // the line in 24 steps.
        for (float z = 74f; z < 86f; z += 0.5f)
        {
            g.Gm.Player.Position = new Vector3(0, 1, z);
            g.Step();
        }
        Assert.Equal(State.BossAni, g.Gm.state);
    }

    // Frames of 1/60 s, counted from the one in which the object became active.
    [Theory]
    [InlineData(2f, 0f, 121)]  // its first frame, then 2 s
    [InlineData(0.5f, 0f, 31)]
    [InlineData(0f, 0f, 2)]    // the frame after its first
    [InlineData(2f, 1f, 121)]  // made switched off: the time counts from when it came on
    public void Destroy_RemovesItsObject_ItsTimeAfterItFirstBecameActive(float seconds, float offFor, int framesUntilGone)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("flat"));
        var o = g.World.CreateObject("short-lived");
        if (offFor > 0) o.SetActive(false);
        o.AddComponent<Destroy>()._Time = seconds;
        // In the last row one second passes while the object is off. If that time counted, it
        // would be gone about 60 frames sooner than the 121 expected.
        g.StepSeconds(offFor);
        Assert.False(o == null);
        o.SetActive(true);

        int frames = 0;
        // The cap of 300 frames keeps an object that is never removed from hanging the test; the
        // count then fails the check.
        while (!(o == null) && frames < 300)
        {
            g.Step();
            frames++;
        }
        Assert.Equal(framesUntilGone, frames);
    }

    [Fact]
    public void Destroy_OnAnObjectDeactivatedInTime_LeavesIt()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("flat"));
        var o = g.World.CreateObject("short-lived");
        o.AddComponent<Destroy>()._Time = 1f;
        g.Step(10);
        // Only 10 frames, a sixth of a second, have passed, so the removal is still pending. The 2
        // seconds that follow go well beyond its time.
        o.SetActive(false);
        g.StepSeconds(2f);
        Assert.False(o == null);
    }
}
