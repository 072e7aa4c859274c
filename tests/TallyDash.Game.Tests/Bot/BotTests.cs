/*
 * Checks the game's bot in two ways: by letting it play a world, and by asking its route choosers
 * about a single row of gates. The playing tests attach a bot to a GameWorld, step it and read the
 * game state, since the bot acts as the world steps. The chooser tests build gates with Door in a
 * bare World and call BestPlace or WorstPlace directly, with no frames run. Between the two,
 * TargetFor starts a run on a short track and reads where the bot means to go. Negative x is left,
 * positive x is right.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class BotTests
{
    [Fact]
    public void TheBot_PlaysLevelOneToTheGoalLine_WithANumberAboveOne()
    {
        using var g = new GameWorld();
        g.World.Scenes.LoadNow(1);
        Bot.Attach(g.World);
        // The step limit turns a bot that gets stuck into a failed assertion below instead of a
        // loop without end.
        for (int i = 0; i < 3600 && g.Gm.state != State.BossAni; i++) g.Step();

        Assert.Equal(State.BossAni, g.Gm.state);
        Assert.Equal(1, g.Gm.Stage_Level);
        Assert.True(g.Player.Number > 1f, $"reached the goal with {g.Player.Number}");
    }

    [Fact]
    public void TheBot_StartsByTappingLikeAPlayer()
    {
        using var g = new GameWorld().Load(1);
        Bot.Attach(g.World);
        g.StepSeconds(0.4f);
        Assert.Equal(State.Ready, g.Gm.state); // a moment's hesitation first
        // The second wait brings the total to 0.8 s, so the press has to fall after 0.4 s and by
        // 0.8 s.
        g.StepSeconds(0.4f);
        Assert.Equal(State.Run, g.Gm.state);
        // The pointer is up again by now: the bot let go after its press, which makes it a tap and
        // not a hold.
        Assert.False(g.World.Input.PointerHeld);
    }

    [Fact]
    public void TheBot_PressesNextOnTheClearPanel()
    {
        using var g = new GameWorld().Load(1);
        Bot.Attach(g.World);
        // Setting the state by hand skips the run; the 3.5 s then have to cover the panel opening,
        // the bot's pause and the press on the button.
        g.Gm.state = State.Clear;
        g.StepSeconds(3.5f);
        Assert.Equal(2, g.Gm.Stage_Level);
        Assert.Equal(2, g.Store.GetInt(StageLevelKey));
    }

    [Fact]
    public void TheBot_LooksAtAResultPanelForAMoment_BeforePressingItsButton()
    {
        using var g = new GameWorld().Load(1);
        Bot.Attach(g.World);
        g.Gm.state = State.Fail;
        // Waits for the panel itself, up to 120 steps, so the times below count from its opening
        // and not from the change of state.
        for (int i = 0; i < 120 && !g.Gm.Fail_Panel.ActiveSelf; i++) g.Step();
        Assert.True(g.Gm.Fail_Panel.ActiveSelf);

        // Long enough to see the caption come in and its light start turning.
        g.StepSeconds(1f);
        Assert.Equal(State.Fail, g.Gm.state);
        // Still in Fail after 1 s and in Ready after 1.3 s: the press has to land in the 0.3 s
        // between.
        g.StepSeconds(0.3f);
        Assert.Equal(State.Ready, g.Gm.state);
    }

    /// <summary>
    /// Builds one gate centred on x and reaching half its width to either side: x -4.25 with width
    /// 6 covers -7.25 to -1.25. The returned PassDoor is what the choosers are handed.
    /// </summary>
    static PassDoor Door(World world, float x, float width, PassDoor.State op, int value)
    {
        var o = world.CreateObject("gate", new Vector3(x, 0, 20));
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 4, 0.6f);
        var d = o.AddComponent<PassDoor>();
        d.state = op;
        d.Magni_Num = value;
        return d;
    }

    /// <summary>
    /// The sums behind the four cases: 10 + 5 = 15 against 10 x 2 = 20; 2 + 10 = 12 against 2 x 3 =
    /// 6; 30 - 20 = 10 against 30 + 5 = 35; 30 + 1 = 31 against 30 - 5 = 25.
    /// </summary>
    [Theory]
    // number, left gate, right gate, side the bot should pick (-1 left, 1 right)
    [InlineData(10f, PassDoor.State.Plus, 5, PassDoor.State.Multiple, 2, 1)]
    [InlineData(2f, PassDoor.State.Plus, 10, PassDoor.State.Multiple, 3, -1)]
    [InlineData(30f, PassDoor.State.Minus, 20, PassDoor.State.Plus, 5, 1)]
    [InlineData(30f, PassDoor.State.Plus, 1, PassDoor.State.Minus, 5, -1)]
    public void BestPlace_PicksTheGateThatLeavesTheNumberHighest(float number, PassDoor.State leftOp, int leftValue, PassDoor.State rightOp, int rightValue, int side)
    {
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        // Far enough apart that no place touches both.
        var row = new[] { Door(world, -4.25f, 6f, leftOp, leftValue), Door(world, 4.25f, 6f, rightOp, rightValue) };
        float x = Bot.BestPlace(row, number, 0.6f, -7.5f, 7.5f, 0f);
        // A target of exactly 0 has the sign 0, which matches neither side, so staying between the
        // gates fails too.
        Assert.Equal(side, Math.Sign(x));
        Assert.InRange(MathF.Abs(x - row[side < 0 ? 0 : 1].Transform.Position.X), 0f, 3f + 0.6f);
    }

    [Fact]
    public void BestPlace_TakesBothGatesWhenItCanReachBothAndBothHelp()
    {
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        var row = new[] { Door(world, -3.5f, 6f, PassDoor.State.Plus, 5), Door(world, 3.5f, 6f, PassDoor.State.Multiple, 2) };
        // With a reach of 1.2 to each side, the gates ending at -0.5 and 0.5 are both touched from
        // x -0.7 to 0.7. Taking both gives 25 or 30, depending on the order, against 20 for the
        // better gate alone.
        float x = Bot.BestPlace(row, 10f, 1.2f, -7.5f, 7.5f, 5f);
        Assert.InRange(x, -0.6f, 0.6f);
    }

    [Fact]
    public void BestPlace_AvoidsAMinusGateWhenThereIsRoomBesideIt()
    {
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        var row = new[] { Door(world, 0f, 6f, PassDoor.State.Minus, 10) };
        float x = Bot.BestPlace(row, 20f, 0.6f, -7.5f, 7.5f, 1f);
        // The gate ends 3 from the middle and the runner reaches 0.6, so past 3.6 on either side
        // it is missed.
        Assert.True(MathF.Abs(x) > 3.6f);
    }

    [Fact]
    public void BestPlace_StaysInsideTheLimitsOfASplitRoad()
    {
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        var row = new[] { Door(world, -4.5f, 5.5f, PassDoor.State.Plus, 5), Door(world, 4.5f, 5.5f, PassDoor.State.Multiple, 3) };
        // The X3 gate on the right would give 30 against 15, but it begins at 1.75, beyond the
        // right limit of -1.5. The better gate must not pull the target out of the limits.
        float x = Bot.BestPlace(row, 10f, 0.6f, -7.5f, -1.5f, -4f);
        Assert.InRange(x, -7.5f, -1.5f);
    }

    /// <summary>Where the bot steers for, a moment into a run at <paramref name="number"/> towards <paramref name="items"/>.</summary>
    static float TargetFor(string items, float number, BotRoute route = BotRoute.Best)
    {
        using var g = Track.On(items);
        g.Player.Number = number;
        g.Player.DigitCheck();
        // The bot gets its route before the run starts, so no step is planned by the default one.
        var bot = Bot.Attach(g.World);
        bot.Route = route;
        g.Run();
        // Three steps are enough for a target to be set while the items at z 40 still lie ahead;
        // the result is the bot's intention, not its position.
        g.Step(3);
        return bot.TargetX;
    }

    [Theory]
    // left door, right door, side the bot takes
    [InlineData(30, 10, 1)]
    [InlineData(10, 30, -1)]
    public void TheBot_PushesTheCheaperDoor(int left, int right, int side)
    {
        float x = TargetFor($$"""
            { "type": "door", "z": 40, "side": "left", "value": {{left}}, "duration": 1, "id": "l", "partners": ["r"] },
            { "type": "door", "z": 40, "side": "right", "value": {{right}}, "duration": 1, "id": "r", "partners": ["l"] },
            """, 100f);
        Assert.Equal(side, Math.Sign(x));
        // The doors meet at x 0, where a target a hair to one side would pass the sign check and
        // still graze the other door.
        Assert.True(MathF.Abs(x) > 1.5f, $"well inside its door, not on the seam: {x}");
    }

    /// <summary>
    /// With 2, plus 10 gives 12 against 6; with 10, times 3 gives 30 against 20. The right pickup
    /// is marked as a mystery, and the second case needs the bot to count its real value all the
    /// same.
    /// </summary>
    [Theory]
    // number, side: +10 on the left, X3 on the right
    [InlineData(2f, -1)]
    [InlineData(10f, 1)]
    public void TheBot_TakesTheBestPickup(float number, int side)
    {
        float x = TargetFor("""
            { "type": "pickup", "z": 40, "side": "left", "op": "plus", "value": 10, "id": "l", "partners": ["r"] },
            { "type": "pickup", "z": 40, "side": "right", "op": "times", "value": 3, "mystery": true, "id": "r", "partners": ["l"] },
            """, number);
        Assert.Equal(side, Math.Sign(x));
    }

    [Theory]
    // case, obstacle, the stretch of road the bot's target must keep to
    [InlineData("punch left", """{ "type": "obstacle", "kind": "punch", "z": 40, "from": "left", "value": 10, "time": 0.5, "curves": ["snap", "windup"] },""", 2.2f, 7.5f)]
    [InlineData("punch right", """{ "type": "obstacle", "kind": "punch", "z": 40, "from": "right", "value": 10, "time": 0.5, "curves": ["snap", "windup"] },""", -7.5f, -2.2f)]
    [InlineData("spin", """{ "type": "obstacle", "kind": "spin", "z": 40, "x": -3, "value": 10, "speed": 90, "length": 6 },""", 0.8f, 7.5f)]
    [InlineData("gear", """{ "type": "obstacle", "kind": "gear", "z": 40, "x": 3.9, "speed": 90 },""", -7.5f, 1.3f)]
    [InlineData("axe", """{ "type": "obstacle", "kind": "axe", "z": 40, "from": "left", "value": 10, "time": 0.5, "curves": ["chop", "windup"] },""", 0.6f, 7.5f)]
    [InlineData("swamp", """{ "type": "obstacle", "kind": "swamp", "z": 40, "side": "right", "value": 2 },""", -7.5f, 0.3f)]
    public void TheBot_KeepsOutOfTheRoadAnObstacleSweeps(string _, string item, float from, float to)
    {
        // The ranges run out to the road's edge at 7.5 on the free side, so they fix how near the
        // obstacle the bot may aim and not which free spot it picks.
        Assert.InRange(TargetFor(item, 50f), from, to);
    }

    [Fact]
    public void TheBot_ThroughAnObstacleCourse_LosesNothingItCouldAvoid()
    {
        using var g = Track.On("""
            { "type": "obstacle", "kind": "punch", "z": 20, "from": "left", "value": 10, "time": 0.5, "curves": ["snap", "windup"] },
            { "type": "obstacle", "kind": "gear", "z": 35, "x": 0, "speed": 90 },
            { "type": "obstacle", "kind": "axe", "z": 50, "from": "right", "value": 10, "time": 0.5, "curves": ["chop", "windup"] },
            { "type": "obstacle", "kind": "swamp", "z": 62, "side": "right", "value": 2 },
            """);
        g.Player.Number = 50f;
        g.Player.DigitCheck();
        Bot.Attach(g.World);
        g.Run();
        for (int i = 0; i < 600 && g.Gm.state != State.BossAni; i++) g.Step();
        Assert.Equal(State.BossAni, g.Gm.state);
        // Nothing on this course adds to the number, so an exact 50 at the goal means that no
        // obstacle took anything.
        Assert.Equal(50f, g.Player.Number);
    }

    [Fact]
    public void TheBot_TakesTheBestRoute_UnlessToldOtherwise()
    {
        using var g = Track.On("");
        Assert.Equal(BotRoute.Best, Bot.Attach(g.World).Route);
    }

    /// <summary>
    /// The same four rows as for the best route, with the sides turned round: 15 against 20 now
    /// sends the runner left, and 12 against 6 sends it right.
    /// </summary>
    [Theory]
    // number, left gate, right gate, side the careless route picks (-1 left, 1 right)
    [InlineData(10f, PassDoor.State.Plus, 5, PassDoor.State.Multiple, 2, -1)]
    [InlineData(2f, PassDoor.State.Plus, 10, PassDoor.State.Multiple, 3, 1)]
    [InlineData(30f, PassDoor.State.Minus, 20, PassDoor.State.Plus, 5, -1)]
    [InlineData(30f, PassDoor.State.Plus, 1, PassDoor.State.Minus, 5, 1)]
    public void TheCarelessRoute_PicksTheGateThatLeavesTheNumberLowest(float number, PassDoor.State leftOp, int leftValue, PassDoor.State rightOp, int rightValue, int side)
    {
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        var row = new[] { Door(world, -4.25f, 6f, leftOp, leftValue), Door(world, 4.25f, 6f, rightOp, rightValue) };
        float x = Bot.WorstPlace(row, number, 0.6f, -7.5f, 7.5f, 0f);
        Assert.Equal(side, Math.Sign(x));
        // Well inside the gate: it is taken for certain, not grazed.
        Assert.InRange(MathF.Abs(x - row[side < 0 ? 0 : 1].Transform.Position.X), 0f, 3f - 0.6f);
    }

    /// <summary>
    /// The pickups make 20 on the left and 30 on the right, so left is the worse. The gear's range
    /// is its own x of 3.9 with 1.4 to either side: the careless route has to steer at it, not
    /// merely fail to avoid it.
    /// </summary>
    [Theory]
    // case, the row, the number, the stretch of road the careless route's target must keep to
    [InlineData("doors", """
        { "type": "door", "z": 40, "side": "left", "value": 30, "duration": 1, "id": "l", "partners": ["r"] },
        { "type": "door", "z": 40, "side": "right", "value": 10, "duration": 1, "id": "r", "partners": ["l"] },
        """, 100f, -7.5f, -1.5f)]
    [InlineData("pickups", """
        { "type": "pickup", "z": 40, "side": "left", "op": "plus", "value": 10, "id": "l", "partners": ["r"] },
        { "type": "pickup", "z": 40, "side": "right", "op": "times", "value": 3, "mystery": true, "id": "r", "partners": ["l"] },
        """, 10f, -7.5f, -1.5f)]
    [InlineData("gear", """{ "type": "obstacle", "kind": "gear", "z": 40, "x": 3.9, "speed": 90 },""", 50f, 2.5f, 5.3f)]
    [InlineData("swamp", """{ "type": "obstacle", "kind": "swamp", "z": 40, "side": "right", "value": 2 },""", 50f, 1.5f, 6.3f)]
    public void TheCarelessRoute_TakesTheDearerDoor_TheWorsePickup_AndDodgesNothing(string _, string items, float number, float from, float to)
    {
        Assert.InRange(TargetFor(items, number, BotRoute.Careless), from, to);
    }
}
