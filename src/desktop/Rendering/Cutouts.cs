using System.Numerics;
using Raylib_cs;
using PMesh = TallyDash.Platform.Mesh;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// Flat camera-facing cut-outs of a mesh's silhouette, for copies only a few pixels tall. The
/// picture is painted once from the outline (soft edge, a touch of shading) and tinted per copy.
/// </summary>
internal sealed class Cutout
{
    const int Height = 128, Pad = 3;

    public Texture2D Texture { get; }
    /// <summary>The quad's extent in the mesh's own units: x, y of the lower left corner, width, height.</summary>
    public Vector4 Box { get; }

    Cutout(Texture2D texture, Vector4 box) { Texture = texture; Box = box; }

    public static Cutout Paint(PMesh mesh, IReadOnlyList<Vector2[]> loops)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var l in loops) foreach (var p in l) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        float unitsPerPixel = (max.Y - min.Y) / (Height - 2 * Pad);
        int width = (int)MathF.Ceiling((max.X - min.X) / unitsPerPixel) + 2 * Pad;
        var origin = min - new Vector2(Pad * unitsPerPixel);
        var image = Raylib.GenImageColor(width, Height, new Color(255, 255, 255, 0));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < width; x++)
            {
                // Four by four samples per pixel give the edge its softness.
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var p = origin + new Vector2((x + (sx + 0.5f) / 4f) * unitsPerPixel, (Height - 1 - y + (sy + 0.5f) / 4f) * unitsPerPixel);
                        if (Inside(loops, p)) inside++;
                    }
                if (inside == 0) continue;
                var q = origin + new Vector2((x + 0.5f) * unitsPerPixel, (Height - 1 - y + 0.5f) * unitsPerPixel);
                float edge = EdgeDistance(loops, q) / unitsPerPixel;
                // Darker towards the rim and the foot, as the lit bevel of the full mesh reads from afar.
                float shade = (0.78f + 0.22f * Math.Clamp(edge / 6f, 0f, 1f)) * (0.86f + 0.14f * (q.Y - min.Y) / (max.Y - min.Y));
                byte v = (byte)Math.Clamp((int)(shade * 255f), 0, 255);
                Raylib.ImageDrawPixel(ref image, x, y, new Color(v, v, v, (byte)(inside * 255 / 16)));
            }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Cutout(tex, new Vector4(origin.X, origin.Y, width * unitsPerPixel, Height * unitsPerPixel));
    }

    /// <summary>Even-odd rule over every loop, so holes stay open.</summary>
    static bool Inside(IReadOnlyList<Vector2[]> loops, Vector2 p)
    {
        bool inside = false;
        foreach (var l in loops)
            for (int i = 0, j = l.Length - 1; i < l.Length; j = i++)
                if ((l[i].Y > p.Y) != (l[j].Y > p.Y) && p.X < (l[j].X - l[i].X) * (p.Y - l[i].Y) / (l[j].Y - l[i].Y) + l[i].X)
                    inside = !inside;
        return inside;
    }

    static float EdgeDistance(IReadOnlyList<Vector2[]> loops, Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var l in loops)
            for (int i = 0, j = l.Length - 1; i < l.Length; j = i++)
            {
                var a = l[j]; var ab = l[i] - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            }
        return best;
    }

    public void Unload() => Raylib.UnloadTexture(Texture);

    /// <summary>The quad every cut-out is drawn on: x from -0.5 to 0.5, y from 0 to 1, the picture's top at y = 1.</summary>
    public static PMesh Quad(out Vector2[] uv)
    {
        uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        var p = new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0.5f, 1, 0), new Vector3(-0.5f, 1, 0) };
        var n = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        return new PMesh("cutout-quad", p, n, new[] { 0, 1, 2, 0, 2, 3 });
    }
}
