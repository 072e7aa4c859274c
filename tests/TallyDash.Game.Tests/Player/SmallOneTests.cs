/*
 * Covers the two ways the runner's number turns into small figures. A hit throws members of a pool
 * of forty, and the start of a fight spawns a crowd, one for each unit up to a thousand. Runner
 * sets up the first kind with a known position and known resting places; Formed sets up the second
 * by entering the Fight state and stepping one frame. The pool is a queue that each throw turns
 * round, so the tests copy it, or peek at its front, before the hit. The ranges for side, up, back
 * and power are pinned where a test needs an exact velocity.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class SmallOneTests
{
    [Fact]
    public void ThePool_IsEveryChildOfTheGroup_FrontFirst_RestingWhereItStood_AndPutAway()
    {
        using var g = new GameWorld().Load(1);
        var p = g.Player;
        var group = p.Small_No1_Group!;
        // Copied before a throw, while the queue still has the order of the group's children;
        // index i therefore matches both child i and resting place i.
        var pool = p.Small_No1_Obj!.ToArray();

        Assert.Equal(40, pool.Length);
        Assert.Equal(40, p.Small_No1_Tmp.Length);
        for (int i = 0; i < pool.Length; i++)
        {
            Assert.Same(group.GetChild(i).Object, pool[i]);
            Assert.Equal(group.GetChild(i).Position, p.Small_No1_Tmp[i]);
            Assert.False(pool[i].ActiveSelf);
        }
    }

    /// <summary>
    /// Resting places act as offsets from the runner: with the runner at (5, 1, 50), the offset (0,
    /// 2, 0) puts the second member at (5, 3, 50). Three are set, enough for the largest loss that
    /// is checked by place.
    /// </summary>
    static GameWorld Runner(float number, out PlayerMove p)
    {
        var g = new GameWorld().Load(1);
        p = g.Player;
        p.Number = number;
        g.Gm.Player.Position = new Vector3(5, 1, 50);
        // Resting places that tell the members apart.
        p.Small_No1_Tmp[0] = new Vector3(1, 0, 0);
        p.Small_No1_Tmp[1] = new Vector3(0, 2, 0);
        p.Small_No1_Tmp[2] = new Vector3(0, 0, 3);
        return g;
    }

    /// <summary>
    /// Part of a unit still costs a whole small one, so a loss of 0.5 throws one, while a loss of 0
    /// throws none.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(0.5f, 1)]
    [InlineData(0f, 0)]
    public void AHit_ThrowsOneSmallOnePerUnitLost_FromTheFrontOfThePool_AtItsRestingPlace(float loss, int thrown)
    {
        using var g = Runner(10f, out var p);
        var before = p.Small_No1_Obj!.ToArray();

        p.MinusNum(loss);

        var places = new[] { new Vector3(6, 1, 50), new Vector3(5, 3, 50), new Vector3(5, 1, 53) };
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal(i < thrown, before[i].ActiveSelf);
            if (i < thrown) Assert.Equal(places[i], before[i].Transform.Position);
        }
        // The thrown ones wait at the back of the queue.
        Assert.Equal(before.Skip(thrown).Concat(before.Take(thrown)), p.Small_No1_Obj!);
    }

    /// <summary>
    /// The loss of 60 exceeds both the pool of 40 and the number 50, so the throw has to stop at 40
    /// members and the number at 0 instead of -10.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ALossBiggerThanThePool_ThrowsThePoolOnce_AndStillTakesTheWholeLossAndKills(int variant)
    {
        using var g = Runner(50f, out var p);
        g.Gm.state = State.Run;
        var before = p.Small_No1_Obj!.ToArray();

        if (variant == 1) p.MinusNum(60f);
        else p.MinusNum2(60f, true);

        Assert.All(before, m => Assert.True(m.ActiveSelf));
        // Forty turns bring a queue of forty back to its first order; sixty would have left the
        // 21st member in front.
        Assert.Equal(before, p.Small_No1_Obj!); // turned round exactly once
        Assert.Equal(State.Die, g.Gm.state);
        Assert.Equal(0f, p.Number);
    }

    // With power 50 a continuous force moves a body of mass 1 by exactly its own size in one 0.02 s step.
    [Theory]
    [InlineData(0f, 0f, -300f, -1f)]    // a draw of exactly 0 is the left side
    [InlineData(-0.5f, -0.5f, -300f, -1f)]
    [InlineData(0.5f, 0.5f, 0f, 299f)]
    public void VariantOne_ThrowsAWholeSideOf0To299OrMinus300ToMinus1_ByTheSignOfTheDraw(float sideMin, float sideMax, float low, float high)
    {
        using var g = Runner(100f, out var p);
        // Where both ends of a range are equal the draw has one possible result. That fixes the
        // sign of the side here, and the upward, backward and power values below.
        p.SideDir_Min = sideMin; p.SideDir_Max = sideMax;
        p.UpDir_Min = p.UpDir_Max = 0f;
        p.BackDir_Min = p.BackDir_Max = 7f;
        p.ExplosionPower_Min = p.ExplosionPower_Max = 50f;
        var pool = p.Small_No1_Obj!.ToArray();

        // A loss of 40 throws the whole pool, so the range is tested on forty separate draws.
        p.MinusNum(40f);
        g.StepSeconds(0.02f);

        foreach (var m in pool)
        {
            var v = m.GetComponent<Rigidbody>()!.Velocity;
            Assert.InRange(v.X, low - 0.01f, high + 0.01f);
            // Rounding must change nothing to three decimals: the side thrown is a whole number,
            // not a fraction in the range.
            Assert.Equal(MathF.Round(v.X), v.X, 3);
            Assert.Equal(7f, v.Z, 3); // thrown forwards
        }
    }

    [Fact]
    public void VariantTwo_ThrowsTheSideDrawItself_AndBackwards()
    {
        using var g = Runner(100f, out var p);
        g.Gm.state = State.Run;
        p.SideDir_Min = p.SideDir_Max = -0.25f;
        p.UpDir_Min = p.UpDir_Max = 0f;
        p.BackDir_Min = p.BackDir_Max = 7f;
        p.ExplosionPower_Min = p.ExplosionPower_Max = 50f;
        // Taken before the hit, because the thrown member goes to the back of the queue.
        var front = p.Small_No1_Obj!.Peek();

        p.MinusNum2(1f, false);
        g.StepSeconds(0.02f);

        var v = front.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(-0.25f, v.X, 3);
        // The same 7 that gives +7 in the first variant comes out as -7 here, and the side keeps
        // its -0.25 instead of becoming a whole number.
        Assert.Equal(-7f, v.Z, 3);
    }

    [Fact]
    public void AMemberThrownTwice_VanishesAtTheEarlierTime()
    {
        // The number is large so that two losses of 40 leave the runner alive, at 920.
        using var g = Runner(1000f, out var p);
        foreach (var m in p.Small_No1_Obj!) m.GetComponent<MinusNumberOne>()!.Time = 1f;
        var first = p.Small_No1_Obj.Peek();

        // Forty throws turn the queue right round, so the same member is in front again for the
        // second hit.
        p.MinusNum(40f);
        g.Step(36);              // 0.6 s
        p.MinusNum(40f);         // the whole pool again, the first member with it
        g.Step(23);              // 0.983 s after the first throw
        Assert.True(first.ActiveSelf);
        g.Step(1);               // 1 s
        Assert.False(first.ActiveSelf);
        g.Step(60);              // well past 1.6 s: it stays away
        Assert.False(first.ActiveSelf);
    }

    [Theory]
    [InlineData(10f, 10)]
    [InlineData(10.5f, 11)]
    [InlineData(1f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(999.5f, 1000)]
    [InlineData(20000f, 1000)]
    [InlineData(0f, 0)]
    [InlineData(-4f, 0)]
    public void TheNumber_TurnsIntoTheSmallestWholeNumberOfTeamOnesNotBelowIt_AtMostAThousand(float number, int ones) =>
        Assert.Equal(ones, PlayerMove.TeamOneCount(number));

    /// <summary>The runner's number turns into its crowd at the start of the fight.</summary>
    static GameWorld Formed(float number, Action<PlayerMove>? tune = null)
    {
        // The tuning and the number must be in place before the state changes, since the crowd
        // forms in the single frame stepped after it.
        var g = new GameWorld().OnStage(GameWorld.MiniStage("form"));
        tune?.Invoke(g.Player);
        g.Player.Number = number;
        g.Gm.state = State.Fight;
        g.Step();
        return g;
    }

    [Theory]
    [InlineData(10f, 10)]
    [InlineData(10.5f, 11)]
    [InlineData(20000f, 1000)]
    public void TheFormation_SpawnsOneTeamOnePerUnit_UpToAThousand(float number, int ones)
    {
        using var g = Formed(number);
        // Counted twice: the tagged objects really in the world, and the player's own tally.
        Assert.Equal(ones, g.World.FindAllWithTag("SmallTeam").Count);
        Assert.Equal(ones, g.Player.TeamOnesSpawned);
    }

    // The runner turns into its crowd once a fight, and again in the fight after a retry: the
    // crowd of the second fight is its number then, not nothing and not the first fight's as well.
    [Fact]
    public void AfterARetry_TheNextFightTurnsTheRunnerIntoItsCrowdAgain()
    {
        using var g = Formed(10f);
        g.Step(5);
        Assert.Equal(10, g.World.FindAllWithTag("SmallTeam").Count);

        g.Gm.RetryButton();
        g.Step();
        Assert.False(g.Player.TeamReleased);
        Assert.Empty(g.World.FindAllWithTag("SmallTeam"));
        // Seven differs from the first fight's ten, so a crowd left over (17 in all) or an old
        // number (10) would show.
        g.Player.Number = 7;
        g.Gm.state = State.Fight;
        g.Step();
        Assert.True(g.Player.TeamReleased);
        Assert.Equal(7, g.World.FindAllWithTag("SmallTeam").Count);
        Assert.Equal(7, g.Player.TeamOnesSpawned);
        // More frames of the same fight must not release a second crowd.
        g.Step(5);
        Assert.Equal(7, g.World.FindAllWithTag("SmallTeam").Count);
    }

    // Angle 30, interval 2, offset 0.1: the one at i stands i × 2 × 1.1 away below ten, i × 2 × 1.0 from ten to nineteen.
    [Theory]
    [InlineData(10f, 9, 19.8f)]
    [InlineData(11f, 10, 20f)]
    [InlineData(12f, 11, 22f)]
    public void TheTeamOnes_StandOnTheSpiral_TheFirstOnThePoint(float number, int last, float lastDistance)
    {
        using var g = Formed(number, p => { p._angle = 30f; p.Dis_interval = 2f; p.Dis_offset = 0.1f; });
        var point = new Vector3(0, 0, 86);
        var ones = g.World.FindAllWithTag("SmallTeam");

        Assert.Equal(last + 1, ones.Count);
        Assert.Equal(point, ones[0].Transform.Position);
        Assert.Equal(2.2f, Vector3.Distance(point, ones[1].Transform.Position), 4);
        // The second one turned 30 degrees to the right of the track.
        Assert.Equal(new Vector3(1.1f, 0, 86 + 1.9053f), ones[1].Transform.Position, new VectorNear(1e-3f));
        // The factor drops from 1.1 to 1.0 at the eleventh one, yet the distance still grows: 9 ×
        // 2 × 1.1 = 19.8, then 10 × 2 × 1.0 = 20.
        Assert.Equal(lastDistance, Vector3.Distance(point, ones[last].Transform.Position), 3);
        // The line the ones head for lies 15 beyond their point: 86 + 15 = 101. On the stage with
        // its point at 70 it is 85.
        Assert.All(ones, o => Assert.Equal(101f, o.GetComponent<Fight_Plus_One>()!.Position_z));
        // The point keeps the last one's turn.
        Assert.Equal(30f * last % 360f, g.World.FindWithTag("Team_One_Spawn_Point")!.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void AThousandStrongCrowd_GrowsOutwardWithEveryOne_AndStandsOnItsOwnSideOfTheMeetingLine()
    {
        using var g = Formed(5000f);
        var point = new Vector3(0, 0, 86);
        var ones = g.World.FindAllWithTag("SmallTeam");
        Assert.Equal(1000, ones.Count);

        // Starts below zero because the first one stands on the point itself, at distance 0, and
        // the comparison is strict.
        float previous = -1f;
        foreach (var o in ones)
        {
            var at = o.Transform.Position;
            float d = Vector3.Distance(point, at);
            Assert.True(d > previous, $"one at {d} after one at {previous}");
            previous = d;
            Assert.True(at.Z < 101f - 3f, $"a team one forms at z {at.Z}, at the meeting line");
            Assert.InRange(at.X, -15f, 15f);
        }
    }

    [Fact]
    public void TheFormation_BurstsWhereTheRunnerStood_AndTheRunnerIsGoneTheFrameAfter_UntilTheNextStage()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("form"));
        var runner = g.Gm.Player.Object;
        g.Gm.state = State.Fight;

        // The runner is still there in the frame that forms the crowd and is switched off in the
        // next. RetryButton brings it back at once, with no step in between.
        g.Step();
        Assert.True(runner.ActiveSelf);
        g.Step();
        Assert.False(runner.ActiveSelf);
        g.StepSeconds(1f);
        Assert.False(runner.ActiveSelf);

        g.Gm.RetryButton();
        Assert.True(runner.ActiveSelf);
    }

    [Fact]
    public void FromTheSecondStageOn_TheCrowdFormsRoundTheNewStagesPoint()
    {
        using var g = new GameWorld();
        // The two points differ, 86 and 70, so a crowd formed round the first stage's point would
        // be 16 off.
        g.Load(1, gm => gm.Stage = new[] { GameWorld.MiniStage("A", teamZ: 86), GameWorld.MiniStage("B", teamZ: 70) });
        g.Gm.Next_Stage();
        g.StepSeconds(1.2f);
        Assert.Equal("B", g.Gm.Stage_obj.Name);

        // A crowd of one stands exactly on the point, which makes its position the point's own.
        g.Player.Number = 1;
        g.Gm.state = State.Fight;
        g.Step();

        var one = Assert.Single(g.World.FindAllWithTag("SmallTeam"));
        Assert.Equal(new Vector3(0, 0, 70), one.Transform.Position);
        Assert.Equal(85f, one.GetComponent<Fight_Plus_One>()!.Position_z);
    }
}

/// <summary>Vectors equal to within a tolerance on each axis.</summary>
internal sealed class VectorNear(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Two vectors within the tolerance can differ in their bits, so a hash taken from the
    /// components could part vectors that Equals calls equal. One constant keeps the rule that
    /// equal values share a hash.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
