using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Physics;

/// <summary>
/// Upright capsules that cannot turn (a crowd's fighters) get their contacts in closed form. They
/// must stand, meet and be pushed as they do with Jitter's own contacts.
/// </summary>
public class UprightContactTests
{
    /// <summary>A fighter-like one: capsule of radius 0.3 and height 1 standing on its feet (centre half its height up).</summary>
    static SceneObject One(PhysicsScene scene, string name, Vector3 feet)
    {
        SceneObject o;
        using (scene.World.Build())
        {
            o = scene.World.CreateObject(name, feet);
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = true;
            rb.FreezeRotation = true;
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1f;
            c.Center = new Vector3(0, 0.5f, 0);
            o.AddComponent<ContactLog>();
        }
        return o;
    }

    static PhysicsScene Ground(bool quick, bool multithreaded = false)
    {
        var scene = new PhysicsScene(gravity: true, multithreaded);
        scene.World.Physics.QuickUprightContacts = quick;
        // The ground's top face at y = 0.
        scene.Box("ground", Body.Static, false, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        return scene;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DroppedOne_LandsOnItsFeet_AndStays(bool quick)
    {
        using var scene = Ground(quick);
        var one = One(scene, "one", new Vector3(1f, 0.6f, -2f));
        scene.Run(120);
        Assert.Equal(0f, one.Transform.Position.Y, 0.02f);
        Assert.Equal(1f, one.Transform.Position.X, 0.001f);
        Assert.Equal(-2f, one.Transform.Position.Z, 0.001f);
        Assert.Contains("hit:ground", PhysicsScene.Log(one));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoOnesDrivenTogether_Touch_AndStandARadiusPairApart(bool quick)
    {
        using var scene = Ground(quick);
        var left = One(scene, "left", new Vector3(-2f, 0f, 0f));
        var right = One(scene, "right", new Vector3(2f, 0f, 0.1f));
        var lb = left.GetComponent<Rigidbody>()!;
        var rb = right.GetComponent<Rigidbody>()!;
        scene.Run(150, () =>
        {
            lb.AddForce(new Vector3(5f, 0, 0));
            rb.AddForce(new Vector3(-5f, 0, 0));
        });
        Assert.Contains("hit:right", PhysicsScene.Log(left));
        Assert.Contains("hit:left", PhysicsScene.Log(right));
        var apart = right.Transform.Position - left.Transform.Position;
        // Pushed against each other, the two axes stand two radii (0.6) apart, pushed sideways a little.
        Assert.Equal(0.6f, new Vector2(apart.X, apart.Z).Length(), 0.03f);
        Assert.Equal(0f, left.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, right.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void OneDroppedOnAnother_StandsOnItsHead()
    {
        using var scene = Ground(quick: true);
        var below = One(scene, "below", new Vector3(0f, 0f, 0f));
        var above = One(scene, "above", new Vector3(0f, 1.3f, 0f));
        scene.Run(60);
        // The upper one's feet rest on the lower one's head: one height (1) up.
        Assert.Equal(1f, above.Transform.Position.Y, 0.03f);
        Assert.Equal(0f, below.Transform.Position.Y, 0.03f);
        Assert.Contains("hit:below", PhysicsScene.Log(above));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoCrowdsDrivenIntoEachOther_NeitherSinkNorPassThrough(bool multithreaded)
    {
        using var scene = Ground(quick: true, multithreaded);
        scene.World.Physics.ThreadedFromAwakeBodies = 1;
        var team = new List<SceneObject>();
        var foes = new List<SceneObject>();
        for (int i = 0; i < 100; i++)
        {
            team.Add(One(scene, "team", new Vector3(i % 10 * 0.8f - 4f, 0f, -6f - i / 10 * 0.8f)));
            foes.Add(One(scene, "foe", new Vector3(i % 10 * 0.8f - 4f, 0f, 6f + i / 10 * 0.8f)));
        }
        var bodies = team.Concat(foes).Select(o => o.GetComponent<Rigidbody>()!).ToList();
        scene.Run(240, () =>
        {
            for (int i = 0; i < bodies.Count; i++) bodies[i].AddForce(new Vector3(0, 0, i < 100 ? 6f : -6f));
        });
        var all = team.Concat(foes).Select(o => o.Transform.Position).ToList();
        // Nobody sank into the ground or was thrown off it.
        Assert.All(all, p => Assert.InRange(p.Y, -0.05f, 0.3f));
        // The crowds met and stopped each other: no one of a side got far past the other side's front.
        Assert.True(team.Max(o => o.Transform.Position.Z) < foes.Max(o => o.Transform.Position.Z));
        Assert.True(foes.Min(o => o.Transform.Position.Z) > team.Min(o => o.Transform.Position.Z));
        // And no two stand inside each other (axes at least about two radii apart).
        float closest = float.MaxValue;
        for (int i = 0; i < all.Count; i++)
            for (int k = i + 1; k < all.Count; k++)
                closest = MathF.Min(closest, new Vector2(all[i].X - all[k].X, all[i].Z - all[k].Z).Length());
        Assert.True(closest > 0.5f, $"two ones stand {closest} apart");
    }
}
