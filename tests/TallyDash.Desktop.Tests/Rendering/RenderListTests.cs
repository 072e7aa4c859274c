/*
 * Checks how RenderList.Gather turns a World into what gets drawn: batches of opaque and
 * transparent copies with their matrices, blob shadows, the camera and the light. Each test builds
 * a small world, calls Gather and reads the list's results. Gather may be called again on the same
 * list, and its results then describe the world as it is at that moment, which several tests rely
 * on after changing an object.
 */
using System.Numerics;
using TallyDash.Desktop.Tests.Ui;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Rendering;

public class RenderListTests
{
    /// <summary>
    /// Gives an object the pair of components these tests draw with: the filter holds the mesh and
    /// the renderer's material the colour. Each call makes a new Material, so copies that end up in
    /// one batch do so without sharing a material instance.
    /// </summary>
    static SceneObject Shown(World w, string name, Mesh mesh, Color color, SceneObject? parent = null)
    {
        var o = w.CreateObject(name, parent);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = new Material(name, color);
        return o;
    }

    [Fact]
    public void CopiesOfOneMesh_GoOutAsOneBatch_SeeThroughOnesSeparately()
    {
        using var w = UiFixture.World();
        for (int i = 0; i < 5; i++) Shown(w, "one", MeshLibrary.SmallOne, Color.White);
        Shown(w, "ghost", MeshLibrary.SmallOne, Color.White.WithAlpha(0.5f));
        Shown(w, "box", MeshLibrary.Box, Color.Black);
        Shown(w, "invisible", MeshLibrary.Box, Color.Clear);

        var list = new RenderList();
        list.Gather(w);
        // Two opaque batches, five copies of SmallOne and one black box. The half-transparent copy
        // has the same mesh but goes to its own list, and the fully clear box is dropped, so the
        // instances are 5 + 1 + 1 = 7.
        Assert.Equal(2, list.Opaque.Count);
        Assert.Equal(5, list.Opaque.Single(b => b.Mesh == MeshLibrary.SmallOne).Count);
        Assert.Equal(1, Assert.Single(list.Transparent).Count);
        Assert.Equal(7, list.InstanceCount);
    }

    [Fact]
    public void InactiveObjects_DisabledRenderers_AndMissingMeshes_AreNotDrawn()
    {
        using var w = UiFixture.World();
        var parent = w.CreateObject("parent");
        Shown(w, "child", MeshLibrary.Box, Color.White, parent);
        // Only the parent is switched off; the child has to vanish because of its ancestor.
        parent.SetActive(false);
        Shown(w, "off", MeshLibrary.Box, Color.White).GetComponent<MeshRenderer>()!.Enabled = false;
        Shown(w, "empty", MeshLibrary.Box, Color.White).GetComponent<MeshFilter>()!.Mesh = null;

        var list = new RenderList();
        list.Gather(w);
        Assert.Empty(list.Opaque);

        // Brings back the child alone. The other two stay out, one for its disabled renderer and
        // one for its null mesh, so a single copy is expected.
        parent.SetActive(true);
        list.Gather(w);
        Assert.Equal(1, Assert.Single(list.Opaque).Count);
    }

    [Fact]
    public void WorldMatrix_ComposesTheParents_AndFollowsTheirLatestPose()
    {
        using var w = UiFixture.World();
        var parent = w.CreateObject("parent", new Vector3(10, 0, 0));
        parent.Transform.LocalScale = new Vector3(2);
        parent.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        var child = Shown(w, "child", MeshLibrary.Box, Color.White, parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        var list = new RenderList();
        list.Gather(w);
        var m = list.Opaque[0].Transforms[0];
        Assert.True(Vector3.Distance(child.Transform.Position, m.Translation) < 1e-4f);
        // With row vectors the first row is where the local x axis lands, so its length is the
        // scale: the parent's 2 times the child's 1. Turning doesn't alter that length.
        Assert.Equal(2f, new Vector3(m.M11, m.M12, m.M13).Length(), 4);

        // Only the parent moves, so a child matrix remembered from the first Gather would fail
        // here.
        parent.Transform.LocalPosition = new Vector3(-3, 1, 0);
        list.Gather(w);
        Assert.True(Vector3.Distance(child.Transform.Position, list.Opaque[0].Transforms[0].Translation) < 1e-4f);
    }

    [Fact]
    public void BlobShadow_LiesOnTheGroundUnderTheObject_AndFadesWithHeight()
    {
        using var w = UiFixture.World();
        var low = Shown(w, "low", MeshLibrary.Box, Color.White);
        // The three boxes stand at heights 0.5, 3.5 and 50. The first two get a shadow and the
        // highest none, and the sign of x tells the two shadows apart below.
        low.Transform.LocalPosition = new Vector3(3, 0.5f, 7);
        low.GetComponent<MeshRenderer>()!.CastBlobShadow = true;
        var high = Shown(w, "high", MeshLibrary.Box, Color.White);
        high.Transform.LocalPosition = new Vector3(-3, 3.5f, 7);
        high.GetComponent<MeshRenderer>()!.CastBlobShadow = true;
        var gone = Shown(w, "far up", MeshLibrary.Box, Color.White);
        gone.Transform.LocalPosition = new Vector3(0, 50, 0);
        gone.GetComponent<MeshRenderer>()!.CastBlobShadow = true;

        var list = new RenderList();
        list.Gather(w);
        Assert.Equal(2, list.Shadows.Count);
        var near = list.Shadows.Single(s => s.Position.X > 0);
        var far = list.Shadows.Single(s => s.Position.X < 0);
        // The shadow keeps the object's x and z but not its height: y is just above zero, clear of
        // the ground plane.
        Assert.Equal(new Vector2(3, 7), new Vector2(near.Position.X, near.Position.Z));
        Assert.InRange(near.Position.Y, 0.001f, 0.05f);
        // The higher box casts the weaker and wider shadow.
        Assert.True(far.Strength < near.Strength);
        Assert.True(far.Radius > near.Radius);
    }

    [Fact]
    public void CameraAndLight_AreTheFirstActiveOnes()
    {
        using var w = UiFixture.World();
        // This camera is created first but is inactive, and another active one follows the
        // expected camera, so neither "first" nor "active" alone picks the right one.
        var off = w.CreateObject("off cam");
        off.AddComponent<Camera>();
        off.SetActive(false);
        var cam = w.CreateObject("cam", new Vector3(1, 2, 3));
        var camera = cam.AddComponent<Camera>();
        w.CreateObject("second cam").AddComponent<Camera>();
        var sun = w.CreateObject("sun");
        // A quarter turn about x tips the light's forward, +z, to straight down, which is the
        // direction expected below.
        sun.Transform.Rotation = MathX.Euler(90, 0, 0);
        sun.AddComponent<Light>();

        var list = new RenderList();
        list.Gather(w);
        Assert.Same(camera, list.Camera);
        Assert.Equal(new Vector3(1, 2, 3), list.CameraPosition);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), list.LightDirection) < 1e-4f);
    }

    [Fact]
    public void Animator_BouncesOnlyWhileEnabled()
    {
        using var w = UiFixture.World();
        var runner = Shown(w, "runner", MeshLibrary.Box, Color.White);
        var anim = runner.AddComponent<Animator>();
        var list = new RenderList();
        var heights = new List<float>();
        // Thirty frames of 1/60 make half a second of animation, with the step passed to Gather.
        // M42 is the matrix's y translation; the object itself stands at height 0, so any spread
        // comes from the bounce.
        for (int i = 0; i < 30; i++) { list.Gather(w, 1f / 60); heights.Add(list.Opaque[0].Transforms[0].M42); }
        Assert.True(heights.Max() - heights.Min() > 0.02f);

        anim.Enabled = false;
        list.Gather(w, 1f / 60);
        // Exactly zero: switching the animator off puts the object back at its own height instead
        // of leaving it at the last bounce.
        Assert.Equal(0f, list.Opaque[0].Transforms[0].M42);
    }
}
