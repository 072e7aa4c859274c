using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// Triangle mesh data in the game's left-handed space, counter-clockwise front faces as seen from
/// outside in that space. Built once and shared; the host uploads it to the GPU on first use.
/// </summary>
public sealed class Mesh
{
    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>
    /// A cheaper stand-in the host draws instead when a copy is smaller than
    /// <see cref="LowDetailBelowPixels"/> on screen (the small ones, drawn by the thousand).
    /// </summary>
    public Mesh? LowDetail { get; set; }
    public float LowDetailBelowPixels { get; set; } = 30f;

    /// <summary>
    /// The mesh's outline seen from its readable side (-z), as closed loops in its own x/y. Where
    /// set, the host draws copies smaller than <see cref="CutoutBelowPixels"/> as flat cut-outs of
    /// this shape facing the camera: four vertices instead of dozens.
    /// </summary>
    public IReadOnlyList<Vector2[]>? Silhouette { get; set; }
    public float CutoutBelowPixels { get; set; } = 16f;

    /// <summary>Host-side GPU resources (set and read by the host only).</summary>
    public object? GpuHandle { get; set; }

    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("one normal per position");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles");
        Name = name; Positions = positions; Normals = normals; Indices = indices;
        if (positions.Length > 0)
        {
            var min = positions[0]; var max = positions[0];
            foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            BoundsMin = min; BoundsMax = max;
        }
    }

    public Vector3 Size => BoundsMax - BoundsMin;
    public int TriangleCount => Indices.Length / 3;
    public override string ToString() => $"mesh '{Name}' ({TriangleCount} triangles)";
}
