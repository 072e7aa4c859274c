using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;
using RColor = Raylib_cs.Color;

namespace TallyDash.Desktop.Rendering;

/// <summary>Draws generated sprites (shapes and the named icons) into a screen rectangle.</summary>
internal static class SpritePainter
{
    /// <summary>
    /// Rotation is in degrees and affects only stars and the rectangles of the default case. Ring
    /// and star fit the shorter side, while a circle stretches to an ellipse when the sides differ.
    /// </summary>
    public static void Shape(SpriteShape shape, float cornerRadius, Vector2 center, Vector2 size, float rotation, RColor color)
    {
        switch (shape)
        {
            // Raylib's rounded rectangle takes no angle, so a turned one fails this guard and
            // reaches the default case, where it is drawn with square corners.
            case SpriteShape.RoundedRectangle when rotation == 0f:
                Raylib.DrawRectangleRounded(Rect(center, size), Math.Clamp(cornerRadius, 0f, 1f), 12, color);
                break;
            case SpriteShape.Circle:
                Ellipse(center, size * 0.5f, color);
                break;
            case SpriteShape.Ring:
                // A 100 by 60 slot gives an outer radius of 30 and an inner one of 22.2.
                float r = MathF.Min(size.X, size.Y) * 0.5f;
                Raylib.DrawRing(center, r * 0.74f, r, 0f, 360f, 48, color);
                break;
            case SpriteShape.Star:
                Star(center, MathF.Min(size.X, size.Y) * 0.5f, rotation, color);
                break;
            default:
                // The origin of half the size places the rectangle's middle on center and makes it
                // the pivot of the rotation.
                Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotation, color);
                break;
        }
    }

    /// <summary>A horizontal bar filled from the left (a slider's fill, an image's fill amount).</summary>
    public static void LeftFill(SpriteShape shape, float cornerRadius, Vector2 center, Vector2 size, float fill, RColor color)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return;
        var w = size.X * fill;
        // Shifting the centre keeps the left edge fixed: a bar 80 wide centred at 100 with fill
        // 0.25 is 20 wide, centred at 70, and spans 60 to 80.
        var c = new Vector2(center.X - size.X * 0.5f + w * 0.5f, center.Y);
        var s = new Vector2(w, size.Y);
        if (shape == SpriteShape.RoundedRectangle)
        {
            // Keep the corner radius of the full bar so a short fill does not turn into a sliver of a pill.
            float radius = Math.Clamp(cornerRadius, 0f, 1f) * MathF.Min(size.X, size.Y) * 0.5f;
            // Raylib reads roundness as a share of half the shorter side, so the pixel radius is
            // converted again for the filled part. A 200 by 20 bar with cornerRadius 0.5 has
            // radius 5: the full bar gets 0.5, while a fill 8 wide would need 1.25 and is capped
            // at 1.
            float roundness = MathF.Min(1f, radius * 2f / MathF.Max(1f, MathF.Min(s.X, s.Y)));
            Raylib.DrawRectangleRounded(Rect(c, s), roundness, 12, color);
        }
        else Raylib.DrawRectangleRec(Rect(c, s), color);
    }

    /// <summary>
    /// A light: a soft glow and <paramref name="rays"/> beams fading out towards the rim, turned
    /// clockwise by <paramref name="rotationDeg"/>.
    /// </summary>
    public static void Rays(Vector2 c, float radius, int rays, float rotationDeg, RColor color)
    {
        if (radius <= 0f || color.A == 0) return;
        // The same red, green and blue with zero alpha lets the rim fade out without shifting
        // towards another colour.
        var clear = new RColor(color.R, color.G, color.B, (byte)0);
        int n = Math.Max(1, rays);
        // Half of a beam's angle, so beams cover 42% of the circle. With 12 rays they start 30
        // degrees apart and are 12.6 degrees wide.
        float half = MathF.PI / n * 0.42f;
        for (int i = 0; i < n; i++)
        {
            float a = rotationDeg * MathX.Deg2Rad + i * MathF.Tau / n;
            var left = c + new Vector2(MathF.Cos(a - half), MathF.Sin(a - half)) * radius;
            var right = c + new Vector2(MathF.Cos(a + half), MathF.Sin(a + half)) * radius;
            GradientTri(c, left, right, color, clear, clear);
        }
        var glow = new RColor(color.R, color.G, color.B, (byte)(color.A * 0.85f));
        const int Segments = 40;
        // The glow reaches 42% of the radius and is drawn after the beams, covering the point
        // where they meet.
        float r = radius * 0.42f;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            GradientTri(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, glow, clear, clear);
        }
    }

    /// <summary>A triangle whose colour blends between its corners, in any winding.</summary>
    static void GradientTri(Vector2 a, Vector2 b, Vector2 c, RColor ca, RColor cb, RColor cc)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // A positive cross product means clockwise on a y-down screen, as with (0,0), (1,0),
        // (0,1). Corners and colours must swap together, or the gradient would end up on the wrong
        // points.
        if (cross > 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        const int Triangles = 0x0004;
        Rlgl.Begin(Triangles);
        // The colour set last is stored with the next vertex, so each colour call must precede its
        // vertex.
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
    }

    /// <summary>The front band of a ribbon of <paramref name="size"/>: its words sit on it.</summary>
    public static Vector2 RibbonBand(Vector2 size) => new(size.X * 0.8f, size.Y * 0.66f);

    /// <summary>
    /// A banner across <paramref name="size"/>: the band in front, and behind each end a darker
    /// tail with a notch, hanging a little lower as if folded back.
    /// </summary>
    public static Rectangle Ribbon(Vector2 c, Vector2 size, RColor color)
    {
        var band = RibbonBand(size);
        var dark = new RColor((byte)(color.R * 0.68f), (byte)(color.G * 0.68f), (byte)(color.B * 0.68f), color.A);
        var darker = new RColor((byte)(color.R * 0.45f), (byte)(color.G * 0.45f), (byte)(color.B * 0.45f), color.A);
        float tailW = size.X * 0.16f, drop = size.Y * 0.34f;
        float top = c.Y - band.Y * 0.5f + drop, bottom = c.Y + band.Y * 0.5f + drop * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            float inner = c.X + side * (band.X * 0.5f - tailW * 0.35f);
            float outer = c.X + side * size.X * 0.5f;
            float mid = (top + bottom) * 0.5f;
            // The tail: a quad with a notch cut into its outer end.
            Tri(new Vector2(inner, top), new Vector2(outer, top), new Vector2(outer - side * tailW * 0.38f, mid), dark);
            Tri(new Vector2(inner, top), new Vector2(outer - side * tailW * 0.38f, mid), new Vector2(inner, bottom), dark);
            Tri(new Vector2(inner, bottom), new Vector2(outer - side * tailW * 0.38f, mid), new Vector2(outer, bottom), dark);
            // The fold where the band turns back into the tail.
            float edge = c.X + side * band.X * 0.5f;
            Tri(new Vector2(edge, c.Y + band.Y * 0.5f), new Vector2(edge - side * tailW * 0.35f, c.Y + band.Y * 0.5f), new Vector2(edge - side * tailW * 0.35f, bottom), darker);
        }
        var rect = Rect(c, band);
        Raylib.DrawRectangleRec(rect, color);
        // A lighter edge along the top and a shade along the bottom give the band some body.
        var light = new RColor((byte)Math.Min(255, color.R + (255 - color.R) / 3), (byte)Math.Min(255, color.G + (255 - color.G) / 3), (byte)Math.Min(255, color.B + (255 - color.B) / 3), color.A);
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, band.Y * 0.12f), light);
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y + band.Y * 0.88f, rect.Width, band.Y * 0.12f), dark);
        return rect;
    }

    public static Rectangle Rect(Vector2 center, Vector2 size) => new(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);

    /// <summary>
    /// The second vector holds the half-width and half-height. The fan's last segment ends at a
    /// full turn, which closes the outline.
    /// </summary>
    static void Ellipse(Vector2 c, Vector2 r, RColor color)
    {
        const int Segments = 48;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            Tri(c, c + new Vector2(MathF.Cos(a0) * r.X, MathF.Sin(a0) * r.Y), c + new Vector2(MathF.Cos(a1) * r.X, MathF.Sin(a1) * r.Y), color);
        }
    }

    static void Star(Vector2 c, float r, float rotationDeg, RColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Subtracting 90 degrees points the first tip straight up at zero rotation. Steps of
            // 36 degrees place ten corners, with even ones on the outer radius and odd ones at 45%
            // of it.
            float a = (rotationDeg - 90f + i * 36f) * MathX.Deg2Rad;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        for (int i = 0; i < 10; i++) Tri(c, pts[i], pts[(i + 1) % 10], color);
    }

    /// <summary>A filled triangle in any winding (Raylib skips the ones it sees from behind).</summary>
    public static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // Uses the same sign test as the gradient triangle, but with a single colour only the
        // corners need swapping.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    static void Thick(Vector2 a, Vector2 b, float w, RColor color) => Raylib.DrawLineEx(a, b, w, color);

    /// <summary>The named icons, drawn in the square that fits the rectangle.</summary>
    public static void Icon(string? name, Vector2 center, Vector2 size, RColor color)
    {
        float s = MathF.Min(size.X, size.Y);
        Vector2 P(float x, float y) => center + new Vector2(x, y) * s;
        switch (name)
        {
            case "vibrate":
            case "vibrate_off":
                Phone(center, s, color);
                for (int side = -1; side <= 1; side += 2)
                {
                    Thick(P(side * 0.3f, -0.16f), P(side * 0.38f, -0.06f), s * 0.05f, color);
                    Thick(P(side * 0.38f, -0.06f), P(side * 0.3f, 0.05f), s * 0.05f, color);
                    Thick(P(side * 0.3f, 0.05f), P(side * 0.38f, 0.16f), s * 0.05f, color);
                }
                if (name == "vibrate_off")
                {
                    Thick(P(-0.42f, -0.42f), P(0.42f, 0.42f), s * 0.11f, new RColor(255, 255, 255, (int)color.A));
                    Thick(P(-0.42f, -0.42f), P(0.42f, 0.42f), s * 0.07f, new RColor(220, 40, 40, (int)color.A));
                }
                break;
            case "play":
                Tri(P(-0.26f, -0.34f), P(-0.26f, 0.34f), P(0.36f, 0f), color);
                break;
            case "arrow_left":
            case "arrow_right":
                float d = name == "arrow_right" ? 1f : -1f;
                Tri(P(d * 0.4f, 0f), P(d * 0.02f, -0.34f), P(d * 0.02f, 0.34f), color);
                Raylib.DrawRectangleRec(Rect(P(d * -0.16f, 0f), new Vector2(0.4f, 0.22f) * s), color);
                break;
            case "pause":
                Raylib.DrawRectangleRounded(Rect(P(-0.13f, 0f), new Vector2(0.14f, 0.5f) * s), 0.4f, 6, color);
                Raylib.DrawRectangleRounded(Rect(P(0.13f, 0f), new Vector2(0.14f, 0.5f) * s), 0.4f, 6, color);
                break;
            case "star":
                Star(center, s * 0.46f, 0f, color);
                break;
            case "logo":
                Logo(center, s, color);
                break;
            case "speaker":
            case "speaker_off":
                Speaker(center, s, color, name == "speaker_off");
                break;
            default:
                // An unknown icon shows as a plain disc so the slot is still visible.
                Ellipse(center, new Vector2(s * 0.35f), color);
                break;
        }
    }

    static void Phone(Vector2 c, float s, RColor color)
    {
        var body = Rect(c, new Vector2(0.34f, 0.58f) * s);
        // Only the outline is drawn, so the background shows through the body; the small bar below
        // sits near its lower end.
        Raylib.DrawRectangleRoundedLinesEx(body, 0.35f, 8, s * 0.055f, color);
        Raylib.DrawRectangleRec(Rect(c + new Vector2(0, 0.2f) * s, new Vector2(0.1f, 0.035f) * s), color);
    }

    /// <summary>A speaker: a box and its cone, with sound waves beside it, or crossed out.</summary>
    static void Speaker(Vector2 c, float s, RColor color, bool off)
    {
        Vector2 P(float x, float y) => c + new Vector2(x, y) * s;
        Raylib.DrawRectangleRec(Rect(P(-0.26f, 0f), new Vector2(0.16f, 0.26f) * s), color);
        Tri(P(-0.2f, -0.13f), P(-0.2f, 0.13f), P(0.04f, 0.32f), color);
        Tri(P(-0.2f, -0.13f), P(0.04f, 0.32f), P(0.04f, -0.32f), color);
        if (off)
        {
            Thick(P(0.14f, -0.14f), P(0.38f, 0.14f), s * 0.07f, color);
            Thick(P(0.14f, 0.14f), P(0.38f, -0.14f), s * 0.07f, color);
            return;
        }
        Raylib.DrawRing(P(0.02f, 0f), s * 0.17f, s * 0.23f, -50f, 50f, 16, color);
        Raylib.DrawRing(P(0.02f, 0f), s * 0.3f, s * 0.36f, -50f, 50f, 20, color);
    }

    /// <summary>The publisher's mark: a bold ring with a quill stroke through it.</summary>
    static void Logo(Vector2 c, float s, RColor color)
    {
        Raylib.DrawRing(c, s * 0.3f, s * 0.42f, 0f, 360f, 64, color);
        var tip = c + new Vector2(0.42f, 0.42f) * s;
        var root = c + new Vector2(0.05f, 0.05f) * s;
        // The stroke's base runs across the diagonal and its tip reaches beyond the ring. Its base
        // corners lie about 0.11 from the centre, so the disc of radius 0.12 drawn next covers
        // them.
        Tri(root + new Vector2(-0.06f, 0.06f) * s, root + new Vector2(0.06f, -0.06f) * s, tip, color);
        Ellipse(c, new Vector2(s * 0.12f), color);
    }
}
