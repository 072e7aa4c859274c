using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// Collects vertices and triangles for a <see cref="Mesh"/>.
/// <para>
/// Winding: a front face runs counter-clockwise when seen from outside in the game's left-handed
/// space (+x right, +y up, +z forward). Numerically that means the plain cross product
/// Cross(b − a, c − a) of a front triangle (a, b, c) points into the solid, against the outward
/// normal n: Dot(Cross(b − a, c − a), n) &lt; 0. (Mirror x, as the desktop host does on its way to
/// a right-handed view, and the same triangle is counter-clockwise the usual right-handed way.)
/// </para>
/// <para>
/// Methods that take an outward direction choose the winding from it, so callers only have to get
/// the direction right; <see cref="AddTriangle(int,int,int)"/> takes the order as given.
/// </para>
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<int> indices = new();

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>The normal is normalised here; a zero normal is a caller's mistake.</summary>
    public int AddVertex(Vector3 position, Vector3 normal)
    {
        float len = normal.Length();
        if (!(len > 1e-6f)) throw new ArgumentException("a vertex needs a normal", nameof(normal));
        positions.Add(position);
        normals.Add(normal / len);
        return positions.Count - 1;
    }

    public Vector3 PositionOf(int vertex) => positions[vertex];

    /// <summary>A triangle whose corners are already in front-face order.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A triangle over existing vertices, wound so that it faces along <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
        AddTriangle(a, b, c);
    }

    /// <summary>A quad over existing vertices given in order around its rim, facing along <paramref name="outward"/>.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }

    /// <summary>A flat-shaded triangle with its own vertices.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = -Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, outward) < 0) n = -n;
        AddTriangle(AddVertex(a, n), AddVertex(b, n), AddVertex(c, n), outward);
    }

    /// <summary>A flat-shaded quad with its own vertices, corners in order around its rim.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var n = Vector3.Normalize(outward);
        AddQuad(AddVertex(a, n), AddVertex(b, n), AddVertex(c, n), AddVertex(d, n), n);
    }

    /// <summary>An axis-aligned box between two corners, flat faces.</summary>
    public void AddBox(Vector3 min, Vector3 max)
    {
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        var centre = (min + max) * 0.5f; var half = (max - min) * 0.5f;
        for (int k = 0; k < 3; k++)
            for (int s = -1; s <= 1; s += 2)
            {
                var n = axes[k] * s;
                var u = axes[(k + 1) % 3]; var v = axes[(k + 2) % 3];
                var c = centre + n * Dot(half, axes[k]);
                var hu = u * Dot(half, u); var hv = v * Dot(half, v);
                AddFlatQuad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n);
            }
    }

    static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    /// <summary>
    /// An upright cylinder standing on <paramref name="baseCentre"/>: smooth side, flat caps.
    /// </summary>
    public void AddCylinder(Vector3 baseCentre, float radius, float height, int segments, bool smooth = true)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cylinder needs at least 3 sides");
        var top = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            var d0 = Around(i, segments); var d1 = Around(i + 1, segments);
            var b0 = baseCentre + d0 * radius; var b1 = baseCentre + d1 * radius;
            var t0 = top + d0 * radius; var t1 = top + d1 * radius;
            if (smooth)
            {
                int v0 = AddVertex(b0, d0), v1 = AddVertex(b1, d1), v2 = AddVertex(t1, d1), v3 = AddVertex(t0, d0);
                AddQuad(v0, v1, v2, v3, d0 + d1);
            }
            else AddFlatQuad(b0, b1, t1, t0, d0 + d1);
        }
        AddDisc(top, radius, segments, Vector3.UnitY);
        AddDisc(baseCentre, radius, segments, -Vector3.UnitY);
    }

    /// <summary>A flat round cap in a horizontal plane, facing up or down.</summary>
    public void AddDisc(Vector3 centre, float radius, int segments, Vector3 facing)
    {
        int c = AddVertex(centre, facing);
        int first = VertexCount;
        for (int i = 0; i < segments; i++) AddVertex(centre + Around(i, segments) * radius, facing);
        for (int i = 0; i < segments; i++) AddTriangle(c, first + i, first + (i + 1) % segments, facing);
    }

    /// <summary>A cone standing on <paramref name="baseCentre"/>, flat-faced like a low-poly crown, with a base.</summary>
    public void AddCone(Vector3 baseCentre, float radius, float height, int segments)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cone needs at least 3 sides");
        var apex = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            var d0 = Around(i, segments); var d1 = Around(i + 1, segments);
            var mid = Vector3.Normalize(d0 + d1);
            AddFlatTriangle(baseCentre + d0 * radius, baseCentre + d1 * radius, apex, mid * height + Vector3.UnitY * radius);
        }
        AddDisc(baseCentre, radius, segments, -Vector3.UnitY);
    }

    /// <summary>
    /// A sphere of latitude rings and longitude segments, smooth normals. The poles close with
    /// triangles so no face has zero area.
    /// </summary>
    public void AddSphere(Vector3 centre, float radius, int rings, int segments)
    {
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "a sphere needs at least 2 rings");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a sphere needs at least 3 segments");
        var grid = new int[rings + 1, segments + 1];
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                var n = new Vector3(MathF.Sin(lat) * Around(s, segments).X, MathF.Cos(lat), MathF.Sin(lat) * Around(s, segments).Z);
                if (r == 0 || r == rings) n = new Vector3(0, r == 0 ? 1 : -1, 0);
                grid[r, s] = AddVertex(centre + n * radius, n);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = grid[r, s], b = grid[r, s + 1], c = grid[r + 1, s + 1], d = grid[r + 1, s];
                var outward = positions[a] + positions[b] + positions[c] + positions[d] - 4 * centre;
                if (r == 0) AddTriangle(a, d, c, outward);
                else if (r == rings - 1) AddTriangle(a, b, d, outward);
                else AddQuad(a, b, c, d, outward);
            }
    }

    // Unit direction in the horizontal plane, step i of n around the vertical axis.
    static Vector3 Around(int i, int n)
    {
        float a = MathF.Tau * (i % n) / n;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>
    /// A flat shape made solid: the loops (as <see cref="Outline.Orient"/> leaves them) in the x-y
    /// plane, pushed from <paramref name="zFront"/> to <paramref name="zBack"/>. With a bevel, the
    /// front and back rims are cut at 45 degrees by that much. Neighbouring edges that turn by less
    /// than <paramref name="smoothDeg"/> share a normal so curves shade round; sharper corners stay crisp.
    /// The front face (at <paramref name="zFront"/>) shows the shape as drawn, seen looking along +z.
    /// </summary>
    public void AddExtrusion(IReadOnlyList<Vector2[]> loops, float zFront, float zBack, float bevel = 0, float smoothDeg = 40)
    {
        if (!(zBack > zFront)) throw new ArgumentException("the back must lie behind the front");
        if (bevel < 0 || 2 * bevel >= zBack - zFront) throw new ArgumentOutOfRangeException(nameof(bevel));
        float cosSmooth = MathF.Cos(smoothDeg * MathX.Deg2Rad);
        var rims = new List<Vector2[]>(loops.Count);
        var caps = new List<Vector2[]>(loops.Count);
        foreach (var l in loops)
        {
            var (rim, cap) = bevel > 0 ? Outline.InsetWithoutFolds(l, bevel) : (l, l);
            rims.Add(rim); caps.Add(cap);
        }

        foreach (var (loop, inset) in rims.Zip(caps))
        {
            int n = loop.Length;
            var edgeN = new Vector2[n];
            for (int i = 0; i < n; i++) edgeN[i] = Outline.EdgeNormal(loop[i], loop[(i + 1) % n]);

            if (bevel > 0)
            {
                Band(loop, edgeN, cosSmooth, inset, zFront, loop, zFront + bevel, -1);
                Band(loop, edgeN, cosSmooth, loop, zFront + bevel, loop, zBack - bevel, 0);
                Band(loop, edgeN, cosSmooth, loop, zBack - bevel, inset, zBack, 1);
            }
            else Band(loop, edgeN, cosSmooth, loop, zFront, loop, zBack, 0);
        }

        var tris = Triangulator.Fill(caps);
        var flat = caps.SelectMany(l => l).ToArray();
        foreach (var (z, facing) in new[] { (zFront, -Vector3.UnitZ), (zBack, Vector3.UnitZ) })
        {
            int first = VertexCount;
            foreach (var p in flat) AddVertex(new Vector3(p, z), facing);
            for (int t = 0; t < tris.Count; t += 3)
                AddTriangle(first + tris[t], first + tris[t + 1], first + tris[t + 2], facing);
        }
    }

    // One ring of quads around a loop between two outlines at two depths. tilt: -1 for the front
    // bevel (leans towards -z), 0 for the straight side, +1 for the back bevel.
    void Band(Vector2[] loop, Vector2[] edgeN, float cosSmooth, Vector2[] from, float zFrom, Vector2[] to, float zTo, int tilt)
    {
        int n = loop.Length;
        Vector3 Normal(Vector2 d) => new(d.X, d.Y, tilt);
        // Each corner gets one vertex pair if it is smooth, or one for each of its two edges.
        var startOf = new (int a, int b)[n];
        var endOf = new (int a, int b)[n];
        for (int i = 0; i < n; i++)
        {
            var nIn = edgeN[(i + n - 1) % n]; var nOut = edgeN[i];
            var fromP = new Vector3(from[i], zFrom); var toP = new Vector3(to[i], zTo);
            if (Vector2.Dot(nIn, nOut) >= cosSmooth)
            {
                var nv = Normal(Vector2.Normalize(nIn + nOut));
                var pair = (AddVertex(fromP, nv), AddVertex(toP, nv));
                startOf[i] = pair; endOf[i] = pair;
            }
            else
            {
                endOf[i] = (AddVertex(fromP, Normal(nIn)), AddVertex(toP, Normal(nIn)));
                startOf[i] = (AddVertex(fromP, Normal(nOut)), AddVertex(toP, Normal(nOut)));
            }
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            AddQuad(startOf[i].a, endOf[j].a, endOf[j].b, startOf[i].b, Normal(edgeN[i]));
        }
    }

    /// <summary>Copies another mesh in, moved by <paramref name="transform"/> (normals follow).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        Matrix4x4.Invert(transform, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        bool flips = transform.GetDeterminant() < 0;
        int first = VertexCount;
        for (int i = 0; i < mesh.Positions.Length; i++)
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), Vector3.TransformNormal(mesh.Normals[i], normalM));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = first + mesh.Indices[t], b = first + mesh.Indices[t + 1], c = first + mesh.Indices[t + 2];
            if (flips) AddTriangle(a, c, b); else AddTriangle(a, b, c);
        }
    }

    public Mesh Build(string name) => new(name, positions.ToArray(), normals.ToArray(), indices.ToArray());
}
