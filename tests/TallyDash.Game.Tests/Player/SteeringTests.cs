/*
 * Steering, forward running, number credit, reset and animation of the runner are checked here,
 * with a new GameWorld on a small stage for each test. A test picks the game state through Run or
 * by writing Gm.state, feeds input through Pointer, SetKey or TranslateA, then steps frames and
 * reads Gm.Player. Sideways requests gather in Steering.RemainingDelta and are paid out over later
 * frames, so tests that read a final position step long enough for the move to settle. Left_limit
 * and Right_limit are ±7.5 on the open road, and zones and splits narrow them.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class SteeringTests
{
    static SceneObject OpenRoad() => GameWorld.MiniStage("open");

    /// <summary>
    /// The split runs from 10 to 30 along the road. At the running speed of 20 units a second the
    /// runner is about halfway through it after one second.
    /// </summary>
    static SceneObject SplitRoad() => GameWorld.MiniStage("split", extraItems: """{ "type": "split", "from": 10, "to": 30 },""");

    /// <summary>Drags the pointer sideways by <paramref name="pixelsPerFrame"/> for a number of frames.</summary>
    static void Drag(GameWorld g, float pixelsPerFrame, int frames)
    {
        var at = new Vector2(270, 700);
        // The press lands before any movement, so the first move has a point to be measured from.
        // The release repeats the last point and so adds no sideways movement of its own.
        g.Pointer(at, true);
        for (int i = 0; i < frames; i++)
        {
            at.X += pixelsPerFrame;
            g.Pointer(at, true);
        }
        g.Pointer(at, false);
    }

    [Fact]
    public void LongDragRight_StopsExactlyAtTheRoadEdge_AtTheBodysHeight()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        // 40 moves of 30 pixels make 1200 pixels, far more than the road needs, so only the limit
        // can stop the runner. The 20 steps afterwards pay out what is still owed.
        Drag(g, 30f, 40);
        g.Step(20);
        var p = g.Gm.Player;
        Assert.Equal(7.5f, p.Position.X);
        Assert.Equal(p.LocalScale.Y, p.Position.Y, 4);
    }

    [Fact]
    public void DragAcrossHalfTheScreen_CarriesTheRunnerAcrossMostOfTheRoad()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        // Starting on the left edge leaves the whole 15 units to cross; ending at 7 or more means
        // at least 14.5 of them were covered by a drag of 45% of the screen's width.
        g.Gm.Player.Position = new Vector3(-7.5f, 1, 0);
        Drag(g, g.World.Input.ScreenSize.X * 0.45f / 20f, 20);
        g.Step(40);
        Assert.InRange(g.Gm.Player.Position.X, 7f, 7.5f);
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void SteeringKeys_MoveTheRunnerSideways(Key key, int direction)
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        g.World.Input.SetKey(key, true);
        g.StepSeconds(0.3f);
        g.World.Input.SetKey(key, false);
        // Steps on after the key is up, so movement still owed is included in the position.
        g.Step(30);
        // Multiplying by the direction turns a left move positive, so one range serves both sides.
        Assert.InRange(g.Gm.Player.Position.X * direction, 3f, 7.5f);
    }

    [Fact]
    public void EnteringALeftRoadZoneAtTheMiddle_SnapsToItsInnerEdge_AndLeavingFreesWithoutMoving()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        var zone = g.World.CreateObject("zone");
        zone.Tag = "Left_Road";
        var collider = zone.AddComponent<BoxCollider>();
        collider.IsTrigger = true;

        // The zone is entered by a direct call, so the collider's place in the world does not
        // matter; only its tag decides the limits.
        g.Steering.EnterZone(collider);
        // The runner stands at x = 0, outside the left road's range of -7.5 to -1.5, so one step
        // clamps it to the nearer end, -1.5. After leaving, -1.5 lies inside the full ±7.5 and
        // nothing moves it back.
        g.Step();
        Assert.Equal(-1.5f, g.Gm.Player.Position.X);

        g.Steering.LeaveZone(collider);
        g.Step();
        Assert.Equal(-1.5f, g.Gm.Player.Position.X);
        Assert.Equal(-7.5f, g.Steering.Left_limit);
        Assert.Equal(7.5f, g.Steering.Right_limit);
    }

    [Fact]
    public void OtherTags_LeaveTheLimitsAlone()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        // The object gets no road tag, so entering it must pass without touching either limit.
        var gate = g.World.CreateObject("gate").AddComponent<BoxCollider>();
        g.Steering.EnterZone(gate);
        Assert.Equal(-7.5f, g.Steering.Left_limit);
        Assert.Equal(7.5f, g.Steering.Right_limit);
    }

    [Theory]
    [InlineData(-4f, -7.5f, -1.5f)]
    [InlineData(4f, 1.5f, 7.5f)]
    public void ASplitRoad_KeepsTheRunnerOnItsSide_UntilItEnds(float x, float left, float right)
    {
        using var g = new GameWorld().OnStage(SplitRoad());
        // The side is chosen before the run starts, so the runner is already at -4 or 4 when it
        // reaches the split and the limits close around that half.
        g.Gm.Player.Position = new Vector3(x, 1, 0);
        g.Run();
        g.StepSeconds(1f); // z ≈ 20, inside the split
        Assert.Equal(left, g.Steering.Left_limit);
        Assert.Equal(right, g.Steering.Right_limit);

        // A drag toward the other side stops at the divider.
        Drag(g, -Math.Sign(x) * 40f, 10);
        g.Step(10);
        Assert.Equal(Math.Sign(x) * 1.5f, g.Gm.Player.Position.X, 3);

        // From z near 20, another 0.7 s at 20 units a second adds 14, which is beyond the split's
        // end at 30.
        g.StepSeconds(0.7f); // past the split
        Assert.Equal(-7.5f, g.Steering.Left_limit);
        Assert.Equal(7.5f, g.Steering.Right_limit);
    }

    [Fact]
    public void ADragDuringAPush_WaitsAndIsPaidOutSmoothlyOnceRunningAgain()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        g.Gm.state = State.Push;
        // The request is accepted in Push and kept in RemainingDelta; the 20 frames that follow
        // must not pay out any of it.
        g.Steering.TranslateA(4f);
        g.Step(20);
        Assert.Equal(0f, g.Gm.Player.Position.X);

        g.Gm.state = State.Run;
        g.Step();
        float first = g.Gm.Player.Position.X;
        Assert.InRange(first, 0.1f, 2f); // a share of the pending move, not all of it
        // Sixty more frames let the shrinking remainder vanish to within two decimals of the full
        // 4 units.
        g.Step(60);
        Assert.Equal(4f, g.Gm.Player.Position.X, 2);
    }

    [Fact]
    public void InDie_TheRunnerNeitherAdvancesNorFollows_ButStaysInsideTheLimits()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        g.Step(10);
        g.Gm.state = State.Die;
        var before = g.Gm.Player.Position;
        g.Steering.TranslateA(3f);
        g.Step(30);
        Assert.Equal(before.Z, g.Gm.Player.Position.Z);
        Assert.Equal(before.X, g.Gm.Player.Position.X);

        // Following is off in Die but clamping is not: a position written past the edge, 9, comes
        // back to 7.5 in one step.
        g.Gm.Player.Position = new Vector3(9f, 1f, before.Z);
        g.Step();
        Assert.Equal(7.5f, g.Gm.Player.Position.X);
    }

    [Fact]
    public void DragsMadeWhileDead_DoNotSlideTheRunnerAtTheRetry()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        g.Step(5);
        g.Gm.state = State.Die;
        Drag(g, 30f, 20);
        g.Gm.RetryButton();
        // Sixty frames are enough for any movement left over from the drag to show up in the
        // position.
        g.Step(60);
        Assert.Equal(0f, g.Gm.Player.Position.X);
    }

    [Fact]
    public void ADragStillBeingPaidOutWhenTheRunnerDies_IsNotPaidAfterTheRetry()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        // A quick flick: most of it is still owed when a gate takes the number below 1.
        var at = new Vector2(270, 700);
        g.Pointer(at, true);
        g.Pointer(at + new Vector2(60, 0), true);
        // Guards the premise of the test: had the flick been paid out in full already, finding the
        // runner at 0 later would prove nothing about the retry.
        Assert.True(g.Steering.RemainingDelta.X > 1f, "the flick left nothing owed");
        g.Gm.state = State.Die;
        g.Pointer(at + new Vector2(60, 0), false);
        g.Gm.RetryButton();
        g.Step(60);
        Assert.Equal(0f, g.Gm.Player.Position.X);
        // The pending move is checked as well as the position, because a remainder that is merely
        // held back would still slide the runner later.
        Assert.Equal(Vector3.Zero, g.Steering.RemainingDelta);
    }

    [Fact]
    public void AMoveHeldBackByAPushDoor_WhenTheRunnerDiesInThePush_IsNotPaidAfterTheRetry()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        g.Gm.state = State.Push;
        g.Steering.TranslateA(4.5f);
        g.Step(10);
        g.Gm.state = State.Die; // the door drained the number below 1
        // The 4.5 units have now been held through ten frames of Push and ten of Die. The Run
        // after the retry would pay them out if the retry had not dropped them.
        g.Step(10);
        g.Gm.RetryButton();
        g.Run();
        g.Step(60);
        Assert.Equal(0f, g.Gm.Player.Position.X);
    }

    [Fact]
    public void Running_AdvancesAtTheSpeed_AndReadyStandsStill()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Step(30);
        Assert.Equal(0f, g.Gm.Player.Position.Z);
        g.Run();
        // Read after Run, because Run steps at least one running frame itself. From there 60
        // frames of 1/60 s at 20 units a second add 20.
        float z0 = g.Gm.Player.Position.Z;
        g.Step(60);
        Assert.Equal(z0 + 20f, g.Gm.Player.Position.Z, 2);
    }

    /// <summary>
    /// The number starts at 1. A count of 49 is below a batch and stays; 50 gives 1 + 50 = 51; 53
    /// also gives 51 and the count goes to 0, so the surplus 3 is not carried over.
    /// </summary>
    [Theory]
    [InlineData(49, 1f, 49)]
    [InlineData(50, 51f, 0)]
    [InlineData(53, 51f, 0)]
    public void GatheredOnes_AreCreditedInWholeBatchesOfFifty(int gathered, float number, int left)
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        g.Player.Tmp_Small_One_Count = gathered;
        g.Step();
        Assert.Equal(number, g.Player.Number);
        Assert.Equal(left, g.Player.Tmp_Small_One_Count);
    }

    [Fact]
    public void GatheredOnes_WaitForARunFrame()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Player.Tmp_Small_One_Count = 60;
        // Five frames in Ready leave the 60 uncredited. Run's own frame then credits one batch of
        // 50, which is why no Step follows it.
        g.Step(5);
        Assert.Equal(1f, g.Player.Number);
        g.Run();
        Assert.Equal(51f, g.Player.Number);
    }

    [Fact]
    public void StageReset_PutsTheRunnerBackAtTheStart()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        // The runner is first moved away from its starting values, so the checks after the reset
        // cannot pass on state that was never touched.
        g.Player.Number = 120f;
        g.Player.DigitCheck();
        g.Gm.Player.Position = new Vector3(3f, 2f, 40f);
        g.Gm.Player.EulerAngles = new Vector3(0, 90, 0);
        g.Steering.Left_limit = 1.5f;
        g.Player.GetComponent<Collider>()!.Enabled = false;
        g.Player.GetComponent<Animator>()!.Enabled = false;

        // No frame is stepped after this call, so the reset has to take full effect before it
        // returns.
        g.Player.Player_Initialize();

        var p = g.Player;
        Assert.Equal(1f, p.Number);
        Assert.Equal(new Vector3(0, 1.1f, 0), g.Gm.Player.Position);
        Assert.Equal(Quaternion.Identity, g.Gm.Player.Rotation);
        Assert.True(p.SingleDigit_Obj.ActiveSelf);
        Assert.False(p.DoubleDigit_Obj.ActiveSelf);
        Assert.False(p.ThreeDigit_Obj.ActiveSelf);
        Assert.True(p.GetComponent<Collider>()!.Enabled);
        Assert.True(p.GetComponent<Animator>()!.Enabled);
        Assert.Equal(-7.5f, g.Steering.Left_limit);
        Assert.Equal(7.5f, g.Steering.Right_limit);
    }

    [Fact]
    public void AtTheGoal_TheRunnerGlidesToTheFormationPoint()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        g.Gm.Player.Position = new Vector3(5f, 1f, 81f);
        g.Gm.state = State.BossAni;
        // The stage's formation point lies at x = 0, z = 86; three seconds let the glide from (5,
        // 81) settle to within two decimals.
        g.StepSeconds(3f);
        Assert.Equal(0f, g.Gm.Player.Position.X, 2);
        Assert.Equal(86f, g.Gm.Player.Position.Z, 2);
    }

    [Fact]
    public void AtTheGoal_TheRunnerHeadsForWhicheverFormationPointIsThereNow()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        g.Gm.Player.Position = new Vector3(0f, 1f, 81f);
        g.Gm.state = State.BossAni;
        g.StepSeconds(0.5f);
        // The glide is already under way when its target is switched off and another object takes
        // the tag. A target remembered from the first frame would end the glide at 86 instead of
        // 92.
        g.World.FindWithTag("Team_One_Spawn_Point")!.SetActive(false);
        var moved = g.World.CreateObject("later point", new Vector3(0, 0, 92f));
        moved.Tag = "Team_One_Spawn_Point";
        g.StepSeconds(4f);
        Assert.Equal(92f, g.Gm.Player.Position.Z, 2);
    }

    [Theory]
    // finger's sideways movement in pixels, runner's x (0.03 units a pixel, held inside ±7.5)
    [InlineData(100f, 3f)]
    [InlineData(-100f, -3f)]
    [InlineData(400f, 7.5f)]
    [InlineData(-400f, -7.5f)]
    public void DirectDrag_FollowsTheFingerFromWhereThePressBegan_InsideTheFixedEdges(float pixels, float x)
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        var at = new Vector2(540, 700);
        g.Pointer(at, true); // the press in Ready notes where finger and runner were
        g.Pointer(at + new Vector2(pixels, 0), true);
        // TouchMove is called directly and sets the position at once, with no pending move. From x
        // = 0, 100 pixels give 100 × 0.03 = 3, while 400 give 12, which is held at 7.5.
        g.Player.TouchMove();
        Assert.Equal(x, g.Gm.Player.Position.X, 4);
        Assert.Equal(g.Gm.Player.LocalScale.Y, g.Gm.Player.Position.Y, 4);
    }

    [Fact]
    public void DirectDrag_HoldsTheRunnerInsideTheFixedEdges_EvenWithTheFingerUp()
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Gm.Player.Position = new Vector3(9f, 1f, 5f);
        // With no press there is no finger to follow, yet x is clamped from 9 to 7.5 and y is set
        // to the body's height; z stays at 5.
        g.Player.TouchMove();
        Assert.Equal(new Vector3(7.5f, g.Gm.Player.LocalScale.Y, 5f), g.Gm.Player.Position);
    }

    [Theory]
    // dampening, share of the pending move paid out in one frame of 1/60 s
    [InlineData(10f, 0.153518f)] // 1 − e^(−10/60)
    [InlineData(30f, 0.393469f)] // 1 − e^(−0.5)
    [InlineData(0f, 0f)]
    [InlineData(-1f, 1f)]
    public void PendingMove_IsPaidOutAtTheDampenedRate(float dampening, float share)
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Steering.Dampening = dampening;
        // The world is still in Ready, where pending moves are paid too. With dampening 10, one
        // frame pays 4 × 0.153518 ≈ 0.614 and leaves about 3.386; 0 pays nothing, and -1 pays
        // everything at once.
        g.Steering.TranslateA(4f);
        g.Step();
        Assert.Equal(4f * share, g.Gm.Player.Position.X, 4);
        Assert.Equal(4f * (1f - share), g.Steering.RemainingDelta.X, 4);
    }

    [Theory]
    // space, scaled by frame time, multiplier, pending move after a request of 2 along DirectionA
    [InlineData(Space.World, false, 1f, 2f, 0f)]
    [InlineData(Space.World, false, 3f, 6f, 0f)]
    [InlineData(Space.World, true, 3f, 0.1f, 0f)] // 2 × 1/60 × 3
    [InlineData(Space.Self, false, 1f, 0f, -4f)]  // turned a quarter right and twice the size
    public void TranslateRequests_AreConvertedScaledAndMultiplied(Space space, bool byTime, float multiplier, float x, float z)
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        var s = g.Steering;
        s.Space = space;
        s.ScaleByTime = byTime;
        s.Multiplier = multiplier;
        g.Gm.Player.EulerAngles = new Vector3(0, 90, 0);
        g.Gm.Player.LocalScale = new Vector3(2f);
        // The pending move is read before any frame can pay part of it. World space ignores the
        // runner's turn and scale; in Self the 2 along x doubles to 4 and the quarter turn about y
        // carries it to -z.
        s.TranslateA(2f);
        Assert.Equal(x, s.RemainingDelta.X, 4);
        Assert.Equal(0f, s.RemainingDelta.Y, 4);
        Assert.Equal(z, s.RemainingDelta.Z, 4);
    }

    [Theory]
    // state, animation before, animation after one frame
    [InlineData(State.Ready, true, false)]
    [InlineData(State.Run, false, true)]
    [InlineData(State.Push, false, false)]
    [InlineData(State.Push, true, true)]
    [InlineData(State.BossAni, false, false)]
    [InlineData(State.Clear, true, false)]
    [InlineData(State.Fail, true, false)]
    [InlineData(State.Die, true, true)]
    public void TheRunnersAnimation_FollowsTheStage(State state, bool before, bool after)
    {
        using var g = new GameWorld().OnStage(OpenRoad());
        g.Run();
        g.Gm.state = state;
        var animator = g.Player.GetComponent<Animator>()!;
        // Set after Run, whose own running frame would switch the animator on again. Run enables
        // it, Ready, Clear and Fail disable it, and Push leaves it as it was, hence the two Push
        // rows.
        animator.Enabled = before;
        g.Step();
        Assert.Equal(after, animator.Enabled);
    }
}
