using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// Fills flat shapes with triangles: ear clipping, holes joined to their outer boundary by a
/// bridge first. Small inputs only (glyph and profile outlines of a few hundred points).
/// </summary>
internal static class Triangulator
{
    /// <summary>
    /// Triangles over the concatenation of <paramref name="loops"/> (loop k's point i has index
    /// offset(k) + i), each counter-clockwise in the x-y plane. Loops must be oriented as
    /// <see cref="Outline.Orient"/> leaves them.
    /// </summary>
    public static List<int> Fill(IReadOnlyList<Vector2[]> loops)
    {
        var pts = new List<Vector2>();
        var offsets = new int[loops.Count];
        for (int k = 0; k < loops.Count; k++) { offsets[k] = pts.Count; pts.AddRange(loops[k]); }

        var outers = new List<int>();
        var holes = new List<int>();
        for (int k = 0; k < loops.Count; k++)
            (Outline.SignedArea(loops[k]) > 0 ? outers : holes).Add(k);

        var holesOf = outers.ToDictionary(k => k, _ => new List<int>());
        foreach (var h in holes)
        {
            // The tightest outer boundary around the hole owns it.
            int owner = -1; float ownerArea = float.MaxValue;
            foreach (var o in outers)
            {
                float area = Outline.SignedArea(loops[o]);
                if (area < ownerArea && Outline.Contains(loops[o], loops[h][0])) { owner = o; ownerArea = area; }
            }
            if (owner >= 0) holesOf[owner].Add(h);
        }

        var tris = new List<int>();
        foreach (var o in outers)
        {
            var poly = Enumerable.Range(offsets[o], loops[o].Length).ToList();
            var ordered = holesOf[o].OrderByDescending(h => loops[h].Max(p => p.X));
            foreach (var h in ordered)
                Bridge(poly, Enumerable.Range(offsets[h], loops[h].Length).ToList(), pts);
            ClipEars(poly, pts, tris);
        }
        return tris;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    // Joins a hole into the polygon through its rightmost point and a visible polygon point.
    static void Bridge(List<int> poly, List<int> hole, List<Vector2> pts)
    {
        int mAt = 0;
        for (int i = 1; i < hole.Count; i++)
            if (pts[hole[i]].X > pts[hole[mAt]].X) mAt = i;
        var m = pts[hole[mAt]];

        // Nearest crossing of a ray from M towards +x with an upward edge of the polygon.
        int edge = -1; float bestX = float.MaxValue;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = pts[poly[i]]; var b = pts[poly[(i + 1) % poly.Count]];
            if (!(a.Y <= m.Y && m.Y <= b.Y && a.Y < b.Y)) continue;
            float x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x >= m.X && x < bestX) { bestX = x; edge = i; }
        }
        if (edge < 0) return; // not inside: nothing sensible to join

        var ia = poly[edge]; var ib = poly[(edge + 1) % poly.Count];
        int candidate = pts[ia].X > pts[ib].X ? edge : (edge + 1) % poly.Count;
        var hit = new Vector2(bestX, m.Y);
        var p = pts[poly[candidate]];

        // A reflex point inside the triangle (M, hit, P) would block the view: take the one
        // closest in angle to the ray instead.
        if (Vector2.DistanceSquared(p, hit) > 1e-12f)
        {
            float bestCos = -2; float bestDist = float.MaxValue; int blocker = -1;
            for (int i = 0; i < poly.Count; i++)
            {
                var q = pts[poly[i]];
                if (q == p) continue;
                var prev = pts[poly[(i + poly.Count - 1) % poly.Count]]; var next = pts[poly[(i + 1) % poly.Count]];
                if (Cross(prev, q, next) > 0) continue; // convex: cannot block
                if (!InTriangle(q, m, hit, p) && !InTriangle(q, m, p, hit)) continue;
                var d = q - m; float len = d.Length();
                float cos = d.X / len;
                if (cos > bestCos + 1e-6f || (MathF.Abs(cos - bestCos) <= 1e-6f && len < bestDist))
                { bestCos = cos; bestDist = len; blocker = i; }
            }
            if (blocker >= 0) candidate = blocker;
        }

        // Earlier bridges leave twins at one position: use the twin whose corner opens towards M.
        var at = pts[poly[candidate]];
        for (int i = 0; i < poly.Count; i++)
        {
            if (pts[poly[i]] != at) continue;
            var prev = pts[poly[(i + poly.Count - 1) % poly.Count]]; var next = pts[poly[(i + 1) % poly.Count]];
            if (InCorner(prev, at, next, m)) { candidate = i; break; }
        }

        var joined = new List<int>(poly.Count + hole.Count + 2);
        for (int i = 0; i <= candidate; i++) joined.Add(poly[i]);
        for (int i = 0; i <= hole.Count; i++) joined.Add(hole[(mAt + i) % hole.Count]);
        for (int i = candidate; i < poly.Count; i++) joined.Add(poly[i]);
        poly.Clear();
        poly.AddRange(joined);
    }

    // Whether direction q - v lies inside the solid's corner prev -> v -> next (solid on the left).
    static bool InCorner(Vector2 prev, Vector2 v, Vector2 next, Vector2 q)
    {
        bool convex = Cross(prev, v, next) > 0;
        bool leftOfIn = Cross(prev, v, q) > 0;
        bool leftOfOut = Cross(v, next, q) > 0;
        return convex ? leftOfIn && leftOfOut : leftOfIn || leftOfOut;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;

    static void ClipEars(List<int> poly, List<Vector2> pts, List<int> tris)
    {
        var ring = new List<int>(poly);
        const float flat = 1e-9f;
        int guard = ring.Count * ring.Count + 10;
        int i = 0;
        bool strict = true;
        while (ring.Count > 3 && guard-- > 0)
        {
            int n = ring.Count;
            bool clipped = false;
            for (int step = 0; step < n && !clipped; step++, i = (i + 1) % n)
            {
                int ip = (i + n - 1) % n, inx = (i + 1) % n;
                var a = pts[ring[ip]]; var b = pts[ring[i]]; var c = pts[ring[inx]];
                float cr = Cross(a, b, c);
                if (MathF.Abs(cr) <= flat) { ring.RemoveAt(i); clipped = true; break; } // no area to fill
                if (cr < 0) continue;
                if (!IsEar(ring, pts, ip, i, inx, strict)) continue;
                tris.Add(ring[ip]); tris.Add(ring[i]); tris.Add(ring[inx]);
                ring.RemoveAt(i);
                clipped = true;
                break;
            }
            if (i >= ring.Count) i = 0;
            if (clipped) { strict = true; continue; }
            if (strict) { strict = false; continue; } // touching points may hide every ear: look again, looser
            // Numerically stuck: clip the roundest convex corner so the fill still ends.
            int best = -1; float bestCr = 0;
            for (int k = 0; k < ring.Count; k++)
            {
                float cr = Cross(pts[ring[(k + ring.Count - 1) % ring.Count]], pts[ring[k]], pts[ring[(k + 1) % ring.Count]]);
                if (cr > bestCr) { bestCr = cr; best = k; }
            }
            if (best < 0) break;
            int bn = ring.Count;
            tris.Add(ring[(best + bn - 1) % bn]); tris.Add(ring[best]); tris.Add(ring[(best + 1) % bn]);
            ring.RemoveAt(best);
            i = 0;
        }
        if (ring.Count == 3 && MathF.Abs(Cross(pts[ring[0]], pts[ring[1]], pts[ring[2]])) > flat)
        {
            if (Cross(pts[ring[0]], pts[ring[1]], pts[ring[2]]) > 0) tris.AddRange(ring);
        }
    }

    static bool IsEar(List<int> ring, List<Vector2> pts, int ip, int i, int inx, bool strict)
    {
        var a = pts[ring[ip]]; var b = pts[ring[i]]; var c = pts[ring[inx]];
        for (int k = 0; k < ring.Count; k++)
        {
            if (k == ip || k == i || k == inx) continue;
            var q = pts[ring[k]];
            if (q == a || q == b || q == c) continue;
            if (strict ? InTriangle(q, a, b, c) : StrictlyInTriangle(q, a, b, c)) return false;
        }
        return true;
    }

    static bool StrictlyInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) > 0 && Cross(b, c, p) > 0 && Cross(c, a, p) > 0;
}
