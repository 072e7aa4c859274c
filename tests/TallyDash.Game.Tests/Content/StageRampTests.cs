namespace TallyDash.Game.Tests;

/// <summary>
/// The ramp from level 1 to 50 as a whole: what each level's stage brings that the levels before
/// it did not, and how the bosses grow.
/// </summary>
public class StageRampTests
{
    static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "stages");

    /// <summary>The stage of every level from 1 to 50, in level order, as the main scene's list has them.</summary>
    static List<StageFile> Levels() =>
        GameEntry.MainScene().EntryFiles().Take(50).Select(f => StageFile.Load(Path.Combine(Folder, f))).ToList();

    /// <summary>The kinds of thing a player meets on a stage, beyond plain gates.</summary>
    static HashSet<string> Kinds(StageFile stage)
    {
        var kinds = new HashSet<string>();
        foreach (var item in stage.Items)
        {
            string? kind = item switch
            {
                PickupItem { Mystery: true } => "mystery pickup",
                PickupItem => "pickup",
                PushDoorItem => "door",
                LooseOnesItem => "ones",
                SplitItem => "split",
                PunchItem => "punch",
                SpinItem => "spin",
                PendulumItem => "pendulum",
                SwampItem => "swamp",
                AxeItem => "axe",
                BallItem => "ball",
                GearItem => "gear",
                _ => null,
            };
            if (kind is not null) kinds.Add(kind);
        }
        return kinds;
    }

    // A player learns one new thing at a time: a level that brings two at once teaches neither.
    // By the end of the third block of five every kind has had its own level.
    [Fact]
    public void EachNewKindOfThing_ArrivesOnALevelOfItsOwn_AndEveryKindHasArrivedByLevel15()
    {
        var levels = Levels();
        Assert.Equal(50, levels.Count);
        var seen = new HashSet<string>();
        var arrivals = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var fresh = Kinds(levels[i]).Except(seen).ToList();
            Assert.True(fresh.Count <= 1, $"level {i + 1} ({levels[i].Name}) brings {string.Join(" and ", fresh)} at once");
            if (fresh.Count == 1) arrivals.Add($"{fresh[0]} at level {i + 1}");
            seen.UnionWith(fresh);
            if (i + 1 == 15)
                Assert.Equal(
                    new[] { "axe", "ball", "door", "gear", "mystery pickup", "ones", "pendulum", "pickup", "punch", "spin", "split", "swamp" },
                    seen.Order());
        }
        Assert.Equal(12, arrivals.Count);
    }

    // The bosses grow with the player: each block of five levels has a stronger boss on average
    // than the block before, and a breather after a hard level never drops the boss by more than
    // a tenth, so the ramp never falls back.
    [Fact]
    public void BossNumbers_RiseFromBlockToBlock_AndNeverFallBackFarFromOneLevelToTheNext()
    {
        var bosses = Levels().Select(s => s.Single<BossItem>().Number).ToList();
        for (int block = 1; block < 10; block++)
        {
            double before = bosses.Skip((block - 1) * 5).Take(5).Average(), now = bosses.Skip(block * 5).Take(5).Average();
            Assert.True(now > before, $"levels {block * 5 + 1}–{block * 5 + 5} average a boss of {now:0}, the five before {before:0}");
        }
        for (int i = 1; i < bosses.Count; i++)
            Assert.True(bosses[i] >= 0.9 * bosses[i - 1], $"level {i + 1}'s boss of {bosses[i]} falls far below level {i}'s {bosses[i - 1]}");
        // The last level's boss is a real final: several times the first main level's.
        Assert.True(bosses[49] >= 5 * bosses[5], $"level 50's boss is {bosses[49]}, level 6's {bosses[5]}");
    }
}
