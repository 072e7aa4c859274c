using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class FighterTests
{
    /// <summary>A stage standing ready, with the fight's templates and its ground, and no crowd yet.</summary>
    static GameWorld Field() => new GameWorld().OnStage(GameWorld.MiniStage("field"));

    /// <summary>A one of either side placed by hand; it pops up as soon as it can unless told to wait.</summary>
    static CrowdFighter One(GameWorld g, bool team, float x, float z, float meetZ = 100f, float delay = 0f)
    {
        var template = team ? g.Player.Small_One_Team_Obj! : g.Gm.Boss.Small_One_Enemy!;
        var f = g.World.Spawn(template, new Vector3(x, 0, z), Quaternion.Identity).GetComponent<CrowdFighter>()!;
        f.Position_z = meetZ;
        f.Delay_Min = f.Delay_Max = delay;
        return f;
    }

    static bool Gone(CrowdFighter f) => f == null;

    [Fact]
    public void AOne_PopsUpAfterItsDelay_GrowingInOverASecond_ThenFights()
    {
        using var g = Field();
        var one = One(g, team: true, 0, 90, delay: 0.5f);
        One(g, team: false, 0, 130, delay: 100f); // someone to fight, far off and still waiting

        g.Step();
        Assert.Equal(CrowdFighter.State.Wait, one.state);
        Assert.Equal(Vector3.Zero, one.Transform.LocalScale);
        g.StepSeconds(0.45f);
        Assert.Equal(Vector3.Zero, one.Transform.LocalScale);
        g.StepSeconds(0.6f);
        Assert.InRange(one.Transform.LocalScale.X, 0.3f, 0.69f);
        Assert.Equal(CrowdFighter.State.Wait, one.state);
        g.StepSeconds(0.5f);
        Assert.Equal(0.7f, one.Transform.LocalScale.X, 4);
        Assert.Equal(CrowdFighter.State.Fight, one.state);
    }

    // The aim is the meeting point on the centre line, a step towards the other side while it has more than five.
    [Theory]
    [InlineData(true, 5, 100f)]
    [InlineData(true, 6, 101f)]
    [InlineData(false, 5, 100f)]
    [InlineData(false, 6, 99f)]
    public void AFightingOne_FacesTheMeetingPoint_ShiftedTowardsABigCrowd(bool team, int opponents, float aimZ)
    {
        using var g = Field();
        var one = One(g, team, 3, team ? 90 : 110);
        for (int i = 0; i < opponents; i++) One(g, !team, -20 + i * 2, team ? 130 : 60, delay: 100f);

        g.StepSeconds(1.5f);

        Assert.Equal(CrowdFighter.State.Fight, one.state);
        var toAim = Vector3.Normalize(new Vector3(0, 1, aimZ) - one.Transform.Position);
        Assert.Equal(toAim, one.Facing.Forward, new VectorNear(1e-3f));
        Assert.Equal(Quaternion.Identity, one.Transform.Rotation); // the body never turns
        Assert.Same(g.World.FindAllWithTag(one.OpponentTag), one.Enemy);
    }

    [Fact]
    public void AOneDriven_RunsToTheMeetingPoint_AndStaysOnTheGround()
    {
        using var g = Field();
        var one = One(g, team: true, 4, 85);
        // Far off and still waiting; one goes every two seconds, as pairs would in a fight going
        // on elsewhere, so the one never waits long enough to give up its line.
        var far = Enumerable.Range(0, 3).Select(i => One(g, team: false, -20 + i * 2, 130, delay: 100f)).ToList();

        for (int i = 0; i < 3; i++)
        {
            g.StepSeconds(2f);
            g.World.Remove(far[i].Object);
        }

        var at = one.Transform.Position;
        Assert.InRange(at.Z, 98f, 102f);
        Assert.InRange(at.X, -1f, 1f);
        Assert.InRange(at.Y, -0.1f, 0.1f);
    }

    /// <summary>Six of each that have slipped past each other, standing at their own aims (101 and 99), two apart, far from anyone else.</summary>
    static (List<CrowdFighter> team, List<CrowdFighter> enemy) Standoff(GameWorld g)
    {
        var team = new List<CrowdFighter>();
        var enemy = new List<CrowdFighter>();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            team.Add(One(g, team: true, 0.45f * MathF.Cos(a), 101f + 0.45f * MathF.Sin(a)));
            enemy.Add(One(g, team: false, 0.45f * MathF.Cos(a), 99f + 0.45f * MathF.Sin(a)));
        }
        return (team, enemy);
    }

    static int Standing(GameWorld g) => g.World.FindAllWithTag("SmallTeam").Count + g.World.FindAllWithTag("SmallEnemy").Count;

    // Leaning a step towards the other side, each crowd stands at its own aim, two apart, until
    // three seconds without a pairing send every one after the nearest opponent.
    [Fact]
    public void FewOnesStandingApartAtTheirAims_GoForEachOther_AfterThreeSecondsWithoutAPairing()
    {
        using var g = Field();
        var (team, enemy) = Standoff(g);

        g.StepSeconds(3.8f);
        Assert.Equal(12, Standing(g));
        Assert.All(team.Concat(enemy), f => Assert.False(f.Hunting));

        g.StepSeconds(2f);
        Assert.True(Standing(g) < 12, "nobody paired off");
    }

    // The wait is for the fight going quiet: a pairing (here, a far-off enemy one taken away)
    // changes the count the team ones see and starts their three seconds again; the enemy ones,
    // whose count did not change, go for the team ones at their own time.
    [Theory]
    // when the far-off enemy one goes (seconds, or never), whether the team ones hunt at 4.1 s
    [InlineData(-1f, true)]
    [InlineData(2.5f, false)]
    public void TheWaitWithoutAPairing_StartsAgain_WhenTheOtherSidesCountChanges(float removeAt, bool teamHunts)
    {
        using var g = Field();
        var (team, enemy) = Standoff(g);
        var faraway = One(g, team: false, -30f, 60f, delay: 100f);

        if (removeAt >= 0f)
        {
            g.StepSeconds(removeAt);
            g.World.Remove(faraway.Object);
        }
        // Just after the hunt begins, before a hunter, running at 16 a second, can reach the other side.
        g.StepSeconds(4.1f - MathF.Max(removeAt, 0f));

        // Each one fights from a second after it appears, and gives up its line three seconds on.
        Assert.DoesNotContain(team.Concat(enemy), Gone);
        Assert.All(enemy, f => Assert.True(f.Hunting));
        Assert.All(team, f => Assert.Equal(teamHunts, f.Hunting));
    }

    // Once a one has gone for the other side it keeps going for the nearest one, however the
    // pairings come: crowds standing at two lines would otherwise walk back to them after every pair.
    [Fact]
    public void AHuntingOne_FacesTheNearestOpponent_NotItsLine()
    {
        using var g = Field();
        var hunter = One(g, team: true, 0f, 100f);
        One(g, team: false, 6f, 96f, meetZ: 96f);
        One(g, team: false, -12f, 104f, meetZ: 104f);

        for (int i = 0; i < 60 * 6 && !hunter.Hunting; i++) g.Step();
        Assert.True(hunter.Hunting);
        g.Step();

        var nearest = g.World.FindAllWithTag("SmallEnemy").OrderBy(o => Vector3.Distance(o.Transform.Position, hunter.Transform.Position)).First().Transform.Position;
        var toFoe = Vector3.Normalize(new Vector3(nearest.X, 1f, nearest.Z) - hunter.Transform.Position);
        Assert.Equal(toFoe, hunter.Facing.Forward, new VectorNear(1e-3f));
    }

    [Fact]
    public void TwoOnesOfOneSide_Touching_BothStay()
    {
        using var g = Field();
        var a = One(g, team: true, -0.15f, 95);
        var b = One(g, team: true, 0.15f, 95);
        One(g, team: false, 0, 130, delay: 100f);

        g.StepSeconds(1.5f);

        Assert.False(Gone(a) || Gone(b));
        Assert.False(a.IsCol || b.IsCol);
    }

    // Born touching, the pair meets while both are still growing in: the one that handles the
    // collision goes at once, the other is flagged and only finds out at its next pass, a second
    // later, that nobody is left, so its side wins before it goes too.
    [Theory]
    [InlineData(true, State.Fail)]
    [InlineData(false, State.Clear)]
    public void TheLastPair_EndsTheStageForTheSideThatHandledTheCollisionSecond(bool teamFirst, State ending)
    {
        using var g = Field();
        var first = One(g, teamFirst, -0.15f, 95, meetZ: 95);
        var second = One(g, !teamFirst, 0.15f, 95, meetZ: 95);

        g.StepSeconds(0.8f);
        Assert.True(Gone(first));
        Assert.False(Gone(second));
        Assert.True(second.IsCol);
        Assert.Equal(State.Ready, g.Gm.state);

        g.StepSeconds(0.5f);
        Assert.Equal(ending, g.Gm.state);
        Assert.True(Gone(second));
    }

    [Fact]
    public void AFlaggedOnesSecondCollision_IsIgnored()
    {
        using var g = Field();
        var left = One(g, team: false, -0.3f, 95, meetZ: 95);
        var right = One(g, team: false, 0.3f, 95, meetZ: 95);
        var middle = One(g, team: true, 0f, 95, meetZ: 95);

        g.StepSeconds(0.8f);

        Assert.True(Gone(left));
        Assert.False(Gone(right));
        Assert.False(right.IsCol);
        Assert.True(middle.IsCol);
        g.StepSeconds(0.5f);
        Assert.True(Gone(middle));
        Assert.False(Gone(right));
    }

    // Twenty pairs born touching all collide within one step.
    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(true, 0, 0)]    // haptics switched off
    [InlineData(false, 1, 0)]   // the enemy side handled every collision
    public void TwentyCollisionsWithinATwentiethOfASecond_PulseOnce(bool teamFirst, int hapticOn, int pulses)
    {
        using var g = Field();
        g.Gm.HapticOn = hapticOn;
        g.Gm.Vive_interval = 0.1f;
        g.StepSeconds(0.2f);
        g.Haptics.Clear();
        var firsts = Enumerable.Range(0, 20).Select(i => One(g, teamFirst, -30 + i * 3 - 0.15f, 95, meetZ: 95)).ToList();
        var seconds = Enumerable.Range(0, 20).Select(i => One(g, !teamFirst, -30 + i * 3 + 0.15f, 95, meetZ: 95)).ToList();

        g.StepSeconds(0.8f);

        Assert.All(firsts, f => Assert.True(Gone(f)));
        Assert.All(seconds, f => Assert.True(f.IsCol));
        Assert.Equal(pulses, g.Haptics.Pulses.Count(p => p.Kind == HapticKind.LightImpact));
    }

    [Fact]
    public void TenTeamOnesAgainstFour_FourOfEachGo_AndTheSixLeftEachWin_GatherAndJump()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("ten", bossNumber: 4));
        g.Run();
        g.Player.Number = 10;
        g.Gm.Player.Position = new Vector3(0, 1, 76);

        for (int i = 0; i < 60 * 20 && g.Gm.state != State.Clear; i++) g.Step();
        Assert.Equal(State.Clear, g.Gm.state);

        g.Step();
        var left = g.World.FindAllWithTag("SmallTeam").Select(o => o.GetComponent<Fight_Plus_One>()!).ToList();
        Assert.Equal(6, left.Count);
        Assert.Empty(g.World.FindAllWithTag("SmallEnemy"));
        Assert.All(left, f => Assert.Equal(CrowdFighter.State.Clear, f.state));

        var highest = left.ToDictionary(f => f, _ => float.MinValue);
        for (int i = 0; i < 150; i++)
        {
            g.Step();
            foreach (var f in left) highest[f] = MathF.Max(highest[f], f.Transform.Position.Y);
        }
        Assert.All(left, f => Assert.True(highest[f] > 1.5f, $"a winner rose only to {highest[f]}"));
        Assert.All(left, f => Assert.Equal(180f, f.Facing.EulerAngles.Y, 1));
        Assert.True(g.Gm.Clear_Panel.ActiveSelf);
    }
}
