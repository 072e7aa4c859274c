/*
 * Pins down which contact callbacks a pair of bodies produces, depending on whether they are
 * static, kinematic or dynamic and whether either collider is a trigger. The main test sends a
 * mover at a target and expects both logs to tell the same story, each naming the other. Two
 * further tests cover pairs of static colliders, which stay silent, and triggers, which must not
 * affect a body's motion.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Physics;

/// <summary>Which callbacks each pair of body kinds gets, solid and trigger.</summary>
public class PairKindTests
{
    /// <summary>
    /// Comma-separated event names; the test splits them and appends the partner's name, so
    /// "enter,left" becomes "enter:target" and "left:target" in the mover's log. One trigger in the
    /// pair is enough for this result, while two solid colliders give a "hit".
    /// </summary>
    const string Passed = "enter,left";
    const string Hit = "hit";

    // A mover starts 4 units left of a target and travels 8 units to the right, through or into it.
    [Theory]
    [InlineData(Body.Kinematic, true, Body.Static, false, Passed)]   // runner's trigger through a static block
    [InlineData(Body.Kinematic, false, Body.Static, true, Passed)]   // runner through a gate or pickup
    [InlineData(Body.Kinematic, true, Body.Static, true, Passed)]
    [InlineData(Body.Kinematic, false, Body.Kinematic, true, Passed)] // a moving obstacle's volume
    [InlineData(Body.Kinematic, true, Body.Kinematic, false, Passed)]
    [InlineData(Body.Kinematic, true, Body.Kinematic, true, Passed)]
    [InlineData(Body.Kinematic, false, Body.Dynamic, true, Passed)]
    [InlineData(Body.Dynamic, false, Body.Static, true, Passed)]     // a thrown one through a zone
    [InlineData(Body.Dynamic, true, Body.Static, false, Passed)]
    [InlineData(Body.Dynamic, false, Body.Kinematic, true, Passed)]
    [InlineData(Body.Dynamic, false, Body.Dynamic, true, Passed)]
    [InlineData(Body.Dynamic, true, Body.Dynamic, false, Passed)]
    [InlineData(Body.Kinematic, false, Body.Static, false, Hit)]    // runner into a push door
    [InlineData(Body.Kinematic, false, Body.Kinematic, false, Hit)]
    [InlineData(Body.Kinematic, false, Body.Dynamic, false, Hit)]
    [InlineData(Body.Dynamic, false, Body.Static, false, Hit)]
    [InlineData(Body.Dynamic, false, Body.Kinematic, false, Hit)]
    [InlineData(Body.Dynamic, false, Body.Dynamic, false, Hit)]     // fighters
    public void PairKind_ReportsTheCallbacksOfItsKind(Body moverKind, bool moverTrigger, Body targetKind, bool targetTrigger, string expected)
    {
        using var scene = new PhysicsScene();
        var mover = scene.Box("mover", moverKind, moverTrigger, new Vector3(-4, 0, 0));
        var target = scene.Box("target", targetKind, targetTrigger, Vector3.Zero);
        const float speed = 6f;
        // A dynamic mover gets its speed once and coasts, as the scene has no gravity. A kinematic
        // one is moved by hand in the loop, 0.1 units a frame, and stops at about x = 4 after some
        // 80 of the 100 frames.
        if (moverKind == Body.Dynamic) mover.GetComponent<Rigidbody>()!.Velocity = new Vector3(speed, 0, 0);

        scene.Run(100, () =>
        {
            if (moverKind == Body.Kinematic && mover.Transform.Position.X < 4f)
                mover.Transform.Position += new Vector3(speed * PhysicsScene.Frame, 0, 0);
        });

        var want = expected.Split(',');
        Assert.Equal(want.Select(k => k + ":target"), PhysicsScene.Log(mover));
        Assert.Equal(want.Select(k => k + ":mover"), PhysicsScene.Log(target));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TwoStaticColliders_NeverReport_EvenWhenOverlapping(bool firstTrigger, bool secondTrigger)
    {
        using var scene = new PhysicsScene();
        var a = scene.Box("a", Body.Static, firstTrigger, Vector3.Zero);
        var b = scene.Box("b", Body.Static, secondTrigger, new Vector3(0.5f, 0, 0));

        scene.Run(10);
        // The boxes start half overlapping, which would give an entry, and are then pulled 4.5
        // apart, which would give an exit. Neither may show up, whether or not the colliders are
        // triggers.
        a.Transform.Position = new Vector3(5, 0, 0);
        scene.Run(10);

        Assert.Empty(PhysicsScene.Log(a));
        Assert.Empty(PhysicsScene.Log(b));
    }

    [Fact]
    public void Trigger_DoesNotPushADynamicBody()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Box("ball", Body.Dynamic, false, new Vector3(-2, 0, 0));
        scene.Box("zone", Body.Static, true, Vector3.Zero, new Vector3(1, 1, 1));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(3, 0, 0);

        scene.Run(100);

        // The speed must be unchanged to three decimals after crossing the zone. At 3 units a
        // second, 100 frames cover 5 units, so the ball ends near x = 3, well beyond the zone's
        // far face at 0.5.
        Assert.Equal(3f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 3);
        Assert.True(ball.Transform.Position.X > 2f);
    }
}
