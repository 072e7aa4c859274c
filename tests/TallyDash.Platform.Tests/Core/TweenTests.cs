/*
 * Checks easing, tweens, sequences and authored curves against values worked out by hand. Tweens
 * advance only while the world is stepped, at 60 frames a second, so 30 frames are half of a
 * one-second tween.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// With u = 1 − t, OutQuad is 1 − u² and OutCubic 1 − u³: at 0.5 that gives 0.75 and 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 1f, 1f)]
    public void Eases_ShapeProgress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void MoveTween_UsesOutQuadByDefault_EndsExactlyAndCallsBack()
    {
        using var w = TestWorld.Make();
        var o = w.CreateObject("a");
        bool done = false;
        o.Transform.TweenPosition(new Vector3(10, 0, 0), 1f).OnComplete(() => done = true);
        w.Frames(30);
        // Half the time at OutQuad is 0.75 of the way, so 7.5 of 10.
        Assert.Equal(7.5f, o.Transform.Position.X, 3);
        Assert.False(done);
        // One frame more than the half second left, so rounding in the summed steps cannot leave
        // the tween just short of its end.
        w.Frames(31);
        Assert.Equal(10f, o.Transform.Position.X, 5);
        Assert.True(done);
    }

    [Fact]
    public void RotateTween_GoesTheShortestWay()
    {
        using var w = TestWorld.Make();
        var o = w.CreateObject("pendulum");
        // From -80 to 80 the way through 0 is 160 degrees, the one through 180 is 200.
        o.Transform.Rotation = MathX.Euler(0, 0, -80);
        o.Transform.TweenRotation(new Vector3(0, 0, 80), 1f).SetEase(Ease.Linear);
        w.Frames(30);
        // halfway between -80 and 80 the short way is upright, not upside down
        var e = o.Transform.EulerAngles;
        // An angle close to upright may be read as 0.5 or as 359.5; taking the smaller distance
        // accepts both.
        Assert.True(MathF.Min(e.Z, 360 - e.Z) < 1f, $"z = {e.Z}");
    }

    [Fact]
    public void Sequence_AppendsJoinsAndPauses()
    {
        using var w = TestWorld.Make();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        double completedAt = -1;
        var seq = w.Tweens.Sequence();
        seq.AppendInterval(0.5f)
           .Append(a.Transform.TweenPosition(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
           .Join(b.Transform.TweenPosition(new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear))
           .OnComplete(() => completedAt = w.Time);
        w.Frames(30);
        Assert.Equal(0f, a.Transform.Position.X, 3);
        // The pause took the first 30 frames; 15 more are half of the joined moves, so a is at 0.5
        // of 1 and b at 1 of 2.
        w.Frames(15);
        Assert.Equal(0.5f, a.Transform.Position.X, 2);
        Assert.Equal(1f, b.Transform.Position.X, 2);
        w.Frames(20);
        Assert.Equal(1f, a.Transform.Position.X, 4);
        // Pause and moves add up to 1 s, as Join runs beside the move before it and adds no time.
        Assert.InRange(completedAt, 0.99, 1.02);
    }

    [Fact]
    public void RemovedTarget_StopsItsTweenQuietly_AndKillAllStopsEverything()
    {
        using var w = TestWorld.Make();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        bool called = false;
        a.Transform.TweenScale(Vector3.Zero, 1f).OnComplete(() => called = true);
        b.Transform.TweenPosition(Vector3.One, 1f);
        w.Remove(a);
        w.Frames(2);
        w.Tweens.KillAll();
        // Taken after KillAll; the 70 frames that follow would outlast the whole tween if it were
        // still running.
        var at = b.Transform.Position;
        w.Frames(70);
        Assert.False(called);
        Assert.Equal(at, b.Transform.Position);
        Assert.Empty(w.CallbackErrors);
    }

    [Fact]
    public void AuthoredCurve_IsEvaluatedWithItsTangents()
    {
        var linear = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(0.25f, linear.Evaluate(0.25f), 5);
        var flat = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 5);
        Assert.True(flat.Evaluate(0.1f) < 0.1f); // flat tangents start slowly
        Assert.Equal(1f, flat.Evaluate(2f));
    }
}
