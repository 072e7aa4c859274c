/*
 * Changes the runner's number through PlayerMove's operations and checks the new value, the game
 * state, the haptic pulse, the pop-up and the turning animations. Tests get a running world from
 * Running, then call an operation directly or pick one through Do. Value, state and pulse are read
 * straight after the call, while turns, pop-up movement and the removal of effects need frames to
 * be stepped first. Effects are looked up by name among the runner's children, and turns are
 * compared through SameTurn.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class NumberChangeTests
{
    /// <summary>
    /// Attribute rows can't hold a method call, so each entry stands for a PlayerMove method
    /// together with its flag. The Hidden entries pass true, which makes the pop-up appear;
    /// DrainLast passes true, which makes the digits flip.
    /// </summary>
    public enum Op { Plus, PlusHidden, Times, TimesHidden, Minus, Drain, DrainLast }

    /// <summary>
    /// The requested state is set after Run and DigitCheck, so it is the one the operation meets
    /// even if they change the state. Pulses are cleared last, so a test counts only those of its
    /// own operation.
    /// </summary>
    static GameWorld Running(float number, State state = State.Run)
    {
        var g = new GameWorld().OnStage(GameWorld.MiniStage("flat"));
        g.Run();
        g.Player.Number = number;
        g.Player.DigitCheck();
        g.Gm.state = state;
        g.Haptics.Clear();
        return g;
    }

    /// <summary>
    /// Plus and Times take whole numbers, so their operand is cut to an int. The losses keep the
    /// float, without which a drain of 0.5 would become 0.
    /// </summary>
    static void Do(PlayerMove p, Op op, float arg)
    {
        switch (op)
        {
            case Op.Plus: p.PlusNum((int)arg, false); break;
            case Op.PlusHidden: p.PlusNum((int)arg, true); break;
            case Op.Times: p.MultipleNum((int)arg, false); break;
            case Op.TimesHidden: p.MultipleNum((int)arg, true); break;
            case Op.Minus: p.MinusNum(arg); break;
            case Op.Drain: p.MinusNum2(arg, false); break;
            case Op.DrainLast: p.MinusNum2(arg, true); break;
        }
    }

    [Theory]
    // op, start, operand, state, value after, pulse, pop-up text ("" none)
    [InlineData(Op.Plus, 10f, 5f, State.Run, 15f, HapticKind.LightImpact, "")]
    [InlineData(Op.PlusHidden, 10f, 5f, State.Run, 15f, HapticKind.LightImpact, "+5")]
    [InlineData(Op.Times, 7f, 3f, State.Run, 21f, HapticKind.HeavyImpact, "")]
    [InlineData(Op.TimesHidden, 7f, 3f, State.Run, 21f, HapticKind.HeavyImpact, "X3")]
    [InlineData(Op.Minus, 30f, 12f, State.Run, 18f, HapticKind.MediumImpact, "")]
    [InlineData(Op.Minus, 30f, 12f, State.BossAni, 18f, HapticKind.MediumImpact, "")]
    [InlineData(Op.Drain, 20f, 0.5f, State.Run, 19.5f, HapticKind.LightImpact, "")]
    [InlineData(Op.DrainLast, 20f, 0.5f, State.Push, 19.5f, HapticKind.LightImpact, "")]
    public void EachOperation_ChangesTheValueAtOnce_WithItsPulse(Op op, float start, float operand, State state, float after, HapticKind pulse, string popup)
    {
        using var g = Running(start, state);
        Do(g.Player, op, operand);

        Assert.Equal(after, g.Player.Number, 4);
        // Single fails on no pulse as well as on two, so an operation that pulses twice is caught
        // here too.
        var played = Assert.Single(g.Haptics.Pulses);
        Assert.Equal(pulse, played.Kind);
        Assert.False(played.AsVibration);
        Assert.Equal(popup != "", g.Player.Get_Number_Canvas.ActiveSelf);
        if (popup != "") Assert.Equal(popup, g.Player.Get_Number_Text.Value);
    }

    [Theory]
    [InlineData(State.BossAni)]
    [InlineData(State.Die)]
    [InlineData(State.Fail)]
    [InlineData(State.Ready)]
    public void ADrainStep_OutsideTheRun_TakesNothing(State state)
    {
        using var g = Running(20f, state);
        // Passing true shows that even the closing step of a drain is ignored in these states.
        g.Player.MinusNum2(0.5f, true);
        Assert.Equal(20f, g.Player.Number);
        Assert.Empty(g.Haptics.Pulses);
    }

    [Fact]
    public void ADrainStep_ShowsTheWholePart()
    {
        using var g = Running(20f);
        g.Player.MinusNum2(0.5f, false);
        // 20 - 0.5 leaves 19.5, shown as 19 with the units first: 9, then 1, then two unused
        // places. Rounding would have given 20.
        Assert.Equal(new[] { 9, 1, 0, 0 }, g.Player.Digit_Num);
    }

    [Fact]
    public void AHitBelowOne_KillsTheRunner_AfterItsBurst_AndStillFlips()
    {
        using var g = Running(5f);
        // 5 - 10 would be -5; a result below one becomes exactly 0 and the state turns to Die.
        g.Player.MinusNum(10f);
        Assert.Equal(State.Die, g.Gm.state);
        Assert.Equal(0f, g.Player.Number);
        Assert.NotNull(ChildNamed(g, "LossBurst"));
        // The flip is stepped by frames, so this shows it still runs once the state is Die.
        g.Step(3);
        Assert.NotEqual(Quaternion.Identity, g.Player.SingleDigit_Obj.Transform.Rotation);
    }

    [Fact]
    public void TimesZero_IsDeath()
    {
        using var g = Running(7f);
        g.Player.MultipleNum(0, false);
        Assert.Equal(State.Die, g.Gm.state);
        Assert.Equal(0f, g.Player.Number);
    }

    /// <summary>
    /// A quaternion and its negative describe the same turn, so the sign of the dot product is
    /// dropped. The limit of 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    static bool SameTurn(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    /// <summary>
    /// Searches direct children only and returns the first match, or null when there is none, so a
    /// test can assert absence as well as presence.
    /// </summary>
    static SceneObject? ChildNamed(GameWorld g, string name)
    {
        foreach (var c in g.Gm.Player.Children) if (c.Object.Name == name) return c.Object;
        return null;
    }

    [Fact]
    public void AGain_SpinsTheNumberOnceRound_ThenSettlesUpright_WithTheGainEffectHalfway()
    {
        using var g = Running(10f);
        g.Player.PlusNum(5, false);
        // The first yaw is read before any frame, so entry i is expected at 36 × (i + 1) degrees:
        // entry 4 at 180 and entry 9 at the full 360.
        var yaws = new List<float> { g.Gm.Player.EulerAngles.Y };
        for (int i = 0; i < 9; i++)
        {
            g.Step();
            yaws.Add(g.Gm.Player.EulerAngles.Y);
        }
        Assert.Equal(36f, yaws[0], 1); // the first step comes with the gain itself
        Assert.Equal(180f, yaws[4], 1);
        // A full turn may read as 359.99 or as 0. The added 0.01 carries a value just short of 360
        // over the wrap, so both come out near 0.
        Assert.Equal(0f, MathX.Wrap360(yaws[9] + 0.01f), 1);
        Assert.NotNull(ChildNamed(g, "GainSparkle"));
        g.StepSeconds(0.7f);
        Assert.True(SameTurn(Quaternion.Identity, g.Gm.Player.Rotation));
    }

    [Fact]
    public void ALoss_FlipsEveryDigitHolder_HiddenOnesToo_ThenSettles()
    {
        // 30 - 5 leaves 25, a two-digit number, so the hundreds holder is hidden and yet must turn
        // with the others.
        using var g = Running(30f);
        g.Player.MinusNum(5f);
        // Two frames lead to 108 degrees, which is 3 × 36: it fits one step at the loss itself and
        // one in each frame.
        g.Step(2);
        foreach (var h in new[] { g.Player.SingleDigit_Obj, g.Player.DoubleDigit_Obj, g.Player.ThreeDigit_Obj })
            Assert.True(SameTurn(MathX.Euler(108, 0, 0), h.Transform.Rotation));
        g.StepSeconds(0.8f);
        Assert.True(SameTurn(Quaternion.Identity, g.Player.SingleDigit_Obj.Transform.Rotation));
    }

    [Fact]
    public void OnlyTheLastDrainStep_Flips()
    {
        using var g = Running(30f);
        // The rotation must be exactly identity after this step, so that the turn seen further
        // down can come only from the last one.
        g.Player.MinusNum2(1f, false);
        g.Step(2);
        Assert.Equal(Quaternion.Identity, g.Player.SingleDigit_Obj.Transform.Rotation);
        g.Player.MinusNum2(1f, true);
        g.Step(2);
        Assert.NotEqual(Quaternion.Identity, g.Player.SingleDigit_Obj.Transform.Rotation);
    }

    [Fact]
    public void ThePopUp_RisesFromMinus75ToMinus45_AndVanishesAfterHalfASecond_EveryTime()
    {
        using var g = Running(10f);
        // Puts the text at its starting height by hand for the first round; the second round
        // relies on the pop-up having put itself back.
        g.Player.Get_Number_Text.Transform.LocalPosition = new Vector3(0, -75, 0);
        for (int time = 0; time < 2; time++)
        {
            g.Player.PlusNum(5, true);
            g.StepSeconds(0.1f);
            Assert.InRange(g.Player.Get_Number_Text.Transform.LocalPosition.Y, -70f, -55f);
            // Now 0.45 s after the gain: the text has all but reached -45 and is still shown. The
            // next 0.1 s passes the half second, which hides the canvas and returns the text to
            // -75.
            g.StepSeconds(0.35f);
            Assert.True(g.Player.Get_Number_Canvas.ActiveSelf);
            Assert.InRange(g.Player.Get_Number_Text.Transform.LocalPosition.Y, -47f, -45f);
            g.StepSeconds(0.1f);
            Assert.False(g.Player.Get_Number_Canvas.ActiveSelf);
            Assert.Equal(-75f, g.Player.Get_Number_Text.Transform.LocalPosition.Y);
        }
    }

    [Fact]
    public void TheFuseSpark_SitsOnTheNumberAtItsOwnOffset_TiltedBack()
    {
        using var g = Running(10f);
        // The template's own position is the offset: with the runner at (2, 0, 30) and the
        // template at (0.25, 1.5, -0.75) the spark stands at (2.25, 1.5, 29.25).
        g.Player.Effect_Templates[1].Transform.LocalPosition = new Vector3(0.25f, 1.5f, -0.75f);
        g.Gm.Player.Position = new Vector3(2f, 0f, 30f);
        g.Player.SpawnFuse();
        var fuse = ChildNamed(g, "FuseSpark")!;
        Assert.True(Vector3.Distance(new Vector3(2.25f, 1.5f, 29.25f), fuse.Transform.Position) < 1e-4f, $"the spark stands at {fuse.Transform.Position}");
        // The tilt is compared with SameTurn because the same rotation may come back as a
        // quaternion of opposite sign.
        Assert.True(SameTurn(MathX.Euler(-135, 0, 0), fuse.Transform.Rotation));
    }

    [Fact]
    public void Effects_RemoveThemselves()
    {
        using var g = Running(30f);
        g.Player.MinusNum(1f);
        Assert.NotNull(ChildNamed(g, "LossBurst"));
        g.StepSeconds(1.5f);
        Assert.Null(ChildNamed(g, "LossBurst"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    public void Vive_PulsesOnlyForKindsZeroToThree(int kind, int pulses)
    {
        using var g = Running(10f);
        // The rows -1 and 4 sit just outside the accepted kinds and must be ignored without an
        // exception.
        g.Player.Vive(kind);
        Assert.Equal(pulses, g.Haptics.Pulses.Count);
        if (kind == 3) Assert.Equal(HapticKind.Success, g.Haptics.Pulses[0].Kind);
    }

    [Fact]
    public void WithHapticsOff_OperationsWorkWithoutPulses()
    {
        using var g = Running(10f);
        // A toggle: haptics are on when the world starts, so one call turns them off.
        g.Gm.HapticOnOff();
        g.Player.PlusNum(5, false);
        g.Player.MinusNum(2f);
        g.Player.MultipleNum(2, false);
        g.Player.MinusNum2(1f, false);
        // 10 + 5 = 15, less 2 is 13, doubled is 26, less 1 is 25, so a skipped operation would
        // show in the total.
        Assert.Equal(25f, g.Player.Number);
        Assert.Empty(g.Haptics.Pulses);
    }

    [Fact]
    public void OnADeviceWithoutPulses_TheRunnerDoesNotFallBackToVibration()
    {
        using var g = Running(10f);
        g.Haptics.SupportsPulses = false;
        g.Player.PlusNum(5, false);
        // The list also records pulses played as vibration, so empty rules out a fallback.
        Assert.Empty(g.Haptics.Pulses);
    }

    [Theory]
    // op, start, operand, whole number spins, digits flip, loss burst
    [InlineData(Op.Plus, 10f, 5f, true, false, false)]
    [InlineData(Op.Times, 7f, 3f, true, false, false)]
    [InlineData(Op.Minus, 30f, 5f, false, true, true)]
    [InlineData(Op.Drain, 30f, 1f, false, false, false)]
    [InlineData(Op.DrainLast, 30f, 1f, false, true, false)]
    public void EachOperation_PlaysItsOwnShow(Op op, float start, float operand, bool spins, bool flips, bool burst)
    {
        using var g = Running(start);
        Do(g.Player, op, operand);
        // Two frames leave a spin or flip in mid-turn; after a full turn it would look like no
        // turn at all.
        g.Step(2);
        Assert.Equal(spins, !SameTurn(Quaternion.Identity, g.Gm.Player.Rotation));
        // The digit holder turns along with the runner, so its rotation is compared with the
        // runner's. Measured against identity, a spin would be counted as a flip.
        Assert.Equal(flips, !SameTurn(g.Gm.Player.Rotation, g.Player.SingleDigit_Obj.Transform.Rotation));
        Assert.Equal(burst, ChildNamed(g, "LossBurst") is not null);
        Assert.Null(ChildNamed(g, "FuseSpark"));
    }
}
