/*
 * Drives small scenes through the physics step and compares the logged contact lines with exact
 * lists, so a missing, doubled or reordered callback fails a test. Each scene starts from a
 * PhysicsScene, whose boxes carry a ContactLog; objects are then moved or altered between steps
 * and the logs read at the end. The kinematic runner is moved by writing its position, mostly
 * through Walk, while the two dynamic bodies are driven by forces. An order matters throughout: a
 * change made between steps shows up in the logs only once a later step has run.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Physics;

/// <summary>When contacts start and stop: staying inside, leaving, switching off, deactivating, removing.</summary>
public class ContactLifetimeTests
{
    const float Speed = 6f;

    /// <summary>
    /// Moves the runner before the step of the same frame, by 6 × 1/60 = 0.1 units along X, so 20
    /// frames cover 2 units. The distances in the tests below rest on this.
    /// </summary>
    static void Walk(PhysicsScene scene, SceneObject runner, int frames) =>
        scene.Run(frames, () => runner.Transform.Position += new Vector3(Speed * PhysicsScene.Frame, 0, 0));

    [Fact]
    public void StayingInside_ReportsEnteredOnce_AndEachNewEntryAgain()
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, new Vector3(-2, 0, 0));
        var swamp = scene.Box("swamp", Body.Static, true, Vector3.Zero, new Vector3(3, 1, 1));

        // The swamp is 3 wide, so its faces are at ±1.5 and the runner, half a unit to either
        // side, overlaps it between x = -2 and 2. Twenty frames end at x = 0, in the middle.
        Walk(scene, runner, 20);   // inside, walking on
        scene.Run(20);             // standing inside
        Assert.Equal(["enter:swamp"], PhysicsScene.Log(runner));

        // Forty frames lead from x = 0 to 4, past the 2 where the overlap ends. The jump back then
        // puts the runner where the two boxes' faces only just meet, so the next walk is a new
        // entry.
        Walk(scene, runner, 40);   // out the far side
        runner.Transform.Position = new Vector3(-2, 0, 0);
        scene.Run(2);
        Walk(scene, runner, 20);   // and in again

        Assert.Equal(["enter:swamp", "left:swamp", "enter:swamp"], PhysicsScene.Log(runner));
        Assert.Equal(["enter:runner", "left:runner", "enter:runner"], PhysicsScene.Log(swamp));
    }

    public enum TakeOut { SwitchOffRunnerCollider, SwitchOffTriggerCollider, DeactivateRunner, DeactivateTrigger, RemoveRunner, RemoveTrigger, RemoveRunnerCollider }

    /// <summary>
    /// Losing a collider mid-contact ends the contact silently: neither side hears a "left", in
    /// whichever of the seven ways it is taken out. Code that counts entries against exits can't
    /// rely on an exit here.
    /// </summary>
    [Theory]
    [InlineData(TakeOut.SwitchOffRunnerCollider)]
    [InlineData(TakeOut.SwitchOffTriggerCollider)]
    [InlineData(TakeOut.DeactivateRunner)]
    [InlineData(TakeOut.DeactivateTrigger)]
    [InlineData(TakeOut.RemoveRunner)]
    [InlineData(TakeOut.RemoveTrigger)]
    [InlineData(TakeOut.RemoveRunnerCollider)]
    public void ColliderTakenOutWhileInside_ReportsNothingMore(TakeOut how)
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, new Vector3(-2, 0, 0));
        var gate = scene.Box("gate", Body.Static, true, Vector3.Zero);
        // Watchers sit on other objects so they can be read after their neighbours are gone.
        var runnerLog = PhysicsScene.Log(runner);
        // Log hands out the list itself, not a copy, so both variables go on showing lines added
        // later and stay readable after the object has been removed from the world.
        var gateLog = PhysicsScene.Log(gate);
        Walk(scene, runner, 20);
        Assert.Equal(["enter:gate"], runnerLog);

        switch (how)
        {
            case TakeOut.SwitchOffRunnerCollider: runner.GetComponent<BoxCollider>()!.Enabled = false; break;
            case TakeOut.SwitchOffTriggerCollider: gate.GetComponent<BoxCollider>()!.Enabled = false; break;
            case TakeOut.DeactivateRunner: runner.SetActive(false); break;
            case TakeOut.DeactivateTrigger: gate.SetActive(false); break;
            case TakeOut.RemoveRunner: scene.World.Remove(runner); break;
            case TakeOut.RemoveTrigger: scene.World.Remove(gate); break;
            case TakeOut.RemoveRunnerCollider: scene.World.Remove(runner.GetComponent<BoxCollider>()); break;
        }
        // Sixty frames add 6 units, from x = 0 to 6, while the overlap would end at x = 1. The
        // runner's position is still written when it is inactive or removed.
        Walk(scene, runner, 60); // would have left by now

        Assert.Equal(["enter:gate"], runnerLog);
        Assert.Equal(["enter:runner"], gateLog);
    }

    /// <summary>
    /// Switching a collider off forgets the contact, so switching it on again while still inside
    /// counts as a fresh entry. The log therefore holds two entries with no "left" between them.
    /// </summary>
    [Fact]
    public void ColliderSwitchedBackOnInside_ReportsEnteredAgain()
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, Vector3.Zero);
        var gate = scene.Box("gate", Body.Static, true, Vector3.Zero);
        scene.Run(3);
        var collider = gate.GetComponent<BoxCollider>()!;

        collider.Enabled = false;
        scene.Run(3);
        collider.Enabled = true;
        scene.Run(3);

        Assert.Equal(["enter:gate", "enter:gate"], PhysicsScene.Log(runner));
    }

    [Fact]
    public void ColliderSwitchedOffByACallback_IsNotReportedInTheSameStep()
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, new Vector3(-2, 0, 0));
        // Left and right differ only in z, by 0.3 to either side, so the runner reaches both at
        // the same x and both contacts begin in the same step. Without that the test would not
        // cover a callback that changes a contact still waiting to be reported.
        var left = scene.Box("left", Body.Static, true, new Vector3(0, 0, -0.3f));
        var right = scene.Box("right", Body.Static, true, new Vector3(0, 0, 0.3f));
        // The first partner handled makes the other one inert, as pickups do.
        runner.GetComponent<ContactLog>()!.OnEnter = other =>
            (other.Object == left ? right : left).GetComponent<BoxCollider>()!.Enabled = false;

        Walk(scene, runner, 20);

        Assert.Single(PhysicsScene.Log(runner));
        // Which partner is handled first is left open, so the lines of both are added up. The one
        // switched off hears nothing either, not just the runner.
        Assert.Equal(1, PhysicsScene.Log(left).Count + PhysicsScene.Log(right).Count);
    }

    [Fact]
    public void DisabledBehaviour_StillReceivesContacts()
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, new Vector3(-2, 0, 0));
        var door = scene.Box("door", Body.Static, true, Vector3.Zero);
        // Enabled is turned off on the watching behaviour, not on the collider, and only the
        // collider's switch stops contacts.
        door.GetComponent<ContactLog>()!.Enabled = false;

        Walk(scene, runner, 20);

        Assert.Equal(["enter:runner"], PhysicsScene.Log(door));
    }

    /// <summary>
    /// The forces are applied again before every step for two seconds, so the boxes stay pressed
    /// together long after they meet. One "hit" on each side shows that a lasting contact is not
    /// reported again, with or without worker threads.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoDynamicBodies_DrivenIntoEachOther_EachHearsOneCollision(bool multithreaded)
    {
        using var scene = new PhysicsScene(multithreaded: multithreaded);
        var team = scene.Box("team", Body.Dynamic, false, new Vector3(-3, 0, 0));
        var enemy = scene.Box("enemy", Body.Dynamic, false, new Vector3(3, 0, 0));
        var rbTeam = team.GetComponent<Rigidbody>()!;
        var rbEnemy = enemy.GetComponent<Rigidbody>()!;

        scene.Run(120, () =>
        {
            rbTeam.AddForce(new Vector3(20, 0, 0));
            rbEnemy.AddForce(new Vector3(-20, 0, 0));
        });

        Assert.True(enemy.Transform.Position.X - team.Transform.Position.X < 1.1f, "pressed together");
        Assert.Equal(["hit:enemy"], PhysicsScene.Log(team));
        Assert.Equal(["hit:team"], PhysicsScene.Log(enemy));
    }

    [Fact]
    public void OneStep_ReportsTriggerEntered_ThenTriggerLeft_ThenCollisionEntered()
    {
        using var scene = new PhysicsScene();
        var runner = scene.Box("runner", Body.Kinematic, false, Vector3.Zero);
        scene.Box("start", Body.Static, true, Vector3.Zero);
        scene.Box("zone", Body.Static, true, new Vector3(3, 0, 0));
        scene.Box("door", Body.Static, false, new Vector3(3.8f, 0, 0));
        scene.Run(3);

        // A single jump makes all three events fall into one step. At x = 3 the runner spans 2.5
        // to 3.5: it is clear of start, which ends at 0.5, inside zone, and 0.2 deep in door,
        // which begins at 3.3. The first "enter:start" comes from the steps before.
        runner.Transform.Position = new Vector3(3, 0, 0);
        scene.World.Step(0.02f);

        Assert.Equal(["enter:start", "enter:zone", "left:start", "hit:door"], PhysicsScene.Log(runner));
    }

    /// <summary>
    /// The body sits on the parent and the collider on its child, so both objects carry a log and
    /// both must stay empty. Deactivating the parent has to silence the child's collider too.
    /// </summary>
    [Fact]
    public void DeactivatedWatcher_OnTheBodysObject_HearsNothing()
    {
        using var scene = new PhysicsScene();
        var world = scene.World;
        SceneObject rider, shield;
        using (world.Build())
        {
            rider = world.CreateObject("rider", new Vector3(-2, 0, 0));
            rider.AddComponent<Rigidbody>().IsKinematic = true;
            rider.AddComponent<ContactLog>();
            shield = rider.AddChild("shield");
            shield.AddComponent<BoxCollider>();
            shield.AddComponent<ContactLog>();
        }
        scene.Box("gate", Body.Static, true, Vector3.Zero);

        rider.SetActive(false);
        // Thirty frames carry the rider from x = -2 to 1, across the gate's place at 0, so an
        // active one would have met it.
        scene.Run(30, () => rider.Transform.Position += new Vector3(Speed * PhysicsScene.Frame, 0, 0));

        Assert.Empty(PhysicsScene.Log(rider));
        Assert.Empty(PhysicsScene.Log(shield));
    }
}
