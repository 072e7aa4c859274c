using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;
using PColor = TallyDash.Platform.Color;
using PMesh = TallyDash.Platform.Mesh;

namespace TallyDash.Desktop.Rendering.Passes;

/// <summary>
/// The copies of a crowd's mesh, written into kept buffers already placed in the world (see
/// <see cref="BakedBatch"/>) at three sizes: in full near the eye, with the mesh's low-detail
/// stand-in further off, and as flat cut-outs of its silhouette where only a few pixels tall.
/// </summary>
internal sealed unsafe class CrowdPass : IBatchPass
{
    /// <summary>Copies of one crowd mesh the buffers hold from the start.</summary>
    public const int Room = 2048;

    readonly SceneShader cutoutShader = new(Shaders.CutoutBakedVertex, Shaders.CutoutFragment);
    readonly Dictionary<PMesh, BakedBatch> written = new(ReferenceEqualityComparer.Instance);
    readonly BakedBatch cutoutsWritten = new(4, new[] { 0, 1, 2, 0, 2, 3 });
    readonly CutoutSet cutouts;
    int countedFor = -1;

    public CrowdPass(CutoutSet cutouts) { this.cutouts = cutouts; }

    /// <summary>The lit program of copies written already placed (the particles are drawn with it too).</summary>
    public SceneShader Lit { get; } = new(Shaders.LitBakedVertex, Shaders.LitFragment);

    /// <summary>Copies the last frame with a crowd in it drew in full, with their stand-in, and as cut-outs (benchmarks).</summary>
    public (int full, int low, int cutouts) DetailCounts { get; private set; }

    BakedBatch Written(PMesh mesh)
    {
        if (!written.TryGetValue(mesh, out var b)) written[mesh] = b = BakedBatch.Of(mesh);
        return b;
    }

    public void Draw(MeshBatch b, SceneFrame frame)
    {
        var mesh = b.Mesh;
        var low = mesh.LowDetail;
        var near = Written(mesh);
        var mid = low is null ? near : Written(low);
        var lowMesh = low ?? mesh;
        var cut = mesh.Silhouette is null ? null : cutouts.Of(mesh);
        var forward = frame.Forward;
        var eye = frame.Eye;
        // Pixels a copy of scale 1 covers at depth 1.
        float k = frame.Camera.Projection.M22 * frame.Screen.Y * 0.5f * mesh.Size.Y;
        float lowBelow = low is null ? 0f : mesh.LowDetailBelowPixels;
        float cutBelow = cut is null ? 0f : mesh.CutoutBelowPixels;
        var box = cut?.Box ?? default;
        int far = 0;
        for (int i = 0; i < b.Count; i++)
        {
            ref readonly var m = ref b.Transforms[i];
            float depth = Vector3.Dot(m.Translation - eye, forward);
            float px = depth > 0.01f ? k * new Vector3(m.M21, m.M22, m.M23).Length() / depth : float.MaxValue;
            if (px < cutBelow) { AddCutout(frame, m, b.Colors[i], box); far++; }
            else if (px < lowBelow) mid.AddLit(lowMesh, m, b.Colors[i]);
            else near.AddLit(mesh, m, b.Colors[i]);
        }
        int nearCount = near.Count, midCount = mid != near ? mid.Count : 0;
        if (countedFor != frame.Number) { countedFor = frame.Number; DetailCounts = default; }
        DetailCounts = (DetailCounts.full + nearCount, DetailCounts.low + midCount, DetailCounts.cutouts + far);
        var material = Lit.For(frame);
        if (nearCount > 0) near.Draw(material, withUv: false, withNormals: true);
        if (midCount > 0) mid.Draw(material, withUv: false, withNormals: true);
        if (far > 0) DrawCutouts(frame, cut!);
    }

    void DrawCutouts(SceneFrame frame, Cutout cut)
    {
        var material = cutoutShader.For(frame);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = cut.Texture;
        Rlgl.DisableBackfaceCulling();
        cutoutsWritten.Draw(material, withUv: true, withNormals: true);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Writes one cut-out: a quad standing upright at the copy's foot, turned across the view, its
    /// light worked out from the side it shows the eye.
    /// </summary>
    void AddCutout(SceneFrame frame, in Matrix4x4 m, PColor tint, Vector4 box)
    {
        cutoutsWritten.Next(out var p, out var n, out var uv, out var c);
        var origin = m.Translation;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        var toEye = frame.Eye - origin;
        // The readable side faces the mesh's -z; seen from behind, the shape shows mirrored.
        float side = Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), toEye) > 0f ? -1f : 1f;
        var facing = Vector3.Normalize(new Vector3(toEye.X, 0.001f, toEye.Z));
        float wrap = Vector3.Dot(facing, -frame.LightDirection) * 0.5f + 0.5f;
        var light = frame.Ambient * 0.95f + frame.LightColor * (wrap * wrap * 0.55f);
        float left = box.X * sx * side, right = (box.X + box.Z) * sx * side;
        float bottom = box.Y * sy, top = (box.Y + box.W) * sy;
        var a = origin + frame.Right * left; var b = origin + frame.Right * right;
        BakedBatch.Put(p, 0, a.X, a.Y + bottom, a.Z); BakedBatch.Put(p, 1, b.X, b.Y + bottom, b.Z);
        BakedBatch.Put(p, 2, b.X, b.Y + top, b.Z); BakedBatch.Put(p, 3, a.X, a.Y + top, a.Z);
        uv[0] = 0; uv[1] = 1; uv[2] = 1; uv[3] = 1; uv[4] = 1; uv[5] = 0; uv[6] = 0; uv[7] = 0;
        for (int i = 0; i < 4; i++) BakedBatch.Put(n, i, light.X, light.Y, light.Z);
        BakedBatch.Fill(c, 4, tint);
    }

    // Lit copies with depth written (see-through ones without, as the mesh pass has it), and cut-outs.
    public int Ways => 2;

    public void Rehearse(SceneFrame frame, int way)
    {
        var speck = frame.Speck;
        if (way == 0)
        {
            // Any buffer of written copies will do: they all carry the same attributes.
            cutoutsWritten.AddLit(Quad, speck.Transforms[0], speck.Colors[0]);
            cutoutsWritten.Draw(Lit.For(frame), withUv: false, withNormals: true);
        }
        else if (cutouts.Any is { } cut)
        {
            AddCutout(frame, speck.Transforms[0], speck.Colors[0], cut.Box);
            DrawCutouts(frame, cut);
        }
    }

    static readonly PMesh Quad = Cutout.Quad(out _);

    public void MakeRoom(PMesh crowd, RoomJobs jobs)
    {
        jobs.Add(Written(crowd), Room);
        if (crowd.LowDetail is { } low) jobs.Add(Written(low), Room);
        if (crowd.Silhouette is not null) jobs.Add(cutoutsWritten, Room);
    }

    public void Dispose()
    {
        foreach (var b in written.Values) b.Dispose();
        cutoutsWritten.Dispose();
        cutoutShader.Dispose();
        Lit.Dispose();
    }
}
