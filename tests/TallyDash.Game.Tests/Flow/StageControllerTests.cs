/*
 * Checks how the stage controller turns a stored level into a placed stage, and how endings,
 * retries and level steps change the stored progress and the boss's number. Tests build a headless
 * GameWorld, seed its store before a scene loads because the controller reads it at start, then
 * call a button method, tap a key or set the state directly and step frames. Several actions wait
 * about a second before they take effect, so step lengths are picked to land just before or after
 * that moment. BossStage and End carry the setup and the timed ending shared by the handicap
 * tests.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>
/// Scene 1 is the easy scene with levels 1 to 5, scene 2 the main scene from level 6 on, and
/// GameEntry.TestMapIndex the hidden map, which keeps its own level apart from the stored one. A
/// test that seeds a level has to load the scene that fits it, or the controller switches scenes
/// first.
/// </summary>
public class StageControllerTests
{
    /// <summary>
    /// With an empty store the start writes level, haptics and a clear result of 1. The handicap
    /// key stays absent, and the boss keeps the number authored in its stage.
    /// </summary>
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
        Assert.Equal(22, g.Gm.Boss.Number); // easy_01's authored boss
        Assert.Equal("Level 1", g.Gm.Stage_Level_Text.Value);
        Assert.True(g.Gm.ReadyPanel.ActiveSelf);
        Assert.False(g.Gm.Stage_UI_Group.ActiveSelf);
    }

    /// <summary>
    /// Level 6 belongs to the main scene, so starting it in the easy scene has to lead to a scene
    /// change and not to a stage.
    /// </summary>
    [Fact]
    public void StoredLevelSix_InTheEasyScene_SwitchesToTheMainSceneBeforePlacingAStage()
    {
        // The scene is loaded by hand and the frames are stepped one at a time, so the state
        // between the two scenes can be checked. The easy controller is kept in a local because
        // the instance is a different one after the switch.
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

    /// <summary>
    /// Up to level 50 the entry is the level minus one. Above that it is 10 + (level - 51) % 40:
    /// level 90 gives 10 + 39 = 49, level 91 wraps to 10, and level 131 gives 10 + 80 % 40 = 10
    /// again.
    /// </summary>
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
        // The list is swapped for fifty small stages named T0 to T49 before the first stage is
        // placed, so the placed object's name tells which entry was picked.
        g.Load(2, gm => gm.Stage = GameWorld.MiniStages(50));

        Assert.Equal(level, g.Gm.Stage_Level);
        Assert.Equal($"T{expectedEntry}", g.Gm.Stage_obj.Name);
        Assert.Same(g.Gm.Stage_obj.GetComponentInChildren<Boss_Enemy>(), g.Gm.Boss);
    }

    /// <summary>
    /// Pins the order the level arithmetic relies on: entries 0 to 4 are the easy stages and
    /// entries 5 to 49 the main ones, so Stage_main_NN sits at index NN + 4. Inserting a stage in
    /// the middle would move each later level to another stage.
    /// </summary>
    [Fact]
    public void TheMainScene_ListsFiftyStages_SoEveryLevelUpTo50HasOne()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 6)).Load(2);
        Assert.Equal(50, g.Gm.Stage.Length);
        Assert.All(g.Gm.Stage, t => Assert.NotNull(t));
        Assert.Equal("Stage_easy_01", g.Gm.Stage[0].Name);
        Assert.Equal("Stage_easy_05", g.Gm.Stage[4].Name);
        Assert.Equal("Stage_main_01", g.Gm.Stage[5].Name);
        Assert.Equal("Stage_main_06", g.Gm.Stage[10].Name);
        Assert.Equal("Stage_main_45", g.Gm.Stage[49].Name);
        // Every level up to 50 has a stage of its own: nothing is played twice on the way there.
        Assert.Equal(50, g.Gm.Stage.Select(t => t.Name).Distinct().Count());
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 15 gives 13.5 and stores 13, and 1 gives 0.9 and
    /// stores 0.
    /// </summary>
    [Theory]
    [InlineData(100, 90)]
    [InlineData(90, 81)]
    [InlineData(81, 72)]
    [InlineData(15, 13)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Handicap_Is90PercentTruncated(int boss, int stored) => Assert.Equal(stored, Handicapped(boss));

    /// <summary>
    /// Five stages fill the easy scene's levels with the same boss number, so a different number
    /// seen after a level change comes from the handicap and not from the stage. The caller owns
    /// the returned world and disposes it.
    /// </summary>
    static GameWorld BossStage(int bossNumber)
    {
        var g = new GameWorld();
        g.Load(1, gm => gm.Stage = Enumerable.Range(0, 5).Select(i => GameWorld.MiniStage($"B{i}", bossNumber)).ToArray());
        return g;
    }

    /// <summary>
    /// Sets the ending state directly instead of playing a fight. An ending holds back its result
    /// and panel for a second, so 1.2 seconds is enough for both to be in place when this returns.
    /// </summary>
    static void End(GameWorld g, State how)
    {
        g.Gm.state = how;
        g.StepSeconds(1.2f);
    }

    /// <summary>
    /// The second loss is taken from the boss as it was fought, not as authored: 100 is stored as
    /// 90, the retry plays 90, and losing that stores 81. After a clear, the retry resets the
    /// stored number to 0 and the authored 100 returns.
    /// </summary>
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

    /// <summary>
    /// A stored 0 is a real handicap here, because the clear result is 0 as well. After a clear the
    /// stored number is also 0, yet the boss gets its authored number, so the clear result has to
    /// decide and not a test for zero.
    /// </summary>
    [Fact]
    public void LostFight_AgainstABossOfOne_LeavesABossOfZeroForTheRetry()
    {
        using var g = BossStage(1);
        End(g, State.Fail);
        Assert.Equal(0, g.Store.GetInt(BossNumKey));
        g.Gm.RetryButton();
        Assert.Equal(0, g.Gm.Boss.Number);
    }

    /// <summary>
    /// The loss stores 90 and the retry plays against 90. Were Die handled like Fail, it would
    /// store 81; instead both keys stay as they were and the next retry gives 90 again.
    /// </summary>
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

    /// <summary>
    /// The handicap is applied by the retry, not by placing a stage. Level 2 therefore starts with
    /// its full 100 while the failed result and the 90 stay stored, and a retry there brings the
    /// boss down to 90.
    /// </summary>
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
        // The single step lets the Die ending begin before the state changes. A second ending for
        // Fail would have stored a handicap and a clear result of 0 within the 1.5 seconds, so the
        // absent key and the untouched 1 show that it did not run.
        using var g = BossStage(100);
        g.Gm.state = State.Die;
        g.Step();
        g.Gm.state = State.Fail; // a later ending state must not run a second ending
        g.StepSeconds(1.5f);
        Assert.False(g.Store.HasKey(BossNumKey));
        Assert.Equal(1, g.Store.GetInt(ClearKey));
    }

    /// <summary>
    /// A second call during the first one's wait is dropped, not queued. The checks fall 1.2
    /// seconds after the first call, when ClickNext is false again and a new call is accepted.
    /// </summary>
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

        // Ends 2.3 seconds after the first call. Had the call at 0.5 seconds only been delayed,
        // its step would have landed by now and the level would be 10.
        g.Gm.Next_Stage();
        g.StepSeconds(1.1f);
        Assert.Equal(9, g.Gm.Stage_Level);
    }

    /// <summary>
    /// Leaving level 5 crosses into the main scene. Two frames are enough here, without the
    /// second's wait that a step within one scene takes.
    /// </summary>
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

    /// <summary>
    /// Half the track is 127.5 at level 5 and 225 at level 6, so the lengths are 255 and 450 and
    /// the share depends on the level. At 900 the ratio would be 2, and the slider stays at 1.
    /// </summary>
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

    /// <summary>
    /// The new level is in the store before a frame has passed, so the easy scene's controller can
    /// read 5 when it starts two frames later.
    /// </summary>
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

    /// <summary>
    /// Starting at 4, the first tap reaches 5 and the next two change nothing. On the way down four
    /// taps reach 1 and the last two are held there. The keys are tested with the dev tools
    /// switched on.
    /// </summary>
    [Fact]
    public void DebugKeys_StepTheLevel_UpToTheListLengthAndDownToOne()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 4)).WithDevTools().Load(1);
        for (int i = 0; i < 3; i++) { g.World.Input.TapKey(Key.Alpha1); g.Step(2); }
        Assert.Equal(5, g.Gm.Stage_Level);
        Assert.Equal(5, g.Store.GetInt(StageLevelKey));
        g.Step();
        Assert.Equal("Stage_easy_05", g.Gm.Stage_obj.Name);

        for (int i = 0; i < 6; i++) { g.World.Input.TapKey(Key.Alpha2); g.Step(2); }
        Assert.Equal(1, g.Gm.Stage_Level);
        Assert.Equal("Stage_easy_01", g.Gm.Stage_obj.Name);
    }

    /// <summary>
    /// The retry has to put back the state, the position and the speed together; the run is first
    /// taken past z 10 so that a runner left where it was would be noticed.
    /// </summary>
    [Fact]
    public void SpaceKey_Retries_ResettingTheRunner()
    {
        using var g = new GameWorld().WithDevTools().Load(1);
        g.Gm.Start_Stage();
        g.StepSeconds(1f);
        Assert.True(g.Gm.Player.Position.Z > 10f);

        g.World.Input.TapKey(Key.Space);
        g.Step();
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Equal(0f, g.Gm.Player.Position.Z);
        Assert.Equal(20f, g.Player.Speed);
    }

    /// <summary>
    /// Image 0 is the look for haptics off. The sprites are compared by reference, so the second
    /// click must bring back the very same object, not a lookalike.
    /// </summary>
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

    /// <summary>
    /// The alpha turns only once it has reached or passed a limit, so it may overshoot by a frame's
    /// step; the ranges leave room for that at both ends. The loop has to outlast a full cycle,
    /// about 1.4 seconds at one unit of alpha a second, to see both turns.
    /// </summary>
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
        // The runner stays out of it: gliding to its point it would cross the goal line and start a real fight.
        g.Gm.Player.Object.SetActive(false);
        for (int i = 0; i < 3; i++) g.World.CreateObject("enemy").Tag = "SmallEnemy";
        g.World.CreateObject("team").Tag = "SmallTeam";

        // The state is set only after the tagged objects exist. The panel appears after one second
        // and slides for half a second, so 0.9 seconds is still too early and 1.7 seconds is past
        // the end of the slide. Text 0 counts enemies and text 1 the team.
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
        // The local still refers to the object it was given, so this can hold only because the
        // object type's own == treats a removed object as null. Writing "is null" would test the
        // reference and fail.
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

    /// <summary>
    /// A stored 7 would mean entry T6 and the main scene elsewhere; here T0 is placed and the scene
    /// stays. With nothing stored the key must still be missing afterwards, and the texts show 0.
    /// </summary>
    [Theory]
    [InlineData(-1)] // nothing stored yet
    [InlineData(3)]
    [InlineData(7)]
    public void HiddenMap_PlaysTheFirstTemplate_StoresNoLevel_AndNeverSwitchesScene(int stored)
    {
        using var g = new GameWorld(s => { if (stored >= 0) s.SetInt(StageLevelKey, stored); });
        g.Load(GameEntry.TestMapIndex, gm => gm.Stage = GameWorld.MiniStages(8));
        g.Step(2);

        Assert.Equal(GameEntry.TestMapIndex, g.World.Scenes.ActiveIndex);
        Assert.Equal(1, g.Gm.Stage_Level);
        Assert.Equal("T0", g.Gm.Stage_obj.Name);
        Assert.Equal(stored >= 0, g.Store.HasKey(StageLevelKey));
        // The texts show what is stored, not the level on the road.
        int shown = Math.Max(stored, 0);
        Assert.Equal($"Level {shown}", g.Gm.Stage_Level_Text.Value);
        Assert.Equal($"{shown}", g.Gm.Stage_Level_SliderText.Value);
    }

    [Fact]
    public void OnTheHiddenMap_NextPreviousAndDebugKeys_NeverTouchThePlayersProgress()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 4)).WithDevTools();
        g.Load(GameEntry.TestMapIndex, gm => gm.Stage = GameWorld.MiniStages(8));
        g.Step(2);

        // Six steps take the map's own level from 1 to 7, the key makes it 8, the length of the
        // list, and the step back gives 7. The way leads past level 6, where the easy scene would
        // hand over to the main one.
        for (int i = 0; i < 6; i++)
        {
            g.Gm.Next_Stage();
            g.StepSeconds(1.2f);
        }
        g.World.Input.TapKey(Key.Alpha1);
        g.Step(1);
        g.Gm.Previous_Stage();
        g.Step(2);

        Assert.Equal(4, g.Store.GetInt(StageLevelKey));
        Assert.Equal(GameEntry.TestMapIndex, g.World.Scenes.ActiveIndex);
        Assert.Equal(7, g.Gm.Stage_Level); // it still steps through its own levels
    }

    [Theory]
    [InlineData(GameEntry.TestMapIndex, 0)] // one stage meant for every level: nothing to say
    [InlineData(1, 1)]                       // a list too short: said once, not at every level
    public void AListShortOfTheLevel_IsSaidOnceAtMost_HoweverManyLevelsReplayIt(int scene, int warnings)
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 1));
        g.Load(scene, gm => gm.Stage = GameWorld.MiniStages(1));
        // Levels 2 to 5 each lack an entry in the one-stage list, so a warning at each stage start
        // would be counted four times. Stopping at 5 keeps the easy scene from switching.
        for (int i = 0; i < 4; i++)
        {
            g.Gm.Next_Stage();
            g.StepSeconds(1.2f);
        }

        Assert.Equal(5, g.Gm.Stage_Level);
        Assert.Equal("T0", g.Gm.Stage_obj.Name);
        var said = g.World.Log.Kept!.Where(l => l.text.Contains("has no template for level")).ToList();
        Assert.Equal(warnings, said.Count);
    }

    /// <summary>
    /// The replay list leaves out the first ten stages: 60 stages give 50 entries, the first being
    /// Stage[10]. Level 10 is the last one that leaves the list empty.
    /// </summary>
    [Theory]
    [InlineData(2, 11, 50)]
    [InlineData(2, 10, 0)]
    [InlineData(1, 51, 0)] // the easy scene never builds the replay list
    public void StageStart_RebuildsTheReplayList_OnlyInTheMainSceneAboveLevelTen(int scene, int level, int expectedLength)
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, scene == 2 ? 6 : 1));
        g.Load(scene, gm => gm.Stage = GameWorld.MiniStages(60));
        Assert.Empty(g.Gm.Tmp_Stage);

        // The level is set directly and the retry used as a stage start, which reaches the chosen
        // level without playing or stepping up to it.
        g.Gm.Stage_Level = level;
        g.Gm.RetryButton();

        Assert.Equal(expectedLength, g.Gm.Tmp_Stage.Length);
        if (expectedLength > 0) Assert.Same(g.Gm.Stage[10], g.Gm.Tmp_Stage[0]);
    }

    /// <summary>
    /// The result, the end panel and the slide all wait for the same second. Die leaves the clear
    /// result at the 1 stored on first launch, and only Fail writes a handicap. The count panel
    /// ends at 1450 after a clear and at 1500 otherwise.
    /// </summary>
    [Theory]
    [InlineData(State.Clear, 1450f, 1)]
    [InlineData(State.Fail, 1500f, 0)]
    [InlineData(State.Die, 1500f, 1)]
    public void Ending_WaitsASecond_ThenStoresTheResultAndSlidesTheCountPanelOut(State how, float outY, int storedClear)
    {
        using var g = BossStage(100);
        var panel = g.Gm.Count_UI;
        // No boss phase ran in this test, so the panel is switched on and put at its resting
        // height by hand; otherwise there would be no slide from 940 to measure.
        panel.SetActive(true);
        panel.Transform.LocalPosition = new Vector3(0, 940, 0);

        g.Gm.state = how;
        g.StepSeconds(0.95f);
        Assert.False(g.Gm.Clear_Panel.ActiveSelf);
        Assert.False(g.Gm.Fail_Panel.ActiveSelf);
        Assert.Equal(1, g.Store.GetInt(ClearKey));
        Assert.Equal(940f, panel.Transform.LocalPosition.Y);

        g.StepSeconds(0.6f);
        Assert.Equal(outY, panel.Transform.LocalPosition.Y, 1);
        Assert.Equal(how == State.Clear, g.Gm.Clear_Panel.ActiveSelf);
        Assert.Equal(how != State.Clear, g.Gm.Fail_Panel.ActiveSelf);
        Assert.Equal(storedClear, g.Store.GetInt(ClearKey));
        Assert.Equal(how == State.Fail, g.Store.HasKey(BossNumKey));
    }

    [Theory]
    [InlineData("retry", true, 2, 90)]
    [InlineData("next", true, 3, 100)]
    [InlineData("previous", true, 1, 100)] // no one of an earlier fight may join the next one
    public void MovingOnAfterAFail_ClearsTheCrowds_AndOnlyRetryAppliesTheHandicap(
        string path, bool removesCrowds, int level, int bossNumber)
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 2));
        g.Load(1, gm => gm.Stage = Enumerable.Range(0, 5).Select(i => GameWorld.MiniStage($"B{i}", 100)).ToArray());
        // The loss at level 2 stores a handicap of 90 for all three ways on. The crowds are
        // created after it, so their removal is the work of the chosen move and not of the ending.
        End(g, State.Fail);
        var enemy = g.World.CreateObject("enemy");
        enemy.Tag = "SmallEnemy";
        var team = g.World.CreateObject("team");
        team.Tag = "SmallTeam";

        if (path == "retry") g.Gm.RetryButton();
        else if (path == "next") g.Gm.Next_Stage();
        else g.Gm.Previous_Stage();
        // Next_Stage takes effect only after its second; the other two moves just get the same
        // wait, so one set of checks fits all three.
        g.StepSeconds(1.2f);

        Assert.Equal(level, g.Gm.Stage_Level);
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Equal(removesCrowds, enemy == null);
        Assert.Equal(removesCrowds, team == null);
        Assert.Equal(bossNumber, g.Gm.Boss.Number);
    }

    [Fact]
    public void NextStage_StopsEveryRunningTween_AsItPlacesTheStage()
    {
        using var g = new GameWorld().Load(1);
        var thing = g.World.CreateObject("thing");
        // The tween needs three seconds and the last check comes after about 1.55, so a thing
        // standing still by then was stopped and had not simply arrived.
        thing.Transform.TweenPosition(new Vector3(0, 0, 100), 3f);

        g.Gm.Next_Stage();
        g.StepSeconds(0.5f);
        Assert.True(thing.Transform.Position.Z > 0f, "the tween runs while the interstitial has its second");
        g.StepSeconds(0.55f);
        Assert.Equal(2, g.Gm.Stage_Level);
        float held = thing.Transform.Position.Z;
        g.StepSeconds(0.5f);
        Assert.Equal(held, thing.Transform.Position.Z);
    }

    /// <summary>
    /// Unlike a retry or the next stage, the debug key runs no stage start: state and runner carry
    /// on, and the level text keeps its old value while the stage on the road is already the
    /// second.
    /// </summary>
    [Fact]
    public void DebugKey_ReplacesOnlyTheStage_TheRunGoesOn()
    {
        using var g = new GameWorld().WithDevTools().Load(1);
        g.Run();
        g.StepSeconds(0.5f);
        float z = g.Gm.Player.Position.Z;

        g.World.Input.TapKey(Key.Alpha1);
        g.Step();

        Assert.Equal(2, g.Gm.Stage_Level);
        Assert.Equal("Stage_easy_02", g.Gm.Stage_obj.Name);
        Assert.Equal(State.Run, g.Gm.state);
        Assert.True(g.Gm.Player.Position.Z > z, "the runner was not sent back");
        Assert.Equal("Level 1", g.Gm.Stage_Level_Text.Value); // texts wait for the next stage start
    }

    // Frame times of 1/16 s keep every alpha exact.
    [Theory]
    [InlineData(0.375f, 1, 0.25f)]     // 0.3125 is not low enough yet: one more fading step
    [InlineData(0.375f, 2, 0.3125f)]   // 0.25 is: it brightens
    [InlineData(0.3125f, 12, 1f)]
    [InlineData(0.3125f, 13, 0.9375f)] // exactly full turns it round
    [InlineData(0.345f, 12, 1.0325f)]  // no clamp at full
    [InlineData(0.345f, 13, 0.97f)]
    public void ReadyText_StepsItsAlphaByTheFrameTime_TurningAtPointThreeAndAtFull(float start, int frames, float expected)
    {
        const float dt = 1f / 16;
        using var g = new GameWorld().Load(1);
        // Sets the frame time to 1/16 before the retry, since the expected values hold one alpha
        // step more than the frames stepped below. From 0.375, one frame gives 0.375 - 2/16 =
        // 0.25; from 0.3125, the first step reaches 0.25 and twelve brightening ones reach 1.
        g.World.Step(dt);
        var c = g.Gm.ReadyText.Color;
        c.a = start;
        g.Gm.ReadyText.Color = c;

        g.Gm.RetryButton(); // the new stage's blink starts from this alpha, fading
        for (int i = 0; i < frames; i++) g.World.Step(dt);

        Assert.Equal(expected, g.Gm.ReadyText.Color.a, 4);
    }

    [Fact]
    public void CountPanel_SlidesInOverHalfASecondOnItsInCurve_AndRecountsEveryFrame()
    {
        using var g = BossStage(20);
        // The runner stays out of it: gliding to its point it would cross the goal line and start a real fight.
        g.Gm.Player.Object.SetActive(false);
        // With a straight line as curve 0, half the time is half the way. Curve 1 stays at zero,
        // so a slide that used it would never leave its starting height.
        var linear = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        var flat = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0));
        g.Gm.Anicurve = new[] { linear, flat };
        var enemies = Enumerable.Range(0, 3).Select(_ => g.World.CreateObject("enemy")).ToList();
        foreach (var e in enemies) e.Tag = "SmallEnemy";
        var panel = g.Gm.Count_UI;
        float from = panel.Transform.LocalPosition.Y;

        g.Gm.state = State.BossAni;
        int frames = 0;
        while (!panel.ActiveSelf && frames < 200) { g.Step(); frames++; }
        // Counting frames pins the wait to one second and at most one frame over, with a little
        // slack for rounding.
        Assert.InRange(frames * GameWorld.Frame, 1f - 1e-3f, 1f + GameWorld.Frame + 1e-3f);

        g.Step(14); // a quarter second into the slide
        float halfway = from + (940f - from) * 0.5f;
        // The slide takes about 30 frames, so the tolerance is one frame's travel plus half a
        // unit.
        Assert.Equal(halfway, panel.Transform.LocalPosition.Y, MathF.Abs(940f - from) / 30f + 0.5f);
        g.StepSeconds(0.3f);
        Assert.Equal(940f, panel.Transform.LocalPosition.Y, 1);

        Assert.Equal("3", g.Gm.Count_Text[0].Value);
        // An enemy is removed after the slide has ended, so a changed text shows that the counting
        // goes on and is not done once on arrival.
        g.World.Remove(enemies[0]);
        g.Step(2);
        Assert.Equal("2", g.Gm.Count_Text[0].Value);
        Assert.Equal("0", g.Gm.Count_Text[1].Value);
    }

    // The panel's routine runs once a stage: a retry puts the panel away, and the next boss phase
    // brings it in again, counting that stage's crowds.
    [Fact]
    public void AfterARetry_TheNextBossPhaseBringsTheCountPanelInAgain_CountingItsOwnCrowds()
    {
        using var g = BossStage(12);
        // Reaches the boss phase through the real run, placed at z 76 to skip most of the road.
        // The loop gives up after 60 frames, and the check then fails instead of hanging.
        void ToTheBoss()
        {
            g.Run();
            g.Gm.Player.Position = new Vector3(0, 1, 76);
            for (int i = 0; i < 60 && g.Gm.state != State.BossAni; i++) g.Step();
            Assert.Equal(State.BossAni, g.Gm.state);
        }
        ToTheBoss();
        g.StepSeconds(1.7f);
        Assert.True(g.Gm.Count_UI.ActiveSelf);
        Assert.Equal(940f, g.Gm.Count_UI.Transform.LocalPosition.Y, 1);

        g.Gm.RetryButton();
        g.Step();
        Assert.False(g.Gm.Count_UI.ActiveSelf);
        ToTheBoss();
        g.StepSeconds(0.9f);
        Assert.False(g.Gm.Count_UI.ActiveSelf); // a second into the boss phase, as the first time
        g.StepSeconds(0.8f);
        Assert.True(g.Gm.Count_UI.ActiveSelf, "no count panel in the second boss phase");
        Assert.Equal(940f, g.Gm.Count_UI.Transform.LocalPosition.Y, 1);
        // The crowds come from the real fight here, so the expected texts are read from the world
        // at this moment. The last check rules out a match in which both sides are merely 0.
        Assert.Equal(g.World.FindAllWithTag("SmallEnemy").Count.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Gm.Count_Text[0].Value);
        Assert.Equal(g.World.FindAllWithTag("SmallTeam").Count.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Gm.Count_Text[1].Value);
        Assert.NotEqual("0", g.Gm.Count_Text[0].Value);
    }

    // A main-scene list of 20 has 10 replay entries: levels above 50 that need more wrap round them.
    [Theory]
    [InlineData(55, "T14", false)]
    [InlineData(60, "T19", false)]
    [InlineData(61, "T10", true)]
    [InlineData(21, "T0", true)] // past the plain list
    public void AShortList_ReplaysWhatItHas_AndSaysSo(int level, string expected, bool warns)
    {
        // Level 55 takes 10 + 4 = T14. Level 61 asks for replay slot 10 of slots 0 to 9, wraps to
        // slot 0 and gets T10 with a warning. Level 21 asks for index 20 of a list ending at 19
        // and wraps to T0, also with a warning.
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, level));
        g.Load(2, gm => gm.Stage = GameWorld.MiniStages(20));

        Assert.Equal(expected, g.Gm.Stage_obj.Name);
        Assert.Equal(warns, g.World.Log.Kept!.Any(l => l.level == LogLevel.Warning && l.text.Contains($"level {level}")));
    }
}
