/*
 * Spawns copies of a capsule template and checks that a body drawn from a prepared stock leaves no
 * trace of where it came from. PrepareBodies fills the stock, Spawn draws on it, removing or
 * deactivating a copy returns its body, and ReadyBodies gives the number waiting, so the tests
 * read that count to tell which way a body went. In between, the scene runs a number of frames,
 * and the outcome is judged by resting heights, speeds and the contact log. Stocks are often made
 * just large enough that the next copy has to reuse the body under test. The second class starts
 * from the same template but scales each copy to zero before a frame has run.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Physics;

// Ready-made bodies: made ahead for a kind of body, handed out when an object of that kind enters
// the world, taken back when it leaves. The object must behave as if its body had been made for it.
public class ReadyBodyTests
{
    /// <summary>A fighter-like template: a capsule standing on its feet (its centre half its height up).</summary>
    internal static SceneObject Capsule(float mass = 1f, float scale = 1f)
    {
        // Copies keep this name unless a test renames them, which is why a crate resting on one
        // logs "hit:one".
        var t = SceneObject.CreateTemplate("one");
        t.Transform.LocalScale = new Vector3(scale);
        var rb = t.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.FreezeRotation = true;
        var c = t.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 1f;
        c.Center = new Vector3(0, 0.5f, 0);
        t.AddComponent<ContactLog>();
        return t;
    }

    [Fact]
    public void Copy_GivenAReadyBody_FallsAndRestsOnTheGroundLikeOneMadeForIt()
    {
        using var scene = new PhysicsScene(gravity: true);
        scene.Box("ground", Body.Static, false, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var template = Capsule();
        scene.World.Physics.PrepareBodies(template, 3);
        Assert.Equal(3, scene.World.Physics.ReadyBodies(template));

        var one = scene.World.Spawn(template, new Vector3(2, 2, 0), Quaternion.Identity);
        // The drop from 3 to 2 shows that Spawn took a waiting body instead of making a new one.
        Assert.Equal(2, scene.World.Physics.ReadyBodies(template));
        scene.Run(120);
        // The capsule's foot (its object's position) comes to rest on the ground's top at 0.
        Assert.Equal(0f, one.Transform.Position.Y, 1);
        Assert.Equal(2f, one.Transform.Position.X, 2);
        // The whole log is compared, so a second hit or a contact left over from waiting in the
        // stock would fail here.
        Assert.Equal(["hit:ground"], PhysicsScene.Log(one));
    }

    [Fact]
    public void TakenBackBody_LeavesNothingBehind_AndSeesNothingWhileItWaits()
    {
        using var scene = new PhysicsScene(gravity: true);
        scene.Box("ground", Body.Static, false, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var template = Capsule();
        // With a stock of one, the body that carries the crate is the same one that later waits.
        scene.World.Physics.PrepareBodies(template, 1);
        var under = scene.World.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // The crate's underside starts at 1.6 - 0.25 = 1.35, a short drop above the capsule's top
        // at 1.
        var crate = scene.Box("crate", Body.Dynamic, false, new Vector3(0, 1.6f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.GetComponent<Rigidbody>()!.UseGravity = true;
        scene.Run(60);
        // On the capsule the crate's centre is near 1.25 and on the ground near 0.25, so 1
        // separates the two.
        Assert.True(crate.Transform.Position.Y > 1f, "the crate rests on the capsule");

        scene.World.Remove(under);
        scene.Run(90);
        Assert.Equal(1, scene.World.Physics.ReadyBodies(template));
        // With the capsule gone, the crate drops to the ground (its half height 0.25).
        Assert.Equal(0.25f, crate.Transform.Position.Y, 1);
        // One hit each, in this order: a waiting body that still collided would hold the crate up
        // or add an entry.
        Assert.Equal(["hit:one", "hit:ground"], PhysicsScene.Log(crate));
    }

    [Fact]
    public void PreparedTree_KeepsNoStandIn_AndBodiesMeetAsBefore()
    {
        using var scene = new PhysicsScene(gravity: true);
        scene.Box("ground", Body.Static, false, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var tree = scene.World.Physics.Jitter.DynamicTree;
        // Baseline for the check below: preparing may make room in the tree but must leave the
        // number of proxies as it was.
        int proxies = tree.Proxies.Count;
        scene.World.Physics.PrepareTree(300);
        // Asking for less after asking for more must be harmless too.
        scene.World.Physics.PrepareTree(10);
        Assert.Equal(proxies, tree.Proxies.Count);

        var crate = scene.Box("crate", Body.Dynamic, false, new Vector3(0, 2f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.GetComponent<Rigidbody>()!.UseGravity = true;
        scene.Run(90);
        Assert.Equal(0.25f, crate.Transform.Position.Y, 1);
        Assert.Equal(["hit:ground"], PhysicsScene.Log(crate));
    }

    [Fact]
    public void ReadyBody_ShrunkInPlay_ComesBackAtItsOwnSize()
    {
        using var scene = new PhysicsScene(gravity: true);
        scene.Box("ground", Body.Static, false, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var template = Capsule();
        // Only one body is stocked, so the second copy has to get the one that was shrunk.
        scene.World.Physics.PrepareBodies(template, 1);
        var first = scene.World.Spawn(template, Vector3.Zero, Quaternion.Identity);
        scene.Run(2);
        // Shrunk after two frames at full size, so the body has to follow a change of scale while
        // in use.
        first.Transform.LocalScale = new Vector3(0.2f);
        scene.Run(2);
        scene.World.Remove(first);
        scene.Run(1);

        // The next copy at the template's size stands a crate 1 above its foot, on its capsule's top.
        var second = scene.World.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var crate = scene.Box("crate", Body.Dynamic, false, new Vector3(5, 2f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        crate.GetComponent<Rigidbody>()!.UseGravity = true;
        scene.Run(90);
        // Zero left confirms that the second copy was given the returned body.
        Assert.Equal(0, scene.World.Physics.ReadyBodies(template));
        // Capsule top at 1 plus the crate's half height 0.2. Had the body kept the scale 0.2, the
        // crate would rest near 0.2 + 0.2 = 0.4.
        Assert.Equal(1.2f, crate.Transform.Position.Y, 1);
        Assert.Equal(0f, second.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(1f, 1f)]    // as heavy as the stock was made: they share the speed, 2 × 1 / (1 + 1)
    [InlineData(3f, 0.5f)]  // heavier than the stock was made: 2 × 1 / (1 + 3)
    public void ReadyBody_TakesTheCopysMass_ForWhatItRunsInto(float mass, float sharedSpeed)
    {
        using var scene = new PhysicsScene();
        // The stock is made at mass 1 while the copy comes from a template with its own mass, so
        // the mass has to be set when the body is handed out. If it stayed at 1, the second case
        // would end at speed 1 instead of 0.5.
        scene.World.Physics.PrepareBodies(Capsule(mass: 1f), 1);
        var heavy = Capsule(mass);
        heavy.GetComponent<Rigidbody>()!.UseGravity = false;
        var hit = scene.World.Spawn(heavy, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0, scene.World.Physics.ReadyBodies(heavy));

        var light = Capsule(1f);
        light.AddComponent<BoxCollider>().Size = new Vector3(0.1f); // two colliders: made the ordinary way
        light.GetComponent<Rigidbody>()!.UseGravity = false;
        // The axes start 1.5 apart and the capsules touch at 0.6, so at speed 2 they meet after
        // 0.9 / 2 = 0.45 seconds, well within the run.
        var striker = scene.World.Spawn(light, new Vector3(-1.5f, 0, 0), Quaternion.Identity);
        striker.GetComponent<Rigidbody>()!.Velocity = new Vector3(2, 0, 0);
        scene.Run(60);
        // Pressed together without bounce, they go on at the one speed their momentum leaves.
        Assert.Equal(sharedSpeed, hit.GetComponent<Rigidbody>()!.Velocity.X, 1);
        Assert.Equal(sharedSpeed, striker.GetComponent<Rigidbody>()!.Velocity.X, 1);
    }

    [Fact]
    public void BodiesMadeTheOrdinaryWay_FillAnEmptiedStockAgain_UpToWhatWasAskedFor()
    {
        using var scene = new PhysicsScene();
        var template = Capsule();
        scene.World.Physics.PrepareBodies(template, 2);
        // Two copies empty the stock and the other two get bodies made for them. Spaced 2 apart,
        // they do not touch.
        var copies = Enumerable.Range(0, 4).Select(i => scene.World.Spawn(template, new Vector3(i * 2, 0, 0), Quaternion.Identity)).ToList();
        Assert.Equal(0, scene.World.Physics.ReadyBodies(template));
        scene.Run(1);
        foreach (var c in copies) scene.World.Remove(c);
        scene.Run(1);
        // Four bodies come free but the stock stops at the 2 it was asked to hold.
        Assert.Equal(2, scene.World.Physics.ReadyBodies(template));
        // Bodies waiting in the stock are not counted as bodies of the world.
        Assert.Equal(0, scene.World.Physics.BodyCount);
    }

    [Fact]
    public void Deactivated_ThenActivated_TheCopyGetsABodyAgainAndKeepsItsVelocity()
    {
        using var scene = new PhysicsScene();
        var template = Capsule();
        template.GetComponent<Rigidbody>()!.UseGravity = false;
        scene.World.Physics.PrepareBodies(template, 2);
        var one = scene.World.Spawn(template, Vector3.Zero, Quaternion.Identity);
        one.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3);
        scene.Run(30);
        float z = one.Transform.Position.Z;
        one.SetActive(false);
        // Read before another frame runs: deactivating returns the body at once.
        Assert.Equal(2, scene.World.Physics.ReadyBodies(template));
        scene.Run(30);
        Assert.Equal(z, one.Transform.Position.Z, 4);
        one.SetActive(true);
        scene.Run(30);
        // The 30 frames cover half a second, so the kept speed of 3 carries it 3 × 0.5 = 1.5
        // further.
        Assert.Equal(z + 1.5f, one.Transform.Position.Z, 1);
    }

    /// <summary>
    /// Each value changes the plain capsule template in one respect, so a failure points to that
    /// respect alone.
    /// </summary>
    public enum Unstockable { TwoColliders, Trigger, Kinematic, ColliderBelow }

    [Theory]
    [InlineData(Unstockable.TwoColliders)]
    [InlineData(Unstockable.Trigger)]
    [InlineData(Unstockable.Kinematic)]
    [InlineData(Unstockable.ColliderBelow)]
    public void PrepareBodies_MakesNoneForAKindItCannotStandFor(Unstockable kind)
    {
        using var scene = new PhysicsScene();
        var t = Capsule();
        switch (kind)
        {
            case Unstockable.TwoColliders: t.AddComponent<BoxCollider>(); break;
            case Unstockable.Trigger: t.GetComponent<CapsuleCollider>()!.IsTrigger = true; break;
            case Unstockable.Kinematic: t.GetComponent<Rigidbody>()!.IsKinematic = true; break;
            case Unstockable.ColliderBelow: t.AddChild("arm").AddComponent<SphereCollider>(); break;
        }
        scene.World.Physics.PrepareBodies(t, 3);
        // The request is declined quietly: no exception, and nothing in stock.
        Assert.Equal(0, scene.World.Physics.ReadyBodies(t));
        var copy = scene.World.Spawn(t, Vector3.Zero, Quaternion.Identity);
        // Such a copy still gets a body, made at spawn, and just one even when it has two
        // colliders or one on a child.
        Assert.NotNull(copy.GetComponent<Rigidbody>()!.body);
        Assert.Equal(1, scene.World.Physics.BodyCount);
    }
}

// A crowd grows in from nothing: a copy scaled to nothing as it is made waits, asleep and touching
// nothing, until it grows; then it meets what it stands in, like one that was always there.
public class ShrunkReadyBodyTests
{
    static SceneObject Capsule() => ReadyBodyTests.Capsule();

    /// <summary>
    /// The copy is made at full size and scaled to zero before the next frame, so it has had no
    /// step in which to touch anything. The new name lets the logs tell copies of one template
    /// apart.
    /// </summary>
    static SceneObject SpawnShrunk(PhysicsScene scene, SceneObject template, string name, Vector3 at)
    {
        var o = scene.World.Spawn(template, at, Quaternion.Identity);
        o.Name = name;
        o.Transform.LocalScale = Vector3.Zero;
        return o;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CopyScaledToNothing_TouchesNothing_AndGrownIn_MeetsWhatItStandsIn(bool multithreaded)
    {
        using var scene = new PhysicsScene(gravity: true, multithreaded);
        scene.Box("ground", Body.Static, false, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A trigger reaching from y = 0 to 1 and 1.5 to each side, so both copies stand inside it
        // without having to move.
        var zone = scene.Box("zone", Body.Static, true, new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        var template = Capsule();
        scene.World.Physics.PrepareBodies(template, 2);
        // The two stand 0.4 apart with radii of 0.3, so once grown they overlap by 0.2 and must
        // push each other away.
        var a = SpawnShrunk(scene, template, "a", new Vector3(-0.2f, 0, 0));
        var b = SpawnShrunk(scene, template, "b", new Vector3(0.2f, 0, 0));
        // A crate dropped right through the spot where the two stand.
        var crate = scene.Box("crate", Body.Dynamic, false, new Vector3(0, 0.6f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        crate.GetComponent<Rigidbody>()!.UseGravity = true;

        scene.Run(60);
        Assert.Empty(PhysicsScene.Log(a));
        Assert.Empty(PhysicsScene.Log(b));
        Assert.DoesNotContain(PhysicsScene.Log(zone), l => l is "enter:a" or "enter:b");
        // The crate fell straight through them onto the ground (its half height 0.2).
        Assert.DoesNotContain(PhysicsScene.Log(crate), l => l is "hit:a" or "hit:b");
        Assert.Equal(0.2f, crate.Transform.Position.Y, 1);
        // Nothing holds them up, yet they wait where they were made instead of falling.
        Assert.Equal(new Vector3(-0.2f, 0, 0), a.Transform.Position);
        // Compared without a tolerance: even one frame of falling would show.
        Assert.Equal(new Vector3(0.2f, 0, 0), b.Transform.Position);

        a.Transform.LocalScale = b.Transform.LocalScale = Vector3.One;
        scene.Run(60);
        // Either of the pair may have logged the meeting, so "hit:a" in b's log is rewritten to
        // "hit:b" and one check covers both.
        Assert.Contains("hit:b", PhysicsScene.Log(a).Concat(PhysicsScene.Log(b).Select(l => l.Replace("hit:a", "hit:b"))));
        Assert.Contains("hit:crate", PhysicsScene.Log(a).Concat(PhysicsScene.Log(b)));
        Assert.Contains("enter:a", PhysicsScene.Log(zone));
        Assert.Contains("enter:b", PhysicsScene.Log(zone));
        // Grown, they stand on the ground, pushed apart to at least their two radii.
        Assert.Equal(0f, a.Transform.Position.Y, 1);
        // Two radii make 0.6; the 0.05 below that allows for the slight overlap of resting
        // contacts.
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.55f, $"a at {a.Transform.Position}, b at {b.Transform.Position}");
    }

    [Theory]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.Force)]
    public void ShrunkCopy_SetMoving_TakesPartAgain_AndKeepsToTheGround(ForceMode mode)
    {
        using var scene = new PhysicsScene(gravity: true);
        scene.Box("ground", Body.Static, false, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = scene.Box("zone", Body.Static, true, new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        var template = Capsule();
        scene.World.Physics.PrepareBodies(template, 1);
        var a = SpawnShrunk(scene, template, "a", new Vector3(-0.5f, 0, 0));
        scene.Run(10);
        // It stands inside the zone already, so an empty log means it is taking no part yet.
        Assert.Empty(PhysicsScene.Log(zone));

        // The scale stays zero here: the push alone must wake the copy, whether given as an
        // impulse or as a force.
        a.GetComponent<Rigidbody>()!.AddForce(new Vector3(1f, 0, 0), mode);
        scene.Run(30);
        Assert.Contains("enter:a", PhysicsScene.Log(zone));
        Assert.True(a.Transform.Position.X > -0.5f, $"a at {a.Transform.Position}");
        // Once awake, gravity acts on it again, so this shows that even at no size it is held by
        // the ground and not thrown off it.
        Assert.InRange(a.Transform.Position.Y, -0.05f, 0.05f);
    }
}
