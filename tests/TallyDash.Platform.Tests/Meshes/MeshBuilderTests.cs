/*
 * Checks the path from flat outlines to solid meshes: orienting loops, simplifying them, filling
 * them with triangles, extruding them and appending finished meshes. The expected areas and
 * volumes are worked out by hand from simple shapes. Winding carries the meaning throughout: outer
 * loops run counter-clockwise, holes clockwise, and a solid's triangles face outward.
 */
using System.Numerics;

namespace TallyDash.Platform.Tests.Meshes;

public class MeshBuilderTests
{
    /// <summary>
    /// Corners run counter-clockwise from the lower left; reversing them gives the direction that
    /// holes need.
    /// </summary>
    static Vector2[] Square(float cx, float cy, float half, bool clockwise = false)
    {
        Vector2[] s = [new(cx - half, cy - half), new(cx + half, cy - half), new(cx + half, cy + half), new(cx - half, cy + half)];
        if (clockwise) Array.Reverse(s);
        return s;
    }

    /// <summary>
    /// Twice the signed area of the triangle, positive when a, b, c run counter-clockwise.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// The last value is the area to be covered. The comb, for example, is a 5 x 3 block less two
    /// gaps of 1 x 2: 15 − 4 = 11.
    /// </summary>
    public static TheoryData<string, Vector2[][], float> Shapes => new()
    {
        { "square", [Square(0, 0, 1)], 4f },
        { "square with two holes side by side", [Square(0, 0, 3), Square(-1.5f, 0, 0.5f, true), Square(1.5f, 0, 0.5f, true)], 36f - 2f },
        // Holes whose rightmost points share a height: the second bridge must not cross the first.
        { "holes in a row", [Square(0, 0, 4), Square(-2, 0, 0.5f, true), Square(0, 0, 0.5f, true), Square(2, 0, 0.5f, true)], 64f - 3f },
        { "comb", [[new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)]], 15f - 4f },
        { "two separate squares, one holed", [Square(0, 0, 1), Square(5, 0, 2), Square(5, 0, 1, true)], 4f + 16f - 4f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Fill_CoversTheShapeExactly_WithCounterClockwiseTriangles(string shape, Vector2[][] loops, float area)
    {
        var tris = Triangulator.Fill(loops);
        // Fill's indices count through the loops one after another, so the points are joined in
        // the same order.
        var pts = loops.SelectMany(l => l).ToArray();
        float sum = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            float twice = Cross(pts[tris[t]], pts[tris[t + 1]], pts[tris[t + 2]]);
            Assert.True(twice > 0, $"{shape}: triangle {t / 3} is not counter-clockwise");
            sum += twice / 2;
            var centre = (pts[tris[t]] + pts[tris[t + 1]] + pts[tris[t + 2]]) / 3;
            Assert.True(InsideShape(loops, centre), $"{shape}: triangle {t / 3} lies outside the shape");
        }
        // Overlaps would push the sum up and gaps would pull it down; together with the winding
        // and centre checks above this pins down the cover.
        Assert.Equal(area, sum, 3);
    }

    /// <summary>
    /// Even-odd rule: a point in a hole lies in two loops and is outside, one on an island in that
    /// hole lies in three and is inside.
    /// </summary>
    static bool InsideShape(Vector2[][] loops, Vector2 p) => loops.Count(l => Outline.Contains(l, p)) % 2 == 1;

    [Fact]
    public void Orient_MakesOuterLoopsCounterClockwise_HolesClockwise_ByNesting()
    {
        // A ring with an island inside its hole: outer, hole, outer again.
        var loops = Outline.Orient([Square(0, 0, 3, clockwise: true), Square(0, 0, 2), Square(0, 0, 1, clockwise: true)]);
        // Each loop was given the wrong way round for its depth, so all three have to be turned;
        // they also keep their order.
        Assert.True(Outline.SignedArea(loops[0]) > 0);
        Assert.True(Outline.SignedArea(loops[1]) < 0);
        Assert.True(Outline.SignedArea(loops[2]) > 0);
    }

    [Fact]
    public void Simplify_KeepsEveryDroppedPointWithinTolerance()
    {
        var circle = Enumerable.Range(0, 400).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 400), MathF.Sin(i * MathF.Tau / 400))).ToArray();
        var simple = Outline.Simplify(circle, 0.01f);
        // A regular polygon of n corners strays 1 − cos(π/n) from the unit circle, about 0.0093
        // for 23, so the upper limit leaves room for a less than ideal choice of points.
        Assert.InRange(simple.Length, 8, 60);
        foreach (var p in circle)
        {
            // The remainder closes the loop, so the segment from the last point back to the first
            // counts too.
            float nearest = Enumerable.Range(0, simple.Length)
                .Min(i => Outline.DistanceToSegment(p, simple[i], simple[(i + 1) % simple.Length]));
            Assert.True(nearest <= 0.0101f, $"point {p} strays {nearest}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void Extrusion_OfAHoledSquare_IsClosed_WithTheRightVolume(float bevel)
    {
        var b = new MeshBuilder();
        b.AddExtrusion(Outline.Orient([Square(0, 0, 1), Square(0, 0, 0.5f)]), -0.5f, 0.5f, bevel);
        var m = b.Build("frame");
        // Comes before the volume, which means something only for a closed surface.
        Assert.Empty(MeshProbe.UnpairedEdges(m));
        // A 2x2 square less a 1x1 hole, 1 deep; each 45-degree cut takes a triangular prism of
        // bevel²/2 per unit of rim (outer rim 8, inner rim 4), front and back.
        double expected = 3 - 2 * (bevel * bevel / 2) * (8 + 4);
        // With a bevel of 0.1 this is 3 − 2 · 0.005 · 12 = 2.88, and without one it is 3.
        Assert.Equal(expected, MeshProbe.Volume(m), 3);
    }

    [Fact]
    public void Extrusion_FrontFaceReadsAsDrawn_FromTheCamera()
    {
        // An L drawn with its foot to the right must show the foot on the camera's right.
        Vector2[] ell = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];
        var b = new MeshBuilder();
        b.AddExtrusion(Outline.Orient([ell]), 0, 1);
        var m = b.Build("ell");
        Assert.True(MeshProbe.SolidAt(m, 1.5f, 0.5f));
        // Above the foot and beside the stem; a mirrored L would fail the check before this one
        // instead.
        Assert.False(MeshProbe.SolidAt(m, 1.5f, 2f));
        // Starts at z = -10 and runs towards +z, so a distance of 10 puts the front face at z = 0.
        var hit = MeshProbe.Cast(m, new Vector3(1.5f, 0.5f, -10), Vector3.UnitZ);
        Assert.Equal(10f, hit!.Value, 4);
    }

    /// <summary>
    /// An odd number of mirrors turns the winding round, so Append has to swap it back in the
    /// second and third rows. The uneven scale in the last row tilts normals unless they are
    /// transformed differently from positions.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]   // mirrored in x
    [InlineData(-1f, -1f, -1f)] // turned inside out by three mirrors
    [InlineData(2f, 0.5f, 3f)]
    public void Append_KeepsFacesOutward_UnderScaleAndMirror(float sx, float sy, float sz)
    {
        var b = new MeshBuilder();
        b.Append(MeshLibrary.DoorBlock, Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(3, 0, 0));
        var m = b.Build("copy");
        // Volume grows by the product of the scales without its sign: 2 · 0.5 · 3 = 3 times for
        // the last row. The expected value stays positive, so a copy left inside out fails.
        double expected = MeshProbe.Volume(MeshLibrary.DoorBlock) * MathF.Abs(sx * sy * sz);
        Assert.Equal(expected, MeshProbe.Volume(m), 4);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var facing = MeshProbe.Facing(m, t);
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(m.Normals[m.Indices[3 * t + k]], facing) > 0);
        }
    }

    [Fact]
    public void Builder_RefusesAVertexWithoutANormal()
    {
        // A zero vector has no direction, so it cannot be made into a unit normal.
        Assert.Throws<ArgumentException>(() => new MeshBuilder().AddVertex(Vector3.Zero, Vector3.Zero));
    }
}
