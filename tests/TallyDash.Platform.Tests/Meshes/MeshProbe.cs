using System.Numerics;

namespace TallyDash.Platform.Tests.Meshes;

/// <summary>
/// Geometry checks written independently of the builder: the game's front faces run
/// counter-clockwise seen from outside in its left-handed space, so a front triangle's plain
/// cross product Cross(b − a, c − a) points into the solid.
/// </summary>
static class MeshProbe
{
    public static (Vector3 a, Vector3 b, Vector3 c) Corners(Mesh m, int t) =>
        (m.Positions[m.Indices[3 * t]], m.Positions[m.Indices[3 * t + 1]], m.Positions[m.Indices[3 * t + 2]]);

    /// <summary>The direction a triangle faces, judged by its winding alone (not normalised).</summary>
    public static Vector3 Facing(Mesh m, int t)
    {
        var (a, b, c) = Corners(m, t);
        return -Vector3.Cross(b - a, c - a);
    }

    /// <summary>Enclosed volume, positive when every face of the closed surface faces outward.</summary>
    public static double Volume(Mesh m, IEnumerable<int>? triangles = null)
    {
        double v = 0;
        foreach (var t in triangles ?? Enumerable.Range(0, m.TriangleCount))
        {
            var (a, b, c) = Corners(m, t);
            v -= Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return v / 6;
    }

    // Positions shared by several vertices (different normals at a crease) count as one point.
    static (long, long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1e5f), (long)MathF.Round(p.Y * 1e5f), (long)MathF.Round(p.Z * 1e5f));

    public static int[] WeldedIds(Mesh m)
    {
        var ids = new Dictionary<(long, long, long), int>();
        return m.Positions.Select(p => ids.TryGetValue(Key(p), out var id) ? id : ids[Key(p)] = ids.Count).ToArray();
    }

    /// <summary>
    /// Directed edges (by welded position) that do not have exactly one partner running the other
    /// way. A closed surface with a consistent winding has none.
    /// </summary>
    public static List<(int from, int to)> UnpairedEdges(Mesh m)
    {
        var w = WeldedIds(m);
        var count = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.TriangleCount; t++)
            for (int k = 0; k < 3; k++)
            {
                var e = (w[m.Indices[3 * t + k]], w[m.Indices[3 * t + (k + 1) % 3]]);
                count[e] = count.GetValueOrDefault(e) + 1;
            }
        return count.Where(kv => kv.Value != 1 || count.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1)) != 1)
                    .Select(kv => kv.Key).ToList();
    }

    /// <summary>Triangles grouped into separate solids (connected through shared edges).</summary>
    public static List<List<int>> Shells(Mesh m)
    {
        var w = WeldedIds(m);
        var parent = Enumerable.Range(0, m.TriangleCount).ToArray();
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        var owner = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.TriangleCount; t++)
            for (int k = 0; k < 3; k++)
            {
                int a = w[m.Indices[3 * t + k]], b = w[m.Indices[3 * t + (k + 1) % 3]];
                var e = (Math.Min(a, b), Math.Max(a, b));
                if (owner.TryGetValue(e, out var o)) parent[Find(o)] = Find(t); else owner[e] = t;
            }
        return Enumerable.Range(0, m.TriangleCount).GroupBy(Find).Select(g => g.ToList()).ToList();
    }

    /// <summary>Distance along the ray to the nearest triangle it crosses, from either side; null for a miss.</summary>
    public static float? Cast(Mesh m, Vector3 origin, Vector3 dir)
    {
        float? best = null;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = Corners(m, t);
            var e1 = b - a; var e2 = c - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) / det;
            if (v < 0 || u + v > 1) continue;
            float d = Vector3.Dot(e2, q) / det;
            if (d > 0 && (best is null || d < best)) best = d;
        }
        return best;
    }

    /// <summary>Whether a ray straight through the mesh along +z at (x, y) meets it.</summary>
    public static bool SolidAt(Mesh m, float x, float y) => Cast(m, new Vector3(x, y, -10), Vector3.UnitZ) is not null;

    /// <summary>The mesh as seen from the front: a grid of hit / miss over the rectangle min..max in x-y.</summary>
    public static bool[,] Silhouette(Mesh m, Vector2 min, Vector2 max, int columns, int rows)
    {
        var grid = new bool[columns, rows];
        var size = max - min;
        for (int i = 0; i < columns; i++)
            for (int j = 0; j < rows; j++)
                grid[i, j] = SolidAt(m, min.X + size.X * (i + 0.5f) / columns, min.Y + size.Y * (j + 0.5f) / rows);
        return grid;
    }
}
