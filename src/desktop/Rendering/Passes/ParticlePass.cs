using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;
using PColor = TallyDash.Platform.Color;
using PMesh = TallyDash.Platform.Mesh;

namespace TallyDash.Desktop.Rendering.Passes;

/// <summary>
/// The particles: little cubes (or paper flakes) glowing a little, written into a kept buffer as
/// the three faces each shows the eye, and drawn in one go without writing depth.
/// </summary>
internal sealed class ParticlePass : IScenePass
{
    /// <summary>Particles the buffer holds from the start: every effect of a fight may be playing.</summary>
    public const int Room = 8192;

    /// <summary>The mesh of one particle.</summary>
    public static readonly PMesh Cube = BasicMeshes.Box("particle", Vector3.One);

    readonly SceneShader lit;
    readonly BakedBatch written = new(12, BakedBatch.ThreeFaces);

    /// <param name="lit">The crowds' program for copies written already placed: one program fewer for a software rasteriser to build.</param>
    public ParticlePass(SceneShader lit) { this.lit = lit; }

    public string Name => "particles";

    /// <summary>Particles the last frame drew (benchmarks).</summary>
    public int Drawn { get; private set; }

    public void Draw(SceneFrame frame)
    {
        var eye = frame.Eye;
        var systems = frame.List.Particles;
        for (int k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            var parts = ps.Particles;
            for (int i = 0; i < parts.Count; i++)
                if (Place(ps, parts[i], i, out var world, out var color)) written.AddBoxFacingEye(Cube, world, color, eye);
        }
        Drawn = written.Count;
        if (Drawn > 0) DrawWritten(frame);
    }

    /// <summary>Where particle number <paramref name="index"/> of <paramref name="ps"/> stands this frame, and its colour; false once it has shrunk or faded away.</summary>
    public static bool Place(ParticleSystem ps, in ParticleSystem.Particle p, int index, out Matrix4x4 world, out PColor color)
    {
        float size = MathF.Max(0f, ps.SizeAt(p));
        color = ps.ColorAt(p);
        world = default;
        if (size <= 0.001f || color.a <= 0.01f) return false;
        // A little tumble per particle so a burst sparkles.
        var spin = Quaternion.CreateFromYawPitchRoll(p.Age * 6f + index, p.Age * 4f + index * 0.7f, 0f);
        // Flakes are thin slips of paper that turn over as they fall.
        var scale = ps.Flakes ? Matrix4x4.CreateScale(size, size * 0.08f, size * 0.6f) : Matrix4x4.CreateScale(size);
        world = scale * Matrix4x4.CreateFromQuaternion(spin) * Matrix4x4.CreateTranslation(p.Position);
        return true;
    }

    void DrawWritten(SceneFrame frame)
    {
        var material = lit.For(frame);
        Rlgl.DisableDepthMask();
        lit.SetEmissive(0.45f);
        written.Draw(material, withUv: false, withNormals: true);
        lit.SetEmissive(0f);
        Rlgl.EnableDepthMask();
    }

    public int Ways => 1;

    public void Rehearse(SceneFrame frame, int way)
    {
        written.AddBoxFacingEye(Cube, frame.Speck.Transforms[0], frame.Speck.Colors[0], frame.Eye);
        DrawWritten(frame);
    }

    public void MakeRoom(PMesh crowd, RoomJobs jobs) => jobs.Add(written, Room);

    public void Dispose() => written.Dispose();
}
