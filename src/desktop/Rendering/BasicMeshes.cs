using System.Numerics;
using PMesh = TallyDash.Platform.Mesh;

namespace TallyDash.Desktop.Rendering;

/// <summary>The few meshes the host itself needs (particle cubes, the shadow quad).</summary>
internal static class BasicMeshes
{
    /// <summary>A box centred on the origin; faces wind anticlockwise as seen from outside in the game's space.</summary>
    public static PMesh Box(string name, Vector3 size)
    {
        var h = size * 0.5f;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var idx = new List<int>();
        void Face(Vector3 n, Vector3 up)
        {
            // Seen from outside (looking along -n) in a left-handed frame, right = up x (-n) = n x up.
            var u = Vector3.Cross(n, up);
            var c = n * h; var du = u * h; var dv = up * h;
            int b = pos.Count;
            pos.Add(c - du - dv); pos.Add(c + du - dv); pos.Add(c + du + dv); pos.Add(c - du + dv);
            for (int i = 0; i < 4; i++) nor.Add(n);
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitZ);
        return new PMesh(name, pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

    /// <summary>A unit square lying flat (normal +y) with texture coordinates 0..1.</summary>
    public static PMesh GroundQuad(out Vector2[] uv)
    {
        uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        var p = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        return new PMesh("shadow-quad", p, n, new[] { 0, 1, 2, 0, 2, 3 });
    }
}
