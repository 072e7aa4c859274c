using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class BossTests
{
    // Offsets are 0.38 for two digits and 0.76 for three; -1 marks a digit object that is put away.
    [Theory]
    [InlineData(7, 7, 0f, -1, 0f, -1, 0f)]
    [InlineData(42, 2, -0.38f, 4, 0.38f, -1, 0f)]
    [InlineData(305, 5, -0.76f, 0, 0f, 3, 0.76f)]
    [InlineData(100, 0, -0.76f, 0, 0f, 1, 0.76f)]
    [InlineData(0, 0, 0f, -1, 0f, -1, 0f)]
    public void TheBoss_ShowsItsNumber_UnitsOnTheRunnersRight(int number, int d0, float x0, int d1, float x1, int d2, float x2)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("digits"));
        var boss = g.Gm.Boss;
        // Number is set directly here, so Value_Update has to follow to bring the digits in line.
        // Index 0 is the units: 305 puts 5 at -0.76, 0 in the middle and 3 at 0.76, while 42
        // leaves index 2 put away.
        boss.Number = number;
        boss.Value_Update();

        var expected = new[] { (d0, x0), (d1, x1), (d2, x2) };
        for (int i = 0; i < 3; i++)
        {
            var holder = boss.Digit_Obj[i];
            var (digit, x) = expected[i];
            Assert.Equal(digit >= 0, holder.ActiveSelf);
            // A digit that is put away may keep any place and mesh, so neither is checked.
            if (digit < 0) continue;
            Assert.Equal(new Vector3(x, 0.5f, 0f), holder.Transform.LocalPosition);
            Assert.Same(MeshLibrary.Digit(digit), holder.Transform.GetChild(0).Object.GetComponent<MeshFilter>()!.Mesh);
        }
    }

    /// <summary>Runs the stage to the goal and on until the boss has broken up.</summary>
    static void ToTheFight(GameWorld g)
    {
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        // Stops as soon as the fight starts. The boss is still active in that step and goes in the
        // next, hence the extra step below.
        for (int i = 0; i < 300 && g.Gm.state != State.Fight; i++) g.Step();
        g.Step();
    }

    [Fact]
    public void AtTheGoal_TheBossGrowsForHalfASecond_StartsTheFight_AndBreaksUpIntoItsNumber()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("boss", bossNumber: 12));
        var boss = g.Gm.Boss;
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 79);
        for (int i = 0; i < 60 && g.Gm.state != State.BossAni; i++) g.Step();
        Assert.Equal(State.BossAni, g.Gm.state);

        // After 29 steps the boss is still growing and nothing is released. The 30th completes the
        // half second, and in that same step the fight starts and the crowd appears; the boss
        // itself goes one step later.
        g.Step(29);
        Assert.Equal(State.BossAni, g.Gm.state);
        Assert.Empty(g.World.FindAllWithTag("SmallEnemy"));
        g.Step();
        Assert.Equal(State.Fight, g.Gm.state);
        Assert.Equal(new Vector3(3f), boss.Transform.LocalScale);
        var ones = g.World.FindAllWithTag("SmallEnemy");
        Assert.Equal(12, ones.Count);
        Assert.True(boss.Object.ActiveSelf);
        g.Step();
        Assert.False(boss.Object.ActiveSelf);

        // Round the point at z 116, the ones past the tenth on the tighter step; all fight towards z 101.
        var point = new Vector3(0, 0, 116);
        // The list has to come in the order of release, since the distance is worked out from the
        // index: number 9 stands 9 × 0.0105 × 1.1 = 0.104 from the point, and number 11 stands 11
        // × 0.0105 × 1.0992 = 0.127 from it.
        Assert.Equal(point, ones[0].Transform.Position);
        Assert.Equal(9 * 0.0105f * 1.1f, Vector3.Distance(point, ones[9].Transform.Position), 4);
        Assert.Equal(11 * 0.0105f * (1.1f - 0.0008f), Vector3.Distance(point, ones[11].Transform.Position), 4);
        Assert.All(ones, o => Assert.Equal(101f, o.GetComponent<FIght_Minus_One>()!.Position_z));
    }

    [Fact]
    public void ABossOf999_FormsItsCrowdOnItsOwnSideOfTheMeetingLine_GrowingOutwardWithEveryOne()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("big", bossNumber: 999));
        ToTheFight(g);
        var point = new Vector3(0, 0, 116);
        var ones = g.World.FindAllWithTag("SmallEnemy");
        Assert.Equal(999, ones.Count);
        // Starts below zero so that the first one, at distance 0, passes the strict comparison.
        float previous = -1f;
        foreach (var o in ones)
        {
            var at = o.Transform.Position;
            float d = Vector3.Distance(point, at);
            // Strictly growing distances mean that the tighter step never brings a later one level
            // with an earlier one or inside it.
            Assert.True(d > previous, $"one at {d} after one at {previous}");
            previous = d;
            Assert.True(at.Z > 101f + 3f, $"an enemy one forms at z {at.Z}, at the meeting line");
        }
    }

    [Fact]
    public void AfterALostFightAgainst100_TheRetrysBossShows90_AndReleases90()
    {
        // The saved values go in before the stage is set up, because the boss has its number by
        // the end of that: the saved 90 wins over the stage's 100.
        using var g = new GameWorld(s => { s.SetInt(ClearKey, 0); s.SetInt(BossNumKey, 90); });
        g.OnStage(GameWorld.MiniStage("handicap", bossNumber: 100));
        var boss = g.Gm.Boss;
        Assert.Equal(90, boss.Number);
        // 90 has two digits, so the hundreds place is put away and index 1 holds the 9.
        Assert.False(boss.Digit_Obj[2].ActiveSelf);
        Assert.Same(MeshLibrary.Digit(9), boss.Digit_Obj[1].Transform.GetChild(0).Object.GetComponent<MeshFilter>()!.Mesh);

        ToTheFight(g);

        Assert.Equal(90, g.World.FindAllWithTag("SmallEnemy").Count);
    }

    /// <summary>
    /// A boss of 12 that has just begun to swell, the runner over the goal line. Nobody pops up, so
    /// nobody pairs off: every one released is still there to count.
    /// </summary>
    static GameWorld Swelling(string name)
    {
        var g = new GameWorld().OnStage(GameWorld.MiniStage(name, bossNumber: 12));
        foreach (var t in new[] { g.Gm.Boss.Small_One_Enemy!, g.Player.Small_One_Team_Obj! })
        {
            var f = t.GetComponent<CrowdFighter>()!;
            f.Delay_Min = f.Delay_Max = 100f;
        }
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 79);
        for (int i = 0; i < 60 && g.Gm.state != State.BossAni; i++) g.Step();
        Assert.Equal(State.BossAni, g.Gm.state);
        return g;
    }

    // A stand-in tagged "Player" crosses the line again while the boss grows, and once it is gone.
    [Theory]
    [InlineData(0.2f)]
    [InlineData(1.5f)]
    public void ASecondCrossingOfTheGoalLine_ReleasesNoSecondCrowd(float after)
    {
        using var g = Swelling("twice");
        g.StepSeconds(after);

        var again = g.World.CreateObject("again", new Vector3(0, 1, 76));
        again.Tag = "Player";
        again.AddComponent<BoxCollider>();
        again.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 0; i < 16; i++)
        {
            again.Transform.Position += new Vector3(0, 0, 0.5f);
            g.Step();
        }
        g.StepSeconds(1f);

        Assert.Equal(12, g.World.FindAllWithTag("SmallEnemy").Count);
        Assert.Single(g.World.FindAllWithTag("SmallTeam"));
    }

    // The goal line keeps a latch of its own, so the crossings above never reach the boss twice:
    // here the boss itself is asked again, in the frame the swell began, while it swells, and once
    // it has broken up. It swells once to its full three times and releases one crowd.
    [Theory]
    [InlineData("same frame", 0f)]
    [InlineData("while swelling", 0.2f)]
    [InlineData("after breaking up", 1.5f)]
    public void ASecondCheck_NeitherSwellsTheBossAgain_NorReleasesASecondCrowd(string _, float after)
    {
        using var g = Swelling("again");
        var boss = g.Gm.Boss;
        Assert.True(boss.IsCheck);
        g.StepSeconds(after);

        boss.Check();
        float atRelease = 0f;
        for (int i = 0; i < 120; i++)
        {
            g.Step();
            if (atRelease == 0f && g.World.FindAllWithTag("SmallEnemy").Count > 0) atRelease = boss.Transform.LocalScale.X;
        }

        Assert.Equal(3f, atRelease, 3);
        Assert.Equal(12, g.World.FindAllWithTag("SmallEnemy").Count);
        Assert.False(boss.Object.ActiveSelf);
        Assert.Equal(State.Fight, g.Gm.state);
    }

    [Fact]
    public void TheOtherRelease_FlingsTheOnesOutOneByOneOverItsInterval_ThenTheBossIsGone()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("fling", bossNumber: 3));
        var boss = g.Gm.Boss;
        boss.Spawn_Interval = 1.5f;
        // Three ones over 1.5 seconds come 0.5 apart: the first at once, before any step, then at
        // 0.5 and 1.0. The checks at 0.55 and 1.05 sit just past those moments, and by 1.55 the
        // boss is gone.
        boss.StartRoutine(boss.Small_One_Spawn());

        Assert.Single(g.World.FindAllWithTag("SmallEnemy"));
        g.StepSeconds(0.55f);
        Assert.Equal(2, g.World.FindAllWithTag("SmallEnemy").Count);
        g.StepSeconds(0.5f);
        Assert.Equal(3, g.World.FindAllWithTag("SmallEnemy").Count);
        Assert.True(boss.Object.ActiveSelf);
        g.StepSeconds(0.5f);
        Assert.False(boss.Object.ActiveSelf);
    }
}
