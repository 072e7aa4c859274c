using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Rendering;

public class MeshDetailTests
{
    [Fact]
    public void LowDetailSmallOne_IsCheaper_AndStandsExactlyWhereTheFullOneDoes()
    {
        MeshDetail.AttachDefaults();
        var full = MeshLibrary.SmallOne;
        var low = full.LowDetail;
        Assert.Same(MeshDetail.SmallOneLow, low);
        // Less than half the vertices is required: a full mesh of 1000 would allow 499 at most.
        Assert.True(low!.Positions.Length * 2 < full.Positions.Length, $"{low.Positions.Length} vs {full.Positions.Length} vertices");
        // Swapping between the two as a copy moves away must not make it jump or grow.
        Assert.True(Vector3.Distance(full.BoundsMin, low.BoundsMin) < 0.03f, $"{full.BoundsMin} vs {low.BoundsMin}");
        Assert.True(Vector3.Distance(full.BoundsMax, low.BoundsMax) < 0.03f, $"{full.BoundsMax} vs {low.BoundsMax}");
    }

    [Fact]
    public void SmallOneSilhouette_CoversTheMeshFront()
    {
        MeshDetail.AttachDefaults();
        var full = MeshLibrary.SmallOne;
        var loops = full.Silhouette!;
        // The outline is several loops of points, so the nested minimum and maximum give one box
        // around them all, compared with the mesh's bounds in x and y only.
        var min = new Vector2(loops.Min(l => l.Min(p => p.X)), loops.Min(l => l.Min(p => p.Y)));
        var max = new Vector2(loops.Max(l => l.Max(p => p.X)), loops.Max(l => l.Max(p => p.Y)));
        Assert.True(Vector2.Distance(new Vector2(full.BoundsMin.X, full.BoundsMin.Y), min) < 0.01f, $"{min} vs {full.BoundsMin}");
        Assert.True(Vector2.Distance(new Vector2(full.BoundsMax.X, full.BoundsMax.Y), max) < 0.01f, $"{max} vs {full.BoundsMax}");
        AttachDefaultsTwice_KeepsTheSameStandIns(full);
    }

    static void AttachDefaultsTwice_KeepsTheSameStandIns(Mesh full)
    {
        // Both references are taken before the repeated call, so building equal but new objects
        // would fail too.
        var (low, outline) = (full.LowDetail, full.Silhouette);
        MeshDetail.AttachDefaults();
        Assert.Same(low, full.LowDetail);
        Assert.Same(outline, full.Silhouette);
    }
}
