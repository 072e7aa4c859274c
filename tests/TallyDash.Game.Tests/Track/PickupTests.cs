/*
 * Exercises number pickups at two levels. Most tests put one or two pickups into a small stage
 * written as JSON, move the runner through them with the Track helpers, and read the runner's
 * number, which starts at 1, together with each pickup's flags. The layout tests skip the stage:
 * Figure assembles a Number_Person on a template and has it lay itself out, so digit slots and
 * sign can be checked for one value at a time. Taken pickups are deactivated but stay in the
 * hierarchy, so the same index finds them before and after.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

public class PickupTests
{
    /// <summary>
    /// In this raw string single braces are literal JSON and double braces interpolate. Optional
    /// keys are left out entirely at their defaults, partners takes one id and wraps it in an
    /// array, and the trailing comma is needed because items are joined by plain concatenation.
    /// </summary>
    static string Pickup(float z, float x, string op, int value, string id = "", string partners = "", bool mystery = false) =>
        $$"""{ "type": "pickup", "z": {{z}}, "x": {{x}}, "op": "{{op}}", "value": {{value}}{{(mystery ? ", \"mystery\": true" : "")}}{{(id == "" ? "" : $", \"id\": \"{id}\"")}}{{(partners == "" ? "" : $", \"partners\": [\"{partners}\"]")}} },""";

    /// <summary>
    /// Looks the pickup up afresh on each call; the index follows the order of the items in the
    /// stage, so 0 is the first Pickup(...) passed to Track.On.
    /// </summary>
    static Number_Person At(GameWorld g, int index) => Track.All<Number_Person>(g)[index];

    [Theory]
    // Left lists right, right lists left: taking the left one leaves the right standing but used up.
    [InlineData(true)]
    // Only the left lists the right: taking the left still uses the right up.
    [InlineData(false)]
    public void TakingAPickup_UsesUpThePartnersItLists(bool rightListsLeft)
    {
        using var g = Track.On(Pickup(15, -4, "plus", 10, "l", "r") + Pickup(15, 4, "times", 3, "r", rightListsLeft ? "l" : ""));
        // The walk covers z 10 to 20 in half-unit steps, so it crosses the pickup at z 15 on the
        // left lane only: 1 + 10 = 11.
        Track.Carry(g, -4, 10, 20);
        Assert.Equal(11f, g.Player.Number);
        Assert.False(At(g, 0).Object.ActiveSelf);

        var right = At(g, 1);
        Assert.True(right.Object.ActiveSelf); // still there and bobbing
        // IsActive reads as "used": it is false on a pickup that can still be taken, as the next
        // test shows, and true once the pickup is spent.
        Assert.True(right.IsActive);
        Assert.False(right.Enabled);
        // A right pickup that was still live would turn 11 into 33 on this second walk.
        Track.Carry(g, 4, 10, 20);
        Assert.Equal(11f, g.Player.Number);
        Assert.True(right.Object.ActiveSelf);
    }

    [Fact]
    public void APartnerThatDoesNotListItBack_LeavesThisOneLive()
    {
        // The left lists the right; the right does not list the left. Taking the right first
        // therefore leaves the left to be taken as well.
        using var g = Track.On(Pickup(15, -4, "plus", 10, "l", "r") + Pickup(15, 4, "times", 3, "r"));
        // The right one multiplies first, 1 × 3 = 3, and the left one then adds its ten, 3 + 10 =
        // 13.
        Track.Carry(g, 4, 10, 20);
        Assert.Equal(3f, g.Player.Number);
        Assert.False(At(g, 0).IsActive);
        Track.Carry(g, -4, 10, 20);
        Assert.Equal(13f, g.Player.Number);
    }

    [Fact]
    public void EnteringBothPartnersInOneStep_AppliesOnlyTheFirstContact()
    {
        using var g = Track.On(Pickup(15, -1.6f, "plus", 10, "l", "r") + Pickup(15, 1.6f, "times", 3, "r", "l"));
        g.Gm.Player.LocalScale = new Vector3(2.5f); // wide enough to reach both
        // From 300 each outcome has its own number: 310 or 900 for a single pickup, 930 or 910 if
        // both applied in one order or the other.
        g.Player.Number = 300f;
        g.Player.DigitCheck();
        Track.Put(g, 0, 5);
        // Jumping straight from z 5 to z 15 makes both contacts begin in the same step; the two
        // further frames give a wrongly live partner time to apply as well.
        Track.Put(g, 0, 15, frames: 3);

        float n = g.Player.Number;
        // Which contact is reported first is left open, so either result passes as long as it is
        // only one of them.
        Assert.True(n == 310f || n == 900f, $"one of the two, got {n}");
        var taken = Track.All<Number_Person>(g).Count(p => !p.Object.ActiveSelf);
        Assert.Equal(1, taken);
    }

    [Fact]
    public void OnlyTheRunnerTakesAPickup()
    {
        using var g = Track.On(Pickup(15, 0, "plus", 10));
        var one = g.World.CreateObject("team one", new Vector3(0, 1, 5));
        one.Tag = "SmallTeam";
        one.AddComponent<BoxCollider>();
        // Moved by hand and kinematic, it covers 30 × 0.7 = 21 units from z 5 to z 26, right
        // through the pickup at z 15. It has a collider and a body, so what sets it apart from the
        // runner is who it is, not whether it can touch.
        one.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 0; i < 30; i++)
        {
            one.Transform.Position += new Vector3(0, 0, 0.7f);
            g.Step();
        }
        Assert.Equal(1f, g.Player.Number);
        Assert.True(At(g, 0).Object.ActiveSelf);
    }

    [Theory]
    // mystery, op, value, number after, pop-up shown
    [InlineData(true, "plus", 73, 74f, "+73")]
    [InlineData(true, "times", 3, 3f, "X3")]
    [InlineData(true, "minus", 5, 15f, null)]
    [InlineData(false, "plus", 73, 74f, null)]
    public void AMysteryPlusOrTimes_RevealsItsValue_AMinusNever(bool mystery, string op, int value, float after, string? popUp)
    {
        using var g = Track.On(Pickup(15, 0, op, value, mystery: mystery));
        if (op == "minus")
        {
            // The minus case needs a number to take from: 20 - 5 = 15, where the starting 1 would
            // drop below zero. The other cases start from 1, giving 1 + 73 = 74 and 1 × 3 = 3.
            g.Player.Number = 20f;
            g.Player.DigitCheck();
        }
        Track.Carry(g, 0, 10, 20);
        Assert.Equal(after, g.Player.Number);
        Assert.Equal(popUp is not null, g.Player.Get_Number_Canvas.ActiveSelf);
        if (popUp is not null) Assert.Equal(popUp, g.Player.Get_Number_Text.Value);
    }

    [Fact]
    public void AMysteryPickup_ShowsOnlyThePlaceholder()
    {
        using var g = Track.On(Pickup(15, 0, "plus", 73, mystery: true));
        var p = At(g, 0);
        // 73 would fill two slots if shown openly; a mystery uses only slot 0, so not even the
        // number of digits gives the value away.
        Assert.True(p.Digit_Obj[0].ActiveSelf);
        Assert.False(p.Digit_Obj[1].ActiveSelf);
        Assert.False(p.Digit_Obj[2].ActiveSelf);
        Assert.Same(MeshLibrary.Placeholder, Glyph(p.Digit_Obj[0]));
    }

    /// <summary>
    /// Relies on each slot's first child carrying the MeshFilter, a structure Figure has to copy. A
    /// missing filter or mesh ends the test with an exception or a failed comparison.
    /// </summary>
    static Mesh Glyph(SceneObject slot) => slot.Transform.GetChild(0).Object.GetComponent<MeshFilter>()!.Mesh!;

    /// <summary>A pickup made by hand, with offsets of 0.5 and 1.0 for two and three digits.</summary>
    static Number_Person Figure(int value, bool mystery = false)
    {
        // A template gets no lifecycle callbacks, so nothing lays the figure out until
        // Value_Update is called by hand at the end.
        var o = SceneObject.CreateTemplate("pickup");
        var p = o.AddComponent<Number_Person>();
        p.Magni_Num = value;
        p.Unkown = mystery;
        p.Offset = new[] { 0.5f, 1.0f };
        // Indices 0 to 9 hold the digit meshes and index 10 the placeholder; the order matters
        // because the meshes are told apart by position.
        p.Number_Mesh = Enumerable.Range(0, 10).Select(MeshLibrary.Digit).Append(MeshLibrary.Placeholder).ToArray();
        p.Operate_Obj = o.AddChild("sign");
        for (int i = 0; i < 3; i++)
        {
            // Slot 0 is the ones, 1 the tens and 2 the hundreds, so the digits run from right to
            // left.
            p.Digit_Obj[i] = o.AddChild("slot" + i);
            p.Digit_Obj[i].AddChild("glyph").AddComponent<MeshFilter>();
        }
        // Must come after the value, offsets, meshes and slots are set, since the layout is worked
        // out from them.
        p.Value_Update();
        return p;
    }

    [Theory]
    // value, digits shown (ones, tens, hundreds; -1 hidden), x of ones, tens, hundreds, x of the sign
    [InlineData(9, 9, -1, -1, 0f, 0f, 0f, -2f)]
    [InlineData(10, 0, 1, -1, 0.5f, -0.5f, 0f, -2.3f)]
    [InlineData(99, 9, 9, -1, 0.5f, -0.5f, 0f, -2.3f)]
    [InlineData(100, 0, 0, 1, 1f, 0f, -1f, -3f)]
    [InlineData(149, 9, 4, 1, 1f, 0f, -1f, -3f)]
    [InlineData(0, 0, -1, -1, 0f, 0f, 0f, -2f)]
    public void TheDigitLayout_FollowsTheValue(int value, int ones, int tens, int hundreds, float onesX, float tensX, float hundredsX, float signX)
    {
        // The rows sit on both sides of each change of length, 9 to 10 and 99 to 100. For 10, the
        // ones go to +0.5 and the tens to -0.5, with the sign at -2.3; for 100, the slots stand at
        // 1, 0 and -1 and the sign moves out to -3.
        var p = Figure(value);
        int[] shown = { ones, tens, hundreds };
        float[] xs = { onesX, tensX, hundredsX };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(shown[i] >= 0, p.Digit_Obj[i].ActiveSelf);
            // A hidden slot is checked only for being hidden; its mesh and position are free to
            // hold anything.
            if (shown[i] < 0) continue;
            Assert.Same(MeshLibrary.Digit(shown[i]), Glyph(p.Digit_Obj[i]));
            Assert.Equal(new Vector3(xs[i], -0.5f, 0), p.Digit_Obj[i].Transform.LocalPosition);
        }
        Assert.Equal(new Vector3(signX, 0.5f, 0), p.Operate_Obj.Transform.LocalPosition);
    }

    [Fact]
    public void AMysteryLayout_IsOnePlaceholderInTheMiddle_WhateverTheValue()
    {
        // 149 would need three slots and a sign at -3, yet the mystery takes the one-digit places,
        // with the sign at -2.
        var p = Figure(149, mystery: true);
        Assert.Same(MeshLibrary.Placeholder, Glyph(p.Digit_Obj[0]));
        Assert.Equal(new Vector3(0, -0.5f, 0), p.Digit_Obj[0].Transform.LocalPosition);
        Assert.False(p.Digit_Obj[1].ActiveSelf);
        Assert.False(p.Digit_Obj[2].ActiveSelf);
        Assert.Equal(new Vector3(-2f, 0.5f, 0), p.Operate_Obj.Transform.LocalPosition);
    }

    [Fact]
    public void AStageShowsTheValueItsFileGives()
    {
        using var g = Track.On(Pickup(15, 0, "plus", 37));
        var p = At(g, 0);
        Assert.Same(MeshLibrary.Digit(7), Glyph(p.Digit_Obj[0]));
        Assert.Same(MeshLibrary.Digit(3), Glyph(p.Digit_Obj[1]));
        Assert.False(p.Digit_Obj[2].ActiveSelf);
    }

    [Fact]
    public void RandomNum_StaysWithin5To149_AndLaysItselfOut()
    {
        var p = Figure(0);
        // The fixed seed makes every run draw the same sequence, and 3000 draws over 145 possible
        // values leave ample room for both ends to turn up.
        var random = new GameRandom(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
        {
            p.RandomNum(random);
            seen.Add(p.Magni_Num);
            Assert.InRange(p.Magni_Num, 5, 149);
            // The hundreds slot must follow the value in both directions, so each draw has to lay
            // the figure out again, hiding the slot as well as showing it.
            Assert.Equal(p.Magni_Num >= 100, p.Digit_Obj[2].ActiveSelf);
        }
        Assert.Contains(5, seen);
        Assert.Contains(149, seen);
    }

    [Fact]
    public void APickup_StandsAtItsOwnHeight_ThenBobsHalfAUnitUpAndDown()
    {
        using var g = Track.On("""{ "type": "pickup", "z": 30, "x": 0, "op": "plus", "value": 5, "delay": 0.5, "bob": 0.5 },""");
        var p = At(g, 0);
        // The resting height equals the pickup's own vertical scale, so the expected positions are
        // measured from it rather than from a fixed number.
        float rest = p.Transform.LocalScale.Y;
        Assert.Equal(rest, p.Transform.Position.Y, 3);
        g.StepSeconds(0.4f);
        Assert.Equal(rest, p.Transform.Position.Y, 3); // still waiting
        // This reaches 1.0 s, half a second after the 0.5 s delay ran out, when the pickup is at
        // the top; another half second brings it back to rest.
        g.StepSeconds(0.6f);
        Assert.InRange(p.Transform.Position.Y, rest + 0.4f, rest + 0.6f);
        g.StepSeconds(0.5f);
        Assert.InRange(p.Transform.Position.Y, rest - 0.1f, rest + 0.1f);
    }
}
