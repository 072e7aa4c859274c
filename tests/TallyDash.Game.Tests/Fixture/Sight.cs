using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

/// <summary>Lines of sight against what is drawn: a mesh stands in the way of a line that passes through its bounds.</summary>
static class Sight
{
    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the drawn mesh (its bounds in its own space).</summary>
    public static bool Crosses(MeshRenderer r, Mesh mesh, Vector3 a, Vector3 b) => Crosses(r.Transform.WorldToLocal, mesh, a, b);

    /// <summary>The same, with the mesh's world-to-local matrix worked out once for several lines.</summary>
    public static bool Crosses(Matrix4x4 toLocal, Mesh mesh, Vector3 a, Vector3 b)
    {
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

    /// <summary>
    /// Whether the mesh's bounds, placed by <paramref name="toWorld"/>, may reach into the box from
    /// <paramref name="min"/> to <paramref name="max"/>: false only when the sphere round its bounds
    /// stays wholly outside, so a line inside the box cannot cross the mesh.
    /// </summary>
    public static bool MayReach(Matrix4x4 toWorld, Mesh mesh, Vector3 min, Vector3 max)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2f, toWorld);
        float scale = MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).Length(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length()));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2f * scale;
        var nearest = Vector3.Clamp(centre, min, max);
        return Vector3.DistanceSquared(nearest, centre) <= radius * radius;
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
