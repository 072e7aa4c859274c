using System.Globalization;
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class PushDoorTests
{
    static string Door(float z, string side, float value, float duration, string id = "", string partners = "") =>
        string.Format(CultureInfo.InvariantCulture,
            """{{ "type": "door", "z": {0}, "side": "{1}", "value": {2}, "duration": {3}{4}{5} }},""",
            z, side, value, duration, id == "" ? "" : $", \"id\": \"{id}\"", partners == "" ? "" : $", \"partners\": [\"{partners}\"]");

    /// <summary>A run with the runner's number set, into the door(s) of <paramref name="items"/>.</summary>
    static GameWorld Running(string items, float number) => Running(GameWorld.MiniStage("track", 20, items), number);

    static GameWorld Running(SceneObject stage, float number)
    {
        var g = new GameWorld().OnStage(stage);
        g.Player.Number = number;
        g.Player.DigitCheck();
        g.Run();
        g.Haptics.Clear();
        return g;
    }

    /// <summary>What a push did, frame by frame, from the first tick until the door was gone (or 5 s).</summary>
    sealed record Push(List<int> TickFrames, List<string> Labels, float SpeedDuring, int Frames);

    static Push Watch(GameWorld g, PushDoor door)
    {
        var labels = new List<string> { door.Num_Text.Value };
        for (int i = 0; i < 300 && g.Gm.state == State.Run && !door.Pushing; i++) g.Step();
        Assert.True(door.Pushing, "the runner reached the door");
        // The first tick comes with the contact itself.
        var ticks = new List<int>();
        if (g.Haptics.Pulses.Count > 0) ticks.Add(0);
        if (labels[^1] != door.Num_Text.Value) labels.Add(door.Num_Text.Value);
        float speed = g.Player.Speed;
        int pulses = g.Haptics.Pulses.Count, frame = 0;
        while (door.Object.ActiveSelf && frame < 300)
        {
            g.Step();
            frame++;
            if (g.Haptics.Pulses.Count > pulses) ticks.Add(frame);
            pulses = g.Haptics.Pulses.Count;
            if (labels[^1] != door.Num_Text.Value) labels.Add(door.Num_Text.Value);
        }
        return new Push(ticks, labels, speed, frame);
    }

    [Fact]
    public void ADoorOf30Over1Point5Seconds_Drains15TicksOf2_ThenBlowsUpAndTheRunGoesOn()
    {
        using var g = Running(Door(20, "center", 30, 1.5f), 100f);
        var door = Track.One<PushDoor>(g);
        Assert.Equal("-30", door.Num_Text.Value);

        var push = Watch(g, door);

        Assert.Equal(70f, g.Player.Number, 3);
        Assert.Equal(15, push.TickFrames.Count);
        // One tick every tenth of a second: six frames apart at 60 frames a second.
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i * 6), push.TickFrames);
        Assert.Equal(new[] { "-30", "-28", "-26", "-24", "-22", "-20", "-18", "-16", "-14", "-12", "-10", "-8", "-6", "-4", "-2" }, push.Labels);
        Assert.Equal(8f, push.SpeedDuring, 3);

        Assert.Equal(State.Run, g.Gm.state);
        Assert.Equal(20f, g.Player.Speed, 3);
        Assert.False(door.Object.ActiveSelf);
        Assert.False(g.Player.IsPush);
        Assert.Single(g.World.Roots, o => o.Name.StartsWith("Bomb_Effect", StringComparison.Ordinal));
    }

    [Theory]
    // The ticks are counted in single precision: duration × 10 − 1 loop ticks (rounded up), then one more.
    // A stage file holds whole tenths only; a door built in code may hold any time (0.25 s takes 3 ticks of 4).
    // duration, value, ticks, drained
    [InlineData(1.5f, 30f, 15, 30f)]
    [InlineData(1.1f, 11f, 11, 11f)]
    [InlineData(1.0f, 20f, 10, 20f)]
    [InlineData(0.25f, 10f, 3, 12f)]
    [InlineData(0.1f, 7f, 1, 7f)]
    public void TheTicksFollowTheDuration(float duration, float value, int ticks, float drained)
    {
        var stage = GameWorld.MiniStage("track", 20, Door(20, "center", value, 1f));
        stage.GetComponentInChildren<PushDoor>(includeInactive: true)!.Duration_Time = duration;
        using var g = Running(stage, 100f);
        var push = Watch(g, Track.One<PushDoor>(g));
        Assert.Equal(ticks, push.TickFrames.Count);
        Assert.Equal(100f - drained, g.Player.Number, 3);
    }

    [Fact]
    public void ADoorOfATenthOfASecond_IsPaidAtContact_AndLeavesTheSpeedAsItWas()
    {
        using var g = Running(Door(20, "center", 7, 0.1f), 50f);
        var door = Track.One<PushDoor>(g);
        for (int i = 0; i < 300 && !door.Pushing; i++) g.Step();

        // All paid and the door gone in the frame of the contact.
        Assert.Equal(43f, g.Player.Number);
        Assert.False(door.Object.ActiveSelf);
        Assert.Equal(State.Run, g.Gm.state);
        // The drain sped the runner up before the contact slowed it: 2.5 × 0.4, no change at all.
        Assert.Equal(20f, g.Player.Speed, 3);
        Assert.True(g.Player.IsPush);
    }

    [Fact]
    public void PushingOneOfTwoPartnerDoors_LeavesTheOtherStandingAndInert()
    {
        using var g = Running(Door(20, "left", 10, 0.5f, "l", "r") + Door(20, "right", 30, 0.5f, "r", "l"), 100f);
        g.Gm.Player.Position = new Vector3(-4f, 1f, 0);
        var doors = Track.All<PushDoor>(g);
        Watch(g, doors[0]);
        Assert.Equal(90f, g.Player.Number, 3);

        var right = doors[1];
        Assert.True(right.Object.ActiveSelf);
        Assert.True(right.IsActive);
        Assert.False(right.Enabled);
        var at = right.Transform.Position;
        // Back to the right door, and through it: nothing happens.
        g.Gm.Player.Position = new Vector3(4f, 1f, 10f);
        g.StepSeconds(1.5f);
        Assert.Equal(90f, g.Player.Number, 3);
        Assert.Equal(State.Run, g.Gm.state);
        Assert.Equal(at, right.Transform.Position);
    }

    [Fact]
    public void ANumberSmallerThanTheDoor_DiesPartway_AndTheDoorStillFinishesAndBlowsUp()
    {
        using var g = Running(Door(20, "center", 30, 1.5f), 9f);
        var door = Track.One<PushDoor>(g);
        var push = Watch(g, door);

        Assert.Equal(State.Die, g.Gm.state);
        Assert.Equal(0f, g.Player.Number);
        // Five ticks of 2 took it from 9 to -1; the other ten ticked on and took nothing.
        Assert.Equal(5, push.TickFrames.Count);
        Assert.Equal(15, push.Labels.Count);
        Assert.False(door.Object.ActiveSelf);
        Assert.Equal(20f, g.Player.Speed, 3);
    }

    [Theory]
    [InlineData(State.Ready)]
    [InlineData(State.Push)]
    [InlineData(State.BossAni)]
    [InlineData(State.Die)]
    public void ADoorTouchedOutsideTheRun_IsIgnored(State state)
    {
        using var g = Running(Door(20, "center", 10, 0.5f), 40f);
        g.Gm.state = state;
        Track.Carry(g, 0, 15, 21);
        var door = Track.One<PushDoor>(g);
        Assert.False(door.Pushing);
        Assert.Equal(40f, g.Player.Number);
        Assert.Equal(state, g.Gm.state);
    }

    [Fact]
    public void ALostFightDuringAPush_StopsTheDoorWhereItIs_ForGood()
    {
        using var g = Running(Door(20, "center", 30, 1.5f), 100f);
        var door = Track.One<PushDoor>(g);
        for (int i = 0; i < 300 && !door.Pushing; i++) g.Step();
        g.StepSeconds(0.25f);
        g.Gm.state = State.Fail;
        g.StepSeconds(0.15f);
        float number = g.Player.Number;
        var at = door.Transform.Position;
        g.StepSeconds(2f);

        Assert.Equal(number, g.Player.Number);
        Assert.Equal(at, door.Transform.Position);
        Assert.True(door.Object.ActiveSelf);
        Assert.Equal(State.Fail, g.Gm.state);
    }

    [Fact]
    public void ThePushedDoor_MovesAheadAndShrinks()
    {
        using var g = Running(Door(20, "center", 10, 1.0f), 100f);
        var door = Track.One<PushDoor>(g);
        // Where and how deep the door stands as placed, before the runner reaches it.
        float placed = door.Transform.Position.Z, depth = door.Transform.LocalScale.Z;
        for (int i = 0; i < 300 && !door.Pushing; i++)
        {
            Assert.Equal(placed, door.Transform.Position.Z);
            g.Step();
        }
        // Half the drain, 30 frames counting the one of the contact: the door goes ahead at 0.75 of
        // the slowed runner's 8 a second, 3 in half a second, and half its depth is gone.
        g.Step(29);
        Assert.Equal(placed + 3f, door.Transform.Position.Z, 2);
        Assert.Equal(depth / 2f, door.Transform.LocalScale.Z, 2);
    }

    [Theory]
    [InlineData(30f, "-30")]
    [InlineData(27.5f, "-27.5")]
    [InlineData(0.1f, "-0.1")]
    public void TheLabel_ShowsTheValueInGeneralFormat(float value, string label)
    {
        using var g = Track.On(Door(20, "center", value, 1f));
        Assert.Equal(label, Track.One<PushDoor>(g).Num_Text.Value);
    }

    [Fact]
    public void APushCutShortByAnotherStage_StillStartsTheNextAtFullSpeed()
    {
        using var g = Running(Door(20, "center", 30, 1.5f), 100f);
        var door = Track.One<PushDoor>(g);
        for (int i = 0; i < 300 && !door.Pushing; i++) g.Step();
        Assert.Equal(8f, g.Player.Speed, 3);

        g.Gm.Previous_Stage();
        g.Step();
        Assert.Equal(20f, g.Player.Speed);
        Assert.Equal(State.Ready, g.Gm.state);

        // A second push then slows it from full speed, not from 40 % of 40 %.
        g.Gm.Start_Stage();
        door = Track.One<PushDoor>(g);
        for (int i = 0; i < 300 && !door.Pushing; i++) g.Step();
        Assert.Equal(8f, g.Player.Speed, 3);
    }

    // The runner pushing a door stands against its wall, where the label is. For the whole push,
    // whatever the runner's size, the label reads the cost left with its minus sign, and the
    // lines from the camera to its words pass by the runner's digits.
    [Theory]
    [InlineData("one digit", 9f, 5f)]
    [InlineData("two digits", 60f, 30f)]
    [InlineData("full size", 400f, 80f)]
    public void DuringAPush_TheLabelStaysSignedAndInView(string @case, float number, float value)
    {
        using var g = Running(Door(20, "center", value, 1f), number);
        var door = Track.One<PushDoor>(g);
        var cam = g.World.FindObjectOfType<CameraMove>()!.Transform;
        for (int i = 0; i < 300 && !door.Pushing; i++) g.Step();
        Assert.True(door.Pushing, @case);
        int frames = 0;
        while (door.Object.ActiveSelf && frames < 120)
        {
            var label = door.Num_Text;
            Assert.StartsWith("-", label.Value);
            Assert.True(label.Object.ActiveInHierarchy, $"{@case}: the label is hidden");
            // The words: two or three glyphs of the label's size (its canvas unit is 0.01) round its middle.
            var at = label.Transform.Position;
            float glyph = label.FontSize * 0.01f;
            var eye = cam.Position;
            var digits = Sight.Drawn(g.Gm.Player.Object);
            foreach (var word in new[] { at, at + new Vector3(-glyph, 0, 0), at + new Vector3(glyph, 0, 0), at + new Vector3(0, -0.3f * glyph, 0) })
                foreach (var (r, mesh) in digits)
                    Assert.False(Sight.Crosses(r, mesh, eye, word),
                        $"{@case}: {frames} frames into the push the runner's {r.Object.Name} hides the label's {word} ('{label.Value}')");
            g.Step();
            frames++;
        }
        Assert.True(frames >= 5, $"{@case}: the push lasted {frames} frames");
    }
}
