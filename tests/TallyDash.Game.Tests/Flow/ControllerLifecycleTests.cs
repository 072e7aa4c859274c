/*
 * Makes extra stage controllers, by hand or by copying a live one, and checks the replay list,
 * GameManager.instance and the placed stage afterwards. MakeController returns a controller whose
 * creation has already run, so its list can be read at once. A surplus controller's removal is
 * only checked after the world has been stepped.
 */
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

/// <summary>What a stage controller does as it is made, and a second one in the same scene.</summary>
public class ControllerLifecycleTests
{
    static GameManager MakeController(GameWorld g, int authoredLevel, int stageCount)
    {
        GameManager gm;
        // Stage and Stage_Level are set inside the build scope because creation reads both:
        // callers find Tmp_Stage filled without stepping a frame.
        using (g.World.Build())
        {
            gm = g.World.CreateObject("GameManager").AddComponent<GameManager>();
            gm.Stage = GameWorld.MiniStages(stageCount);
            gm.Stage_Level = authoredLevel;
        }
        return gm;
    }

    /// <summary>
    /// The list holds the stages from index 10 on: 20 stages leave 10 and 50 leave 40, even when
    /// the level, 60, exceeds the stage count. Level 10 itself still gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 0)]
    [InlineData(10, 20, 0)]
    [InlineData(11, 20, 10)]
    [InlineData(60, 50, 40)]
    public void Creation_BuildsTheReplayListOnlyWhenTheAuthoredLevelIsAboveTen(int authoredLevel, int stageCount, int expectedLength)
    {
        using var g = new GameWorld();
        // Starts at another rate, so the 60 below can only come from the controller's creation.
        g.World.TargetFrameRate = 30;

        var gm = MakeController(g, authoredLevel, stageCount);

        Assert.Equal(60, g.World.TargetFrameRate);
        Assert.Same(gm, GameManager.instance);
        Assert.Equal(expectedLength, gm.Tmp_Stage.Length);
        for (int i = 0; i < expectedLength; i++) Assert.Same(gm.Stage[i + 10], gm.Tmp_Stage[i]);
    }

    [Fact]
    public void ASecondController_StillBuildsItsReplayList_ButRemovesItself()
    {
        using var g = new GameWorld().Load(1);
        var first = g.Gm;

        var second = MakeController(g, 12, 20);
        Assert.Same(first, GameManager.instance);
        Assert.Equal(10, second.Tmp_Stage.Length);

        g.Step();
        // The variable still holds its reference; a removed component compares equal to null.
        Assert.True(second == null);
        Assert.Same(first, GameManager.instance);
    }

    [Fact]
    public void ASecondControllerInTheScene_LeavesTheFirstOnesStageAlone()
    {
        using var g = new GameWorld().Load(1);
        var first = g.Gm;
        var stage = first.Stage_obj;
        first.Start_Stage();
        g.Step();

        // A full copy of the controller, HUD references and all: a scene authored with two.
        var copy = g.World.Spawn(first.Object);
        g.Step(2);

        Assert.True(copy == null);
        Assert.Same(first, GameManager.instance);
        Assert.False(stage == null, "the first controller's stage is still placed");
        Assert.Same(stage, first.Stage_obj);
        // A copy that placed a stage of its own would bring a second boss.
        Assert.Single(g.World.FindAllWithTag("Boss"));
        Assert.Equal(GameManager.State.Run, first.state);
    }
}
