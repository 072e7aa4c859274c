using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// A glyph drawn with a thick pen: the union of strokes, each given by its signed distance
/// (negative inside). Overlapping strokes merge into one clean outline, so a numeral can be
/// designed as a few bars and arcs.
/// </summary>
internal abstract record Stroke
{
    public abstract float Distance(Vector2 p);

    public static float Union(IReadOnlyList<Stroke> strokes, Vector2 p)
    {
        float d = float.MaxValue;
        foreach (var s in strokes) d = MathF.Min(d, s.Distance(p));
        return d;
    }
}

/// <summary>A straight bar with round ends.</summary>
internal sealed record Capsule(Vector2 A, Vector2 B, float HalfWidth) : Stroke
{
    public override float Distance(Vector2 p) => Outline.DistanceToSegment(p, A, B) - HalfWidth;
}

/// <summary>A round dot.</summary>
internal sealed record Disc(Vector2 Centre, float Radius) : Stroke
{
    public override float Distance(Vector2 p) => Vector2.Distance(p, Centre) - Radius;
}

/// <summary>
/// A rectangle with rounded corners, turned by <paramref name="AngleDeg"/> about its centre.
/// The corner radius keeps the bevel of the solid from folding over at the corners.
/// </summary>
internal sealed record Bar(Vector2 Centre, Vector2 HalfSize, float CornerRadius, float AngleDeg = 0) : Stroke
{
    public override float Distance(Vector2 p)
    {
        var d = p - Centre;
        if (AngleDeg != 0)
        {
            float a = -AngleDeg * MathX.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
            d = new Vector2(c * d.X - s * d.Y, s * d.X + c * d.Y);
        }
        var q = Vector2.Abs(d) - (HalfSize - new Vector2(CornerRadius));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - CornerRadius;
    }
}

/// <summary>
/// Part of a circle drawn with the pen: from <paramref name="StartDeg"/> counter-clockwise through
/// <paramref name="SweepDeg"/> (a full turn makes a ring), round ends.
/// </summary>
internal sealed record Arc(Vector2 Centre, float Radius, float StartDeg, float SweepDeg, float HalfWidth) : Stroke
{
    public override float Distance(Vector2 p)
    {
        var v = p - Centre;
        float along = MathF.Atan2(v.Y, v.X) * MathX.Rad2Deg - StartDeg;
        along = ((along % 360f) + 360f) % 360f;
        if (SweepDeg >= 360f || along <= SweepDeg) return MathF.Abs(v.Length() - Radius) - HalfWidth;
        return MathF.Min(Vector2.Distance(p, End(StartDeg)), Vector2.Distance(p, End(StartDeg + SweepDeg))) - HalfWidth;
    }

    Vector2 End(float deg) => Centre + Radius * new Vector2(MathF.Cos(deg * MathX.Deg2Rad), MathF.Sin(deg * MathX.Deg2Rad));
}

/// <summary>A closed stadium-shaped ring around the segment A-B (the outline of a bold zero).</summary>
internal sealed record StadiumRing(Vector2 A, Vector2 B, float Radius, float HalfWidth) : Stroke
{
    public override float Distance(Vector2 p) => MathF.Abs(Outline.DistanceToSegment(p, A, B) - Radius) - HalfWidth;
}

/// <summary>Another glyph's strokes turned half a turn about a point (a 9 is a turned 6).</summary>
internal sealed record HalfTurn(IReadOnlyList<Stroke> Strokes, Vector2 About) : Stroke
{
    public override float Distance(Vector2 p) => Union(Strokes, 2 * About - p);
}
