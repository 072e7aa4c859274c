/*
 * Checks the arithmetic of the track's operations, and that things which change the runner's
 * number announce the change they really make. OperationTests follows the lookups by word, gate
 * state and pickup operation, which must agree on one object. WhatAThingSaysTests places one
 * thing, reads its Change, then lets the runner meet it and compares the announcement with the
 * outcome. Change has to be read before the meeting, since a spent thing may no longer report one.
 */
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

public class OperationTests
{
    [Theory]
    // word, caption of 37, 10 with operand 3, the gate's and the pickup's names for it
    [InlineData("plus", "+37", 13f, PassDoor.State.Plus, Number_Person.Operate.Plus)]
    [InlineData("minus", "-37", 7f, PassDoor.State.Minus, Number_Person.Operate.Minus)]
    [InlineData("times", "X37", 30f, PassDoor.State.Multiple, Number_Person.Operate.Multiple)]
    public void AnOperation_IsItsWord_ItsCaption_WhatItMakesOfANumber_AndTheRulesNamesForIt(
        string word, string caption, float tenWithThree, PassDoor.State gate, Number_Person.Operate pickup)
    {
        var op = Assert.IsType<Operation>(Operation.FromWord(word));
        Assert.Equal(caption, op.Caption(37));
        Assert.Equal(tenWithThree, op.Apply(10f, 3f));
        Assert.Equal((gate, pickup), (op.Gate, op.Pickup));
        // Same compares references, so the three lookups must return one shared object and not
        // equal copies.
        Assert.Same(op, Operation.Of(gate));
        Assert.Same(op, Operation.Of(pickup));
    }

    [Fact]
    public void EveryGateStateAndPickupOperation_HasOneOperation_AndAnUnknownWordNone()
    {
        // Comparing whole sequences checks each enum value in turn: the operation found for a
        // state must name that same state, so swapped entries fail too.
        Assert.Equal(Enum.GetValues<PassDoor.State>(), Enum.GetValues<PassDoor.State>().Select(s => Operation.Of(s).Gate));
        Assert.Equal(Enum.GetValues<Number_Person.Operate>(), Enum.GetValues<Number_Person.Operate>().Select(o => Operation.Of(o).Pickup));
        // Two operations sharing a word would leave fewer distinct words than operations.
        Assert.Equal(Operation.All.Count, Operation.Words.Distinct().Count());
        Assert.Null(Operation.FromWord("squared"));
        Assert.Null(Operation.FromWord("Plus"));
    }
}

/// <summary>The bot reads what a thing on the track says it does; these hold it to what meeting it really does.</summary>
public class WhatAThingSaysTests
{
    const string Gate = """{ "type": "gate", "z": 15, "side": "center", "op": "times", "value": 3 },""";
    const string Pickup = """{ "type": "pickup", "z": 15, "x": 0, "op": "minus", "value": 4 },""";
    const string Door = """{ "type": "door", "z": 15, "side": "center", "value": 5, "duration": 0.5 },""";
    const string Punch = """{ "type": "obstacle", "kind": "punch", "z": 15, "from": "left", "value": 10, "time": 0.5, "curves": ["snap", "windup"] },""";
    const string Gear = """{ "type": "obstacle", "kind": "gear", "z": 15, "x": 0, "speed": 200, "size": 4 },""";
    const string Ball = """{ "type": "obstacle", "kind": "ball", "z": 15, "x": 0, "time": 1, "curve": "smooth" },""";
    const string Swamp = """{ "type": "obstacle", "kind": "swamp", "z": 15, "x": 0, "value": 2, "width": 6, "depth": 6 },""";

    /// <summary>
    /// Fails the test unless the stage holds exactly one thing that changes the number.
    /// </summary>
    static IChangesNumber Thing(GameWorld g) => Track.One<IChangesNumber>(g);

    /// <summary>
    /// The gate makes 5 x 3 = 15, the pickup 10 - 4 = 6, and the door takes its 5 from 10 in the
    /// course of the push.
    /// </summary>
    [Theory]
    // item, the runner runs through it (else stands in its way at x 0, z 15), its number before and after
    [InlineData("gate", Gate, true, 5f, 15f)]
    [InlineData("pickup", Pickup, true, 10f, 6f)]
    [InlineData("door", Door, true, 10f, 5f)]
    [InlineData("punch", Punch, false, 200f, 190f)]
    [InlineData("gear", Gear, false, 200f, 100f)]
    [InlineData("ball", Ball, false, 200f, 190f)]
    public void WhatAThingSaysItDoes_IsWhatMeetingItDid_AndOnceSpentItSaysSo(string name, string item, bool runs, float before, float after)
    {
        using var g = Track.On(item);
        g.Player.Number = before;
        g.Player.DigitCheck();
        var thing = Thing(g);
        var said = Assert.IsType<NumberChange>(thing.Change);
        Assert.Equal(after, said.Apply(before));

        if (runs)
        {
            g.Run();
            // Runs until 15 units past the thing, with a limit of ten seconds so that a runner who
            // stops or dies cannot hang the test.
            for (int i = 0; i < Track.Frames(10f) && g.Gm.Player.Position.Z < 30f; i++) g.Step();
        }
        else
        {
            // Without a call to Run the runner stays put, and six seconds give a moving part time
            // to reach it and to come by again.
            Track.Put(g, 0f, 15f);
            g.Step(Track.Frames(6f));
        }

        Assert.Equal(after, g.Player.Number);
        var behaviour = (Behaviour)thing;
        // Being spent can show in two ways: the object is inactive, or it is still there and
        // reports null.
        if (name == "ball") Assert.Equal(said, thing.Change); // every touch costs the same again
        else Assert.True(!behaviour.Object.ActiveInHierarchy || thing.Change is null, $"the {name} still says it would change the number");
    }

    [Fact]
    public void ASwamp_TakesItsValueAsOftenAsItSays_WhileTheRunnerIsInside()
    {
        using var g = Track.On(Swamp);
        g.Player.Number = 200f;
        g.Player.DigitCheck();
        var said = Assert.IsType<NumberChange>(Thing(g).Change);
        Assert.Equal(2f, said.Value);

        Track.Put(g, 0f, 5f);
        // The swamp does not drain in Ready, and speed 0 keeps the runner from walking out of it.
        g.Gm.state = GameManager.State.Run;
        g.Player.Speed = 0f;
        Track.Put(g, 0f, 16f, frames: Track.Frames(1f));
        // Dividing this by the value gives the ticks: 60 lost at 2 each would be 30.
        float taken = 200f - g.Player.Number;
        // A second inside at 60 frames: as many ticks as it says, give or take the one it starts on.
        Assert.InRange(taken / said.Value, said.TicksPerSecond - 1f, said.TicksPerSecond + 1f);
        Assert.Equal(said, Thing(g).Change);
    }
}
