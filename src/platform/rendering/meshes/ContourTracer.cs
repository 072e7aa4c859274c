using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// Turns a signed distance (negative inside) into outline loops: marching squares on a grid,
/// each point pulled onto the true edge, then thinned to a tolerance. Loops come out with the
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
        Vector2 Cut(int i0, int j0, int i1, int j1)
        {
            float a = F(i0, j0), b = F(i1, j1);
            return Vector2.Lerp(Node(i0, j0), Node(i1, j1), a / (a - b));
        }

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
                loop.Add(Settle(field, where[at], step));
                if (!next.TryGetValue(at, out at)) break;
            }
            if (loop.Count < 3) continue;
            var simple = Outline.Simplify(loop.ToArray(), tolerance);
            if (simple.Length >= 3 && MathF.Abs(Outline.SignedArea(simple)) > step * step) loops.Add(simple);
        }
        return loops;
    }

    // A Newton step or two along the gradient puts the point on the zero line.
    static Vector2 Settle(Func<Vector2, float> field, Vector2 p, float step)
    {
        float h = step * 0.05f;
        for (int k = 0; k < 3; k++)
        {
            float d = field(p);
            var g = new Vector2(field(p + new Vector2(h, 0)) - field(p - new Vector2(h, 0)),
                                field(p + new Vector2(0, h)) - field(p - new Vector2(0, h))) / (2 * h);
            float g2 = g.LengthSquared();
            if (g2 < 1e-8f) break;
            var move = g * (d / g2);
            if (move.Length() > step) break; // near a crease: stay with the grid's estimate
            p -= move;
        }
        return p;
    }
}
