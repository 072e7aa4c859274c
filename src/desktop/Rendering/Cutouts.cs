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

    /// <summary>
    /// A cut-out's picture in plain memory, every mipmap level after the first: painted on any
    /// thread, taken to the GPU on the window's.
    /// </summary>
    public sealed record Picture(byte[] Rgba, int Width, int Levels, Vector4 Box);

    public static Cutout Paint(PMesh mesh, IReadOnlyList<Vector2[]> loops) => Upload(Draw(loops));

    /// <summary>Paints the outline's picture (no GPU, safe on a worker thread).</summary>
    public static Picture Draw(IReadOnlyList<Vector2[]> loops)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var l in loops) foreach (var p in l) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        float unitsPerPixel = (max.Y - min.Y) / (Height - 2 * Pad);
        int width = (int)MathF.Ceiling((max.X - min.X) / unitsPerPixel) + 2 * Pad;
        var origin = min - new Vector2(Pad * unitsPerPixel);
        var rgba = new byte[width * Height * 4];
        // Clear white, so the mipmaps' blend at the edge stays white rather than darkening.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 255; rgba[i + 1] = 255; rgba[i + 2] = 255; }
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
                int at = (y * width + x) * 4;
                rgba[at] = v; rgba[at + 1] = v; rgba[at + 2] = v; rgba[at + 3] = (byte)(inside * 255 / 16);
            }
        var (chain, levels) = WithMipmaps(rgba, width, Height);
        return new Picture(chain, width, levels, new Vector4(origin.X, origin.Y, width * unitsPerPixel, Height * unitsPerPixel));
    }

    /// <summary>
    /// The picture followed by each smaller level, halved by averaging down to one pixel: made here
    /// rather than by the driver, which on a software rasteriser compiles a blit for it in the frame.
    /// </summary>
    static (byte[] chain, int levels) WithMipmaps(byte[] top, int width, int height)
    {
        var levels = new List<(byte[] data, int w, int h)> { (top, width, height) };
        while (levels[^1].w > 1 || levels[^1].h > 1)
        {
            var (src, w, h) = levels[^1];
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var dst = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = 0, n = 0;
                        for (int dy = 0; dy < 2; dy++)
                            for (int dx = 0; dx < 2; dx++)
                            {
                                int sx = Math.Min(w - 1, x * 2 + dx), sy = Math.Min(h - 1, y * 2 + dy);
                                sum += src[(sy * w + sx) * 4 + c];
                                n++;
                            }
                        dst[(y * nw + x) * 4 + c] = (byte)(sum / n);
                    }
            levels.Add((dst, nw, nh));
        }
        var chain = new byte[levels.Sum(l => l.data.Length)];
        int at = 0;
        foreach (var (data, _, _) in levels) { data.CopyTo(chain, at); at += data.Length; }
        return (chain, levels.Count);
    }

    /// <summary>Takes a painted picture to the GPU, with mipmaps; on the window's thread.</summary>
    public static unsafe Cutout Upload(Picture picture)
    {
        Texture2D tex;
        fixed (byte* data = picture.Rgba)
        {
            var image = new Image { Data = data, Width = picture.Width, Height = Height, Mipmaps = picture.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Cutout(tex, picture.Box);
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

/// <summary>
/// The cut-outs of the crowd meshes: each painted on a worker thread (it takes tens of
/// milliseconds), then taken to the GPU on the window's.
/// </summary>
internal sealed class CutoutSet : IDisposable
{
    readonly Dictionary<PMesh, Cutout> ready = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<PMesh, Task<Cutout.Picture>> painting = new(ReferenceEqualityComparer.Instance);

    /// <summary>Starts painting the cut-out of <paramref name="mesh"/> (when it has a silhouette and no cut-out yet).</summary>
    public void Paint(PMesh mesh)
    {
        if (mesh.Silhouette is { } outline && !ready.ContainsKey(mesh) && !painting.ContainsKey(mesh))
            painting[mesh] = Task.Run(() => Cutout.Draw(outline));
    }

    /// <summary>Takes at most one painted picture to the GPU; true once none is left painting.</summary>
    public bool UploadOne()
    {
        foreach (var (mesh, picture) in painting)
        {
            if (!picture.IsCompleted) return false;
            ready[mesh] = Cutout.Upload(picture.Result);
            painting.Remove(mesh);
            return false;
        }
        return true;
    }

    /// <summary>The cut-out of <paramref name="mesh"/>; not warmed yet, the picture a worker is painting, or one painted now.</summary>
    public Cutout Of(PMesh mesh)
    {
        if (!ready.TryGetValue(mesh, out var cut))
        {
            var picture = painting.Remove(mesh, out var task) ? task.Result : Cutout.Draw(mesh.Silhouette!);
            ready[mesh] = cut = Cutout.Upload(picture);
        }
        return cut;
    }

    /// <summary>One of the cut-outs on the GPU, if there is one.</summary>
    public Cutout? Any
    {
        get
        {
            foreach (var cut in ready.Values) return cut;
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var c in ready.Values) c.Unload();
        ready.Clear();
    }
}
