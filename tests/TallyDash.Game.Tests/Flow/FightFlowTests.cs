using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>Whole stages, start to end, and the controls that cut a fight short.</summary>
public class FightFlowTests
{
    /// <summary>Steps until <paramref name="until"/> holds, recording each new state; false if it never did.</summary>
    static bool Play(GameWorld g, List<State> seen, Func<bool> until, float maxSeconds)
    {
        // The limit is game time at 60 steps a second, so 20f allows 1200 steps however long they
        // take to compute.
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            g.Step();
            // Only a change is added, so a state held for 200 frames gives one entry and the list
            // reads as a path. It is logged before the condition is checked, so the state that
            // ends the wait is in the list too.
            if (seen.Count == 0 || seen[^1] != g.Gm.state) seen.Add(g.Gm.state);
            if (until()) return true;
        }
        return false;
    }

    [Fact]
    public void TheBot_PlaysTheFirstStage_FromReadyThroughTheFightToAClear_AndTheResultIsStored()
    {
        using var g = new GameWorld().Load(1);
        Bot.Attach(g.World);
        var seen = new List<State> { g.Gm.state };

        // The wait is for the panel, not the state, because the panel shows some time after the
        // state has changed. On a timeout the message prints the states reached, which tells where
        // the stage got stuck.
        Assert.True(Play(g, seen, () => g.Gm.Clear_Panel.ActiveSelf, 60f), $"the stage never ended: {string.Join(", ", seen)}");

        Assert.Equal(new[] { State.Ready, State.Run, State.BossAni, State.Fight, State.Clear }, seen);
        Assert.Equal(1, g.Store.GetInt(ClearKey));
        Assert.Equal(1, RunTally.Of(g.World).LevelsCleared);
        Assert.Equal(0, RunTally.Of(g.World).Fails);
        // The winners must still stand on the cleared stage. That is why leaving it needs the
        // clean-up checked in the tests below.
        Assert.NotEmpty(g.World.FindAllWithTag("SmallTeam"));
        Assert.Empty(g.World.FindAllWithTag("SmallEnemy"));
    }

    [Theory]
    [InlineData("retry")]
    [InlineData("next")]
    public void LeavingAClearedStageAtOnce_TheOldTeamOnesNeverEndTheNewStage(string control)
    {
        // A boss of 0: the first team one to finish growing finds nobody and clears the stage while
        // the others are still growing; one of them must not clear the next stage too.
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("empty", bossNumber: 0));
        var seen = new List<State> { g.Gm.state };
        // A large number gives a large crowd, so some ones are still growing when the first of
        // them clears the stage.
        g.Player.Number = 30;
        g.Run();
        Assert.True(Play(g, seen, () => g.Gm.state == State.Clear, 30f));
        // Leave just as a late one has grown in: its next pass, in the frame the old crowd is still
        // there, finds no opponent.
        Assert.True(Play(g, seen, () => LateOneReady(g), 2f));

        if (control == "retry") g.Gm.RetryButton();
        else
        {
            g.Gm.AdInterval = 0f;
            g.Gm.Next_Stage();
            g.Step();
        }
        // The new stage is never started here, so it has to stay in Ready. Three seconds give a
        // left-over one ample time to look for an opponent and wrongly end it.
        g.StepSeconds(3f);

        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Empty(g.World.FindAllWithTag("SmallTeam"));
    }

    /// <summary>
    /// Tells whether some team one has finished growing. The state compared is the fighter's own
    /// CrowdFighter.State, not the controller's State, which is already Clear when this is asked.
    /// </summary>
    static bool LateOneReady(GameWorld g)
    {
        var team = g.World.FindAllWithTag("SmallTeam");
        for (int i = 0; i < team.Count; i++)
            if (team[i].GetComponent<Fight_Plus_One>()!.state == CrowdFighter.State.Fight) return true;
        return false;
    }

    [Fact]
    public void ABossTooBigToBeat_EndsInAFail_AndTheBotsRetryMeetsItAt90Percent()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("wall", bossNumber: 50));
        Bot.Attach(g.World);
        var seen = new List<State> { g.Gm.state };

        Assert.True(Play(g, seen, () => g.Gm.Fail_Panel.ActiveSelf, 40f), $"the stage never ended: {string.Join(", ", seen)}");
        Assert.Equal(new[] { State.Ready, State.Run, State.BossAni, State.Fight, State.Fail }, seen);
        Assert.Equal(0, g.Store.GetInt(ClearKey));
        // The loss stores the weaker boss for the next try: 90% of 50 is 45.
        Assert.Equal(45, g.Store.GetInt(BossNumKey));
        Assert.Equal(1, RunTally.Of(g.World).Fails);

        // The bot presses Retry; the boss comes back at 45 and releases 45.
        seen.Clear();
        // Fight alone is not enough to count the crowd, so the wait also asks for an enemy to be
        // out.
        Assert.True(Play(g, seen, () => g.Gm.state == State.Fight && g.World.FindAllWithTag("SmallEnemy").Count > 0, 40f));
        // The list was emptied while the stage still stood in Fail, so Fail comes first, until the
        // bot's press leads back to Ready.
        Assert.Equal(new[] { State.Fail, State.Ready, State.Run, State.BossAni, State.Fight }, seen);
        Assert.Equal(45, g.Gm.Boss.Number);
        // The wait ended on the first frame with an enemy, so finding 45 here means that the whole
        // crowd comes out in one step and none has paired off yet.
        Assert.Equal(45, g.World.FindAllWithTag("SmallEnemy").Count);
    }

    // A stage built in code may put its crowd points anywhere (a stage file may not): the crowds
    // then fight towards two lines, and walk past each other or stand apart. However far apart
    // the points, the fight ends within a minute of game time, one for one.
    [Theory]
    // points apart, team ones, enemy ones, the ending (a tie: either), ones of the winning side left
    [InlineData(4f, 30, 20, State.Clear, 10)]
    [InlineData(12f, 30, 20, State.Clear, 10)]
    [InlineData(30f, 30, 20, State.Clear, 10)]
    [InlineData(50f, 30, 20, State.Clear, 10)]
    [InlineData(50f, 20, 30, State.Fail, 10)]
    [InlineData(12f, 1, 1, null, 0)]
    [InlineData(50f, 1, 1, null, 0)]
    [InlineData(4f, 60, 60, null, 0)]
    public void AFightBuiltInCode_EndsWhereverItsCrowdsForm_OneForOne(float apart, int team, int enemy, State? ending, int left)
    {
        // The crowds form round 70 and 70 + apart, all on the ground the boss at 95 brings.
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("apart", bossNumber: enemy, teamZ: 70));
        g.World.FindWithTag("Enemy_One_Spawn_Point")!.Transform.Position = new Vector3(0, 0, 70 + apart);
        g.Run();
        g.Player.Number = team;
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        var seen = new List<State>();
        Assert.True(Play(g, seen, () => g.Gm.state == State.Fight, 5f));

        Assert.True(Play(g, seen, () => g.Gm.state is State.Clear or State.Fail, 60f), $"{team} against {enemy} with the points {apart} apart still fighting after a minute");

        if (ending is { } end) Assert.Equal(end, g.Gm.state);
        g.StepSeconds(0.1f);
        var winners = g.World.FindAllWithTag(g.Gm.state == State.Clear ? "SmallTeam" : "SmallEnemy");
        var losers = g.World.FindAllWithTag(g.Gm.state == State.Clear ? "SmallEnemy" : "SmallTeam");
        Assert.Equal(left, winners.Count);
        Assert.Empty(losers);
    }

    [Fact]
    public void TheLastTwo_PairingOffInTheSameFrame_LeaveNobody_AndTheStageEndsInAFail()
    {
        // The player still has its starting number 1, so one team one meets one enemy and both go
        // together.
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("tie", bossNumber: 1));
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        var seen = new List<State>();

        // Either ending stops the wait, so a wrong winner is reported by the state check below and
        // not as a timeout.
        Assert.True(Play(g, seen, () => g.Gm.state is State.Clear or State.Fail, 20f), $"the fight never ended: {string.Join(", ", seen)}");

        Assert.Equal(State.Fail, g.Gm.state);
        Assert.Empty(g.World.FindAllWithTag("SmallTeam"));
        Assert.Empty(g.World.FindAllWithTag("SmallEnemy"));
        // The fail panel follows the state after a delay, so a little over a second must pass
        // before it can be checked.
        g.StepSeconds(1.1f);
        Assert.True(g.Gm.Fail_Panel.ActiveSelf);
        Assert.Equal(0, g.Store.GetInt(ClearKey));
    }

    [Fact]
    public void ABossOfZero_ReleasesNobody_AndTheFirstTeamOneToLookWinsTheStage()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("zero", bossNumber: 0));
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        var seen = new List<State>();

        Assert.True(Play(g, seen, () => g.Gm.state is State.Clear or State.Fail, 10f));
        Assert.Equal(State.Clear, g.Gm.state);
    }

    // Mid-push, at the boss and in the fight a key starts the next stage afresh; in the run it only swaps the stage.
    [Theory]
    [InlineData(State.Push)]
    [InlineData(State.BossAni)]
    [InlineData(State.Fight)]
    public void ATestKey_PressedWhereTheStageCouldNeverEnd_StartsTheNextStageAfresh_WithoutTheOldCrowds(State when)
    {
        // The test keys only work with the developer tools on; without them the key press would be
        // ignored.
        using var g = new GameWorld().WithDevTools().OnStage(GameWorld.MiniStage("keys", bossNumber: 5));
        g.Run();
        // Push is set by hand, while the other two states are reached by playing.
        if (when == State.Push) g.Gm.state = State.Push;
        else
        {
            g.Gm.Player.Position = new Vector3(0, 1, 76);
            // At most 300 frames, or 5 seconds. The loop can also run out without reaching the
            // state, which the check after it catches.
            for (int i = 0; i < 300 && g.Gm.state != when; i++) g.Step();
            // Two more frames bring the crowds out, so there is something for the key to clear
            // away.
            if (when == State.Fight) g.Step(2);
        }
        Assert.Equal(when, g.Gm.state);
        var oldStage = g.Gm.Stage_obj;

        g.World.Input.TapKey(Key.Alpha1);
        g.Step();

        Assert.Equal(2, g.Gm.Stage_Level);
        Assert.Equal(State.Ready, g.Gm.state);
        // The variable still holds its reference, so this is true only because a destroyed object
        // compares equal to null. Assert.Null would look at the bare reference and fail.
        Assert.True(oldStage == null);
        Assert.Empty(g.World.FindAllWithTag("SmallTeam"));
        Assert.Empty(g.World.FindAllWithTag("SmallEnemy"));
        Assert.True(g.Gm.Player.Object.ActiveSelf);
        Assert.Equal(1f, g.Player.Number);

        // And the new stage plays to its end.
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        var seen = new List<State>();
        // Which side wins does not matter here, only that the new stage can reach an ending.
        Assert.True(Play(g, seen, () => g.Gm.state is State.Clear or State.Fail, 20f), string.Join(", ", seen));
    }

    [Fact]
    public void PreviousStage_DuringAFight_TakesTheCrowdsAway()
    {
        using var g = new GameWorld(s => s.SetInt(StageLevelKey, 3));
        g.OnStage(GameWorld.MiniStage("back", bossNumber: 5));
        g.Run();
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        for (int i = 0; i < 300 && g.Gm.state != State.Fight; i++) g.Step();
        g.Step(2);
        // Both crowds must be there before the button is pressed, or the empty checks at the end
        // would prove nothing.
        Assert.NotEmpty(g.World.FindAllWithTag("SmallEnemy"));
        Assert.NotEmpty(g.World.FindAllWithTag("SmallTeam"));

        g.Gm.Previous_Stage();
        g.Step();

        Assert.Equal(2, g.Gm.Stage_Level);
        Assert.Empty(g.World.FindAllWithTag("SmallTeam"));
        Assert.Empty(g.World.FindAllWithTag("SmallEnemy"));
    }

    /// <summary>
    /// Setting the state directly skips the play that leads to it. The ending then lasts for 2
    /// seconds, about 120 frames, and the count must still be 1, so it is taken on entering the
    /// state and not on each frame. Die counts as a fail.
    /// </summary>
    [Theory]
    [InlineData(State.Clear, 1, 0)]
    [InlineData(State.Fail, 0, 1)]
    [InlineData(State.Die, 0, 1)]
    public void TheStatusLine_CountsEachEndingOnce(State how, int cleared, int fails)
    {
        using var g = new GameWorld().Load(1);
        g.Gm.state = how;
        g.StepSeconds(2f);
        var status = new Dictionary<string, object>();

        GameStatus.Fill(status);

        Assert.Equal(cleared, status["levelsCleared"]);
        Assert.Equal(fails, status["fails"]);
    }
}
