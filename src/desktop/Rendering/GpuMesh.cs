using Raylib_cs;
using PMesh = TallyDash.Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// A game mesh on the GPU, uploaded twice: once for plain draws and once for instanced draws.
/// Raylib leaves the instance attributes bound to a mesh's vertex array after an instanced draw,
/// after which a plain draw of that same mesh shows nothing, so the two paths never share one.
/// </summary>
internal sealed class GpuMesh
{
    public RMesh Plain;
    public RMesh Instanced;

    /// <summary>The mesh's GPU copy, uploaded on first use and kept on the mesh.</summary>
    public static GpuMesh Of(PMesh mesh, GpuMeshRegistry registry)
    {
        if (mesh.GpuHandle is GpuMesh g) return g;
        g = new GpuMesh { Plain = Upload(mesh, null), Instanced = Upload(mesh, null) };
        mesh.GpuHandle = g;
        registry.Track(mesh);
        return g;
    }

    /// <summary>A mesh with texture coordinates (the shadow disc's quad).</summary>
    public static GpuMesh WithUv(PMesh mesh, System.Numerics.Vector2[] uv) =>
        new() { Plain = Upload(mesh, uv), Instanced = Upload(mesh, uv) };

    static RMesh Upload(PMesh src, System.Numerics.Vector2[]? uv)
    {
        // Raylib indices are 16-bit: a bigger mesh goes up unindexed.
        bool indexed = src.Positions.Length <= ushort.MaxValue;
        int vertexCount = indexed ? src.Positions.Length : src.Indices.Length;
        var m = new RMesh(vertexCount, src.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        if (uv is not null) m.AllocTexCoords();
        var v = m.VerticesAs<float>();
        var n = m.NormalsAs<float>();
        for (int i = 0; i < vertexCount; i++)
        {
            int s = indexed ? i : src.Indices[i];
            var p = src.Positions[s];
            var q = src.Normals[s];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            n[i * 3] = q.X; n[i * 3 + 1] = q.Y; n[i * 3 + 2] = q.Z;
        }
        if (uv is not null)
        {
            var t = m.TexCoordsAs<float>();
            for (int i = 0; i < vertexCount; i++)
            {
                var w = uv[indexed ? i : src.Indices[i]];
                t[i * 2] = w.X; t[i * 2 + 1] = w.Y;
            }
        }
        if (indexed)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < src.Indices.Length; i++) idx[i] = (ushort)src.Indices[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Unload()
    {
        Raylib.UnloadMesh(Plain);
        Raylib.UnloadMesh(Instanced);
    }
}

/// <summary>Remembers uploaded meshes so the window can free them (and forget the handles) on close.</summary>
internal sealed class GpuMeshRegistry
{
    readonly List<PMesh> uploaded = new();

    public void Track(PMesh mesh) => uploaded.Add(mesh);

    public void UnloadAll()
    {
        foreach (var m in uploaded)
        {
            if (m.GpuHandle is GpuMesh g) g.Unload();
            m.GpuHandle = null;
        }
        uploaded.Clear();
    }
}
