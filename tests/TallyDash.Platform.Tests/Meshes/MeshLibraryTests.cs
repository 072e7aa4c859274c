/*
 * Tests of the shapes MeshLibrary builds, mostly by geometry and not by vertex lists. Theories
 * take a mesh's name, and Get turns it into the mesh, so one set of checks runs over the whole
 * table. MeshProbe supplies the measurements: corners, volume, connected pieces, and rays or
 * points tested against the solid. General rules such as closed surfaces and matching normals come
 * first, then the sizes, holes and joints of particular shapes, and last the sharing of built
 * meshes and the refusal of bad sizes.
 */
using System.Numerics;

namespace TallyDash.Platform.Tests.Meshes;

public class MeshLibraryTests
{
    /// <summary>
    /// Meshes that must be closed solids. The values are functions so that a mesh is asked for
    /// inside the test that uses it, and a builder that throws fails that test and not the set-up
    /// of the class. A shape added here is picked up by the general theories.
    /// </summary>
    static readonly Dictionary<string, Func<Mesh>> Solids = new()
    {
        ["Digit0"] = () => MeshLibrary.Digit(0), ["Digit1"] = () => MeshLibrary.Digit(1),
        ["Digit2"] = () => MeshLibrary.Digit(2), ["Digit3"] = () => MeshLibrary.Digit(3),
        ["Digit4"] = () => MeshLibrary.Digit(4), ["Digit5"] = () => MeshLibrary.Digit(5),
        ["Digit6"] = () => MeshLibrary.Digit(6), ["Digit7"] = () => MeshLibrary.Digit(7),
        ["Digit8"] = () => MeshLibrary.Digit(8), ["Digit9"] = () => MeshLibrary.Digit(9),
        ["Placeholder"] = () => MeshLibrary.Placeholder,
        ["Plus"] = () => MeshLibrary.Plus, ["Minus"] = () => MeshLibrary.Minus, ["Times"] = () => MeshLibrary.Times,
        ["SmallOne"] = () => MeshLibrary.SmallOne,
        ["Box"] = () => MeshLibrary.Box,
        ["Cylinder3"] = () => MeshLibrary.Cylinder(3), ["Cylinder16"] = () => MeshLibrary.Cylinder(16),
        ["Sphere2x3"] = () => MeshLibrary.Sphere(2, 3), ["Sphere12x16"] = () => MeshLibrary.Sphere(12, 16),
        ["RoadSegment"] = () => MeshLibrary.RoadSegment,
        ["Tree"] = () => MeshLibrary.Tree, ["TreeTrunk"] = () => MeshLibrary.TreeTrunk, ["TreeCrown"] = () => MeshLibrary.TreeCrown,
        ["GatePanel"] = () => MeshLibrary.GatePanel, ["GateFrame"] = () => MeshLibrary.GateFrame, ["GatePane"] = () => MeshLibrary.GatePane,
        ["DoorBlock"] = () => MeshLibrary.DoorBlock,
        ["Gear3"] = () => MeshLibrary.Gear(3), ["Gear10"] = () => MeshLibrary.Gear(10),
    };

    public static TheoryData<string> SolidNames => new(Solids.Keys);
    /// <summary>
    /// Quad is flat and has open edges, so it joins the checks for form and normals but stays out
    /// of the table of solids.
    /// </summary>
    public static TheoryData<string> AllNames => new(Solids.Keys.Append("Quad"));

    static Mesh Get(string name) => name == "Quad" ? MeshLibrary.Quad : Solids[name]();

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Mesh_IsWellFormed_IndicesInRange_UnitNormals_NoFlatTriangles(string name)
    {
        var m = Get(name);
        Assert.True(m.TriangleCount > 0);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = MeshProbe.Corners(m, t);
            // The cross product of two edges is twice the triangle's area. Doubled corners or
            // three in a line give 0 and fail the limit.
            float area = Vector3.Cross(b - a, c - a).Length() / 2;
            Assert.True(area > 1e-7f, $"{name}: triangle {t} has no area ({a}, {b}, {c})");
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void VertexNormals_AgreeWithTheWindingOfTheirTriangles(string name)
    {
        var m = Get(name);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var facing = Vector3.Normalize(MeshProbe.Facing(m, t));
            for (int k = 0; k < 3; k++)
            {
                var n = m.Normals[m.Indices[3 * t + k]];
                // The normal may lean away from the flat face, as smooth shading needs, but by no
                // more than about 87 degrees, whose cosine is 0.05. A flipped winding gives a
                // negative product.
                Assert.True(Vector3.Dot(n, facing) > 0.05f, $"{name}: triangle {t} faces {facing} but its corner's normal is {n}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(SolidNames))]
    public void Solid_IsClosed_AndEveryPieceFacesOutward(string name)
    {
        var m = Get(name);
        // In a closed surface wound one way, each edge is walked once in each direction by the two
        // triangles that meet there. An edge without its opposite means a hole or a flipped
        // triangle.
        var open = MeshProbe.UnpairedEdges(m);
        Assert.True(open.Count == 0, $"{name}: {open.Count} edges without a matching opposite edge");
        // Volume is checked piece by piece, because a small piece turned inside out would be
        // hidden in the positive total of the rest.
        foreach (var shell in MeshProbe.Shells(m))
            Assert.True(MeshProbe.Volume(m, shell) > 0, $"{name}: a piece of {shell.Count} triangles is inside out");
    }

    [Fact]
    public void Winding_FrontOfAQuadIsCounterClockwiseSeenFromTheCamera()
    {
        // The camera stands at -z looking along +z, +x on its right, +y up: the quad faces it.
        var m = MeshLibrary.Quad;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = MeshProbe.Corners(m, t);
            // The z part of the cross product of two edges, taken in x and y only. For corners
            // (-0.5, -0.5), (0.5, -0.5), (0.5, 0.5) it is 1 * 1 - 0 * 1 = 1, and positive means
            // counter-clockwise with x to the right and y up.
            float screenTurn = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(screenTurn > 0, "counter-clockwise on the camera's screen");
        }
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Theory]
    [InlineData("Box", 1.0, 1e-4)]
    [InlineData("Cylinder16", 0.7653668647, 1e-4)] // 16-sided prism: 16/2 · r² · sin(2π/16) · h
    [InlineData("DoorBlock", 0.97938, 1e-4)]       // 1 − 2·0.06² for the cut edges, less 2 · (P b²/2 − 8 tan 22.5° b³/3) for the rims
    [InlineData("Sphere12x16", 0.50155, 1e-4)]     // the inscribed 12 x 16 polyhedron, under 4/3 π 0.5³ = 0.5236
    public void Volume_MatchesTheShape(string name, double expected, double tolerance)
    {
        // For the 16-sided prism that is 8 * 0.25 * sin(22.5°) * 1 = 0.76537. The tolerance is
        // tight enough to tell the polyhedron from the round shape it stands for.
        Assert.InRange(MeshProbe.Volume(Get(name)), expected - tolerance, expected + tolerance);
    }

    [Theory]
    [InlineData("Box", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Cylinder16", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("Sphere12x16", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("RoadSegment", -7.5f, -0.5f, 0f, 7.5f, 0.15f, 24f)]
    [InlineData("GatePanel", -0.5f, 0f, -0.05f, 0.5f, 1f, 0.05f)]
    [InlineData("DoorBlock", -0.5f, 0f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("Tree", -0.7f, 0f, -0.7f, 0.7f, 2.4f, 0.7f)]
    [InlineData("Quad", -0.5f, -0.5f, 0f, 0.5f, 0.5f, 0f)]
    public void Bounds_AreAsDocumented(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        // These boxes are what code placing the meshes can count on: a road piece runs from z = 0
        // to 24, gate, door and tree stand on y = 0, and box, cylinder and sphere are centred on
        // the origin.
        var m = Get(name);
        AssertNear(new Vector3(x0, y0, z0), m.BoundsMin, 1e-3f);
        AssertNear(new Vector3(x1, y1, z1), m.BoundsMax, 1e-3f);
    }

    /// <summary>
    /// Measures one distance over all three axes, so small errors on several axes add up against
    /// the tolerance.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Chosen by key, so the ten digits and the placeholder are in. SmallOne has a test of its own
    /// with a limit on triangles.
    /// </summary>
    public static TheoryData<string> GlyphNames => new(Solids.Keys.Where(k => k.StartsWith("Digit", StringComparison.Ordinal) || k == "Placeholder"));

    [Theory]
    [MemberData(nameof(GlyphNames))]
    public void Glyph_StandsOnItsFeet_OneTall_CentredOnXAndZ(string name)
    {
        var m = Get(name);
        Assert.InRange(m.BoundsMin.Y, -0.002f, 0.01f);
        Assert.InRange(m.BoundsMax.Y, 0.97f, 1.002f);
        // The sum of the two bounds is 0 when the shape is centred: -0.3 and 0.3 pass, -0.3 and
        // 0.31 give 0.01 and fail.
        Assert.InRange(m.BoundsMin.X + m.BoundsMax.X, -1e-4f, 1e-4f);
        Assert.InRange(m.Size.X, 0.4f, 0.72f);
        // X and Y are set to 0 on both sides so that only the depth is compared.
        AssertNear(new Vector3(0, 0, -MeshLibrary.GlyphDepth / 2), new Vector3(0, 0, m.BoundsMin.Z), 1e-5f);
        AssertNear(new Vector3(0, 0, MeshLibrary.GlyphDepth / 2), new Vector3(0, 0, m.BoundsMax.Z), 1e-5f);
    }

    [Theory]
    [InlineData("Plus")]
    [InlineData("Minus")]
    [InlineData("Times")]
    public void Sign_SitsOnTheDigitsMiddleLine(string name)
    {
        var m = Get(name);
        // Half the sum of the bounds is the middle height. It must be 0.5, half of a digit's
        // height, so that a sign lines up with the number beside it.
        Assert.InRange((m.BoundsMin.Y + m.BoundsMax.Y) / 2, 0.499f, 0.501f);
        Assert.InRange(m.BoundsMin.X + m.BoundsMax.X, -1e-4f, 1e-4f);
        Assert.True(MeshProbe.SolidAt(m, 0, 0.5f));
    }

    [Theory]
    // Centres of the counters (holes) see straight through; the strokes around them do not.
    [InlineData(0, 0f, 0.5f, false)]
    [InlineData(0, -0.3f, 0.5f, true)]
    [InlineData(0, 0f, 0.05f, true)]
    [InlineData(4, 0f, 0.43f, false)]
    [InlineData(4, 0.15f, 0.43f, true)]
    [InlineData(6, 0f, 0.325f, false)]
    [InlineData(6, -0.16f, 0.6f, true)]   // the hook rising from the bowl
    [InlineData(8, 0f, 0.315f, false)]
    [InlineData(8, 0f, 0.715f, false)]
    [InlineData(8, 0f, 0.53f, true)]
    [InlineData(9, 0f, 0.675f, false)]
    [InlineData(1, 0.15f, 0.5f, false)]   // beside the stem
    [InlineData(7, -0.2f, 0.5f, false)]   // under the bar, left of the stroke
    [InlineData(3, -0.2f, 0.53f, false)]  // the open left side at the waist
    [InlineData(3, 0f, 0.53f, true)]      // the waist itself
    public void Digit_HasItsHolesAndStrokes(int digit, float x, float y, bool solid)
    {
        // The point is in the glyph's own front view, x from the centre and y up from the feet, so
        // moving a stroke in a digit may mean moving the points in the rows above.
        Assert.Equal(solid, MeshProbe.SolidAt(MeshLibrary.Digit(digit), x, y));
    }

    [Fact]
    public void Placeholder_DotStandsApartFromTheHook()
    {
        var m = MeshLibrary.Placeholder;
        Assert.True(MeshProbe.SolidAt(m, 0, 0.1f));
        // Solid at 0.1, empty at 0.25 and solid at 0.45 shows the gap on the centre line; the
        // count of two pieces shows that they do not touch elsewhere either.
        Assert.False(MeshProbe.SolidAt(m, 0, 0.25f));
        Assert.True(MeshProbe.SolidAt(m, 0, 0.45f));
        Assert.Equal(2, MeshProbe.Shells(m).Count);
    }

    [Fact]
    public void Digits_AllLookDifferentFromTheFront()
    {
        // The -1 stands for the placeholder, which ends up as glyph 10 in a failure message. The
        // view of 0.72 by 1 is cut into 18 by 25 cells, each 0.04 on a side.
        var glyphs = Enumerable.Range(0, 10)
            .Append(-1)
            .Select(d => MeshProbe.Silhouette(d < 0 ? MeshLibrary.Placeholder : MeshLibrary.Digit(d), new(-0.36f, 0), new(0.36f, 1), 18, 25))
            .ToList();
        // The inner loop starts at i + 1, so each of the 55 pairs of the 11 glyphs is compared
        // once and none with itself.
        for (int i = 0; i < glyphs.Count; i++)
            for (int j = i + 1; j < glyphs.Count; j++)
            {
                int differ = 0;
                for (int x = 0; x < 18; x++)
                    for (int y = 0; y < 25; y++)
                        if (glyphs[i][x, y] != glyphs[j][x, y]) differ++;
                Assert.True(differ >= 25, $"glyphs {i} and {j} differ in only {differ} of 450 cells");
            }
    }

    [Fact]
    public void SmallOne_StaysCheap_AndIsOneTallFigure()
    {
        var m = MeshLibrary.SmallOne;
        // The upper limit is a budget: raising the detail of this mesh past 300 triangles fails
        // here even if its shape is right.
        Assert.InRange(m.TriangleCount, 1, 300);
        Assert.InRange(m.Size.Y, 0.95f, 1.01f);
        Assert.InRange(m.BoundsMin.Y, -0.002f, 0.01f);
        Assert.InRange(m.BoundsMin.X + m.BoundsMax.X, -1e-4f, 1e-4f);
        Assert.InRange(m.BoundsMin.Z + m.BoundsMax.Z, -1e-4f, 1e-4f);
        Assert.Single(MeshProbe.Shells(m));
    }

    [Theory]
    [InlineData(0f, 0f)]      // running surface
    [InlineData(-7.3f, 0.15f)] // left kerb
    [InlineData(7.3f, 0.15f)]  // right kerb
    [InlineData(7.05f, 0f)]    // just inside the kerb
    public void Road_TopIsWhereTheRunnerAndKerbsStand(float x, float top)
    {
        // The ray starts 5 above the road, halfway along the piece, and looks straight down.
        // Height is therefore 5 minus the distance: a kerb at 0.15 is hit after 4.85.
        var hit = MeshProbe.Cast(MeshLibrary.RoadSegment, new Vector3(x, 5, 12), -Vector3.UnitY);
        Assert.NotNull(hit);
        Assert.InRange(5 - hit!.Value, top - 1e-4f, top + 1e-4f);
    }

    [Fact]
    public void Road_EndsMatch_SoPiecesJoinWithoutAStep()
    {
        var m = MeshLibrary.RoadSegment;
        // Only vertices lying exactly on the end plane are taken, without tolerance, so the
        // builder has to place them at exactly 0 and RoadLength. The set drops the repeats that
        // faces sharing a corner may bring.
        var start = m.Positions.Where(p => p.Z == 0).Select(p => (p.X, p.Y)).ToHashSet();
        var end = m.Positions.Where(p => p.Z == MeshLibrary.RoadLength).Select(p => (p.X, p.Y)).ToHashSet();
        // Without this, a mesh with no vertices on either plane would pass, since two empty sets
        // are equal.
        Assert.NotEmpty(start);
        Assert.True(start.SetEquals(end));
    }

    [Fact]
    public void Gate_PaneFillsTheFrame_SeenFromTheRunner()
    {
        var m = MeshLibrary.GatePanel;
        Assert.True(MeshProbe.SolidAt(m, 0, 0.5f));
        Assert.True(MeshProbe.SolidAt(m, 0.46f, 0.5f));
        // The frame alone is open in the middle, so the solid centre of the whole panel comes from
        // the pane.
        Assert.False(MeshProbe.SolidAt(MeshLibrary.GateFrame, 0, 0.5f));
        Assert.True(MeshProbe.SolidAt(MeshLibrary.GatePane, 0, 0.5f));
    }

    [Fact]
    public void Tree_IsTrunkAndCrownTogether()
    {
        // Equal counts mean that the joined tree neither loses nor adds triangles compared with
        // the two parts, which can also be had separately.
        Assert.Equal(MeshLibrary.TreeTrunk.TriangleCount + MeshLibrary.TreeCrown.TriangleCount, MeshLibrary.Tree.TriangleCount);
        Assert.True(MeshLibrary.Tree.TriangleCount <= 200, "a low-poly roadside tree");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(24)]
    public void Gear_LiesFlat_TeethReachHalfAUnit(int teeth)
    {
        var m = MeshLibrary.Gear(teeth);
        Assert.Equal(-0.1f, m.BoundsMin.Y, 4);
        Assert.Equal(0.1f, m.BoundsMax.Y, 4);
        // Distance from the y axis, with height left out; the farthest vertex is a tooth's tip.
        float reach = m.Positions.Max(p => new Vector2(p.X, p.Z).Length());
        Assert.Equal(0.5f, reach, 3);
        // Between two teeth a ray from outside towards the axis travels further before it hits.
        float Depth(float deg) => MeshProbe.Cast(m, new Vector3(MathF.Cos(deg * MathX.Deg2Rad), 0, MathF.Sin(deg * MathX.Deg2Rad)),
            -new Vector3(MathF.Cos(deg * MathX.Deg2Rad), 0, MathF.Sin(deg * MathX.Deg2Rad)))!.Value;
        // A gap is centred on angle 0 and a tooth half a step further: at 18 degrees for 10 teeth,
        // at 60 for 3. A change of the gear's starting angle would break this test.
        float toothMiddle = 360f / teeth * 0.5f, gapMiddle = 0;
        Assert.True(Depth(gapMiddle) > Depth(toothMiddle) + 0.05f);
    }

    [Fact]
    public void Meshes_AreBuiltOnce_AndSharedFromEveryThread()
    {
        Assert.Same(MeshLibrary.Digit(7), MeshLibrary.Digit(7));
        Assert.Same(MeshLibrary.SmallOne, MeshLibrary.SmallOne);
        // Size is part of what a stored mesh is known by, so six and seven sides must not give the
        // same one.
        Assert.NotSame(MeshLibrary.Cylinder(6), MeshLibrary.Cylinder(7));

        var seen = new Mesh[64];
        // Even indexes ask for the sphere and odd ones for the cylinder. No other test in this
        // class uses these sizes, so the first build can fall into the parallel loop, where
        // threads compete for it.
        Parallel.For(0, seen.Length, i => seen[i] = i % 2 == 0 ? MeshLibrary.Sphere(5, 9) : MeshLibrary.Cylinder(11));
        Assert.All(seen.Where((_, i) => i % 2 == 0), m => Assert.Same(seen[0], m));
        Assert.All(seen.Where((_, i) => i % 2 == 1), m => Assert.Same(seen[1], m));
        Assert.Equal(4 * 11, seen[1].TriangleCount);
        // 9 triangles at each pole and 18 in each of the 3 bands between them make 72.
        Assert.Equal(2 * 9 * 4, seen[0].TriangleCount);
    }

    [Fact]
    public void BadSizes_AreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshLibrary.Digit(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshLibrary.Digit(10));
        // The limits lie just above the refused values: 3 sides, 2 by 3 for the sphere and 3 teeth
        // are all built in the table of solids.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshLibrary.Cylinder(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshLibrary.Sphere(1, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshLibrary.Sphere(4, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshLibrary.Gear(2));
    }
}
