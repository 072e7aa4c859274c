using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// Turns a signed distance (negative inside) into outline loops: marching squares on a grid,
/// each point moved along its grid edge onto the true outline, then thinned to a tolerance. Loops come out with the
/// solid on their left (outer boundaries counter-clockwise, holes clockwise).
/// </summary>
internal static class ContourTracer
{
    public static List<Vector2[]> Trace(Func<Vector2, float> field, Vector2 min, Vector2 max, float step, float tolerance)
    {
        min -= new Vector2(2 * step); max += new Vector2(2 * step);
        int nx = (int)MathF.Ceiling((max.X - min.X) / step) + 1;
        int ny = (int)MathF.Ceiling((max.Y - min.Y) / step) + 1;
        var f = new float[nx * ny];
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                float v = field(Node(i, j));
                f[j * nx + i] = v == 0 ? 1e-7f : v; // a value of exactly zero would make a point twice
            }

        Vector2 Node(int i, int j) => min + new Vector2(i * step, j * step);
        float F(int i, int j) => f[j * nx + i];
        // Grid edges: horizontal (i,j)-(i+1,j) and vertical (i,j)-(i,j+1).
        int HEdge(int i, int j) => (j * nx + i) * 2;
        int VEdge(int i, int j) => (j * nx + i) * 2 + 1;
        Vector2 Cut(int i0, int j0, int i1, int j1) => Settle(field, Node(i0, j0), F(i0, j0), Node(i1, j1), F(i1, j1));

        var next = new Dictionary<int, int>();
        var where = new Dictionary<int, Vector2>();
        Span<int> ids = stackalloc int[4];
        Span<bool> exits = stackalloc bool[4];
        for (int j = 0; j < ny - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                // Corners counter-clockwise; walking the cell's edges in that order, a cut going
                // from inside to outside is an exit, the other way an entry. A segment runs from
                // an exit to an entry, which keeps the inside on its left.
                int count = 0;
                Step(i, j, i + 1, j, HEdge(i, j), ref count, ids, exits);
                Step(i + 1, j, i + 1, j + 1, VEdge(i + 1, j), ref count, ids, exits);
                Step(i + 1, j + 1, i, j + 1, HEdge(i, j + 1), ref count, ids, exits);
                Step(i, j + 1, i, j, VEdge(i, j), ref count, ids, exits);
                if (count == 2)
                {
                    if (exits[0]) next[ids[0]] = ids[1]; else next[ids[1]] = ids[0];
                }
                else if (count == 4)
                {
                    // Saddle: the centre decides whether the two inside corners join.
                    bool centreInside = field(Node(i, j) + new Vector2(step * 0.5f)) < 0;
                    int e0 = exits[0] ? 0 : 1;
                    if (centreInside) { next[ids[e0]] = ids[(e0 + 1) % 4]; next[ids[(e0 + 2) % 4]] = ids[(e0 + 3) % 4]; }
                    else { next[ids[e0]] = ids[(e0 + 3) % 4]; next[ids[(e0 + 2) % 4]] = ids[(e0 + 1) % 4]; }
                }
            }

        void Step(int i0, int j0, int i1, int j1, int id, ref int count, Span<int> idsOut, Span<bool> exitsOut)
        {
            bool in0 = F(i0, j0) < 0, in1 = F(i1, j1) < 0;
            if (in0 == in1) return;
            if (!where.ContainsKey(id)) where[id] = Cut(i0, j0, i1, j1);
            idsOut[count] = id; exitsOut[count] = in0; count++;
        }

        var loops = new List<Vector2[]>();
        var seen = new HashSet<int>();
        foreach (var start in next.Keys)
        {
            if (seen.Contains(start)) continue;
            var loop = new List<Vector2>();
            int at = start;
            while (seen.Add(at))
            {
                loop.Add(where[at]);
                if (!next.TryGetValue(at, out at)) break;
            }
            if (loop.Count < 3) continue;
            var simple = Outline.Simplify(Clean(loop).ToArray(), tolerance);
            if (simple.Length >= 3 && MathF.Abs(Outline.SignedArea(simple)) > step * step) loops.Add(simple);
        }
        return loops;
    }

    // The zero of the field along one grid edge, by false position kept in its bracket. Staying on
    // the grid edge keeps the loop's order; the point still lands on the true outline.
    static Vector2 Settle(Func<Vector2, float> field, Vector2 a, float fa, Vector2 b, float fb)
    {
        for (int k = 0; k < 24; k++)
        {
            float t = Math.Clamp(fa / (fa - fb), 0.02f, 0.98f);
            var m = Vector2.Lerp(a, b, t);
            float fm = field(m);
            if (MathF.Abs(fm) < 1e-6f) return m;
            if ((fm < 0) == (fa < 0)) { a = m; fa = fm; } else { b = m; fb = fm; }
        }
        return Vector2.Lerp(a, b, fa / (fa - fb));
    }

    /// <summary>Removes repeated points and points where the outline doubles back on itself.</summary>
    public static List<Vector2> Clean(List<Vector2> loop)
    {
        bool changed = true;
        while (changed && loop.Count > 3)
        {
            changed = false;
            for (int i = 0; i < loop.Count && loop.Count > 3; i++)
            {
                var prev = loop[(i + loop.Count - 1) % loop.Count]; var p = loop[i]; var next = loop[(i + 1) % loop.Count];
                var u = p - prev; var v = next - p;
                bool repeated = u.LengthSquared() < 1e-14f;
                bool doublesBack = !repeated && v.LengthSquared() > 1e-14f
                    && Vector2.Dot(Vector2.Normalize(u), Vector2.Normalize(v)) < -0.94f; // turns by more than about 160 degrees
                if (repeated || doublesBack) { loop.RemoveAt(i); changed = true; i--; }
            }
        }
        return loop;
    }
}
