using Raylib_cs;
using TallyDash.Platform;

namespace TallyDash.Desktop.Rendering.Passes;

/// <summary>The blob shadows: soft dark squares on the ground, written into a kept buffer and drawn in one go.</summary>
internal sealed unsafe class ShadowPass : IScenePass
{
    readonly SceneShader shader = new(Shaders.ShadowBakedVertex, Shaders.ShadowFragment);
    readonly BakedBatch written = BakedBatch.Of(BasicMeshes.GroundQuad(out _));

    public string Name => "shadows";

    public void Draw(SceneFrame frame)
    {
        var shadows = frame.List.Shadows;
        if (shadows.Count == 0) return;
        for (int i = 0; i < shadows.Count; i++) Add(shadows[i]);
        DrawWritten(frame);
    }

    void Add(in BlobShadow s)
    {
        written.Next(out var p, out _, out var uv, out var c);
        float r = s.Radius; var o = s.Position;
        BakedBatch.Put(p, 0, o.X - r, o.Y, o.Z - r); BakedBatch.Put(p, 1, o.X + r, o.Y, o.Z - r);
        BakedBatch.Put(p, 2, o.X + r, o.Y, o.Z + r); BakedBatch.Put(p, 3, o.X - r, o.Y, o.Z + r);
        uv[0] = 0; uv[1] = 0; uv[2] = 1; uv[3] = 0; uv[4] = 1; uv[5] = 1; uv[6] = 0; uv[7] = 1;
        BakedBatch.Fill(c, 4, new Platform.Color(0, 0, 0, s.Strength));
    }

    // Seen from either side, over the ground without hiding what stands on it.
    void DrawWritten(SceneFrame frame)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        written.Draw(shader.For(frame), withUv: true, withNormals: false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public int Ways => 1;

    public void Rehearse(SceneFrame frame, int way)
    {
        Add(new BlobShadow(System.Numerics.Vector3.Zero, 0.001f, 0.5f));
        DrawWritten(frame);
    }

    // Both crowds may stand on the ground at once, each one with its shadow.
    public void MakeRoom(Platform.Mesh crowd, RoomJobs jobs) => jobs.Add(written, 2 * CrowdPass.Room);

    public void Dispose()
    {
        written.Dispose();
        shader.Dispose();
    }
}
