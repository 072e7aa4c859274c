/*
 * Tests the gates that change the runner's number. Each stage test builds a small stage from a
 * JSON fragment, moves the runner or another body through the gate at z 15, and reads the number,
 * the gate's active flag and the collision lines in the log. The runner starts with the number 1
 * unless a test sets another. The random choice of a gate's operation is tested on a bare PassDoor
 * without a world.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class GateTests
{
    /// <summary>
    /// Builds one stage item as JSON. Double braces insert values and single ones are literal. The
    /// trailing comma lets several gates be joined and placed ahead of further items, and without a
    /// caption the key is left out entirely.
    /// </summary>
    static string Gate(float z, string side, string op, int value, string? caption = null) =>
        $$"""{ "type": "gate", "z": {{z}}, "side": "{{side}}", "op": "{{op}}", "value": {{value}}{{(caption is null ? "" : $", \"caption\": \"{caption}\"")}} },""";

    /// <summary>
    /// Walks the whole stage, so a used gate that has been switched off is still found. Tests rely
    /// on the order matching the stage's item list: index 0 is the gate written first.
    /// </summary>
    static PassDoor[] Gates(GameWorld g)
    {
        var list = new List<PassDoor>();
        g.Gm.Stage_obj.ForEachInHierarchy(o => { if (o.GetComponent<PassDoor>() is { } d) list.Add(d); });
        return list.ToArray();
    }

    static int Collisions(GameWorld g) => g.World.Log.Kept!.Count(l => l.text == "충돌");

    /// <summary>
    /// Minus 0 and times 1 leave the number at 1, so for them the hidden gate and the single log
    /// line are the proof that the gate was used.
    /// </summary>
    [Theory]
    [InlineData("plus", 10, 11f)]
    [InlineData("minus", 0, 1f)]
    [InlineData("times", 3, 3f)]
    [InlineData("times", 1, 1f)]
    public void RunningThroughAGate_AppliesItOnce_AndTheGateDisappears(string op, int value, float after)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("gate", extraItems: Gate(15, "center", op, value)));
        g.Run();
        g.StepSeconds(1.5f);

        Assert.Equal(after, g.Player.Number);
        Assert.False(Gates(g)[0].Object.ActiveSelf);
        Assert.Equal(1, Collisions(g));
    }

    [Fact]
    public void TheCaptionIsOnlyShown_TheOperationDecides()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("gate", extraItems: Gate(15, "center", "minus", 30, "+10")));
        // 40 minus 30 leaves 10, while following the caption would give 50.
        g.Player.Number = 40f;
        g.Run();
        Assert.Equal("+10", Gates(g)[0].Magni_Text.Value);
        g.StepSeconds(1.5f);
        Assert.Equal(10f, g.Player.Number);
    }

    [Fact]
    public void TimesZero_HandsZeroToTheRunner_WhichDies()
    {
        // 1 times 0 is 0, and a runner handed zero must end in the Die state.
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("gate", extraItems: Gate(15, "center", "times", 0)));
        g.Run();
        g.StepSeconds(1.5f);
        Assert.Equal(State.Die, g.Gm.state);
    }

    [Fact]
    public void OnlyTheRunnerCounts_ATeamOnePassingChangesNothing()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("gate", extraItems: Gate(15, "center", "plus", 10)));
        var one = g.World.CreateObject("team one", new Vector3(0, 1, 5));
        one.Tag = "SmallTeam";
        one.AddComponent<BoxCollider>();
        one.AddComponent<Rigidbody>().IsKinematic = true;
        // Thirty steps of 0.7 carry the body from z 5 to z 26, past the gate at 15.
        for (int i = 0; i < 30; i++)
        {
            one.Transform.Position += new Vector3(0, 0, 0.7f);
            g.Step();
        }
        Assert.True(one.Transform.Position.Z > 20f);
        Assert.Equal(1f, g.Player.Number);
        Assert.True(Gates(g)[0].Object.ActiveSelf);
        Assert.Equal(0, Collisions(g));
    }

    [Fact]
    public void ARunnerOnOneSide_GetsOnlyThatSidesGate()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("pair", extraItems: Gate(15, "left", "plus", 10) + Gate(15, "right", "times", 3)));
        // Positive x is the right-hand side, so the runner meets the times gate: 1 times 3 is 3,
        // and the left gate stays up.
        g.Gm.Player.Position = new Vector3(StageFile.SideGateX, 1, 0);
        g.Run();
        g.StepSeconds(1.5f);
        Assert.Equal(3f, g.Player.Number);
        var gates = Gates(g);
        Assert.True(gates[0].Object.ActiveSelf);
        Assert.False(gates[1].Object.ActiveSelf);
    }

    [Fact]
    public void ARunnerAcrossBothGates_GetsBoth()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("pair", extraItems: Gate(15, "left", "plus", 10) + Gate(15, "right", "plus", 20)));
        g.Run();
        g.Gm.Player.LocalScale = new Vector3(2.5f);
        g.Player.Number = 300f; // keeps the body wide
        g.StepSeconds(1.5f);
        Assert.Equal(2, Collisions(g));
        // 300 plus 10 plus 20; both gates add, so the order in which they are hit does not matter.
        Assert.Equal(330f, g.Player.Number);
    }

    [Fact]
    public void TheLabel_ShowsTheCaptionBeforeTheFirstFrame()
    {
        // No step is taken before the check, so the text must be set while the stage is built.
        // With no caption given, the label is made from the operation and value.
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("gate", extraItems: Gate(15, "center", "times", 2)));
        Assert.Equal("X2", Gates(g)[0].Magni_Text.Value);
    }

    [Fact]
    public void RandomDoor_StaysInsideItsRanges()
    {
        var door = new PassDoor();
        var random = new GameRandom(3);
        var seen = new Dictionary<PassDoor.State, (int min, int max, int count)>();
        for (int i = 0; i < 4000; i++)
        {
            door.RandomDoor(random);
            // An operation not seen before starts with its limits reversed, so its first value
            // becomes both minimum and maximum.
            var (min, max, count) = seen.TryGetValue(door.state, out var v) ? v : (int.MaxValue, int.MinValue, 0);
            seen[door.state] = (Math.Min(min, door.Magni_Num), Math.Max(max, door.Magni_Num), count + 1);
            string sign = door.state switch { PassDoor.State.Plus => "+", PassDoor.State.Minus => "-", _ => "X" };
            Assert.Equal(sign + door.Magni_Num, door.AbillityText);
        }
        // Compares the exact ends, so the 4000 draws must hit both limits as well as stay inside
        // them. The fixed seed makes the outcome repeatable.
        Assert.Equal((5, 99), (seen[PassDoor.State.Plus].min, seen[PassDoor.State.Plus].max));
        Assert.Equal((5, 49), (seen[PassDoor.State.Minus].min, seen[PassDoor.State.Minus].max));
        Assert.Equal((2, 3), (seen[PassDoor.State.Multiple].min, seen[PassDoor.State.Multiple].max));
        // Shares 0.4, 0.5, 0.1.
        Assert.InRange(seen[PassDoor.State.Plus].count, 1450, 1750);
        // Of 4000 draws, 1600 plus, 2000 minus and 400 times are expected; the bands allow 150
        // either way for the first two and 100 for the last.
        Assert.InRange(seen[PassDoor.State.Minus].count, 1850, 2150);
        Assert.InRange(seen[PassDoor.State.Multiple].count, 300, 500);
    }

    // The runner is carried through by hand, so the gate sees it whatever the stage is doing.
    [Theory]
    [InlineData(State.Ready, "plus", 10, 11f)]
    [InlineData(State.Push, "times", 3, 3f)]
    [InlineData(State.BossAni, "minus", 5, 35f)]
    public void AGate_ActsOnTheRunner_WhateverTheStageState(State state, string op, int value, float after)
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("gate", extraItems: Gate(15, "center", op, value)));
        // Starting from 1, minus 5 would fall below zero; from 40 it leaves 35.
        if (op == "minus") g.Player.Number = 40f;
        string popUp = g.Player.Get_Number_Text.Value;
        g.Gm.state = state;
        // Half-unit steps from z 10 to 19.5 pass through the gate without the stage's own running.
        for (float z = 10f; z < 20f; z += 0.5f)
        {
            g.Gm.Player.Position = new Vector3(0, 1, z);
            g.Step();
        }

        Assert.Equal(after, g.Player.Number);
        Assert.False(Gates(g)[0].Object.ActiveSelf);
        Assert.Equal(1, Collisions(g));
        Assert.Equal(popUp, g.Player.Get_Number_Text.Value); // a gate's value is never hidden, so no pop-up
    }
}
