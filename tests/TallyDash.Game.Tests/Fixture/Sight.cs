using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

/// <summary>Lines of sight against what is drawn: a mesh stands in the way of a line that passes through its bounds.</summary>
static class Sight
{
    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the drawn mesh (its bounds in its own space).</summary>
    public static bool Crosses(MeshRenderer r, Mesh mesh, Vector3 a, Vector3 b)
    {
        var toLocal = r.Transform.WorldToLocal;
        var p = Vector3.Transform(a, toLocal);
        var d = Vector3.Transform(b, toLocal) - p;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = p[axis], dir = d[axis], min = mesh.BoundsMin[axis], max = mesh.BoundsMax[axis];
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float u0 = (min - o) / dir, u1 = (max - o) / dir;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The drawn meshes under <paramref name="root"/> that are on screen now.</summary>
    public static List<(MeshRenderer r, Mesh mesh)> Drawn(SceneObject root)
    {
        var list = new List<(MeshRenderer, Mesh)>();
        root.ForEachInHierarchy(o =>
        {
            if (o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { Enabled: true } r && o.GetComponent<MeshFilter>()?.Mesh is { } m) list.Add((r, m));
        });
        return list;
    }
}
