using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// Low-detail stand-ins for meshes that crowd the screen. A small one a few pixels tall shows no
/// bevel, so far copies go out with a flat-sided outline of a third of the vertices: with
/// thousands on screen, a software rasteriser spends its time per vertex.
/// </summary>
public static class MeshDetail
{
    static readonly Lazy<Mesh> smallOneLow = new(BuildSmallOneLow, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Small ones shorter than this on screen are drawn as cut-outs.</summary>
    public const float CrowdCutoutBelowPixels = 24f;

    /// <summary>The small one with a coarse outline and no bevel, in the same place and size as the full one.</summary>
    public static Mesh SmallOneLow => smallOneLow.Value;

    /// <summary>Gives the library's crowd meshes their stand-ins (idempotent).</summary>
    public static void AttachDefaults()
    {
        var one = MeshLibrary.SmallOne;
        one.LowDetail ??= SmallOneLow;
        one.Silhouette ??= Outline(one, Glyphs.Loops(Glyphs.SmallOne, 0.02f, 0.012f));
        // A fight seen whole shows its ones some 15 to 30 pixels tall: up to 24 a painted cut-out
        // reads as a one as well as the coarse stand-in does, at four vertices instead of sixty.
        one.CutoutBelowPixels = CrowdCutoutBelowPixels;
    }

    /// <summary>Loops shifted on x the way the mesh was, so the outline covers the mesh.</summary>
    static IReadOnlyList<Vector2[]> Outline(Mesh mesh, List<Vector2[]> loops)
    {
        float min = loops.Min(l => l.Min(p => p.X)), max = loops.Max(l => l.Max(p => p.X));
        float shift = (mesh.BoundsMin.X + mesh.BoundsMax.X) * 0.5f - (min + max) * 0.5f;
        return loops.Select(l => l.Select(p => p + new Vector2(shift, 0)).ToArray()).ToArray();
    }

    static Mesh BuildSmallOneLow()
    {
        var full = MeshLibrary.SmallOne;
        var b = new MeshBuilder();
        b.AddExtrusion(Glyphs.Loops(Glyphs.SmallOne, 0.08f, 0.05f), full.BoundsMin.Z, full.BoundsMax.Z, 0f, 0f);
        var raw = b.Build("SmallOneLow");
        // Line the stand-in up with the full mesh so swapping between them does not jump.
        float shift = (full.BoundsMin.X + full.BoundsMax.X) * 0.5f - (raw.BoundsMin.X + raw.BoundsMax.X) * 0.5f;
        var moved = raw.Positions.Select(p => p + new Vector3(shift, 0, 0)).ToArray();
        return new Mesh("SmallOneLow", moved, raw.Normals, raw.Indices);
    }
}
