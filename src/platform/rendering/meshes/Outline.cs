using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// Flat shapes as closed loops in the x-y plane (x right, y up). A shape is a set of loops: outer
/// boundaries run counter-clockwise and holes clockwise, so the solid part is always on the left of
/// the direction of travel. <see cref="Orient"/> brings any set of non-crossing loops into that form.
/// </summary>
public static class Outline
{
    /// <summary>Enclosed area, positive when the loop runs counter-clockwise.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> loop)
    {
        float a = 0;
        for (int i = 0, j = loop.Length - 1; i < loop.Length; j = i++)
            a += loop[j].X * loop[i].Y - loop[i].X * loop[j].Y;
        return a * 0.5f;
    }

    public static bool Contains(ReadOnlySpan<Vector2> loop, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = loop.Length - 1; i < loop.Length; j = i++)
        {
            var a = loop[i]; var b = loop[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Orients each loop by how deeply it is nested: loops inside an even number of others are
    /// outer boundaries (counter-clockwise), the rest holes (clockwise).
    /// </summary>
    public static List<Vector2[]> Orient(IEnumerable<Vector2[]> loops)
    {
        var list = loops.Where(l => l.Length >= 3).Select(l => (Vector2[])l.Clone()).ToList();
        foreach (var loop in list)
        {
            int depth = 0;
            foreach (var other in list)
                if (!ReferenceEquals(other, loop) && Contains(other, loop[0])) depth++;
            bool wantCcw = depth % 2 == 0;
            if (SignedArea(loop) > 0 != wantCcw) Array.Reverse(loop);
        }
        return list;
    }

    /// <summary>
    /// Drops points that stray less than <paramref name="tolerance"/> from the simplified outline
    /// (Douglas-Peucker on the closed loop, anchored at two far-apart points).
    /// </summary>
    public static Vector2[] Simplify(ReadOnlySpan<Vector2> loop, float tolerance)
    {
        int n = loop.Length;
        if (n <= 4) return loop.ToArray();
        int far = 0; float best = -1;
        for (int i = 1; i < n; i++)
        {
            float d = Vector2.DistanceSquared(loop[0], loop[i]);
            if (d > best) { best = d; far = i; }
        }
        var keep = new bool[n];
        keep[0] = keep[far] = true;
        var pts = loop.ToArray();
        Mark(pts, 0, far, tolerance, keep);
        Mark(pts, far, n, tolerance, keep);
        var result = new List<Vector2>();
        for (int i = 0; i < n; i++) if (keep[i]) result.Add(pts[i]);
        return result.ToArray();
    }

    // Index `to` may equal the length: it then stands for the first point again.
    static void Mark(Vector2[] pts, int from, int to, float tol, bool[] keep)
    {
        if (to - from < 2) return;
        var a = pts[from]; var b = pts[to % pts.Length];
        int worst = -1; float worstD = tol;
        for (int i = from + 1; i < to; i++)
        {
            float d = DistanceToSegment(pts[i], a, b);
            if (d > worstD) { worstD = d; worst = i; }
        }
        if (worst < 0) return;
        keep[worst] = true;
        Mark(pts, from, worst, tol, keep);
        Mark(pts, worst, to, tol, keep);
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Outward unit normal of the edge from <paramref name="a"/> to <paramref name="b"/> (the solid is on its left).</summary>
    public static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var t = Vector2.Normalize(b - a);
        return new Vector2(t.Y, -t.X);
    }

    /// <summary>
    /// Moves every edge of an oriented loop into the solid by <paramref name="amount"/>, corners
    /// mitred. Very sharp corners are capped at four times the amount so a spike stays short.
    /// </summary>
    public static Vector2[] Inset(ReadOnlySpan<Vector2> loop, float amount)
    {
        int n = loop.Length;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = loop[(i + n - 1) % n]; var p = loop[i]; var next = loop[(i + 1) % n];
            var n1 = EdgeNormal(prev, p); var n2 = EdgeNormal(p, next);
            var m = n1 + n2;
            float len = m.Length();
            if (len < 1e-5f) { result[i] = p - n1 * amount; continue; }
            m /= len;
            float c = Vector2.Dot(m, n1);
            float reach = amount / MathF.Max(c, 0.25f);
            result[i] = p - m * reach;
        }
        return result;
    }

    /// <summary>
    /// Insets a loop for a bevel. Where an edge is too short to survive the inset (it would come
    /// out reversed, folding the bevel), its two ends are merged into one point first; the loop
    /// that was actually inset is returned with the result.
    /// </summary>
    public static (Vector2[] loop, Vector2[] inset) InsetWithoutFolds(Vector2[] loop, float amount)
    {
        var pts = loop.ToList();
        while (true)
        {
            var inset = Inset(pts.ToArray(), amount);
            int n = pts.Count, fold = -1;
            for (int i = 0; i < n && fold < 0; i++)
                if (Vector2.Dot(pts[(i + 1) % n] - pts[i], inset[(i + 1) % n] - inset[i]) <= 0) fold = i;
            if (fold < 0 || n <= 3) return (pts.ToArray(), inset);
            int j = (fold + 1) % n;
            pts[fold] = (pts[fold] + pts[j]) * 0.5f;
            pts.RemoveAt(j);
        }
    }

    public static Vector2[] Transform(ReadOnlySpan<Vector2> loop, Func<Vector2, Vector2> f)
    {
        var r = new Vector2[loop.Length];
        for (int i = 0; i < r.Length; i++) r[i] = f(loop[i]);
        return r;
    }

    /// <summary>A rectangle as an outer loop, optionally with its corners cut at 45 degrees.</summary>
    public static Vector2[] Rectangle(Vector2 min, Vector2 max, float chamfer = 0)
    {
        if (chamfer <= 0) return [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        float c = chamfer;
        return
        [
            new(min.X + c, min.Y), new(max.X - c, min.Y), new(max.X, min.Y + c), new(max.X, max.Y - c),
            new(max.X - c, max.Y), new(min.X + c, max.Y), new(min.X, max.Y - c), new(min.X, min.Y + c),
        ];
    }
}
