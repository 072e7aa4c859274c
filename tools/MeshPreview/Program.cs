/*
 * Renders library meshes side by side into one PNG and prints their triangle counts and bounds.
 * The top-level code picks the meshes and a rotation, gives each mesh a square cell and has
 * `Raster.Draw` fill it. `Raster` holds the colour and depth buffers for the whole sheet, so
 * `Save` comes after the last `Draw`. Saving writes the PNG format directly, using the library's
 * zlib stream for the pixels and local code for the chunks and checksums.
 */
using System.IO.Compression;
using System.Numerics;
using TallyDash.Platform;

// Draws meshes from the mesh library into a PNG contact sheet with a small software rasteriser,
// culling back faces by the library's winding, so a wrong winding shows up as a see-through face.
// usage: MeshPreview out.png [front|quarter|back|top] [names...]
var output = args.Length > 0 ? args[0] : "meshes.png";
var view = args.Length > 1 ? args[1] : "quarter";
var names = args.Skip(2).ToList();

var all = new List<Mesh>();
for (int d = 0; d < 10; d++) all.Add(MeshLibrary.Digit(d));
all.AddRange([MeshLibrary.Placeholder, MeshLibrary.Plus, MeshLibrary.Minus, MeshLibrary.Times, MeshLibrary.SmallOne,
    MeshLibrary.Box, MeshLibrary.Cylinder(), MeshLibrary.Sphere(), MeshLibrary.Quad, MeshLibrary.RoadSegment, MeshLibrary.Tree,
    MeshLibrary.GatePanel, MeshLibrary.GateFrame, MeshLibrary.GatePane, MeshLibrary.TreeTrunk, MeshLibrary.TreeCrown, MeshLibrary.DoorBlock, MeshLibrary.Gear()]);
// Names must match exactly, case included; one that matches no mesh is passed over without a
// message.
if (names.Count > 0) all = all.Where(m => names.Contains(m.Name)).ToList();

const int cell = 220;
// Rows are rounded up so that a part-filled last row gets space: the full set of 28 meshes gives 5
// columns and (28 + 4) / 5 = 6 rows.
int cols = Math.Min(5, all.Count), rows = (all.Count + cols - 1) / cols;
var img = new Raster(cols * cell, rows * cell);
for (int k = 0; k < all.Count; k++)
{
    var m = all[k];
    // An unknown view name falls through to the quarter view. There the turn about Y is applied
    // first and the tilt second, because these matrices act on row vectors. The top view turns by
    // about 82 degrees, not 90, so the sides still show a little.
    var rot = view switch
    {
        "front" => Matrix4x4.Identity,
        "back" => Matrix4x4.CreateRotationY(MathF.PI),
        "top" => Matrix4x4.CreateRotationX(-MathF.PI / 2.2f),
        _ => Matrix4x4.CreateRotationY(-0.6f) * Matrix4x4.CreateRotationX(-0.35f),
    };
    img.Draw(m, rot, (k % cols) * cell, (k / cols) * cell, cell);
    Console.WriteLine($"{m.Name,-14} {m.TriangleCount,5} triangles  bounds {m.BoundsMin} .. {m.BoundsMax}");
}
img.Save(output);

sealed class Raster(int w, int h)
{
    /// <summary>
    /// Three bytes per pixel, row by row from the top left, starting as light grey; `depth` uses
    /// the same pixel order.
    /// </summary>
    readonly byte[] rgb = Enumerable.Repeat((byte)235, w * h * 3).ToArray();
    readonly float[] depth = Enumerable.Repeat(float.MaxValue, w * h).ToArray();

    // Positions are turned by `rot` (rotations only, so handedness stays): the viewer looks along +z, +x right, +y up.
    public void Draw(Mesh m, Matrix4x4 rot, int ox, int oy, int size)
    {
        var centre = (m.BoundsMin + m.BoundsMax) / 2;
        float extent = (m.BoundsMax - m.BoundsMin).Length();
        // Fits the diagonal of the bounds into 90% of the cell, 198 of 220 pixels, so a mesh stays
        // inside its cell however it is turned.
        float scale = size * 0.9f / extent;
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.7f, -0.6f)); // towards the light
        var vp = m.Positions.Select(p => Vector3.Transform(p - centre, rot)).ToArray();
        var vn = m.Normals.Select(n => Vector3.TransformNormal(n, rot)).ToArray();
        var sx = vp.Select(p => ox + size / 2f + p.X * scale).ToArray();
        // Image rows count downwards, so y is subtracted.
        var sy = vp.Select(p => oy + size / 2f - p.Y * scale).ToArray();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // Counter-clockwise on screen (y up) means front-facing.
            float area = (vp[b].X - vp[a].X) * (vp[c].Y - vp[a].Y) - (vp[b].Y - vp[a].Y) * (vp[c].X - vp[a].X);
            // Uses the turned positions, where y still points up: (0,0), (1,0), (0,1) gives +1 and
            // is kept. Zero means the triangle is seen edge-on.
            if (area <= 0) continue;
            float La = Shade(vn[a], light), Lb = Shade(vn[b], light), Lc = Shade(vn[c], light);
            // The box is clamped to the cell, so drawing cannot spill into a neighbour.
            int minX = (int)MathF.Max(ox, MathF.Floor(MathF.Min(sx[a], MathF.Min(sx[b], sx[c]))));
            int maxX = (int)MathF.Min(ox + size - 1, MathF.Ceiling(MathF.Max(sx[a], MathF.Max(sx[b], sx[c]))));
            int minY = (int)MathF.Max(oy, MathF.Floor(MathF.Min(sy[a], MathF.Min(sy[b], sy[c]))));
            int maxY = (int)MathF.Min(oy + size - 1, MathF.Ceiling(MathF.Max(sy[a], MathF.Max(sy[b], sy[c]))));
            // The same area in pixels, but negative because y was flipped. The weights below
            // divide by it, so the sign cancels out.
            float den = (sx[b] - sx[a]) * (sy[c] - sy[a]) - (sy[b] - sy[a]) * (sx[c] - sx[a]);
            if (MathF.Abs(den) < 1e-9f) continue;
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // `w1` and `w2` are the shares of corners b and c, and `w0` is the rest. At
                    // corner b they are 1, 0 and 0; a negative share means the pixel centre lies
                    // outside the triangle.
                    float w1 = ((px - sx[a]) * (sy[c] - sy[a]) - (py - sy[a]) * (sx[c] - sx[a])) / den;
                    float w2 = ((sx[b] - sx[a]) * (py - sy[a]) - (sy[b] - sy[a]) * (px - sx[a])) / den;
                    float w0 = 1 - w1 - w2;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = w0 * vp[a].Z + w1 * vp[b].Z + w2 * vp[c].Z;
                    int i = y * w + x;
                    // Smaller z is nearer the viewer; on a tie the triangle drawn first stays.
                    if (z >= depth[i]) continue;
                    depth[i] = z;
                    float L = w0 * La + w1 * Lb + w2 * Lc;
                    // L lies between 0.25 and 1, so the largest values are 250, 240 and 200 and
                    // each fits a byte.
                    rgb[i * 3] = (byte)(60 + 190 * L); rgb[i * 3 + 1] = (byte)(90 + 150 * L); rgb[i * 3 + 2] = (byte)(200 * L);
                }
        }
    }

    static float Shade(Vector3 n, Vector3 light) => Math.Clamp(0.25f + 0.75f * MathF.Max(0, Vector3.Dot(Vector3.Normalize(n), light)), 0, 1);

    public void Save(string path)
    {
        using var ms = new MemoryStream();
        // This stream must be closed before `ms` is read, as closing writes the end of the
        // compressed data; `true` leaves `ms` open for that. Each row starts with a 0 byte, PNG's
        // mark for an unfiltered row.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, true))
            for (int y = 0; y < h; y++) { z.WriteByte(0); z.Write(rgb, y * w * 3, w * 3); }
        using var f = File.Create(path);
        f.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var hdr = new byte[13];
        // 8 bits per channel and colour type 2, which is RGB; the last three bytes stay 0 for
        // standard compression, standard filtering and no interlacing.
        BE(hdr, 0, (uint)w); BE(hdr, 4, (uint)h); hdr[8] = 8; hdr[9] = 2;
        Chunk(f, "IHDR", hdr); Chunk(f, "IDAT", ms.ToArray()); Chunk(f, "IEND", []);
    }

    /// <summary>
    /// PNG stores numbers with the high byte first: 0x01020304 becomes 1, 2, 3, 4.
    /// </summary>
    static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data: for IHDR, 13
    /// against 17 bytes.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length); s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, Crc(td)); s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit from the low end; it starts with all
    /// bits set and is inverted at the end.
    /// </summary>
    static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in d)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
