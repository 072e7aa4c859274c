using System.Numerics;
using TallyDash.Desktop.Rendering;

namespace TallyDash.Desktop.Tests.Rendering;

/// <summary>Copies written into kept buffers already placed in the world: where their vertices land and which way they face.</summary>
public class BakedCopiesTests
{
    static readonly TallyDash.Platform.Mesh Cube = BasicMeshes.Box("cube", Vector3.One);

    static (Vector3[] positions, Vector3[] normals) Box(Matrix4x4 world, Vector3 eye)
    {
        var p = new float[36]; var n = new float[36];
        BakedBatch.WriteBoxFacingEye(Cube, world, eye, p, n);
        var ps = new Vector3[12]; var ns = new Vector3[12];
        for (int i = 0; i < 12; i++) { ps[i] = new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]); ns[i] = Vector3.Normalize(new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2])); }
        return (ps, ns);
    }

    [Theory]
    // An eye up, right and in front of a unit cube at the origin sees its right, top and front faces.
    [InlineData(3f, 4f, -5f, 1, 1, -1)]
    [InlineData(-3f, 4f, -5f, -1, 1, -1)]
    [InlineData(3f, -4f, 5f, 1, -1, 1)]
    [InlineData(-2f, -2f, 9f, -1, -1, 1)]
    public void ABox_ShowsTheEyeTheThreeFacesTurnedTowardsIt(float ex, float ey, float ez, int sx, int sy, int sz)
    {
        var (positions, normals) = Box(Matrix4x4.Identity, new Vector3(ex, ey, ez));
        var expected = new[] { new Vector3(sx, 0, 0), new Vector3(0, 0, sz), new Vector3(0, sy, 0) };
        for (int face = 0; face < 3; face++)
            for (int v = face * 4; v < face * 4 + 4; v++)
            {
                Assert.Equal(expected[face], normals[v]);
                // Each vertex lies on that face of the cube (half a unit out along its normal).
                Assert.Equal(0.5f, Vector3.Dot(positions[v], expected[face]), 4);
            }
    }

    [Fact]
    public void ATurnedMovedScaledBox_KeepsItsFacesOnTheSideOfTheEye()
    {
        // A box twice as big, a quarter turn about y, moved to (10, 0, 0); the eye straight in front of its world -z side.
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var (positions, normals) = Box(world, new Vector3(10f, 0.5f, -20f));
        // The face on the eye's side is 1 unit from the centre towards -z, and its normal says -z.
        int towardsEye = Array.FindIndex(normals, n => Vector3.Distance(n, -Vector3.UnitZ) < 1e-4f);
        Assert.True(towardsEye >= 0);
        for (int v = towardsEye; v < towardsEye + 4; v++) Assert.Equal(-1f, positions[v].Z, 4);
        Assert.All(positions, p => Assert.InRange(p.X, 9f - 1e-4f, 11f + 1e-4f));
    }

    [Fact]
    public void AMirroredCopy_StillHasItsNormalsPointingOut()
    {
        // Flipped on x and stretched: the cube's +x face now lies at world x = -1 and must face -x.
        var world = Matrix4x4.CreateScale(-2f, 1f, 1f);
        var p = new float[Cube.Positions.Length * 3]; var n = new float[Cube.Positions.Length * 3];
        BakedBatch.WriteLit(Cube, world, p, n);
        for (int i = 0; i < Cube.Positions.Length; i++)
        {
            var pos = new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]);
            var nor = Vector3.Normalize(new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2]));
            // On a box centred at the origin an outward normal points the way its vertex lies.
            Assert.True(Vector3.Dot(pos, nor) > 0f, $"vertex {i} at {pos} has normal {nor}");
        }
        Assert.Contains(Enumerable.Range(0, Cube.Positions.Length), i => p[i * 3] == -1f && n[i * 3] < 0f);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Microsoft Basic Render Driver (software)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void OnlyASoftwareRasteriser_IsPaintedWhileTheWorldSteps(string? renderer, bool software) =>
        Assert.Equal(software, GpuInfo.IsSoftware(renderer));
}
