/*
 * Checks how the runner's number is displayed: its digits, the meshes and colour of the three
 * holders, their spacing and pulse, and the size of the body. Tests load a stage, set Number and,
 * for the digits, call DigitCheck, which does the work that can be read at once. Spacing, pulse
 * and body size change over time, so those tests step frames before they look. Only three holders
 * exist, so values from 1000 up are checked separately as digits and as what is shown.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class NumberDisplayTests
{
    /// <summary>
    /// Mesh and renderer sit on the holder's first child, so the helpers depend on that child
    /// order.
    /// </summary>
    static Mesh MeshOf(SceneObject holder) => holder.Transform.GetChild(0).Object.GetComponent<MeshFilter>()!.Mesh!;
    static Color ColourOf(SceneObject holder) => holder.Transform.GetChild(0).Object.GetComponent<MeshRenderer>()!.Material.Color;

    [Theory]
    // value, digit count, digits units first, units/tens/hundreds meshes (-1 = holder hidden),
    // then the colour worked out by hand from the two sources below: value/200 of the way from
    // (0.1, 0.8, 0.3, 0.2) to (0.9, 0.2, 0.7, 1), the second source itself from 200 on
    // (value 1: 0.1 + 0.8 × 0.005 = 0.104 red, and so on)
    [InlineData(1f, 1, new[] { 1, 0, 0, 0 }, 1, -1, -1, 0.104f, 0.797f, 0.302f, 0.204f)]
    [InlineData(9.99f, 1, new[] { 9, 0, 0, 0 }, 9, -1, -1, 0.13996f, 0.77003f, 0.31998f, 0.23996f)]
    [InlineData(10f, 2, new[] { 0, 1, 0, 0 }, 0, 1, -1, 0.14f, 0.77f, 0.32f, 0.24f)]
    [InlineData(150.7f, 3, new[] { 0, 5, 1, 0 }, 0, 5, 1, 0.7028f, 0.3479f, 0.6014f, 0.8028f)]
    [InlineData(200f, 3, new[] { 0, 0, 2, 0 }, 0, 0, 2, 0.9f, 0.2f, 0.7f, 1f)]
    [InlineData(999.5f, 3, new[] { 9, 9, 9, 0 }, 9, 9, 9, 0.9f, 0.2f, 0.7f, 1f)]
    [InlineData(1000f, 4, new[] { 0, 0, 0, 1 }, 9, 9, 9, 0.9f, 0.2f, 0.7f, 1f)]
    [InlineData(12345f, 4, new[] { 5, 4, 3, 2 }, 9, 9, 9, 0.9f, 0.2f, 0.7f, 1f)]
    public void Value_ShowsItsDigitsInTheRightHolders_AndBlendsTheColour(float value, int digit, int[] digits, int units, int tens, int hundreds,
        float r, float gr, float b, float a)
    {
        using var g = new GameWorld().Load(1);
        var p = g.Player;
        // Sources that differ in every channel, alpha too, so a channel left out of the blend shows.
        p.Color_mat = new[] { new Material("low", new Color(0.1f, 0.8f, 0.3f, 0.2f)), new Material("high", new Color(0.9f, 0.2f, 0.7f, 1f)) };
        // Setting Number alone does not refresh the digits; DigitCheck splits the value, picks the
        // meshes and blends the colour.
        p.Number = value;
        p.DigitCheck();

        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Equal(digit, p.Digit);
        // Four digits are kept, the lowest ones: 12345 gives 5, 4, 3, 2 and loses its leading 1.
        // The holders do not follow them from 1000 on but show 999.
        Assert.Equal(digits, p.Digit_Num);
        Assert.True(p.SingleDigit_Obj.ActiveSelf);
        Assert.Same(p.Number_Mesh[units], MeshOf(p.SingleDigit_Obj));
        Assert.Equal(tens >= 0, p.DoubleDigit_Obj.ActiveSelf);
        if (tens >= 0) Assert.Same(p.Number_Mesh[tens], MeshOf(p.DoubleDigit_Obj));
        Assert.Equal(hundreds >= 0, p.ThreeDigit_Obj.ActiveSelf);
        if (hundreds >= 0) Assert.Same(p.Number_Mesh[hundreds], MeshOf(p.ThreeDigit_Obj));

        // Hidden holders must carry the colour too, so one that appears later already matches. For
        // 150.7 the blend is 150.7 / 200 = 0.7535, which makes red 0.1 + 0.8 × 0.7535 = 0.7028.
        foreach (var holder in new[] { p.SingleDigit_Obj, p.DoubleDigit_Obj, p.ThreeDigit_Obj })
        {
            var c = ColourOf(holder);
            Assert.Equal(r, c.r, 4);
            Assert.Equal(gr, c.g, 4);
            Assert.Equal(b, c.b, 4);
            Assert.Equal(a, c.a, 4);
        }
    }

    [Fact]
    public void ValueBelowOne_IsDeath_AndLeavesTheColour()
    {
        using var g = new GameWorld().Load(1);
        var p = g.Player;
        // Taken before the check, because death must leave the colour as it was instead of
        // blending it for the new value of 0.
        var before = ColourOf(p.SingleDigit_Obj);
        p.Number = 0.5f;
        p.DigitCheck();

        Assert.Equal(State.Die, g.Gm.state);
        Assert.Equal(0f, p.Number);
        // The digit count stays at 1 although no holder is visible any more, so the count alone
        // does not tell whether a number is shown.
        Assert.Equal(1, p.Digit);
        Assert.False(p.SingleDigit_Obj.ActiveSelf);
        Assert.False(p.DoubleDigit_Obj.ActiveSelf);
        Assert.False(p.ThreeDigit_Obj.ActiveSelf);
        Assert.False(p.GetComponent<Collider>()!.Enabled);
        Assert.False(p.GetComponent<Animator>()!.Enabled);
        Assert.Equal(before, ColourOf(p.SingleDigit_Obj));
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(10f, 2)]
    [InlineData(1000f, 3)]
    public void Layout_SlidesTheDigitsApart_UnitsRightmost(float value, int shown)
    {
        using var g = new GameWorld().Load(1);
        var p = g.Player;
        p.Number = value;
        p.DigitCheck();
        // Long enough for the wait before the next layout step and for the slide itself to finish.
        g.StepSeconds(0.6f);

        // Positions depend on how many holders are shown, not on the digit count, so 1000 uses the
        // layout for three. Two digits stand either side of the middle; with three, the tens take
        // the middle.
        float units = shown switch { 1 => 0f, 2 => p.Double_offset, _ => p.Three_offset };
        Assert.Equal(units, p.SingleDigit_Obj.Transform.LocalPosition.X, 3);
        if (shown == 2) Assert.Equal(-p.Double_offset, p.DoubleDigit_Obj.Transform.LocalPosition.X, 3);
        if (shown == 3)
        {
            Assert.Equal(0f, p.DoubleDigit_Obj.Transform.LocalPosition.X, 3);
            Assert.Equal(-p.Three_offset, p.ThreeDigit_Obj.Transform.LocalPosition.X, 3);
        }
    }

    /// <summary>
    /// The scale entry is the digit count less one. For 1000 that is entry 3, even though only
    /// three holders are shown.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(10f, 1)]
    [InlineData(1000f, 3)]
    public void Pulse_SwellsAndShrinksAroundTheBaseScaleOfTheDigitCount(float value, int scaleEntry)
    {
        using var g = new GameWorld().Load(1);
        var p = g.Player;
        // A different base scale for every digit count, so a pulse that takes the wrong entry shows.
        p.Digit_Scale = new[] { 1f, 0.8f, 0.6f, 0.4f };
        p.Number = value;
        p.DigitCheck();
        float min = float.MaxValue, max = 0f;
        for (int i = 0; i < 260; i++)
        {
            g.Step();
            float s = p.SingleDigit_Obj.Transform.LocalScale.X;
            // The first 101 frames are left out so that the way from the old scale to the new one
            // does not widen the range. The remaining 159 frames, about 2.65 s, hold a whole beat
            // of two 0.8 s halves.
            if (i > 100) { min = MathF.Min(min, s); max = MathF.Max(max, s); }
        }
        float b = p.Digit_Scale[scaleEntry];
        // The swing is a tenth of the base either way. With a base of 0.4 the peak must lie
        // between 0.424 and 0.44 and the low point between 0.36 and 0.376.
        Assert.InRange(max, b * 1.06f, b * 1.1001f);
        Assert.InRange(min, b * 0.8999f, b * 0.94f);
    }

    [Fact]
    public void Pulse_KeepsItsBeatAfterManyStageResets()
    {
        using var g = new GameWorld().Load(1);
        // The resets come 0.3 s apart, shorter than a half-beat, so they interrupt a pulse that is
        // under way.
        for (int i = 0; i < 4; i++)
        {
            g.Gm.RetryButton();
            g.StepSeconds(0.3f);
        }
        var p = g.Player;
        p.Number = 10f;
        p.DigitCheck();
        g.StepSeconds(1.7f);

        // The digits never rest: each half-beat of 0.8 s turns straight into the next.
        float last = p.SingleDigit_Obj.Transform.LocalScale.X;
        int still = 0, longestStill = 0;
        for (int i = 0; i < 240; i++)
        {
            g.Step();
            float s = p.SingleDigit_Obj.Transform.LocalScale.X;
            // Counts consecutive frames with hardly any change. Up to 8 are allowed, since the
            // scale slows down where it turns round; a pause between beats would last longer.
            still = MathF.Abs(s - last) < 0.0005f ? still + 1 : 0;
            longestStill = Math.Max(longestStill, still);
            last = s;
        }
        Assert.InRange(longestStill, 0, 8);
    }

    /// <summary>
    /// The targets fit 1 + 1.5 × value / 200, held at 2.5: 100 gives 1.75 and 1000 stays at the
    /// top.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(100f, 1.75f)]
    [InlineData(1000f, 2.5f)]
    public void BodyScale_EasesTowardTheValuesSize(float value, float target)
    {
        using var g = new GameWorld().Load(1);
        var p = g.Player;
        p.Number = value;
        // Starting at 1.3 makes the body shrink for value 0 and grow for the others. DigitCheck is
        // not called, as it would turn 0 into death.
        p.Transform.LocalScale = new Vector3(1.3f);
        g.StepSeconds(4f);
        Assert.Equal(target, p.Transform.LocalScale.X, 2);
        Assert.Equal(p.Transform.LocalScale.Y, p.Transform.Position.Y, 3); // height follows size
    }

    [Fact]
    public void BodyScale_AtExactly200_StaysPut()
    {
        using var g = new GameWorld().Load(1);
        var p = g.Player;
        // Exactly 200 is a case of its own: the scale keeps whatever it had, where the values
        // tested on either side ease to a target.
        p.Number = 200f;
        p.Transform.LocalScale = new Vector3(1.3f);
        g.Step(5);
        Assert.Equal(1.3f, p.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void Layout_WaitsTheLayoutPeriodInForceAtEachStep()
    {
        using var g = new GameWorld().Load(1);
        var p = g.Player;
        g.StepSeconds(0.5f);
        p.Num_Change_Time = 2f;
        g.StepSeconds(0.15f); // the short wait under way ends; the next one is 2 s
        p.Number = 10f;
        p.DigitCheck();

        // The tens holder is in use since DigitCheck, but the units have not moved, because the 2
        // s wait is still running.
        g.StepSeconds(0.5f);
        Assert.Equal(0f, p.SingleDigit_Obj.Transform.LocalPosition.X, 3);

        // 2.5 s after the change the long wait is over and the slide to the right has begun.
        g.StepSeconds(2f);
        Assert.True(p.SingleDigit_Obj.Transform.LocalPosition.X > 0.05f);
    }
}
