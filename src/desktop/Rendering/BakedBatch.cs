using System.Numerics;
using Raylib_cs;
using PColor = TallyDash.Platform.Color;
using PMesh = TallyDash.Platform.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// Copies of one small shape written into kept vertex buffers already placed in the world, and
/// drawn with one plain draw per buffer. A software rasteriser (llvmpipe) pays dearly for every
/// copy of an instanced draw; a plain draw of the same vertices it takes in one go. Each buffer
/// holds as many copies as 16-bit indices reach; the index pattern is written once.
/// </summary>
internal sealed unsafe class BakedBatch : IDisposable
{
    readonly int vertsPer, indicesPer, perBuffer;
    readonly int[] pattern;
    readonly List<RMesh> buffers = new();

    /// <summary>Time spent sending and drawing written copies, all batches together (benchmarks; the window's thread only).</summary>
    internal static long DrawTicks;

    /// <summary>Copies written since the last draw.</summary>
    public int Count { get; private set; }

    public BakedBatch(int verticesPerCopy, int[] indices)
    {
        vertsPer = verticesPerCopy;
        indicesPer = indices.Length;
        pattern = indices;
        perBuffer = Math.Max(1, ushort.MaxValue / verticesPerCopy);
    }

    /// <summary>A batch for copies of <paramref name="mesh"/>.</summary>
    public static BakedBatch Of(PMesh mesh) => new(mesh.Positions.Length, mesh.Indices);

    /// <summary>Room for <paramref name="copies"/> without making a buffer mid-game.</summary>
    public void Reserve(int copies)
    {
        while (!ReserveOne(copies)) { }
    }

    /// <summary>Makes at most one more buffer towards room for <paramref name="copies"/>; true once there is room.</summary>
    public bool ReserveOne(int copies)
    {
        if (buffers.Count * perBuffer >= copies) return true;
        buffers.Add(MakeBuffer());
        return buffers.Count * perBuffer >= copies;
    }

    RMesh MakeBuffer()
    {
        var m = new RMesh(perBuffer * vertsPer, perBuffer * indicesPer / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var idx = m.IndicesAs<ushort>();
        for (int c = 0; c < perBuffer; c++)
            for (int i = 0; i < indicesPer; i++) idx[c * indicesPer + i] = (ushort)(c * vertsPer + pattern[i]);
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    /// <summary>Where the next copy's vertices go: positions and normals (3 floats each), texture coordinates (2), colours (4 bytes).</summary>
    public void Next(out float* position, out float* normal, out float* uv, out byte* color)
    {
        int b = Count / perBuffer, at = Count % perBuffer * vertsPer;
        if (b == buffers.Count) buffers.Add(MakeBuffer());
        var m = buffers[b];
        position = m.Vertices + at * 3;
        normal = m.Normals + at * 3;
        uv = m.TexCoords + at * 2;
        color = m.Colors + at * 4;
        Count++;
    }

    /// <summary>Draws the copies written (texture coordinates and normals sent only when the shader reads them) and starts over; returns the draws made.</summary>
    public int Draw(RMaterial material, bool withUv, bool withNormals)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int draws = 0;
        for (int b = 0; b * perBuffer < Count; b++)
        {
            int copies = Math.Min(perBuffer, Count - b * perBuffer);
            var m = buffers[b];
            int verts = copies * vertsPer;
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, verts * 12, 0);
            if (withNormals) Raylib.UpdateMeshBuffer(m, 2, m.Normals, verts * 12, 0);
            if (withUv) Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, verts * 8, 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, verts * 4, 0);
            var part = m;
            part.VertexCount = verts;
            part.TriangleCount = copies * indicesPer / 3;
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
            draws++;
        }
        Count = 0;
        DrawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        return draws;
    }

    /// <summary>Writes a lit copy of <paramref name="mesh"/> placed by <paramref name="world"/> (row-vector form).</summary>
    public void AddLit(PMesh mesh, in Matrix4x4 world, PColor tint)
    {
        Next(out var p, out var n, out _, out var c);
        int v = mesh.Positions.Length;
        WriteLit(mesh, world, new Span<float>(p, v * 3), new Span<float>(n, v * 3));
        Fill(c, v, tint);
    }

    /// <summary>
    /// The world positions and normals of a copy of <paramref name="mesh"/>: normals through the
    /// cofactor matrix (turned over under a mirroring transform), so they stay right under uneven scale.
    /// </summary>
    public static void WriteLit(PMesh mesh, in Matrix4x4 world, Span<float> position, Span<float> normal)
    {
        var t = world.Translation;
        Axes(world, out var r0, out var r1, out var r2, out var c0, out var c1, out var c2);
        var pos = mesh.Positions; var nor = mesh.Normals;
        for (int i = 0, k = 0; i < pos.Length; i++, k += 3)
        {
            var v = pos[i];
            var w = t + v.X * r0 + v.Y * r1 + v.Z * r2;
            var q = nor[i];
            var wn = q.X * c0 + q.Y * c1 + q.Z * c2;
            position[k] = w.X; position[k + 1] = w.Y; position[k + 2] = w.Z;
            normal[k] = wn.X; normal[k + 1] = wn.Y; normal[k + 2] = wn.Z;
        }
    }

    static void Axes(in Matrix4x4 world, out Vector3 r0, out Vector3 r1, out Vector3 r2, out Vector3 c0, out Vector3 c1, out Vector3 c2)
    {
        r0 = new Vector3(world.M11, world.M12, world.M13);
        r1 = new Vector3(world.M21, world.M22, world.M23);
        r2 = new Vector3(world.M31, world.M32, world.M33);
        c0 = Vector3.Cross(r1, r2); c1 = Vector3.Cross(r2, r0); c2 = Vector3.Cross(r0, r1);
        if (Vector3.Dot(c2, r2) < 0f) { c0 = -c0; c1 = -c1; c2 = -c2; }
    }

    /// <summary>Indices of the three faces of a box copy written by <see cref="AddBoxFacingEye"/>.</summary>
    public static readonly int[] ThreeFaces = { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11 };

    /// <summary>
    /// Writes the three faces of a copy of <paramref name="box"/> that face <paramref name="eye"/>:
    /// no more of a box is ever seen, and the other three cost the rasteriser their vertices all the same.
    /// </summary>
    public void AddBoxFacingEye(PMesh box, in Matrix4x4 world, PColor tint, Vector3 eye)
    {
        Next(out var p, out var n, out _, out var c);
        WriteBoxFacingEye(box, world, eye, new Span<float>(p, 36), new Span<float>(n, 36));
        Fill(c, 12, tint);
    }

    /// <summary>
    /// The twelve vertices of the three faces of a copy of <paramref name="box"/> (six four-vertex
    /// faces in opposite pairs, as the host's boxes are made) whose outsides face <paramref name="eye"/>.
    /// </summary>
    public static void WriteBoxFacingEye(PMesh box, in Matrix4x4 world, Vector3 eye, Span<float> position, Span<float> normal)
    {
        var t = world.Translation;
        Axes(world, out var r0, out var r1, out var r2, out var c0, out var c1, out var c2);
        var pos = box.Positions; var nor = box.Normals;
        int k = 0;
        for (int pair = 0; pair < 3; pair++)
        {
            // The first face of the pair when its outside is towards the eye, else its opposite.
            int f = pair * 2;
            var q = nor[f * 4];
            var mid = (pos[f * 4] + pos[f * 4 + 2]) * 0.5f;
            var wn = q.X * c0 + q.Y * c1 + q.Z * c2;
            var centre = t + mid.X * r0 + mid.Y * r1 + mid.Z * r2;
            if (Vector3.Dot(wn, eye - centre) < 0f) { f++; q = nor[f * 4]; wn = q.X * c0 + q.Y * c1 + q.Z * c2; }
            for (int i = f * 4; i < f * 4 + 4; i++, k += 3)
            {
                var v = pos[i];
                var w = t + v.X * r0 + v.Y * r1 + v.Z * r2;
                position[k] = w.X; position[k + 1] = w.Y; position[k + 2] = w.Z;
                normal[k] = wn.X; normal[k + 1] = wn.Y; normal[k + 2] = wn.Z;
            }
        }
    }

    /// <summary>Vertex number <paramref name="vertex"/>'s three floats at <paramref name="at"/>.</summary>
    public static void Put(float* at, int vertex, float x, float y, float z)
    {
        at[vertex * 3] = x; at[vertex * 3 + 1] = y; at[vertex * 3 + 2] = z;
    }

    /// <summary>The same colour on <paramref name="count"/> vertices.</summary>
    public static void Fill(byte* c, int count, PColor tint)
    {
        uint packed = (uint)Byte(tint.r) | (uint)Byte(tint.g) << 8 | (uint)Byte(tint.b) << 16 | (uint)Byte(tint.a) << 24;
        var words = (uint*)c;
        for (int i = 0; i < count; i++) words[i] = packed;
    }

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var m in buffers) Raylib.UnloadMesh(m);
        buffers.Clear();
    }
}
