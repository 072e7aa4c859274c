/*
 * Checks how the track's obstacles move, whom they hit, what a hit costs and when they disappear.
 * Each test places one obstacle from a JSON item in a short stage, sets the runner down with the
 * Track helpers, steps the world and compares numbers, positions or collider flags. Standing gives
 * the runner 200, so a loss reads as the difference from 200. The runner stays where it is put
 * only outside Run and Push, so tests that set those states also set its speed to 0.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class ObstacleTests
{
    /// <summary>
    /// Each item ends in a comma because Track.On expects items that are each followed by one.
    /// </summary>
    const string Punch = """{ "type": "obstacle", "kind": "punch", "z": 15, "from": "left", "value": 10, "time": 0.5, "curves": ["snap", "windup"] },""";
    const string Spin = """{ "type": "obstacle", "kind": "spin", "z": 15, "x": 0, "value": 10, "speed": 180, "length": 10 },""";
    const string Pendulum = """{ "type": "obstacle", "kind": "pendulum", "z": 15, "x": 0, "value": 10, "time": 0.8, "curves": ["smooth"] },""";
    const string Axe = """{ "type": "obstacle", "kind": "axe", "z": 15, "from": "left", "value": 10, "time": 0.5, "curves": ["chop", "windup"] },""";
    const string Swamp = """{ "type": "obstacle", "kind": "swamp", "z": 15, "x": 0, "value": 2, "width": 6, "depth": 6 },""";
    const string Gear = """{ "type": "obstacle", "kind": "gear", "z": 15, "x": 0, "speed": 200, "size": 4 },""";
    const string StillBall = """{ "type": "obstacle", "kind": "ball", "z": 15, "x": 0, "time": 1, "curve": "smooth" },""";

    /// <summary>A stage with one obstacle and the runner, number 200, standing still at a place.</summary>
    static GameWorld Standing(string item, float x, float z)
    {
        var g = Track.On(item);
        g.Player.Number = 200f;
        g.Player.DigitCheck();
        Track.Put(g, x, z);
        return g;
    }

    [Theory]
    // case, item, where the runner stands (x, z), cost of one hit
    [InlineData("punch", Punch, 0f, 15f, 10f)]
    [InlineData("spin", Spin, 3.5f, 15f, 10f)]
    [InlineData("pendulum", Pendulum, 0f, 15f, 10f)]
    [InlineData("axe", Axe, -2f, 15f, 10f)]
    [InlineData("gear", Gear, 0f, 15f, 100f)]
    public void AnObstacle_HitsARunnerInItsWayOnce_AndKeepsMoving(string _, string item, float x, float z, float cost)
    {
        using var g = Standing(item, x, z);
        var moving = MovingPart(g);
        var poses = new List<(Vector3, Quaternion)>();
        // Six seconds are 360 frames, in which the bar at 180 degrees a second turns three times,
        // so a second hit would show as a number below 200 - cost.
        for (int i = 0; i < Track.Frames(6f); i++)
        {
            g.Step();
            poses.Add((moving.Position, moving.Rotation));
        }
        Assert.Equal(200f - cost, g.Player.Number);
        Assert.True(poses.Distinct().Count() > 10, "it still moves after the hit");
        // Every collider that could hit is off, on the moving part and on the obstacle's own object.
        var colliders = new List<Collider>();
        ObstacleRoot(g).ForEachInHierarchy(o => colliders.AddRange(o.GetComponents<Collider>()));
        // An empty list would let the check below pass without looking at a single collider.
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.False(c.Enabled, $"{c} is still on"));
    }

    /// <summary>The obstacle's own top object in the stage (its frame or stand, or itself).</summary>
    static SceneObject ObstacleRoot(GameWorld g)
    {
        // Climbs parent by parent and stops just below Stage_obj, or at an object without a
        // parent.
        var t = MovingPart(g);
        while (t.Parent is { } p && p.Object != g.Gm.Stage_obj) t = p;
        return t.Object;
    }

    /// <summary>
    /// A gear has no Enemy component, so the first search gives null and Enemy_Gear is taken
    /// instead; Track.One fails the test unless there is exactly one.
    /// </summary>
    static Transform MovingPart(GameWorld g) =>
        (Track.All<Enemy>(g).FirstOrDefault() as Component ?? Track.One<Enemy_Gear>(g)).Transform;

    [Fact]
    public void APunch_StrikesAcrossByItsReach_AndComesBack()
    {
        using var g = Standing(Punch, 7f, 0f);
        var glove = Track.One<Enemy>(g).Transform;
        // Opposite extremes let the first frame set both. nearest ends as the smallest x, the
        // glove at rest, and farthest as the largest: -8.6 + 9 = 0.4.
        float nearest = float.MaxValue, farthest = float.MinValue;
        for (int i = 0; i < Track.Frames(2f); i++)
        {
            g.Step();
            nearest = MathF.Min(nearest, glove.Position.X);
            farthest = MathF.Max(farthest, glove.Position.X);
        }
        // It rests just off the road on the left and reaches 9 across.
        Assert.Equal(-8.6f, nearest, 2);
        Assert.Equal(0.4f, farthest, 2);
    }

    /// <summary>
    /// Sixty frames at 90 degrees a second add 90 to the yaw when clockwise. The other way the
    /// difference is -90, which Wrap360 turns into 270.
    /// </summary>
    [Theory]
    [InlineData("clockwise", 90f)]
    [InlineData("anticlockwise", 270f)]
    public void ASpinningBar_TurnsItsWay_AtItsSpeed(string turn, float yawAfterOneSecond)
    {
        using var g = Standing($$"""{ "type": "obstacle", "kind": "spin", "z": 40, "x": 0, "turn": "{{turn}}", "speed": 90 },""", 0f, 0f);
        var bar = Track.One<Enemy>(g).Transform;
        var start = bar.EulerAngles.Y;
        g.Step(60);
        Assert.Equal(yawAfterOneSecond, MathX.Wrap360(bar.EulerAngles.Y - start), 0);
    }

    /// <summary>
    /// Three ticks of 2 make the 6 lost. Push drains just as Run does, while Ready and BossAni take
    /// nothing.
    /// </summary>
    [Theory]
    // state, loss for 0.1 s inside a swamp of value 2
    [InlineData(State.Run, 6f)]
    [InlineData(State.Push, 6f)]
    [InlineData(State.Ready, 0f)]
    [InlineData(State.BossAni, 0f)]
    public void CrossingASwampForATenthOfASecond_TakesThreeTicks_OnlyWhileRunning(State state, float loss)
    {
        using var g = Standing(Swamp, 0f, 5f);
        g.Gm.state = state;
        g.Player.Speed = 0f;
        Track.Put(g, 0f, 16f, frames: 6);
        Track.Put(g, 0f, 30f);
        Assert.Equal(200f - loss, g.Player.Number);

        // Out of it, nothing more; back in, it drains again.
        g.Step(30);
        Assert.Equal(200f - loss, g.Player.Number);
        Track.Put(g, 0f, 16f, frames: 6);
        Track.Put(g, 0f, 30f);
        Assert.Equal(200f - 2 * loss, g.Player.Number);
    }

    [Fact]
    public void TouchingTheBallTwice_CostsTenTwice()
    {
        using var g = Standing(StillBall, 0f, 5f);
        Track.Put(g, 0f, 15f, frames: 3);
        // The runner has to leave between touches, because staying in contact is charged once. Two
        // entries take 200 to 180, and the collider stays on for the next.
        Track.Put(g, 0f, 5f, frames: 3);
        Track.Put(g, 0f, 15f, frames: 3);
        Assert.Equal(180f, g.Player.Number);
        Assert.True(Track.One<Enemy_Ball>(g).GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void TheBall_HoldsItsPlaceForOneSwing_ThenSwingsToTheOtherSide()
    {
        using var g = Standing("""{ "type": "obstacle", "kind": "ball", "z": 40, "x": 5, "time": 1, "curve": "linear" },""", 0f, 0f);
        var ball = Track.One<Enemy_Ball>(g).Transform;
        var xs = new List<float>();
        for (int i = 0; i < Track.Frames(2.5f); i++)
        {
            g.Step();
            xs.Add(ball.Position.X);
        }
        // Stops at 0.95 s, short of the one-second hold, so frame rounding cannot bring in the
        // start of the swing.
        Assert.All(xs.Take(Track.Frames(0.95f)), x => Assert.Equal(5f, x));
        // Going from 5 to -5 in one second is 10 units a second, so the window of 1 either way
        // allows six frames of drift.
        Assert.InRange(xs[Track.Frames(1.5f)], -1f, 1f); // halfway over, at an even pace
        Assert.Equal(-5f, xs.Min(), 3);
    }

    [Fact]
    public void TheAxesImpact_FirstPlays1Point2SecondsAfterItAppears_ThenEvery4Seconds()
    {
        using var g = Track.On("""{ "type": "obstacle", "kind": "axe", "z": 40, "from": "right", "value": 5, "time": 1, "delay": 0.5, "curves": ["chop", "windup"] },""");
        double placed = g.World.Time;
        var impact = Track.One<Enemy>(g).Hammer_effect!;
        var plays = new List<double>();
        int before = 0;
        for (int i = 0; i < Track.Frames(10f); i++)
        {
            g.Step();
            // A rise in the particle count marks a play. before also follows the count down, so
            // the next burst is compared with the last frame and not with an old peak.
            if (impact.Particles.Count > before) plays.Add(g.World.Time - placed);
            before = impact.Particles.Count;
        }
        Assert.Equal(3, plays.Count);
        double frame = GameWorld.Frame + 1e-6;
        // Each play may come a frame late and the delays can add up, so the upper bound grows by
        // one frame per play. A fourth would be due at 13.2 s, after the ten seconds watched.
        Assert.InRange(plays[0], 1.2 - 1e-6, 1.2 + frame);
        Assert.InRange(plays[1], 5.2 - 1e-6, 5.2 + 2 * frame);
        Assert.InRange(plays[2], 9.2 - 1e-6, 9.2 + 3 * frame);
    }

    [Theory]
    [InlineData("pendulum", Pendulum, true)]
    [InlineData("punch", Punch, false)]
    [InlineData("spin", Spin, false)]
    [InlineData("swamp", Swamp, false)]
    [InlineData("axe", Axe, false)]
    public void OnlyAPendulum_Goes_OnceItIsMoreThan5BehindTheRunner(string _, string item, bool goes)
    {
        using var g = Track.On(item);
        var enemy = Track.One<Enemy>(g);
        Track.Put(g, 7f, 20f);
        Assert.True(enemy.Object.ActiveSelf, "exactly 5 behind is not yet more than 5");
        // First just past the limit, then 45 past the obstacle, so the kinds that stay are also
        // tried from far away.
        Track.Put(g, 7f, 20.01f);
        Track.Put(g, 7f, 60f, frames: 2);
        Assert.Equal(!goes, enemy.Object.ActiveSelf);
    }

    [Theory]
    [InlineData("punch", Punch, 0f)]
    [InlineData("gear", Gear, 0f)]
    [InlineData("still ball", StillBall, 0f)]
    [InlineData("swamp", Swamp, 0f)]
    public void OnlyTheRunnerIsHit(string _, string item, float x)
    {
        using var g = Standing(item, 7f, 0f);
        // The swamp takes nothing in Ready, so without Run its row would pass whoever stood in it.
        g.Gm.state = State.Run;
        g.Player.Speed = 0f;
        var one = g.World.CreateObject("team one", new Vector3(x, 1, 5));
        one.Tag = "SmallTeam";
        one.AddComponent<BoxCollider>();
        one.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 0; i < 40; i++)
        {
            // Quarter-unit steps carry the team member from z 10 to 19.75, straight through the
            // obstacle at z 15.
            one.Transform.Position = new Vector3(x, 1, 10 + i * 0.25f);
            g.Step();
        }
        Assert.Equal(200f, g.Player.Number);
        // Obstacles that are spent by a hit switch their colliders off, so a collider still on
        // shows that the team member did not use one up.
        Assert.All(Track.All<Collider>(g).Where(c => c.IsTrigger), c => Assert.True(c.Enabled));
    }
}
