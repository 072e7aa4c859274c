/*
 * Exercises rigid bodies and colliders by building a small scene, stepping it and reading back
 * positions, velocities and contact logs. A test makes its own PhysicsScene and disposes of it, so
 * no state passes between tests. World.Step(0.02f) advances by one fixed physics step and serves
 * where the expected number depends on the step count; Run advances by frames of 1/60 s and serves
 * where only the outcome matters. Log entries pair a kind of contact with the other object's name:
 * "hit" for solid contact, "enter" and "left" for triggers. Expected distances rest on boxes being
 * unit cubes unless a size is given.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Physics;

/// <summary>
/// Motion of bodies: forces, damping, poses set by code, and how frame time turns into fixed steps.
/// Scenes are without gravity unless a test asks for it, so a velocity changes only through what
/// the test does.
/// </summary>
public class BodyTests
{
    [Fact]
    public void DynamicBody_FallsOntoStaticBox_AndRests()
    {
        using var scene = new PhysicsScene(gravity: true);
        scene.Box("ground", Body.Static, false, Vector3.Zero, new Vector3(10, 1, 10));
        var crate = scene.Box("crate", Body.Dynamic, false, new Vector3(0, 3, 0));
        var rb = crate.GetComponent<Rigidbody>()!;

        // Two stages: the first proves the crate starts out falling, the second gives it time to
        // settle, so a crate that was simply placed at rest height would not pass.
        scene.Run(30);
        Assert.True(crate.Transform.Position.Y < 2.5f, "it falls");
        scene.Run(150);

        // Ground top at 0.5, the crate's half height 0.5.
        Assert.Equal(1f, crate.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);
        // A single entry, although the crate lies on the ground for many frames: a lasting contact
        // is logged once, not per step.
        Assert.Equal(["hit:ground"], PhysicsScene.Log(crate));
    }

    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.1f)]            // 10 × 0.02 / 2, over the next step
    [InlineData(ForceMode.Acceleration, 0f, 0.2f)]     // 10 × 0.02
    [InlineData(ForceMode.Impulse, 5f, 5f)]            // 10 / 2, at once
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]   // 10, at once
    public void AddForce_ChangesVelocityByItsMode(ForceMode mode, float atOnce, float afterOneStep)
    {
        using var scene = new PhysicsScene();
        var o = scene.Box("body", Body.Dynamic, false, Vector3.Zero);
        var rb = o.GetComponent<Rigidbody>()!;
        // A mass of 2 separates the modes that divide by mass from those that don't: with mass 1,
        // Force and Acceleration would give the same number. Damping is zeroed so the last check
        // can expect an unchanged velocity.
        rb.Mass = 2f;
        rb.LinearDamping = 0f;

        rb.AddForce(new Vector3(10, 0, 0), mode);
        // Read before stepping: impulse-like modes must already show in the velocity, while
        // continuous ones are still waiting for the step.
        Assert.Equal(atOnce, rb.Velocity.X, 4);

        long steps = scene.World.Physics.StepCount;
        scene.World.Step(0.02f);
        // The expected velocities hold for exactly one step of 0.02 s; two steps or none would
        // make the next check meaningless.
        Assert.Equal(steps + 1, scene.World.Physics.StepCount);
        Assert.Equal(afterOneStep, rb.Velocity.X, 4);

        // A continuous force acts for one step only.
        scene.World.Step(0.02f);
        Assert.Equal(afterOneStep, rb.Velocity.X, 4);
    }

    [Fact]
    public void AddForce_OnKinematicBody_DoesNothing()
    {
        using var scene = new PhysicsScene();
        var o = scene.Box("door", Body.Kinematic, false, Vector3.Zero);
        var rb = o.GetComponent<Rigidbody>()!;

        rb.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        rb.AddForce(new Vector3(10, 0, 0));
        scene.Run(5);

        Assert.Equal(Vector3.Zero, o.Transform.Position);
    }

    /// <summary>
    /// The share is 1 − distance / radius, floored at zero: at distance 1 with radius 5 it is 0.8,
    /// so an impulse of 10 on mass 2 gives a speed of 10 × 0.8 / 2 = 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f, 0.5f)]   // halfway to the radius: half the force
    [InlineData(1f, 0f, 0.8f)]
    [InlineData(5f, 0f, 0f)]       // at the radius: nothing
    [InlineData(6f, 0f, 0f)]       // beyond it: nothing
    [InlineData(2.5f, 1f, 0.5f)]   // lifted: same falloff, direction tilted up
    public void AddExplosionForce_PushesAwayFromTheCentre_FallingToZeroAtTheRadius(float distance, float upwards, float share)
    {
        using var scene = new PhysicsScene();
        var centre = new Vector3(1, 2, 3);
        var o = scene.Box("one", Body.Dynamic, false, centre + new Vector3(distance, 0, 0));
        var rb = o.GetComponent<Rigidbody>()!;
        rb.Mass = 2f;

        rb.AddExplosionForce(10f, centre, 5f, upwards, ForceMode.Impulse);

        // The lift lowers the point the push comes from but not the distance used for the falloff.
        // With distance 2.5 and lift 1 the speed stays 2.5, along (2.5, 1, 0) normalised, which
        // gives about 2.32 in x and 0.93 in y.
        var from = centre - new Vector3(0, upwards, 0);
        var expected = Vector3.Normalize(o.Transform.Position - from) * (10f * share / 2f);
        Assert.Equal(expected.X, rb.Velocity.X, 4);
        Assert.Equal(expected.Y, rb.Velocity.Y, 4);
        Assert.Equal(0f, rb.Velocity.Z, 4);
        if (upwards > 0) Assert.True(rb.Velocity.Y > 0);
    }

    /// <summary>
    /// Leaves out the mode, so the default must be a continuous force: velocity stays zero until
    /// the step, then becomes −100 × 0.5 × 0.02 = −1. The formula has no mass in it, so it relies
    /// on a new body's mass being 1.
    /// </summary>
    [Fact]
    public void AddExplosionForce_InContinuousMode_ActsOverTheNextStep()
    {
        using var scene = new PhysicsScene();
        var o = scene.Box("one", Body.Dynamic, false, new Vector3(0, 0, -2.5f));
        var rb = o.GetComponent<Rigidbody>()!;

        rb.AddExplosionForce(100f, Vector3.Zero, 5f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        scene.World.Step(0.02f);

        Assert.Equal(-100f * 0.5f * 0.02f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void LinearDamping_SlowsByOneOverOnePlusDragTimesStep()
    {
        using var scene = new PhysicsScene();
        var rb = scene.Box("one", Body.Dynamic, false, Vector3.Zero).GetComponent<Rigidbody>()!;
        rb.LinearDamping = 5f;
        rb.Velocity = new Vector3(10, 0, 0);

        scene.World.Step(0.02f);

        // The damping is implicit: the velocity is divided by 1 + 5 × 0.02 = 1.1, giving about
        // 9.09. Multiplying by 1 − 0.1 would give 9 and fail at this precision.
        Assert.Equal(10f / (1f + 5f * 0.02f), rb.Velocity.X, 3);
    }

    [Fact]
    public void KinematicBody_MovedByCode_PushesADynamicBodyAhead()
    {
        using var scene = new PhysicsScene();
        var pusher = scene.Box("pusher", Body.Kinematic, false, new Vector3(-2, 0, 0));
        var ball = scene.Box("ball", Body.Dynamic, false, Vector3.Zero);

        // The pusher is moved through its transform, 3 units over 60 frames, from −2 to 1. Its
        // front face ends at 1.5, so the ball's centre must be near 2; the 1.9 below leaves room
        // for slight overlap.
        scene.Run(60, () => pusher.Transform.Position += new Vector3(3 * PhysicsScene.Frame, 0, 0));

        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(ball.Transform.Position.X >= 1.9f, $"ball at {ball.Transform.Position.X}");
        Assert.Equal(["hit:ball"], PhysicsScene.Log(pusher));
    }

    [Fact]
    public void KinematicBody_TurnedByCode_ReachesTheNewRotation()
    {
        using var scene = new PhysicsScene();
        var door = scene.Box("door", Body.Kinematic, false, Vector3.Zero);
        // A first step at 30 degrees gives the body a tilted starting pose, so the second step has
        // to turn it from one rotation to another about several axes.
        door.Transform.Rotation = MathX.Euler(0, 30, 0);
        scene.World.Step(0.02f);
        var rb = door.GetComponent<Rigidbody>()!;

        door.Transform.Rotation = MathX.Euler(20, 75, 10);
        scene.World.Step(0.02f);

        Quaternion body = rb.body!.J.Orientation;
        // The absolute value is needed because q and −q are the same rotation. The threshold
        // allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(body, door.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void KinematicBody_MovedFarInOneFrame_JumpsThere()
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, Vector3.Zero);
        var ball = scene.Box("ball", Body.Dynamic, false, new Vector3(10, 0, 0));

        // The straight path to x = 20 leads through the ball at x = 10. An untouched ball and an
        // empty log show that the body was put there, not swept through what lay between.
        runner.Transform.Position = new Vector3(20, 0, 0);
        scene.World.Step(0.02f);

        Assert.Equal(20f, ((Vector3)runner.GetComponent<Rigidbody>()!.body!.J.Position).X, 3);
        Assert.Equal(10f, ball.Transform.Position.X, 3);
        Assert.Empty(PhysicsScene.Log(ball));
    }

    /// <summary>
    /// The parent is both shifted and turned, so a world pose written straight into the local one
    /// would show up as wrong. The body moves 5 × 0.02 = 0.1 along world z, which the quarter turn
    /// maps onto the child's local x axis.
    /// </summary>
    [Fact]
    public void DynamicChild_WritesItsWorldPose_ThroughItsParent()
    {
        using var scene = new PhysicsScene();
        var world = scene.World;
        SceneObject parent, child;
        using (world.Build())
        {
            parent = world.CreateObject("crowd", new Vector3(10, 0, 0));
            parent.Transform.Rotation = MathX.Euler(0, 90, 0);
            child = world.CreateObject("one", parent);
            child.AddComponent<Rigidbody>().UseGravity = false;
            child.AddComponent<SphereCollider>();
        }
        child.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);

        scene.World.Step(0.02f);

        Assert.Equal(10f, child.Transform.Position.X, 4);
        Assert.Equal(0.1f, child.Transform.Position.Z, 4);
        Assert.Equal(Vector3.Transform(child.Transform.Position - new Vector3(10, 0, 0), Quaternion.Inverse(parent.Transform.Rotation)).X,
            child.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void DynamicBody_PlacedByCode_ContinuesFromThere()
    {
        using var scene = new PhysicsScene();
        var one = scene.Box("one", Body.Dynamic, false, Vector3.Zero);
        var rb = one.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(1, 0, 0);
        scene.World.Step(0.02f);

        // Placing the object must move the body without stopping it: the next step starts at x = 0
        // and adds 1 × 0.02, while y stays at 5.
        one.Transform.Position = new Vector3(0, 5, 0);
        scene.World.Step(0.02f);

        Assert.Equal(0.02f, one.Transform.Position.X, 4);
        Assert.Equal(5f, one.Transform.Position.Y, 4);
    }

    [Fact]
    public void Advance_RunsFixedSteps_AtMostFivePerFrame()
    {
        using var scene = new PhysicsScene();
        var physics = scene.World.Physics;

        scene.Run(6); // 0.1 s at 60 fps
        // 0.1 s holds five steps of 0.02 s, although six frames were run.
        Assert.Equal(5, physics.StepCount);

        scene.World.TimeScale = 4f; // 0.4 s of game time in one frame
        scene.World.Step(0.1f);
        // 0.4 s would need 20 steps, but the frame stops after five, taking the count from 5 to
        // 10.
        Assert.Equal(10, physics.StepCount);

        scene.World.TimeScale = 0f;
        scene.Run(10);
        // Still 10 after ten paused frames, so the 15 steps cut off above are not made up here.
        Assert.Equal(10, physics.StepCount);
    }

    [Fact]
    public void SeveralColliders_OnOneRigidbody_MoveAsOneBody()
    {
        using var scene = new PhysicsScene();
        var world = scene.World;
        SceneObject boss;
        using (world.Build())
        {
            boss = world.CreateObject("boss", new Vector3(-4, 0, 0));
            boss.AddComponent<Rigidbody>().IsKinematic = true;
            boss.AddComponent<BoxCollider>();
            var arm = boss.AddChild("arm", new Vector3(0, 2, 0));
            arm.AddComponent<SphereCollider>().IsTrigger = true;
            arm.AddComponent<ContactLog>();
            boss.AddComponent<ContactLog>();
        }
        var gate = scene.Box("gate", Body.Static, true, new Vector3(0, 2, 0));
        // The box and the arm's sphere count as one body under the parent's Rigidbody; the gate is
        // the second.
        Assert.Equal(2, world.Physics.BodyCount);

        // The boss travels from x = −4 to 0 with its own box at y = 0, well below the gate at y =
        // 2, so only the arm can touch it. That is why the gate names the arm and not the boss.
        scene.Run(60, () => boss.Transform.Position += new Vector3(4 * PhysicsScene.Frame, 0, 0));

        // The arm's own object and the body's object both hear of it.
        Assert.Equal(["enter:gate"], PhysicsScene.Log(boss.Transform.GetChild(0).Object));
        Assert.Equal(["enter:gate"], PhysicsScene.Log(boss));
        Assert.Equal(["enter:arm"], PhysicsScene.Log(gate));
    }

    [Fact]
    public void Trigger_GrownByItsScale_ReachesWhatItNowCovers()
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, new Vector3(2, 0, 0));
        var zone = scene.Box("zone", Body.Static, true, Vector3.Zero);
        scene.Run(5);
        Assert.Empty(PhysicsScene.Log(runner));

        // The zone's face moves from x = 0.5 to 2, past the runner's near face at 1.5. Neither
        // object moves, so the entry must come from the change of scale alone.
        zone.Transform.LocalScale = new Vector3(4, 1, 1);
        scene.Run(5);

        Assert.Equal(["enter:zone"], PhysicsScene.Log(runner));
    }
}

/// <summary>
/// Bodies that appear, disappear or change kind in a running scene. BodyCount guards against a
/// leftover or doubled body, which positions alone would not reveal.
/// </summary>
public class BodyLifecycleTests
{
    [Fact]
    public void SpawnedCopies_OfATemplate_EachGetTheirOwnBody()
    {
        using var scene = new PhysicsScene();
        var template = SceneObject.CreateTemplate("one");
        template.AddComponent<Rigidbody>().UseGravity = false;
        template.AddComponent<CapsuleCollider>().Radius = 0.25f;
        template.AddComponent<ContactLog>();
        var zone = scene.Box("zone", Body.Static, true, new Vector3(0, 0, 3));

        var a = scene.World.Spawn(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = scene.World.Spawn(template, new Vector3(3, 0, 0), Quaternion.Identity);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        scene.Run(30);

        // The zone and two copies make three, so the template itself adds no body. Copy a covers
        // about 5 units in half a second, in and out of the zone at z = 3, while b stays where it
        // was spawned.
        Assert.Equal(3, scene.World.Physics.BodyCount);
        Assert.True(a.Transform.Position.Z > 4f);
        Assert.Equal(0f, b.Transform.Position.Z, 4);
        Assert.Equal(["enter:zone", "left:zone"], PhysicsScene.Log(a));
        Assert.Empty(PhysicsScene.Log(b));
        Assert.Equal(["enter:one", "left:one"], PhysicsScene.Log(zone));
    }

    [Fact]
    public void RemovingTheRigidbody_LeavesItsCollidersStatic()
    {
        using var scene = new PhysicsScene(gravity: true);
        var crate = scene.Box("crate", Body.Dynamic, false, new Vector3(0, 5, 0));
        scene.Run(5);
        var collider = crate.GetComponent<BoxCollider>()!;
        Assert.NotNull(collider.AttachedRigidbody);

        scene.World.Remove(crate.GetComponent<Rigidbody>());
        // One frame lets the removal take effect before the height is read; from then on the crate
        // must not move at all, hence the exact comparison.
        scene.Run(1);
        float y = crate.Transform.Position.Y;
        scene.Run(30);

        Assert.Null(collider.AttachedRigidbody);
        Assert.Equal(1, scene.World.Physics.BodyCount);
        Assert.Equal(y, crate.Transform.Position.Y);
    }

    [Fact]
    public void AddingARigidbody_ToAStaticObject_MakesItMove()
    {
        using var scene = new PhysicsScene(gravity: true);
        var crate = scene.Box("crate", Body.Static, false, new Vector3(0, 5, 0));
        scene.Run(5);

        crate.AddComponent<Rigidbody>();
        scene.Run(30);

        Assert.NotNull(crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The collider's static body is replaced or converted, not joined by a second one.
        Assert.Equal(1, scene.World.Physics.BodyCount);
        Assert.True(crate.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void KinematicBody_SwitchedToDynamic_FallsUnderGravity()
    {
        using var scene = new PhysicsScene(gravity: true);
        var door = scene.Box("door", Body.Kinematic, false, new Vector3(0, 5, 0));
        door.GetComponent<Rigidbody>()!.UseGravity = true;
        scene.Run(30);
        // Exact equality: gravity is switched on, yet it must not move the body while it is
        // kinematic.
        Assert.Equal(5f, door.Transform.Position.Y);

        door.GetComponent<Rigidbody>()!.IsKinematic = false;
        scene.Run(30);

        Assert.True(door.Transform.Position.Y < 4f);
    }

    [Fact]
    public void KinematicBody_IdleLongEnoughToSleep_StillFollowsItsTransformAtOnce()
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, Vector3.Zero);
        // Fetched before the idle time, so the final check also shows that the same underlying
        // body is still the one being moved.
        var body = runner.GetComponent<Rigidbody>()!.body!.J;
        scene.Run(180);

        runner.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.World.Step(0.02f);

        Assert.Equal(0.5f, ((Vector3)body.Position).X, 4);
    }
}

/// <summary>
/// Collider changes made after the scene has run for a few frames, which must reach the physics
/// without the object being rebuilt.
/// </summary>
public class ColliderChangeTests
{
    public enum Change { Size, Center, Scale }

    [Theory]
    [InlineData(Change.Size)]
    [InlineData(Change.Center)]
    [InlineData(Change.Scale)]
    public void StaticBlock_ChangedToReachTheRunner_IsHit(Change change)
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, new Vector3(2, 0, 0));
        var block = scene.Box("block", Body.Static, false, Vector3.Zero);
        scene.Run(5);
        Assert.Empty(PhysicsScene.Log(runner));

        var box = block.GetComponent<BoxCollider>()!;
        // The runner's near face is at x = 1.5 and the block's face starts at 0.5. Size and scale
        // both bring it to 2, and the shifted centre makes the block span 1 to 2, so each case
        // overlaps by 0.5.
        switch (change)
        {
            case Change.Size: box.Size = new Vector3(4, 1, 1); break;
            case Change.Center: box.Center = new Vector3(1.5f, 0, 0); break;
            case Change.Scale: block.Transform.LocalScale = new Vector3(4, 1, 1); break;
        }
        scene.Run(5);

        Assert.Equal(["hit:block"], PhysicsScene.Log(runner));
    }

    [Fact]
    public void ChildCollider_MovedOnItsBody_IsHitWhereItNowIs()
    {
        using var scene = new PhysicsScene();
        var world = scene.World;
        SceneObject boss, fist;
        using (world.Build())
        {
            boss = world.CreateObject("boss");
            boss.AddComponent<Rigidbody>().IsKinematic = true;
            fist = boss.AddChild("fist");
            fist.AddComponent<SphereCollider>().IsTrigger = true;
        }
        var runner = scene.Box("runner", Body.Kinematic, false, new Vector3(3, 0, 0));
        scene.Run(5);

        // Only the child moves; the body's own object stays at the origin. The runner is reached
        // only if the collider's offset within its body is updated.
        fist.Transform.LocalPosition = new Vector3(3, 0, 0);
        scene.Run(5);

        Assert.Equal(["enter:fist"], PhysicsScene.Log(runner));
    }

    [Fact]
    public void SolidSwitchedToTrigger_LetsABodyThrough_AndReportsIt()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("wall", Body.Static, false, Vector3.Zero);
        var ball = scene.Box("ball", Body.Dynamic, false, new Vector3(-2, 0, 0));
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        scene.Run(30);
        Assert.Equal(["hit:wall"], PhysicsScene.Log(ball));
        // Unhindered, the ball would reach x = 0; the wall's face at −0.5 stops its centre near
        // −1.
        Assert.True(ball.Transform.Position.X < -0.9f);

        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        // The collision used up the ball's speed, so it is set again. At 4 units a second for one
        // second the ball passes right through, which the log shows as an enter and a left after
        // the earlier hit.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        scene.Run(60);

        Assert.True(ball.Transform.Position.X > 1.5f);
        Assert.Equal(["hit:wall", "enter:wall", "left:wall"], PhysicsScene.Log(ball));
    }
}
