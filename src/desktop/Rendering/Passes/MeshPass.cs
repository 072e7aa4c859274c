using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;
using RMaterial = Raylib_cs.Material;

namespace TallyDash.Desktop.Rendering.Passes;

/// <summary>
/// The gathered meshes, opaque ones (writing depth) or see-through ones (drawn after the opaque
/// ones and the shadows, writing no depth), each mesh's copies in their cheapest way: a few one
/// call each, a crowd's written into kept buffers, the rest in one instanced call.
/// </summary>
internal sealed class MeshPass : IScenePass
{
    readonly bool seeThrough;
    readonly PlainPass plain;
    readonly InstancedPass instanced;

    public MeshPass(bool seeThrough, PlainPass plain, InstancedPass instanced, IBatchPass crowds)
    {
        this.seeThrough = seeThrough;
        this.plain = plain;
        this.instanced = instanced;
        Crowds = crowds;
    }

    /// <summary>Draws the copies of meshes with a stand-in or a cut-out (the crowds); the drawing bench tries other ways.</summary>
    public IBatchPass Crowds { get; set; }

    public string Name => seeThrough ? "see-through meshes" : "opaque meshes (the figures)";

    public void Draw(SceneFrame frame)
    {
        var batches = seeThrough ? frame.List.Transparent : frame.List.Opaque;
        if (seeThrough) Rlgl.DisableDepthMask();
        // By index: a foreach over the read-only lists would box an enumerator every frame.
        for (int i = 0; i < batches.Count; i++) Draw(batches[i], frame);
        if (seeThrough) Rlgl.EnableDepthMask();
    }

    void Draw(MeshBatch b, SceneFrame frame)
    {
        if (b.Count < InstancedPass.FromCopies) plain.Draw(b, frame);
        else if (b.Mesh.LowDetail is not null || b.Mesh.Silhouette is not null) Crowds.Draw(b, frame);
        else instanced.Draw(b, frame);
    }

    public int Ways => plain.Ways + instanced.Ways + Crowds.Ways;

    public void Rehearse(SceneFrame frame, int way)
    {
        if (seeThrough) Rlgl.DisableDepthMask();
        if (way < plain.Ways) plain.Rehearse(frame, way);
        else if ((way -= plain.Ways) < instanced.Ways) instanced.Rehearse(frame, way);
        else Crowds.Rehearse(frame, way - instanced.Ways);
        Rlgl.EnableDepthMask();
    }

    public void MakeRoom(Platform.Mesh crowd, RoomJobs jobs) => Crowds.MakeRoom(crowd, jobs);
}

/// <summary>Copies of a mesh one draw call each, their colour in the material: for the few.</summary>
internal sealed unsafe class PlainPass : IBatchPass
{
    readonly SceneShader lit = new(Shaders.LitPlainVertex, Shaders.LitFragment);
    readonly GpuMeshRegistry meshes;

    public PlainPass(GpuMeshRegistry meshes) { this.meshes = meshes; }

    public void Draw(MeshBatch b, SceneFrame frame)
    {
        var gpu = GpuMesh.Of(b.Mesh, meshes);
        var material = lit.For(frame);
        for (int i = 0; i < b.Count; i++)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(b.Colors[i]);
            // Raylib takes matrices in column-vector form.
            Raylib.DrawMesh(gpu.Plain, material, Matrix4x4.Transpose(b.Transforms[i]));
        }
    }

    public int Ways => 1;

    public void Rehearse(SceneFrame frame, int way)
    {
        var speck = frame.Speck;
        Raylib.DrawMesh(GpuMesh.Of(speck.Mesh, meshes).Plain, lit.For(frame), Matrix4x4.Transpose(speck.Transforms[0]));
    }

    public void Dispose() => lit.Dispose();
}

/// <summary>Copies of a mesh in one instanced draw, each copy's colour riding in its transform.</summary>
internal sealed unsafe class InstancedPass : IBatchPass
{
    /// <summary>Below this many copies a mesh is drawn one call each (no instance buffer to fill).</summary>
    public const int FromCopies = 4;

    readonly GpuMeshRegistry meshes;
    Matrix4x4[] scratch = new Matrix4x4[1024];

    public InstancedPass(GpuMeshRegistry meshes) { this.meshes = meshes; }

    /// <summary>The lit program the copies are drawn with.</summary>
    public SceneShader Lit { get; } = new(Shaders.LitInstancedVertex, Shaders.LitFragment, instanced: true);

    public void Draw(MeshBatch b, SceneFrame frame) => DrawCopies(GpuMesh.Of(b.Mesh, meshes), Lit.For(frame), b);

    /// <summary>The copies in <paramref name="b"/> of <paramref name="gpu"/> in one instanced draw with <paramref name="material"/>.</summary>
    public void DrawCopies(GpuMesh gpu, RMaterial material, MeshBatch b)
    {
        if (scratch.Length < b.Count) scratch = new Matrix4x4[Math.Max(b.Count, scratch.Length * 2)];
        var t = b.Transforms; var c = b.Colors;
        for (int i = 0; i < b.Count; i++)
        {
            var m = t[i];
            m.M14 = c[i].r; m.M24 = c[i].g; m.M34 = c[i].b; m.M44 = c[i].a;
            scratch[i] = Matrix4x4.Transpose(m);
        }
        fixed (Matrix4x4* p = scratch) Raylib.DrawMeshInstanced(gpu.Instanced, material, p, b.Count);
    }

    /// <summary>Room for <paramref name="copies"/> in one draw without growing mid-game.</summary>
    public void Reserve(int copies)
    {
        if (scratch.Length < copies) scratch = new Matrix4x4[copies];
    }

    public int Ways => 1;

    public void Rehearse(SceneFrame frame, int way) => Draw(frame.Speck, frame);

    public void Dispose() => Lit.Dispose();
}
