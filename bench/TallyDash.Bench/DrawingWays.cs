/*
 * Rearranges a live SceneRenderer so that the same frames can be timed when drawn by other means.
 * FromEnvironment reads two switches, and the constructor edits the renderer's pass list in place:
 * it hands the mesh passes an instanced crowd drawer, swaps the particle and shadow passes for
 * instanced ones, or takes out the passes that send the frame on early. From then on the renderer
 * drives the nested classes through their Draw, Rehearse and MakeRoom methods, while the benchmark
 * reads the counts they leave behind. Cubes can be set at any time between frames, and adds or
 * removes one more pass.
 */
using System.Numerics;
using Raylib_cs;
using TallyDash.Desktop.Rendering;
using TallyDash.Desktop.Rendering.Passes;
using TallyDash.Platform;
using PColor = TallyDash.Platform.Color;
using PMesh = TallyDash.Platform.Mesh;

namespace TallyDash.Bench;

/// <summary>
/// Other ways for the game's renderer to draw a frame, for the drawing benchmarks to compare with
/// its own, chosen by environment: TALLY_BAKED=0 draws crowds, particles, shadows and cut-outs
/// in instanced draws rather than written into kept buffers; TALLY_FLUSH=0 sends the frame on
/// only at the swap. Plain cubes can be drawn after the opaque meshes, for what a bare instanced
/// draw of so many costs beside the scene's own.
/// </summary>
internal sealed class DrawingWays : IDisposable
{
    readonly SceneRenderer scene;
    readonly InstancedCrowds? crowds;
    readonly InstancedParticles? particles;
    /// <summary>
    /// Passes put into the renderer's list by Replace, kept here so that Dispose can release them.
    /// </summary>
    readonly List<IScenePass> made = new();
    readonly CubesPass cubes;

    DrawingWays(SceneRenderer scene, bool instanced, bool sendOn)
    {
        this.scene = scene;
        // Made in every case but not listed yet; the Cubes setter puts it among the passes.
        cubes = new CubesPass(scene.Instanced, scene.Meshes);
        var passes = scene.Passes;
        if (instanced)
        {
            crowds = new InstancedCrowds(scene.Instanced, scene.Meshes, scene.Cutouts);
            // Each mesh pass gets the same drawer, so its counts add up over all of them within a
            // frame.
            foreach (var pass in passes)
                if (pass is MeshPass meshes) meshes.Crowds = crowds;
            particles = new InstancedParticles(scene.Instanced, scene.Meshes);
            Replace<ParticlePass>(particles);
            Replace<ShadowPass>(new InstancedShadows(scene.Instanced));
        }
        if (!sendOn) passes.RemoveAll(p => p is SendOnPass);
        AreTheGames = !instanced && sendOn;
        Description = (instanced ? "crowds, particles, shadows and cut-outs in instanced draws" : "crowds, particles, shadows and cut-outs written into kept buffers")
                      + (sendOn ? ", the opaque part sent on before the rest is described" : ", sent on only at the swap");
    }

    /// <summary>The ways the environment asks for (the game's own when it asks for none).</summary>
    public static DrawingWays FromEnvironment(SceneRenderer scene) =>
        new(scene, Environment.GetEnvironmentVariable("TALLY_BAKED") == "0", Environment.GetEnvironmentVariable("TALLY_FLUSH") != "0");

    public string Description { get; }

    /// <summary>Whether these are the game's own ways.</summary>
    public bool AreTheGames { get; }

    /// <summary>Copies of crowd meshes the last crowd frame drew in full, with their stand-in, and as cut-outs.</summary>
    public (int full, int low, int cutouts) DetailCounts => crowds?.DetailCounts ?? scene.Crowds.DetailCounts;

    /// <summary>Particles the last frame drew.</summary>
    public int ParticlesDrawn => particles?.Drawn ?? scene.Particles.Drawn;

    /// <summary>Plain cubes drawn in one instanced call after the opaque meshes (null: none).</summary>
    public MeshBatch? Cubes
    {
        get => cubes.Cubes;
        // Removing first keeps the pass from being listed twice when one batch follows another;
        // removing an absent pass does nothing. The place is looked up anew each time, just after
        // the first mesh pass. With no mesh pass, FindIndex gives -1 and the cubes go in at index
        // 0.
        set
        {
            cubes.Cubes = value;
            var passes = scene.Passes;
            passes.Remove(cubes);
            if (value is not null) passes.Insert(passes.FindIndex(p => p is MeshPass) + 1, cubes);
        }
    }

    /// <summary>
    /// Puts the new pass at the index of the first T, so the drawing order stays as it was. A T
    /// must be in the list: otherwise the index is -1 and the assignment throws.
    /// </summary>
    void Replace<T>(IScenePass with) where T : IScenePass
    {
        var passes = scene.Passes;
        passes[passes.FindIndex(p => p is T)] = with;
        made.Add(with);
    }

    public void Dispose()
    {
        foreach (var pass in made) pass.Dispose();
        // The crowd drawer is not a scene pass and so is not in the made list; it is null unless
        // instanced drawing was chosen.
        crowds?.Dispose();
    }

    /// <summary>A crowd's copies at three sizes, each size in one instanced draw; cut-outs placed by their vertex shader.</summary>
    sealed unsafe class InstancedCrowds : IBatchPass
    {
        readonly InstancedPass instanced;
        readonly GpuMeshRegistry meshes;
        readonly CutoutSet cutouts;
        readonly SceneShader cutoutShader = new(CutoutVertex, Shaders.CutoutFragment, instanced: true);
        readonly int cutoutBox, camRight;
        readonly GpuMesh quad = GpuMesh.WithUv(Cutout.Quad(out var uv), uv);
        readonly Dictionary<(PMesh, int), MeshBatch> sizes = new();
        /// <summary>
        /// Number of the frame that DetailCounts belongs to; Draw starts the counts afresh when it
        /// sees another.
        /// </summary>
        int countedFor = -1;

        public InstancedCrowds(InstancedPass instanced, GpuMeshRegistry meshes, CutoutSet cutouts)
        {
            this.instanced = instanced;
            this.meshes = meshes;
            this.cutouts = cutouts;
            cutoutBox = cutoutShader.Location("cutoutBox");
            camRight = cutoutShader.Location("camRight");
        }

        public (int full, int low, int cutouts) DetailCounts { get; private set; }

        MeshBatch Size(PMesh mesh, int slot)
        {
            if (!sizes.TryGetValue((mesh, slot), out var b)) sizes[(mesh, slot)] = b = new MeshBatch(mesh);
            return b;
        }

        /// <summary>
        /// Sorts the batch's copies by their height on screen into up to three batches, draws each
        /// that has any, then empties them for the next call. The incoming batch is only read.
        /// </summary>
        public void Draw(MeshBatch b, SceneFrame frame)
        {
            var mesh = b.Mesh;
            var low = mesh.LowDetail;
            var near = Size(mesh, 0);
            // A missing size falls back to the next finer one by sharing its batch. Hence the
            // later tests of mid against near and far against mid: without them a shared batch
            // would be counted and drawn twice.
            var mid = low is null ? near : Size(low, 1);
            var far = mesh.Silhouette is null ? mid : Size(mesh, 2);
            // Pixels that the unscaled mesh's height covers at depth 1. With M22 = 2, a screen 960
            // high and a mesh 1.5 tall, k is 2 * 960 * 0.5 * 1.5 = 1440, so an unscaled copy at
            // depth 20 is 72 pixels tall.
            float k = frame.Camera.Projection.M22 * frame.Screen.Y * 0.5f * mesh.Size.Y;
            // A threshold of 0 switches the size off, as no pixel height is below it.
            float lowBelow = low is null ? 0f : mesh.LowDetailBelowPixels;
            float cutBelow = mesh.Silhouette is null ? 0f : mesh.CutoutBelowPixels;
            for (int i = 0; i < b.Count; i++)
            {
                ref readonly var m = ref b.Transforms[i];
                float depth = Vector3.Dot(m.Translation - frame.Eye, frame.Forward);
                // The length of the matrix's second row is the copy's vertical scale. A copy level
                // with the eye or behind it counts as huge and is drawn in full, which also keeps
                // the division away from zero. The cut-out limit is tested first, so it wins where
                // a copy is under both.
                float px = depth > 0.01f ? k * new Vector3(m.M21, m.M22, m.M23).Length() / depth : float.MaxValue;
                (px < cutBelow ? far : px < lowBelow ? mid : near).Add(m, b.Colors[i]);
            }
            // Draw runs once for each batch, so the counts are cleared only at a new frame and
            // then summed: crowds with 300 and 200 full copies report 500.
            if (countedFor != frame.Number) { countedFor = frame.Number; DetailCounts = default; }
            DetailCounts = (DetailCounts.full + near.Count, DetailCounts.low + (mid != near ? mid.Count : 0), DetailCounts.cutouts + (far != mid ? far.Count : 0));
            var lit = instanced.Lit.For(frame);
            if (near.Count > 0) instanced.DrawCopies(GpuMesh.Of(mesh, meshes), lit, near);
            if (mid != near && mid.Count > 0) instanced.DrawCopies(GpuMesh.Of(low!, meshes), lit, mid);
            if (far != mid && far.Count > 0) DrawCutouts(frame, cutouts.Of(mesh), far);
            // Only after the draws, which read these batches. Copies left in would be drawn again
            // at the next call for this mesh.
            near.Clear(); mid.Clear(); far.Clear();
        }

        void DrawCutouts(SceneFrame frame, Cutout cut, MeshBatch b)
        {
            var material = cutoutShader.For(frame);
            // One material serves every crowd's cut-outs, so picture and box are set again for
            // each draw.
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = cut.Texture;
            // The box holds the low corner, then width and height, in the mesh's units. With x =
            // -0.4 and width 0.8, a quad vertex at x = 0.5 lands at -0.4 + 1.0 * 0.8 = 0.4 before
            // the copy's scale.
            cutoutShader.Set(cutoutBox, cut.Box);
            cutoutShader.Set(camRight, frame.Right);
            // The vertex shader mirrors the quad for copies seen from behind, which reverses its
            // winding; with culling on, one of the two facings would vanish. It goes back on for
            // the draws that follow.
            Rlgl.DisableBackfaceCulling();
            instanced.DrawCopies(quad, material, b);
            Rlgl.EnableBackfaceCulling();
        }

        public int Ways => 1;

        /// <summary>
        /// Draws the frame's speck through the cut-out shader, with whichever cut-out is at hand;
        /// with none made yet it does nothing.
        /// </summary>
        public void Rehearse(SceneFrame frame, int way)
        {
            if (cutouts.Any is { } cut) DrawCutouts(frame, cut, frame.Speck);
        }

        public void MakeRoom(PMesh crowd, RoomJobs jobs)
        {
            // The mesh and slot pairs must match those Draw asks for, or the room goes to batches
            // it never fills.
            for (int slot = 0; slot < 3; slot++) Size(slot == 1 && crowd.LowDetail is { } low ? low : crowd, slot).Reserve(CrowdPass.Room);
            instanced.Reserve(CrowdPass.Room);
        }

        /// <summary>
        /// Releases only what was made here; crowd meshes belong to the registry and cut-out
        /// pictures to their set.
        /// </summary>
        public void Dispose()
        {
            quad.Unload();
            cutoutShader.Dispose();
        }
    }

    sealed class InstancedParticles : IScenePass
    {
        readonly InstancedPass instanced;
        readonly GpuMeshRegistry meshes;
        readonly MeshBatch batch = new(ParticlePass.Cube);

        public InstancedParticles(InstancedPass instanced, GpuMeshRegistry meshes)
        {
            this.instanced = instanced;
            this.meshes = meshes;
        }

        public string Name => "particles";
        public int Drawn { get; private set; }

        public void Draw(SceneFrame frame)
        {
            batch.Clear();
            var systems = frame.List.Particles;
            for (int k = 0; k < systems.Count; k++)
            {
                var ps = systems[k];
                var parts = ps.Particles;
                for (int i = 0; i < parts.Count; i++)
                    if (ParticlePass.Place(ps, parts[i], i, out var world, out var color)) batch.Add(world, color);
            }
            // Set before the early return, so that a frame without particles reports 0 and not the
            // previous count.
            Drawn = batch.Count;
            if (Drawn == 0) return;
            var material = instanced.Lit.For(frame);
            // Particles are still tested against the scene's depth but write none, so they do not
            // hide one another or what is drawn later.
            Rlgl.DisableDepthMask();
            instanced.Lit.SetEmissive(0.45f);
            instanced.DrawCopies(GpuMesh.Of(ParticlePass.Cube, meshes), material, batch);
            // The lit shader is shared with the crowds and cubes, which would glow too if this
            // were left on.
            instanced.Lit.SetEmissive(0f);
            Rlgl.EnableDepthMask();
        }

        public void MakeRoom(PMesh crowd, RoomJobs jobs)
        {
            batch.Reserve(ParticlePass.Room);
            instanced.Reserve(ParticlePass.Room);
        }
    }

    sealed class InstancedShadows : IScenePass
    {
        readonly InstancedPass instanced;
        readonly SceneShader shader = new(ShadowVertex, Shaders.ShadowFragment, instanced: true);
        readonly MeshBatch batch;
        readonly GpuMesh quad;

        public InstancedShadows(InstancedPass instanced)
        {
            this.instanced = instanced;
            var mesh = BasicMeshes.GroundQuad(out var uv);
            quad = GpuMesh.WithUv(mesh, uv);
            batch = new MeshBatch(mesh);
        }

        public string Name => "shadows";

        public void Draw(SceneFrame frame)
        {
            var shadows = frame.List.Shadows;
            if (shadows.Count == 0) return;
            batch.Clear();
            for (int i = 0; i < shadows.Count; i++)
            {
                var s = shadows[i];
                // Scale comes first, then the move: the other way round, a shadow of radius 0.4 at
                // x = 3 would land at 3 * 0.8 = 2.4. The strength travels as the black colour's
                // alpha.
                batch.Add(Matrix4x4.CreateScale(s.Radius * 2f, 1f, s.Radius * 2f) * Matrix4x4.CreateTranslation(s.Position), new PColor(0, 0, 0, s.Strength));
            }
            DrawCopies(frame, batch);
        }

        /// <summary>
        /// Shared by Draw and Rehearse, so a rehearsal runs with the same shader and state as a
        /// real draw. Both switches are restored afterwards for the passes that follow.
        /// </summary>
        void DrawCopies(SceneFrame frame, MeshBatch b)
        {
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            instanced.DrawCopies(quad, shader.For(frame), b);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        public int Ways => 1;

        public void Rehearse(SceneFrame frame, int way) => DrawCopies(frame, frame.Speck);

        public void MakeRoom(PMesh crowd, RoomJobs jobs)
        {
            // The frame's shadows all go into this one batch, whatever casts them, so it gets
            // twice the room of a single crowd batch.
            batch.Reserve(2 * CrowdPass.Room);
            instanced.Reserve(2 * CrowdPass.Room);
        }

        public void Dispose()
        {
            quad.Unload();
            shader.Dispose();
        }
    }

    /// <summary>Plain cubes in one instanced call.</summary>
    sealed class CubesPass : IScenePass
    {
        readonly InstancedPass instanced;
        readonly GpuMeshRegistry meshes;
        /// <summary>
        /// The mesh really drawn: the batch given to Cubes supplies only transforms and colours,
        /// whatever mesh it was made with.
        /// </summary>
        readonly PMesh cube = BasicMeshes.Box("cube", Vector3.One);

        public CubesPass(InstancedPass instanced, GpuMeshRegistry meshes)
        {
            this.instanced = instanced;
            this.meshes = meshes;
        }

        public MeshBatch? Cubes { get; set; }

        public string Name => "plain cubes";

        public void Draw(SceneFrame frame)
        {
            if (Cubes is { Count: > 0 } c) instanced.DrawCopies(GpuMesh.Of(cube, meshes), instanced.Lit.For(frame), c);
        }
    }

    /// <summary>
    /// The spliced text must declare m, the copy's matrix, which the lines after it use. The same
    /// holds for the cut-out shader below.
    /// </summary>
    const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec4 fragTint;
        void main()
        {
        """ + Shaders.UnpackInstance + """
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUv = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    // The cut-out's quad is placed and lit by its vertex shader, from the copy's transform.
    const string CutoutVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 camRight;
        uniform vec4 cutoutBox;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec4 fragTint;
        out vec3 fragLight;
        void main()
        {
        """ + Shaders.UnpackInstance + """
            vec3 origin = m[3].xyz;
            float sx = length(m[0].xyz);
            float sy = length(m[1].xyz);
            vec3 toEye = viewPos - origin;
            // The readable side faces the mesh's -z; seen from behind, the shape shows mirrored.
            float side = dot(m[2].xyz, toEye) > 0.0 ? -1.0 : 1.0;
            float lx = cutoutBox.x + (vertexPosition.x + 0.5) * cutoutBox.z;
            float ly = cutoutBox.y + vertexPosition.y * cutoutBox.w;
            vec3 world = origin + camRight * (lx * sx * side) + vec3(0.0, ly * sy, 0.0);
            vec3 n = normalize(vec3(toEye.x, 0.0, toEye.z) + vec3(0.0, 0.001, 0.0));
            float wrap = dot(n, -lightDir) * 0.5 + 0.5;
            fragLight = ambient * 0.95 + lightColor * wrap * wrap * 0.55;
            fragUv = vertexTexCoord;
            fragPos = world;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;
}
