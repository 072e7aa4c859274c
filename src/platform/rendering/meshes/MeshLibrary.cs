using System.Collections.Concurrent;
using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// Every mesh the game shows, generated in code. Each is built on first use, once, from any thread,
/// and the same instance is handed out from then on. Sizes are in the game's units (+x right,
/// +y up, +z forward); the numbers' readable face looks towards -z, at the camera behind the runner.
/// </summary>
public static class MeshLibrary
{
    /// <summary>Height of digits, signs and the placeholder: their feet on y = 0, their top on y = 1.</summary>
    public const float GlyphHeight = 1f;
    /// <summary>Depth of digits and signs, centred on z = 0.</summary>
    public const float GlyphDepth = 0.35f;
    const float GlyphBevel = 0.03f;
    const float SmallOneDepth = 0.3f;

    static readonly Lazy<Mesh>[] digits = Enumerable.Range(0, 10)
        .Select(d => Once(() => Glyph($"Digit{d}", Glyphs.Digit(d)))).ToArray();
    static readonly Lazy<Mesh> placeholder = Once(() => Glyph("Placeholder", Glyphs.Question));
    static readonly Lazy<Mesh> plus = Once(() => Glyph("Plus", Glyphs.Plus));
    static readonly Lazy<Mesh> minus = Once(() => Glyph("Minus", Glyphs.Minus));
    static readonly Lazy<Mesh> times = Once(() => Glyph("Times", Glyphs.Times));
    static readonly Lazy<Mesh> smallOne = Once(BuildSmallOne);
    static readonly Lazy<Mesh> box = Once(() => Make("Box", b => b.AddBox(new Vector3(-0.5f), new Vector3(0.5f))));
    static readonly Lazy<Mesh> quad = Once(BuildQuad);
    static readonly Lazy<Mesh> road = Once(BuildRoad);
    static readonly Lazy<Mesh> treeTrunk = Once(() => Make("TreeTrunk", AddTrunk));
    static readonly Lazy<Mesh> treeCrown = Once(() => Make("TreeCrown", AddCrown));
    static readonly Lazy<Mesh> tree = Once(() => Make("Tree", b => { AddTrunk(b); AddCrown(b); }));
    static readonly Lazy<Mesh> gateFrame = Once(() => Make("GateFrame", AddGateFrame));
    static readonly Lazy<Mesh> gatePane = Once(() => Make("GatePane", AddGatePane));
    static readonly Lazy<Mesh> gatePanel = Once(() => Make("GatePanel", b => { AddGateFrame(b); AddGatePane(b); }));
    static readonly Lazy<Mesh> doorBlock = Once(BuildDoorBlock);
    static readonly Lazy<Mesh> axeBlade = Once(BuildAxeBlade);
    static readonly ConcurrentDictionary<int, Lazy<Mesh>> cylinders = new();
    static readonly ConcurrentDictionary<int, Lazy<Mesh>> gears = new();
    static readonly ConcurrentDictionary<(int, int), Lazy<Mesh>> spheres = new();

    /// <summary>The bold numeral <paramref name="d"/> (0 to 9), bevelled, centred on x and z, feet on y = 0.</summary>
    public static Mesh Digit(int d)
    {
        if ((uint)d > 9) throw new ArgumentOutOfRangeException(nameof(d), d, "a digit is 0 to 9");
        return digits[d].Value;
    }

    /// <summary>A question mark in the digits' style, shown where no digit is known.</summary>
    public static Mesh Placeholder => placeholder.Value;

    /// <summary>The signs of the arithmetic gates and pickups, in the digits' style and box (centred on y = 0.5).</summary>
    public static Mesh Plus => plus.Value;
    public static Mesh Minus => minus.Value;
    public static Mesh Times => times.Value;

    /// <summary>The small one: a chunky 1 with flag and foot, 1 tall, cheap enough to draw by the thousand.</summary>
    public static Mesh SmallOne => smallOne.Value;

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Box => box.Value;

    /// <summary>A unit square in the x-y plane centred on the origin, facing -z, one-sided.</summary>
    public static Mesh Quad => quad.Value;

    /// <summary>An upright cylinder: height 1, radius 0.5, centred on the origin.</summary>
    public static Mesh Cylinder(int segments = 16)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a cylinder needs at least 3 sides");
        return cylinders.GetOrAdd(segments, s => Once(() => Make($"Cylinder{s}",
            b => b.AddCylinder(new Vector3(0, -0.5f, 0), 0.5f, 1f, s)))).Value;
    }

    /// <summary>A sphere of radius 0.5 centred on the origin.</summary>
    public static Mesh Sphere(int rings = 12, int segments = 16)
    {
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), rings, "a sphere needs at least 2 rings");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a sphere needs at least 3 segments");
        return spheres.GetOrAdd((rings, segments), k => Once(() => Make($"Sphere{k.Item1}x{k.Item2}",
            b => b.AddSphere(Vector3.Zero, 0.5f, k.Item1, k.Item2)))).Value;
    }

    /// <summary>Width of a road piece (x from -7.5 to 7.5, kerbs included).</summary>
    public const float RoadWidth = 15f;
    /// <summary>Length of a road piece (z from 0 to 24).</summary>
    public const float RoadLength = 24f;
    /// <summary>Kerbs: this wide along each edge, standing this high above the running surface.</summary>
    public const float KerbWidth = 0.4f, KerbHeight = 0.15f;
    const float RoadThickness = 0.5f;

    /// <summary>
    /// One piece of track: running surface on y = 0, 0.5 thick, from z = 0 to z = 24 and
    /// 15 wide, a low kerb along each side. Pieces laid end to end join without a step.
    /// </summary>
    public static Mesh RoadSegment => road.Value;

    /// <summary>A roadside tree (trunk and crown together), standing on y = 0, 2.4 tall, crown 1.4 across.</summary>
    public static Mesh Tree => tree.Value;
    /// <summary>The tree's trunk alone, for a separate bark colour; same placement as <see cref="Tree"/>.</summary>
    public static Mesh TreeTrunk => treeTrunk.Value;
    /// <summary>The tree's crown alone, for a separate leaf colour; same placement as <see cref="Tree"/>.</summary>
    public static Mesh TreeCrown => treeCrown.Value;

    /// <summary>A gate: a thin pane in a bevelled frame, 1 wide, 1 tall, 0.1 deep, centred on x and z, bottom on y = 0.</summary>
    public static Mesh GatePanel => gatePanel.Value;
    /// <summary>The gate's frame alone; same placement as <see cref="GatePanel"/>.</summary>
    public static Mesh GateFrame => gateFrame.Value;
    /// <summary>The gate's pane alone (0.04 deep), for a see-through colour; same placement as <see cref="GatePanel"/>.</summary>
    public static Mesh GatePane => gatePane.Value;

    /// <summary>A chunky block with bevelled edges: 1 × 1 × 1, centred on x and z, bottom on y = 0.</summary>
    public static Mesh DoorBlock => doorBlock.Value;

    /// <summary>
    /// An axe's blade, drawn flat in x-y: its neck sits on the origin, 1 wide along x, and it widens
    /// towards +y into a curved cutting edge about 2.3 wide reaching y = 2.2. 0.24 thick, centred on z.
    /// </summary>
    public static Mesh AxeBlade => axeBlade.Value;

    /// <summary>
    /// A toothed wheel lying flat, turning about y: radius 0.5 to the tips of its teeth, 0.2 thick,
    /// centred on the origin, edges bevelled.
    /// </summary>
    public static Mesh Gear(int teeth = 10)
    {
        if (teeth < 3) throw new ArgumentOutOfRangeException(nameof(teeth), teeth, "a gear needs at least 3 teeth");
        return gears.GetOrAdd(teeth, t => Once(() => BuildGear(t))).Value;
    }

    /// <summary>
    /// Builds every fixed mesh now (about 0.1 s in all, most of it the digits), so a loading
    /// screen can pay for it instead of the first frame of a stage. Safe from a background thread.
    /// </summary>
    public static void Warm()
    {
        foreach (var _ in BuildOneByOne()) { }
    }

    /// <summary>
    /// Builds the fixed meshes one at a time, giving each back once built: a loading screen's
    /// steps, so no one frame builds them all. With the worker building them too, a step waits at
    /// most for the mesh the worker is on, and the steps are as many whoever builds what.
    /// </summary>
    public static IEnumerable<Mesh> BuildOneByOne()
    {
        foreach (var d in digits) yield return d.Value;
        foreach (var m in Fixed()) yield return m.Value;
    }

    static Lazy<Mesh>[] Fixed() => new[] { placeholder, plus, minus, times, smallOne, box, quad, road, tree, treeTrunk, treeCrown, gateFrame, gatePane, gatePanel, doorBlock, axeBlade };

    static Task? warming;

    /// <summary>Builds every fixed mesh on a worker thread (the host starts it with the game); asked again, the same work.</summary>
    public static Task WarmInBackground() => warming ??= Task.Run(Warm);

    /// <summary>Every library mesh built so far (a renderer uploads them ahead of their first draw).</summary>
    public static IEnumerable<Mesh> Built()
    {
        foreach (var d in digits) if (d.IsValueCreated) yield return d.Value;
        foreach (var m in Fixed())
            if (m.IsValueCreated) yield return m.Value;
        foreach (var m in cylinders.Values) if (m.IsValueCreated) yield return m.Value;
        foreach (var m in gears.Values) if (m.IsValueCreated) yield return m.Value;
        foreach (var m in spheres.Values) if (m.IsValueCreated) yield return m.Value;
    }

    static Lazy<Mesh> Once(Func<Mesh> build) => new(build, LazyThreadSafetyMode.ExecutionAndPublication);

    static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build(name);
    }

    internal static Mesh Glyph(string name, IReadOnlyList<Stroke> strokes)
    {
        var loops = Centred(Glyphs.Loops(strokes, 0.005f, 0.0015f));
        return Make(name, b => b.AddExtrusion(loops, -GlyphDepth / 2, GlyphDepth / 2, GlyphBevel));
    }

    // Centres the drawing on x so every glyph sits on its holder's axis.
    static List<Vector2[]> Centred(List<Vector2[]> loops)
    {
        float min = loops.Min(l => l.Min(p => p.X)), max = loops.Max(l => l.Max(p => p.X));
        var shift = new Vector2((min + max) / 2, 0);
        return loops.Select(l => Outline.Transform(l, p => p - shift)).ToList();
    }

    internal static Mesh BuildSmallOne()
    {
        var loops = Centred(Glyphs.Loops(Glyphs.SmallOne, 0.02f, 0.012f));
        return Make("SmallOne", b => b.AddExtrusion(loops, -SmallOneDepth / 2, SmallOneDepth / 2, 0.025f, smoothDeg: 50));
    }

    static Mesh BuildQuad()
    {
        var b = new MeshBuilder();
        b.AddFlatQuad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), -Vector3.UnitZ);
        return b.Build("Quad");
    }

    static Mesh BuildRoad()
    {
        float w = RoadWidth / 2, k = w - KerbWidth, h = KerbHeight;
        Vector2[] profile =
        [
            new(-w, -RoadThickness), new(w, -RoadThickness), new(w, h), new(k, h),
            new(k, 0), new(-k, 0), new(-k, h), new(-w, h),
        ];
        return Make("RoadSegment", b => b.AddExtrusion(Outline.Orient([profile]), 0, RoadLength));
    }

    static void AddTrunk(MeshBuilder b) => b.AddCylinder(Vector3.Zero, 0.12f, 0.9f, 8);

    static void AddCrown(MeshBuilder b)
    {
        // Two stacked cones: a chunky, low-poly fir.
        b.AddCone(new Vector3(0, 0.6f, 0), 0.7f, 1.3f, 8);
        b.AddCone(new Vector3(0, 1.3f, 0), 0.5f, 1.1f, 8);
    }

    static void AddGateFrame(MeshBuilder b)
    {
        var loops = Outline.Orient(
        [
            Outline.Rectangle(new(-0.5f, 0), new(0.5f, 1)),
            Outline.Rectangle(new(-0.42f, 0.08f), new(0.42f, 0.92f)),
        ]);
        b.AddExtrusion(loops, -0.05f, 0.05f, 0.015f);
    }

    // Reaches a little into the frame so no gap shows at the joint.
    static void AddGatePane(MeshBuilder b) => b.AddBox(new Vector3(-0.43f, 0.07f, -0.02f), new Vector3(0.43f, 0.93f, 0.02f));

    static Mesh BuildGear(int teeth)
    {
        // Each tooth: a flat top between two flanks; the root circle sits at 0.78 of the tip.
        const float tip = 0.5f, root = 0.39f;
        var rim = new List<Vector2>();
        for (int i = 0; i < teeth; i++)
        {
            float a = MathF.Tau * i / teeth, w = MathF.Tau / teeth;
            foreach (var (f, r) in new[] { (0f, root), (0.15f, root), (0.32f, tip), (0.68f, tip), (0.85f, root) })
                rim.Add(r * new Vector2(MathF.Cos(a + f * w), MathF.Sin(a + f * w)));
        }
        var flat = Make("gear-flat", b => b.AddExtrusion(Outline.Orient([rim.ToArray()]), -0.1f, 0.1f, 0.02f, smoothDeg: 20));
        // Drawn in x-y, then laid down into x-z (the drawn face ends up on top).
        return Make($"Gear{teeth}", b => b.Append(flat, Matrix4x4.CreateRotationX(MathF.PI / 2)));
    }

    static Mesh BuildAxeBlade()
    {
        var rim = new List<Vector2> { new(-0.5f, 0f), new(0.5f, 0f), new(0.62f, 0.7f), new(1.15f, 1.7f) };
        // The edge: a shallow arc from one horn of the blade to the other.
        const int steps = 10;
        for (int i = 1; i < steps; i++)
        {
            float a = MathF.PI * (0.22f + 0.56f * i / steps);
            rim.Add(new Vector2(1.5f * MathF.Cos(a), 0.95f + 1.25f * MathF.Sin(a)));
        }
        rim.Add(new Vector2(-1.15f, 1.7f));
        rim.Add(new Vector2(-0.62f, 0.7f));
        return Make("AxeBlade", b => b.AddExtrusion(Outline.Orient([rim.ToArray()]), -0.12f, 0.12f, 0.04f, smoothDeg: 30));
    }

    static Mesh BuildDoorBlock()
    {
        const float cut = 0.06f;
        var loops = Outline.Orient([Outline.Rectangle(new(-0.5f, 0), new(0.5f, 1), cut)]);
        return Make("DoorBlock", b => b.AddExtrusion(loops, -0.5f, 0.5f, cut));
    }
}
