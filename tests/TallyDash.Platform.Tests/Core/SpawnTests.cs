/*
 * Tests of copying scene objects with World.Spawn, and of CodeWarmer. A template is built outside
 * the world, given components whose fields point inside and outside it, then spawned, and the copy
 * is compared with the template. The rule checked throughout is that a copy points at its own
 * parts, shares what lies outside, and has containers and material colours that can change without
 * touching the template. The warmer's test sits in the second class beside a type whose
 * initialiser and method would leave a trace if they ran.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

public class SpawnTests
{
    /// <summary>
    /// One field for each kind of value that copying has to treat in its own way: references into
    /// the copied tree, references out of it, arrays, lists, a shared asset and a private number.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public Transform? Child;
        public SceneObject? Outside;
        public SceneObject[] Parts = Array.Empty<SceneObject>();
        public List<Transform> PartList = new();
        public List<int> Digits = new();
        public float[] Scales = Array.Empty<float>();
        public Mesh? Shared;
        /// <summary>
        /// Private, and reached through the property, to check that copying takes non-public fields
        /// along too.
        /// </summary>
        int secret;
        public int Secret { get => secret; set => secret = value; }
        /// <summary>
        /// Starts at -1 so that a first-frame call that never came cannot be mistaken for one that
        /// saw Tuning at 0.
        /// </summary>
        public int SeenAtFirstFrame = -1;
        public int Tuning;
        protected override void OnFirstFrame() => SeenAtFirstFrame = Tuning;
    }

    /// <summary>
    /// Builds a three-level tree, player over digit over mesh, with the Holder on the root. Parts
    /// and PartList each mix inside and outside references, so one container has to be partly
    /// redirected and partly kept.
    /// </summary>
    static (SceneObject tpl, Holder holder, SceneObject child) Template(SceneObject outside, Mesh mesh)
    {
        var tpl = SceneObject.CreateTemplate("player");
        var child = tpl.AddChild("digit");
        var grandChild = child.AddChild("mesh");
        var h = tpl.AddComponent<Holder>();
        h.Child = child.Transform;
        h.Outside = outside;
        h.Parts = new[] { child, grandChild, outside };
        h.PartList = new List<Transform> { grandChild.Transform, outside.Transform };
        h.Digits = new List<int> { 1, 2, 3, 4 };
        h.Scales = new[] { 1f, 2f };
        h.Shared = mesh;
        h.Secret = 42;
        return (tpl, h, child);
    }

    [Fact]
    public void Copy_RedirectsInsideReferences_KeepsOutsideOnes_AndCopiesContainers()
    {
        using var w = TestWorld.Make();
        var outside = w.CreateObject("camera");
        var mesh = new Mesh("m", new[] { Vector3.Zero }, new[] { Vector3.UnitY }, Array.Empty<int>());
        var (tpl, th, tchild) = Template(outside, mesh);

        var copy = w.Spawn(tpl, new Vector3(1, 2, 3), Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        var cchild = copy.Transform.GetChild(0).Object;
        var cgrand = cchild.Transform.GetChild(0).Object;

        // Expected values are looked up through the copy's own hierarchy, not through the Holder,
        // so a reference left pointing at the template cannot pass.
        Assert.Same(cchild.Transform, h.Child);
        Assert.Same(outside, h.Outside);
        Assert.Equal(new[] { cchild, cgrand, outside }, h.Parts);
        Assert.NotSame(th.Parts, h.Parts);
        Assert.Equal(new[] { cgrand.Transform, outside.Transform }, h.PartList);
        Assert.NotSame(th.Digits, h.Digits);
        // Writing to the copy and reading the template proves that the containers are separate in
        // content as well as by reference.
        h.Digits[0] = 9;
        h.Scales[0] = 9f;
        Assert.Equal(1, th.Digits[0]);
        Assert.Equal(1f, th.Scales[0]);
        // A mesh is an asset and not a part of the tree, so both sides keep the same instance.
        Assert.Same(mesh, h.Shared);
        Assert.Equal(42, h.Secret);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.NotSame(tchild, cchild);
    }

    [Fact]
    public void FieldSetRightAfterSpawning_IsSeenByTheFirstFrameCall()
    {
        using var w = TestWorld.Make();
        var tpl = SceneObject.CreateTemplate("one");
        tpl.AddComponent<Holder>();
        var copy = w.Spawn(tpl, Vector3.Zero, Quaternion.Identity);
        // Spawn has returned but no frame has run, and OnFirstFrame waits for one. That gap is
        // what lets a caller configure a fresh copy.
        copy.GetComponent<Holder>()!.Tuning = 15;
        w.Frames(1);
        Assert.Equal(15, copy.GetComponent<Holder>()!.SeenAtFirstFrame);
    }

    [Fact]
    public void Copy_OfAnInactiveChild_StaysInactive_AndMaterialsAreOwnedPerCopy()
    {
        using var w = TestWorld.Make();
        var tpl = SceneObject.CreateTemplate("gate");
        var hidden = tpl.AddChild("hidden");
        hidden.SetActive(false);
        var r = tpl.AddComponent<MeshRenderer>();
        r.Material = new Material("red", new Color(1, 0, 0));
        var a = w.Spawn(tpl);
        var b = w.Spawn(tpl);
        // Only one copy's colour is changed. The other copy and the template must both stay red,
        // which fails if the three share a material.
        a.GetComponent<MeshRenderer>()!.Material.Color = new Color(0, 1, 0);
        Assert.Equal(new Color(1, 0, 0), b.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(new Color(1, 0, 0), r.Material.Color);
        Assert.False(a.Transform.GetChild(0).Object.ActiveSelf);
    }

    // Copies of a template draw with its material until one is asked for it; whoever changes a
    // colour then changes only its own, the template included.
    [Fact]
    public void CopiesOfATemplate_DrawWithItsMaterial_UntilOneIsAskedForIt()
    {
        using var w = TestWorld.Make();
        var tpl = SceneObject.CreateTemplate("one");
        var r = tpl.AddComponent<MeshRenderer>();
        r.Material = new Material("red", new Color(1, 0, 0));
        var a = w.Spawn(tpl).GetComponent<MeshRenderer>()!;
        var b = w.Spawn(tpl).GetComponent<MeshRenderer>()!;
        var c = w.Spawn(tpl).GetComponent<MeshRenderer>()!;
        // DrawColor is read here because asking for Material would itself give the copy a material
        // of its own and spoil the test.
        Assert.Equal(new Color(1, 0, 0), b.DrawColor);

        // Of the three copies, a and c ask for their material and b never does. The template turns
        // blue after a has taken its own but before c does, and b must still draw red afterwards,
        // so a change made through the template's Material does not reach the copies.
        a.Material.Color = new Color(0, 1, 0);
        r.Material.Color = new Color(0, 0, 1);
        c.Material.TweenColor(Material.MainColor, new Color(1, 1, 1), 0.1f);
        // The twelve frames together have to cover the tween's 0.1 seconds, for c is expected to
        // be fully white afterwards.
        w.Frames(12);

        Assert.Equal(new Color(0, 1, 0), a.DrawColor);
        Assert.Equal(new Color(1, 0, 0), b.DrawColor);
        Assert.Equal(new Color(1, 1, 1), c.DrawColor);
        Assert.Equal(new Color(0, 0, 1), r.DrawColor);
        // Each asked for its material has one of its own, which a tween stops with.
        Assert.Same(a, a.Material.Owner);
        Assert.Same(c, c.Material.Owner);
        Assert.NotSame(a.Material, c.Material);
    }

    // Leaves share one empty list of children until their first child: a child given to one leaf
    // never shows up under another.
    [Fact]
    public void ChildGivenToOneLeaf_IsUnderThatLeafOnly()
    {
        using var w = TestWorld.Make();
        var tpl = SceneObject.CreateTemplate("leaf");
        var a = w.Spawn(tpl);
        var b = w.Spawn(tpl);
        var built = w.CreateObject("built");
        // The child under a comes by SetParent and the one under b by Spawn with a parent, so both
        // ways of adding a first child are tried. The objects given none must still count 0.
        var kid = w.CreateObject("kid");
        kid.Transform.SetParent(a.Transform);
        var copied = w.Spawn(tpl, b.Transform);
        Assert.Equal([kid.Transform], a.Transform.Children);
        Assert.Equal([copied.Transform], b.Transform.Children);
        Assert.Equal(0, built.Transform.ChildCount);
        Assert.Equal(0, tpl.Transform.ChildCount);
        Assert.Equal(0, kid.Transform.ChildCount);
    }

    // A live object's material may change after the copy is made (a tween, a kept reference): the
    // copy has its own from the start.
    [Fact]
    public void CopyOfALiveObject_KeepsTheColourItWasMadeWith()
    {
        using var w = TestWorld.Make();
        var live = w.CreateObject("door");
        // No material was set, so this is the one the renderer supplies. The reference is kept to
        // change the colour again after the copy is made.
        var m = live.AddComponent<MeshRenderer>().Material;
        m.Color = new Color(1, 0, 0);
        var copy = w.Spawn(live).GetComponent<MeshRenderer>()!;
        m.Color = new Color(0, 1, 0);
        Assert.Equal(new Color(1, 0, 0), copy.DrawColor);
        Assert.Equal(new Color(0, 1, 0), live.GetComponent<MeshRenderer>()!.DrawColor);
    }

    [Fact]
    public void SpawnedCopies_AreFoundByTag_TheTemplateIsNot()
    {
        using var w = TestWorld.Make();
        var tpl = SceneObject.CreateTemplate("team one");
        tpl.Tag = "SmallTeam";
        for (int i = 0; i < 5; i++) w.Spawn(tpl);
        // The template carries the same tag, so a sixth hit would mean it had been counted as part
        // of the world.
        Assert.Equal(5, w.FindAllWithTag("SmallTeam").Count);
    }

    [Fact]
    public void ATemplateWithContentsToCome_IsFilledOnceAtItsFirstCopy_AndEveryCopyHasThem()
    {
        using var w = TestWorld.Make();
        int fills = 0;
        // The callback is only stored here and runs at the first Spawn; the three assertions after
        // it pin that down.
        var tpl = SceneObject.CreateTemplate("stage", root =>
        {
            fills++;
            var gate = root.AddChild("gate", new Vector3(0, 0, 30));
            gate.Tag = "Gate";
            root.AddComponent<Probe>().Other = gate;
        });
        Assert.False(tpl.IsFilled);
        Assert.Equal(0, tpl.Transform.ChildCount);
        Assert.Equal(0, fills);

        var first = w.Spawn(tpl, new Vector3(5, 0, 0), Quaternion.Identity);
        var second = w.Spawn(tpl);
        Assert.Equal(1, fills);
        Assert.True(tpl.IsFilled);
        foreach (var copy in new[] { first, second })
        {
            var gate = copy.Transform.GetChild(0).Object;
            // The reference made inside the callback is redirected like any other, so each copy's
            // Probe points at that copy's own gate.
            Assert.Same(gate, copy.GetComponent<Probe>()!.Other);
            Assert.Equal(30f, gate.Transform.LocalPosition.Z);
        }
        // The parent's (5, 0, 0) plus the gate's local (0, 0, 30), with no rotation.
        Assert.Equal(new Vector3(5, 0, 30), first.Transform.GetChild(0).Position);
        // Two gates for two copies: the one in the filled template is not found.
        Assert.Equal(2, w.FindAllWithTag("Gate").Count);
        // Filling by hand once it is filled does nothing.
        tpl.Fill();
        Assert.Equal(1, fills);
        Assert.Equal(1, tpl.Transform.ChildCount);
    }
}

public class CodeWarmerTests
{
    [Fact]
    public void Warm_CompilesMethodsWithoutRunningGameCode()
    {
        // Warms this test assembly itself, so the methods of SideEffect below are among those it
        // can come across.
        int compiled = CodeWarmer.Warm(typeof(CodeWarmerTests).Assembly);
        Assert.True(compiled > 10, $"only {compiled} methods compiled");
        // Nothing was called, not even a type initialiser.
        Assert.Equal(0, initialised);
        Assert.Equal(0, touched);
    }

    /// <summary>
    /// The counters live in the outer class on purpose: reading them does not run the static
    /// constructor of SideEffect, which would raise the first one.
    /// </summary>
    static int initialised, touched;

    /// <summary>
    /// Bait: the static constructor and Touch each leave a mark, and no code here calls them.
    /// </summary>
    static class SideEffect
    {
        static SideEffect() { initialised++; }
        public static void Touch() => touched++;
    }

    // Small copies look their originals up in a short list, big ones (a whole stage) in a table.
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void Copy_OfAnySize_PointsAtItsOwnParts(int children)
    {
        using var w = TestWorld.Make();
        var t = SceneObject.CreateTemplate("stage");
        var probe = t.AddComponent<Probe>();
        for (int i = 0; i < children; i++) t.AddChild($"part{i}");
        // The last child is chosen so that the lookup has to reach the end of the originals, and
        // ManyList then asks for all the children in order.
        probe.Other = t.Transform.GetChild(children - 1).Object;
        probe.ManyList = Enumerable.Range(0, children).Select(i => t.Transform.GetChild(i)).ToList();

        var copy = w.Spawn(t);
        var p = copy.GetComponent<Probe>()!;
        Assert.Same(copy.Transform.GetChild(children - 1).Object, p.Other);
        Assert.Equal(Enumerable.Range(0, children).Select(i => copy.Transform.GetChild(i)), p.ManyList!);
        // And the next, small, copy after a big one finds nothing of the big one's.
        var small = SceneObject.CreateTemplate("one");
        // Spawned in the same world straight after the first copy, so leftovers of the earlier
        // lookup would show as a wrong Other.
        var sp = small.AddComponent<Probe>();
        sp.Other = small.AddChild("arm");
        var smallCopy = w.Spawn(small);
        Assert.Same(smallCopy.Transform.GetChild(0).Object, smallCopy.GetComponent<Probe>()!.Other);
    }
}
