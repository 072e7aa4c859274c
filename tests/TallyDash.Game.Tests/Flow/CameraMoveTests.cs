using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>
/// The follow camera on a small stage whose boss view stands at (0, 12, 70) and fight view at
/// (0, 10, 80): where it heads in each state, and what it does once.
/// </summary>
public class CameraMoveTests
{
    static CameraMove Camera(GameWorld g) => g.World.FindObjectOfType<CameraMove>()!;

    static void AssertNear(Vector3 expected, Vector3 actual, float within = 0.002f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    /// <summary>Runs the stage to its fight with the runner at <paramref name="number"/>, up to the frame after its team ones appear.</summary>
    static void ToFight(GameWorld g, float number)
    {
        g.Run();
        g.Player.Number = number;
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        for (int i = 0; i < 120 && !(g.Gm.state == State.Fight && g.Player.TeamReleased); i++) g.Step();
        Assert.Equal(State.Fight, g.Gm.state);
        g.Step();
    }

    /// <summary>Takes <paramref name="count"/> team ones off the field, and steps until the camera has counted the rest.</summary>
    static void RemoveTeamOnes(GameWorld g, int count)
    {
        var team = g.World.FindAllWithTag("SmallTeam").ToArray();
        for (int i = 0; i < count; i++) g.World.Remove(team[i]);
        // Gone at the end of this frame, so not counted until the next.
        g.Step(2);
    }

    [Fact]
    public void Ready_JumpsStraightToTheStartOffset_AndTurnsBackToTheRunView_AfterAFight()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("view", bossNumber: 3));
        ToFight(g, 10);
        g.StepSeconds(2f);
        var cam = Camera(g);
        Assert.NotEqual(24f, cam.Transform.EulerAngles.X, 1);

        g.Gm.RetryButton();
        g.Step();

        // The runner stands at the start: the camera is at its offset (0, 12, -14) on the first frame, looking down 24 degrees.
        Assert.Equal(State.Ready, g.Gm.state);
        AssertNear(new Vector3(0, 12, -14), cam.Transform.Position);
        var euler = cam.Transform.EulerAngles;
        Assert.Equal(24f, euler.X, 2);
        Assert.Equal(0f, MathX.Wrap360(euler.Y + 180f) - 180f, 2);
        Assert.Equal(0f, MathX.Wrap360(euler.Z + 180f) - 180f, 2);
    }

    [Theory]
    // Band 2 either side, 2.5 off to the side beyond it, the run view 0.5 to the right of the runner.
    [InlineData(3f, 3f)]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 2.5f)]
    [InlineData(2.01f, 3f)]
    [InlineData(-1f, -0.5f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(-7f, -2f)]
    public void InTheRun_TheCameraFollowsTheRunnersX_InsideTheBand_AndHoldsAnOffsetBeyondIt(float runnerX, float aimX)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("band"));
        var cam = Camera(g);
        cam.PosRange = 2f;
        cam.PosOff = 2.5f;
        cam.Pos = new Vector3(0.5f, 9f, -6f);
        g.Run();
        g.Gm.Player.Position = new Vector3(runnerX, 1, 20);
        g.Step();

        var runner = g.Gm.Player.Position;
        Assert.Equal(runnerX, runner.X, 3);
        Assert.Equal(aimX, cam.Aim.X, 3);
        Assert.Equal(9f, cam.Aim.Y, 3);
        Assert.Equal(runner.Z - 6f, cam.Aim.Z, 3);
    }

    /// <summary>
    /// The run begun with the runner held still 30 ahead of the camera's place at the start: the
    /// camera heads for (0, 12, 16), 30 away along z.
    /// </summary>
    static CameraMove ThirtyBehind(GameWorld g)
    {
        var cam = Camera(g);
        g.Run();
        g.Player.Speed = 0f;
        g.Gm.Player.Position = new Vector3(0, 1, 30);
        cam.Transform.Position = new Vector3(0, 12, -14);
        return cam;
    }

    [Fact]
    public void InTheRun_TheCameraEasesTowardsItsTarget_RatherThanJumping()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("ease"));
        var cam = ThirtyBehind(g);

        // The shipped follow rate of 8 a second closes 8/60 of the gap in a frame of 1/60 s: 4 of
        // the 30 first, then 3.47 of the 26 left.
        g.Step();
        AssertNear(new Vector3(0, 12, -10f), cam.Transform.Position);
        g.Step();
        AssertNear(new Vector3(0, 12, -6.5333f), cam.Transform.Position);
        // A second in, (52/60)^60 of the gap is left: 6 thousandths of the 30.
        g.Step(58);
        Assert.Equal(16f - 0.0056f, cam.Transform.Position.Z, 3);
        AssertNear(new Vector3(0, 12, 16), cam.Aim);
    }

    // The ease goes by the frame's own time, so the camera keeps the same pace on any screen: a
    // slow frame closes more of the gap, a quick one less.
    [Theory]
    // case, the frame's seconds, where the camera stands after it: 8 a second of the 30 to go
    [InlineData("30 fps", 1f / 30f, -6f)]
    [InlineData("120 fps", 1f / 120f, -12f)]
    public void InTheRun_AFramesEase_GoesByTheFramesTime(string _, float frame, float z)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("ease"));
        var cam = ThirtyBehind(g);

        g.World.Step(frame);

        AssertNear(new Vector3(0, 12, z), cam.Transform.Position);
    }

    [Theory]
    // Runner's number, team ones taken off, where the camera heads: the share of the spawned crowd that is gone.
    [InlineData(40f, 30, 10.5f, 77.5f)]
    [InlineData(40f, 0, 12f, 70f)]
    [InlineData(40f, 40, 10f, 80f)]
    // A number of 20,000 spawns a thousand; with all thousand on the field the fight starts at the boss view.
    [InlineData(20000f, 0, 12f, 70f)]
    [InlineData(20000f, 500, 11f, 75f)]
    // A part counts as a whole one: 40.5 spawns 41, and all 41 on the field is the boss view, not beyond it.
    [InlineData(40.5f, 0, 12f, 70f)]
    public void InTheFight_TheCameraHeadsAlongTheViews_AsTheTeamOnesAreUsedUp(float number, int removed, float aimY, float aimZ)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("fight", bossNumber: 30));
        ToFight(g, number);
        RemoveTeamOnes(g, removed);

        Assert.Equal(State.Fight, g.Gm.state);
        AssertNear(new Vector3(0, aimY, aimZ), Camera(g).Aim);
    }

    [Theory]
    // Team ones last counted in the fight, where the camera heads once it is over: (300 - n) / 300 of the way, never beyond either view.
    [InlineData(State.Clear, 20, 20, 10.13333f, 79.33333f)]
    [InlineData(State.Fail, 20, 20, 10.13333f, 79.33333f)]
    [InlineData(State.Fail, 20, 0, 10f, 80f)]
    [InlineData(State.Clear, 300, 300, 12f, 70f)]
    [InlineData(State.Clear, 400, 400, 12f, 70f)]
    public void AfterTheFight_TheCameraHeadsForAPointSetByTheLastCount(State end, float number, int lastCounted, float aimY, float aimZ)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("after", bossNumber: 30));
        ToFight(g, number);
        RemoveTeamOnes(g, (int)number - lastCounted);
        Assert.Equal(lastCounted, Camera(g).Small_One.Count);

        g.Gm.state = end;
        g.Step();

        AssertNear(new Vector3(0, aimY, aimZ), Camera(g).Aim);
    }

    // Winners that go after the end (a flagged one vanishing, the stage's own searches refilling the
    // answer) leave the ending's count as the fight last saw it: the view does not drift.
    [Theory]
    [InlineData(State.Clear)]
    [InlineData(State.Fail)]
    public void AfterTheFight_TheEndingTargetHoldsStill_AsWinnersVanish(State end)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("hold", bossNumber: 30));
        ToFight(g, 20);
        RemoveTeamOnes(g, 5);
        g.Gm.state = end;
        g.Step();
        var aim = Camera(g).Aim;
        // 15 last counted: 285/300 of the way from the boss view to the fight view.
        AssertNear(new Vector3(0, 10.1f, 79.5f), aim);

        RemoveTeamOnes(g, 10);
        g.StepSeconds(0.5f);

        Assert.Equal(5, g.World.FindAllWithTag("SmallTeam").Count);
        Assert.Equal(aim, Camera(g).Aim);
    }

    /// <summary>Plays the fight until it ends in <paramref name="end"/>, up to the frame the state changed.</summary>
    static void ToEnd(GameWorld g, State end)
    {
        for (int i = 0; i < 1200 && g.Gm.state == State.Fight; i++) g.Step();
        Assert.Equal(end, g.Gm.state);
    }

    [Theory]
    // A boss of nothing is beaten by the first team one to look; three ones against thirty lose.
    [InlineData(0, 10f, State.Clear, true)]
    [InlineData(30, 3f, State.Fail, false)]
    public void TheConfetti_GoesOffOnce_ASecondAfterAClear_AndNeverOnAFail(int boss, float number, State end, bool fires)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("confetti", bossNumber: boss));
        var cannons = Camera(g).Ending_Particle;
        Assert.Equal(2, cannons.Length);
        ToFight(g, number);
        ToEnd(g, end);

        g.StepSeconds(0.95f);
        Assert.All(cannons, c => Assert.Empty(c!.Particles));

        g.StepSeconds(0.1f);
        Assert.All(cannons, c => Assert.Equal(fires ? c!.BurstCount : 0, c!.Particles.Count));

        // The paper is gone in under five seconds, and the camera, still in the same ending, fires no more.
        g.StepSeconds(5f);
        Assert.Equal(end, g.Gm.state);
        Assert.All(cannons, c => Assert.Empty(c!.Particles));
    }

    [Fact]
    public void ANewStageCleared_FiresTheConfettiAgain_AndAStageLeftJustAfterItsClearTakesItsConfettiAlong()
    {
        // A real fight, so every team one is long in the fight when it is won.
        using var g = new GameWorld().WithDevTools().OnStage(GameWorld.MiniStage("again", bossNumber: 4));
        var cannons = Camera(g).Ending_Particle;
        ToFight(g, 10);
        ToEnd(g, State.Clear);
        g.StepSeconds(0.5f);
        // Space retries at once: this stage's confetti must not go off in the next one.
        g.World.Input.TapKey(Key.Space);
        g.StepSeconds(2f);
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.All(cannons, c => Assert.Empty(c!.Particles));

        ToFight(g, 10);
        ToEnd(g, State.Clear);
        g.StepSeconds(1.05f);
        Assert.All(cannons, c => Assert.Equal(c!.BurstCount, c.Particles.Count));
    }

    [Fact]
    public void InDie_TheCameraFreezesWhereItIs()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("die"));
        var cam = Camera(g);
        g.Run();
        g.StepSeconds(0.5f);
        g.Gm.state = State.Die;
        g.Step();
        var at = cam.Transform.Position;
        var facing = cam.Transform.Rotation;

        // Even with the runner somewhere else, nothing moves.
        g.Gm.Player.Position = new Vector3(5, 1, 60);
        g.StepSeconds(1f);

        Assert.Equal(at, cam.Transform.Position);
        Assert.Equal(facing, cam.Transform.Rotation);
    }

    [Fact]
    public void AtTheGoal_TheCameraSwingsToTheBossView_OfTheStageNowPlaced()
    {
        using var g = new GameWorld();
        g.Load(1, gm => gm.Stage = new[]
        {
            GameWorld.MiniStage("first", bossNumber: 3, bossViewY: 12),
            GameWorld.MiniStage("second", bossNumber: 3, bossViewY: 17),
            GameWorld.MiniStage("third", bossNumber: 3, bossViewY: 17),
            GameWorld.MiniStage("fourth", bossNumber: 3, bossViewY: 17),
            GameWorld.MiniStage("fifth", bossNumber: 3, bossViewY: 17),
        });
        var cam = Camera(g);
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        for (int i = 0; i < 60 && g.Gm.state != State.BossAni; i++) g.Step();
        Assert.Equal(State.BossAni, g.Gm.state);
        AssertNear(new Vector3(0, 12, 70), cam.Aim);

        // The next stage's copy brings its own markers; the first copy's went with it.
        g.Gm.Next_Stage();
        g.StepSeconds(1.2f);
        Assert.Equal(2, g.Gm.Stage_Level);
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        for (int i = 0; i < 60 && g.Gm.state != State.BossAni; i++) g.Step();
        Assert.Equal(State.BossAni, g.Gm.state);
        AssertNear(new Vector3(0, 17, 70), cam.Aim);
        // And it gets there, closing five frame times of the gap a frame (1/12 of it at 1/60 s):
        // after 24 frames (11/12)^24 = 0.124 of the gap is left (a rate of 4.5 would leave 0.154,
        // one of 5.5 0.100).
        var view = new Vector3(0, 17, 70);
        float gap = Vector3.Distance(view, cam.Transform.Position);
        g.Step(24);
        Assert.Equal(State.BossAni, g.Gm.state);
        Assert.Equal(0.1239f, Vector3.Distance(view, cam.Transform.Position) / gap, 3);
    }
}
