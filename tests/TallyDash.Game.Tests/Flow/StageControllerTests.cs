using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class StageControllerTests
{
    [Fact]
    public void FirstLaunch_StoresLevelOneHapticsOnAndClear_AndTheBossKeepsItsNumber()
    {
        using var g = new GameWorld().Load(1);

        Assert.Equal(1, g.Store.GetInt(StageLevelKey));
        Assert.Equal(1, g.Store.GetInt(HapticOnKey));
        Assert.Equal(1, g.Store.GetInt(ClearKey));
        Assert.False(g.Store.HasKey(BossNumKey));
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Equal(1, g.Gm.Stage_Level);
        Assert.Equal(28, g.Gm.Boss.Number); // easy_01's authored boss
        Assert.Equal("Level 1", g.Gm.Stage_Level_Text.Value);
        Assert.True(g.Gm.ReadyPanel.ActiveSelf);
        Assert.False(g.Gm.Stage_UI_Group.ActiveSelf);
    }

    [Fact]
    public void StoredLevelSix_InTheEasyScene_SwitchesToTheMainSceneBeforePlacingAStage()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 6));
        g.World.Scenes.LoadNow(1);
        var easyController = GameManager.instance;
        g.Step();

        Assert.Equal(2, g.World.Scenes.ActiveIndex);
        Assert.True(easyController.Stage_obj is null, "the easy scene placed no stage");
        g.Step();
        Assert.NotSame(easyController, g.Gm);
        Assert.Equal(6, g.Gm.Stage_Level);
        Assert.Equal("Stage_main_01", g.Gm.Stage_obj.Name);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(50, 49)]
    [InlineData(51, 10)]
    [InlineData(89, 48)]
    [InlineData(90, 49)]
    [InlineData(91, 10)]
    [InlineData(131, 10)]
    public void Level_PicksItsTemplate_AndAbove50ReplaysEntries11To50(int level, int expectedEntry)
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, level));
        g.Load(2, gm => gm.Stage = GameWorld.MiniStages(50));

        Assert.Equal(level, g.Gm.Stage_Level);
        Assert.Equal($"T{expectedEntry}", g.Gm.Stage_obj.Name);
        Assert.Same(g.Gm.Stage_obj.GetComponentInChildren<Boss_Enemy>(), g.Gm.Boss);
    }

    [Fact]
    public void TheMainScene_ListsFiftyStages_SoEveryLevelUpTo50HasOne()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 6)).Load(2);
        Assert.Equal(50, g.Gm.Stage.Length);
        Assert.All(g.Gm.Stage, t => Assert.NotNull(t));
        Assert.Equal("Stage_main_01", g.Gm.Stage[5].Name);
        Assert.Equal("Stage_main_01", g.Gm.Stage[10].Name);
        Assert.Equal("Stage_main_05", g.Gm.Stage[49].Name);
    }

    [Theory]
    [InlineData(100, 90)]
    [InlineData(90, 81)]
    [InlineData(81, 72)]
    [InlineData(15, 13)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Handicap_Is90PercentTruncated(int boss, int stored) => Assert.Equal(stored, Handicapped(boss));

    static GameWorld BossStage(int bossNumber)
    {
        var g = new GameWorld();
        g.Load(1, gm => gm.Stage = Enumerable.Range(0, 5).Select(i => GameWorld.MiniStage($"B{i}", bossNumber)).ToArray());
        return g;
    }

    static void End(GameWorld g, State how)
    {
        g.Gm.state = how;
        g.StepSeconds(1.2f);
    }

    [Fact]
    public void LostFights_CompoundTheHandicap_AndAClearLiftsIt()
    {
        using var g = BossStage(100);

        End(g, State.Fail);
        Assert.Equal(0, g.Store.GetInt(ClearKey));
        Assert.Equal(90, g.Store.GetInt(BossNumKey));
        Assert.True(g.Gm.Fail_Panel.ActiveSelf);

        g.Gm.RetryButton();
        g.Step();
        Assert.Equal(90, g.Gm.Boss.Number);
        Assert.False(g.Gm.Fail_Panel.ActiveSelf);

        End(g, State.Fail);
        Assert.Equal(81, g.Store.GetInt(BossNumKey));

        g.Gm.RetryButton();
        End(g, State.Clear);
        Assert.Equal(1, g.Store.GetInt(ClearKey));
        Assert.True(g.Gm.Clear_Panel.ActiveSelf);

        g.Gm.RetryButton();
        Assert.Equal(0, g.Store.GetInt(BossNumKey));
        Assert.Equal(100, g.Gm.Boss.Number);
    }

    [Fact]
    public void LostFight_AgainstABossOfOne_LeavesABossOfZeroForTheRetry()
    {
        using var g = BossStage(1);
        End(g, State.Fail);
        Assert.Equal(0, g.Store.GetInt(BossNumKey));
        g.Gm.RetryButton();
        Assert.Equal(0, g.Gm.Boss.Number);
    }

    [Fact]
    public void DieEnding_LeavesTheStoredResultAlone_SoARetryGivesTheSameHandicap()
    {
        using var g = BossStage(100);
        End(g, State.Fail);
        g.Gm.RetryButton();

        End(g, State.Die);
        Assert.Equal(0, g.Store.GetInt(ClearKey));
        Assert.Equal(90, g.Store.GetInt(BossNumKey));
        Assert.True(g.Gm.Fail_Panel.ActiveSelf);

        g.Gm.RetryButton();
        Assert.Equal(90, g.Gm.Boss.Number);
    }

    [Fact]
    public void NextStageAfterAFail_PlaysTheNextLevelWithoutTheHandicap_WhichWaitsForTheRetry()
    {
        using var g = BossStage(100);
        End(g, State.Fail);
        g.Gm.Next_Stage();
        g.StepSeconds(1.2f);
        Assert.Equal(2, g.Gm.Stage_Level);
        Assert.Equal(100, g.Gm.Boss.Number);
        Assert.Equal(0, g.Store.GetInt(ClearKey));
        Assert.Equal(90, g.Store.GetInt(BossNumKey));

        g.Gm.RetryButton();
        Assert.Equal(90, g.Gm.Boss.Number);
    }

    [Fact]
    public void OnlyTheFirstEndingOfAStageRuns()
    {
        using var g = BossStage(100);
        g.Gm.state = State.Die;
        g.Step();
        g.Gm.state = State.Fail; // a later ending state must not run a second ending
        g.StepSeconds(1.5f);
        Assert.False(g.Store.HasKey(BossNumKey));
        Assert.Equal(1, g.Store.GetInt(ClearKey));
    }

    [Fact]
    public void TwoNextStagesWithinASecond_StepTheLevelOnce()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 7)).Load(2);

        g.Gm.Next_Stage();
        g.StepSeconds(0.5f);
        g.Gm.Next_Stage();
        g.StepSeconds(0.7f);

        Assert.Equal(8, g.Gm.Stage_Level);
        Assert.Equal(8, g.Store.GetInt(StageLevelKey));
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.False(g.Gm.ClickNext);
        Assert.Equal("Stage_main_03", g.Gm.Stage_obj.Name);
        Assert.Equal("Level 8", g.Gm.Stage_Level_Text.Value);

        g.Gm.Next_Stage();
        g.StepSeconds(1.1f);
        Assert.Equal(9, g.Gm.Stage_Level);
    }

    [Fact]
    public void NextStage_AfterLevelFive_LoadsTheMainScene()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 5)).Load(1);
        g.Gm.Next_Stage();
        g.Step(2);
        Assert.Equal(2, g.World.Scenes.ActiveIndex);
        Assert.Equal(6, g.Gm.Stage_Level);
        Assert.Equal("Stage_main_01", g.Gm.Stage_obj.Name);
    }

    [Theory]
    [InlineData(5, 127.5f, 0.5f)]
    [InlineData(6, 225f, 0.5f)]
    [InlineData(3, 0f, 0f)]
    [InlineData(6, 900f, 1f)]
    public void Slider_ShowsTheRunnersShareOfTheTrack(int level, float z, float expected)
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, level)).Load(level < 6 ? 1 : 2);
        g.Gm.Player.Position = new Vector3(0, 1, z);
        g.Step();
        Assert.Equal(expected, g.Gm.Stage_Slider.Value, 4);
    }

    [Fact]
    public void HiddenMap_PlaysItsOnlyStage_AndLeavesTheStoredLevel()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 3)).Load(GameEntry.TestMapIndex);
        Assert.Equal(1, g.Gm.Stage_Level);
        Assert.Equal(3, g.Store.GetInt(StageLevelKey));
        Assert.Equal("Stage_test_map", g.Gm.Stage_obj.Name);
        Assert.Equal("Level 3", g.Gm.Stage_Level_Text.Value); // the texts show the stored level
    }

    [Fact]
    public void HiddenStage_GoesToTheTestMapAndBack()
    {
        using var g = new GameWorld().Load(1);
        g.Gm.Hidden_Stage();
        g.Step(2);
        Assert.Equal(GameEntry.TestMapName, g.World.Scenes.ActiveName);
        g.Gm.Hidden_Stage();
        g.Step(2);
        Assert.Equal(GameEntry.EasySceneName, g.World.Scenes.ActiveName);
    }

    [Fact]
    public void PreviousStage_FromLevelSix_StoresFiveAndReturnsToTheEasyScene()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 6)).Load(2);
        g.Gm.Previous_Stage();
        Assert.Equal(5, g.Store.GetInt(StageLevelKey));
        g.Step(2);
        Assert.Equal(1, g.World.Scenes.ActiveIndex);
        Assert.Equal(5, g.Gm.Stage_Level);
    }

    [Fact]
    public void PreviousStage_AtLevelOne_StaysAtOne()
    {
        using var g = new GameWorld().Load(1);
        g.Gm.Previous_Stage();
        Assert.Equal(1, g.Gm.Stage_Level);
        Assert.Equal(1, g.Store.GetInt(StageLevelKey));
    }

    [Fact]
    public void DebugKeys_StepTheLevel_UpToTheListLengthAndDownToOne()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 4)).Load(1);
        for (int i = 0; i < 3; i++) { g.World.Input.TapKey(Key.Alpha1); g.Step(2); }
        Assert.Equal(5, g.Gm.Stage_Level);
        Assert.Equal(5, g.Store.GetInt(StageLevelKey));
        g.Step();
        Assert.Equal("Stage_easy_05", g.Gm.Stage_obj.Name);

        for (int i = 0; i < 6; i++) { g.World.Input.TapKey(Key.Alpha2); g.Step(2); }
        Assert.Equal(1, g.Gm.Stage_Level);
        Assert.Equal("Stage_easy_01", g.Gm.Stage_obj.Name);
    }

    [Fact]
    public void SpaceKey_Retries_ResettingTheRunner()
    {
        using var g = new GameWorld().Load(1);
        g.Gm.Start_Stage();
        g.StepSeconds(1f);
        Assert.True(g.Gm.Player.Position.Z > 10f);

        g.World.Input.TapKey(Key.Space);
        g.Step();
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Equal(0f, g.Gm.Player.Position.Z);
        Assert.Equal(20f, g.Player.Speed);
    }

    [Fact]
    public void HapticToggle_TwiceReturnsValueAndSprite()
    {
        using var g = new GameWorld().Load(1);
        var look = g.Gm.HapticButton.Sprite;

        g.Gm.HapticButton.Click();
        Assert.Equal(0, g.Gm.HapticOn);
        Assert.Equal(0, g.Store.GetInt(HapticOnKey));
        Assert.Same(g.Gm.Haptic_Image[0], g.Gm.HapticButton.Sprite);

        g.Gm.HapticButton.Click();
        Assert.Equal(1, g.Gm.HapticOn);
        Assert.Equal(1, g.Store.GetInt(HapticOnKey));
        Assert.Same(look, g.Gm.HapticButton.Sprite);
    }

    [Fact]
    public void StoredHapticsOff_ShowsTheOffLookAtStart()
    {
        using var g = new GameWorld(s => s.SetInt(HapticOnKey, 0)).Load(1);
        Assert.Equal(0, g.Gm.HapticOn);
        Assert.Same(g.Gm.Haptic_Image[0], g.Gm.HapticButton.Sprite);
    }

    [Fact]
    public void ReadyText_BlinksBetweenFullAndPointThree()
    {
        using var g = new GameWorld().Load(1);
        float min = 1f, max = 0f;
        for (int i = 0; i < 120; i++)
        {
            g.Step();
            float a = g.Gm.ReadyText.Color.a;
            min = MathF.Min(min, a);
            max = MathF.Max(max, a);
        }
        Assert.InRange(min, 0.28f, 0.31f);
        Assert.InRange(max, 0.99f, 1.02f);
    }

    [Fact]
    public void BossPhase_SlidesTheCountPanelInAfterASecond_AndCountsBothCrowds()
    {
        using var g = BossStage(20);
        for (int i = 0; i < 3; i++) g.World.CreateObject("enemy").Tag = "SmallEnemy";
        g.World.CreateObject("team").Tag = "SmallTeam";

        g.Gm.state = State.BossAni;
        g.StepSeconds(0.9f);
        Assert.False(g.Gm.Count_UI.ActiveSelf);

        g.StepSeconds(0.8f);
        Assert.True(g.Gm.Count_UI.ActiveSelf);
        Assert.Equal(940f, g.Gm.Count_UI.Transform.LocalPosition.Y, 1);
        Assert.Equal("3", g.Gm.Count_Text[0].Value);
        Assert.Equal("1", g.Gm.Count_Text[1].Value);
    }

    [Fact]
    public void Retry_RemovesTheCrowdsOfAnEarlierFight()
    {
        using var g = new GameWorld().Load(1);
        var enemy = g.World.CreateObject("enemy");
        enemy.Tag = "SmallEnemy";
        var team = g.World.CreateObject("team");
        team.Tag = "SmallTeam";
        g.Gm.RetryButton();
        g.Step();
        Assert.True(enemy == null);
        Assert.True(team == null);
    }

    [Fact]
    public void StartControl_BeginsTheRunOnAPressOutsideTheButtons()
    {
        using var g = new GameWorld().Load(1);
        g.Pointer(new Vector2(270, 480), true);
        Assert.Equal(State.Run, g.Gm.state);
        Assert.False(g.Gm.ReadyPanel.ActiveSelf);
        Assert.True(g.Gm.Stage_UI_Group.ActiveSelf);
    }
}
