using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>How soon a fight comes to blows, from a handful of ones a side to hundreds.</summary>
public class FightPaceTests
{
    // The crowds form 30 apart and pop up over the fight's first moments; then they march. Small
    // or big, the first pairs go within about a second and a half of the last one appearing, so
    // nobody watches two clumps walk down an empty road.
    [Theory]
    [InlineData("a handful", 6, 4)]
    [InlineData("level one's", 27, 22)]
    [InlineData("fifty", 80, 50)]
    [InlineData("hundreds", 450, 300)]
    public void TheFirstPairsGo_WithinAboutASecondAndAHalfOfTheLastOneAppearing(string @case, int team, int boss)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("pace", bossNumber: boss));
        g.Player.Number = team;
        g.Player.DigitCheck();
        g.Run();
        for (int i = 0; i < 60 * 20 && g.Gm.state != State.Fight; i++) g.Step();
        Assert.Equal(State.Fight, g.Gm.state);
        // The runner's crowd forms a frame after the boss's.
        g.Step(2);
        var ones = g.World.FindAllWithTag(CrowdFighter.TeamTag).Concat(g.World.FindAllWithTag(CrowdFighter.EnemyTag)).ToList();
        Assert.Equal(team + boss, ones.Count);

        var appeared = new HashSet<SceneObject>();
        float lastAppeared = 0f, firstPair = float.NaN, t = 0f;
        for (int i = 0; i < 60 * 15 && float.IsNaN(firstPair); i++)
        {
            g.Step();
            t += GameWorld.Frame;
            foreach (var o in ones)
                if (o != null && o.Transform.LocalScale.X > 0f && appeared.Add(o)) lastAppeared = t;
            if (g.World.FindAllWithTag(CrowdFighter.TeamTag).Count < team) firstPair = t;
        }
        Assert.False(float.IsNaN(firstPair), $"{@case}: nobody paired off in 15 s");
        Assert.Equal(ones.Count, appeared.Count);
        Assert.True(firstPair - lastAppeared <= 1.5f, $"{@case}: the last one appeared at {lastAppeared:0.00} s, the first pair went at {firstPair:0.00} s");
    }
}
