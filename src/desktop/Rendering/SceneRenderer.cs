using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;
using PColor = TallyDash.Platform.Color;
using PMesh = TallyDash.Platform.Mesh;
using RMaterial = Raylib_cs.Material;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// Draws the 3-D scene: sky, lit meshes (copies of one mesh in one instanced draw), blob
/// shadows and particles, through the scene's camera. The game's world is left-handed; the view
/// transform alone turns it into OpenGL's right-handed eye space (camera-local z flipped).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Below this many copies a mesh is drawn one call each (no instance buffer to fill).</summary>
    const int InstancingThreshold = 4;

    readonly GpuMeshRegistry meshes = new();
    readonly RenderList list = new();
    readonly MeshBatch particleBatch;
    readonly MeshBatch shadowBatch;
    readonly GpuMesh shadowQuad;
    readonly PMesh particleCube;
    Matrix4x4[] scratch = new Matrix4x4[1024];
    readonly Dictionary<(PMesh, int), MeshBatch> detailScratch = new();

    Shader litInstanced, litPlain, shadowShader, cutoutShader, litBaked, shadowBakedShader, cutoutBakedShader;
    RMaterial instancedMaterial, plainMaterial, shadowMaterial, cutoutMaterial, bakedMaterial, shadowBakedMaterial, cutoutBakedMaterial;
    readonly ShaderUniforms uInstanced, uPlain, uShadow, uCutout, uBaked, uShadowBaked, uCutoutBaked;
    // Crowds, particles, shadows and cut-outs go out as copies written into kept buffers (see BakedBatch).
    readonly Dictionary<PMesh, BakedBatch> baked = new(ReferenceEqualityComparer.Instance);
    readonly BakedBatch particlesBaked, shadowsBaked, cutoutsBaked;
    Vector3 sceneLightDir, sceneLightColor, sceneAmbient, cameraRight = Vector3.UnitX;

    /// <summary>Whether crowds, particles, shadows and cut-outs go out written into kept buffers (true) or as instanced draws; benchmarks compare.</summary>
    internal bool BakeCopies { get; set; } = Environment.GetEnvironmentVariable("TALLY_BAKED") != "0";

    /// <summary>Whether the opaque pass is sent on to be drawn before the rest of the frame is described; benchmarks compare.</summary>
    internal bool FlushMidFrame { get; set; } = Environment.GetEnvironmentVariable("TALLY_FLUSH") != "0";
    readonly ShaderUniforms[] sceneUniforms;
    readonly int cutoutBoxLoc, camRightLoc;
    readonly GpuMesh cutoutQuad;
    readonly Dictionary<PMesh, Cutout> cutouts = new(ReferenceEqualityComparer.Instance);

    ViewProjection camera;
    Matrix4x4 View => camera.View;
    Matrix4x4 Projection => camera.Projection;
    public Vector2 ScreenSize { get; private set; }
    public RenderList List => list;
    public int DrawCalls { get; private set; }
    /// <summary>Copies of crowd meshes the last frame drew in full, with their stand-in, and as cut-outs (benchmarks).</summary>
    internal (int full, int low, int cutouts) DetailCounts { get; private set; }
    /// <summary>Particles the last frame drew (benchmarks).</summary>
    internal int ParticlesDrawn { get; private set; }

    public SceneRenderer()
    {
        NativeCalls.BindAll();
        litInstanced = Load(Shaders.LitInstancedVertex, Shaders.LitFragment, instanced: true);
        litPlain = Load(Shaders.LitPlainVertex, Shaders.LitFragment, instanced: false);
        shadowShader = Load(Shaders.ShadowVertex, Shaders.ShadowFragment, instanced: true);
        instancedMaterial = MakeMaterial(litInstanced);
        plainMaterial = MakeMaterial(litPlain);
        shadowMaterial = MakeMaterial(shadowShader);
        uInstanced = new ShaderUniforms(litInstanced);
        uPlain = new ShaderUniforms(litPlain);
        uShadow = new ShaderUniforms(shadowShader);
        cutoutShader = Load(Shaders.CutoutVertex, Shaders.CutoutFragment, instanced: true);
        cutoutMaterial = MakeMaterial(cutoutShader);
        uCutout = new ShaderUniforms(cutoutShader);
        litBaked = Load(Shaders.LitBakedVertex, Shaders.LitFragment, instanced: false);
        shadowBakedShader = Load(Shaders.ShadowBakedVertex, Shaders.ShadowFragment, instanced: false);
        cutoutBakedShader = Load(Shaders.CutoutBakedVertex, Shaders.CutoutFragment, instanced: false);
        bakedMaterial = MakeMaterial(litBaked);
        shadowBakedMaterial = MakeMaterial(shadowBakedShader);
        cutoutBakedMaterial = MakeMaterial(cutoutBakedShader);
        uBaked = new ShaderUniforms(litBaked);
        uShadowBaked = new ShaderUniforms(shadowBakedShader);
        uCutoutBaked = new ShaderUniforms(cutoutBakedShader);
        sceneUniforms = new[] { uInstanced, uPlain, uShadow, uCutout, uBaked, uShadowBaked, uCutoutBaked };
        cutoutBoxLoc = Raylib.GetShaderLocation(cutoutShader, "cutoutBox");
        camRightLoc = Raylib.GetShaderLocation(cutoutShader, "camRight");
        cutoutQuad = GpuMesh.WithUv(Cutout.Quad(out var quadUv), quadUv);

        particleCube = BasicMeshes.Box("particle", Vector3.One);
        particleBatch = new MeshBatch(particleCube);
        var quad = BasicMeshes.GroundQuad(out var uv);
        shadowQuad = GpuMesh.WithUv(quad, uv);
        shadowBatch = new MeshBatch(quad);
        particlesBaked = new BakedBatch(12, BakedBatch.ThreeFaces);
        shadowsBaked = BakedBatch.Of(quad);
        cutoutsBaked = new BakedBatch(4, new[] { 0, 1, 2, 0, 2, 3 });
    }

    BakedBatch Baked(PMesh mesh)
    {
        if (!baked.TryGetValue(mesh, out var b)) baked[mesh] = b = BakedBatch.Of(mesh);
        return b;
    }

    static Shader Load(string vs, string fs, bool instanced)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException("a scene shader did not compile (OpenGL 3.3 is needed)");
        if (instanced)
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    static RMaterial MakeMaterial(Shader s)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    /// <summary>Copies of one crowd mesh, and particles, the buffers hold from the start.</summary>
    const int CrowdRoom = 2048, ParticleRoom = 8192;

    // Benchmarks only: plain cubes drawn in one instanced call after the opaque meshes, for what a
    // bare instanced draw of so many costs beside the scene's own.
    MeshBatch? rawCubes;
    PMesh? cubeMesh;

    /// <summary>Cubes to draw with the next frames (null: none); for benchmarks.</summary>
    internal MeshBatch? RawCubes { get => rawCubes; set => rawCubes = value; }

    readonly Queue<PMesh> warmQueue = new();
    readonly Queue<(BakedBatch batch, int copies)> roomJobs = new();
    readonly HashSet<PMesh> warmSeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Gets meshes onto the GPU before their first draw: every library mesh built so far and every
    /// mesh in the world's scene (hidden objects too), each with its low-detail stand-in and its
    /// painted cut-out, until <paramref name="budgetMs"/> is spent. A loading screen calls it every
    /// frame (the splash), so the first frame of a stage or a fight uploads and paints nothing.
    /// True once nothing is left.
    /// </summary>
    public bool Warm(World world, double budgetMs)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (warmQueue.Count == 0)
        {
            foreach (var m in MeshLibrary.Built()) Queue(m);
            var roots = world.Roots;
            for (int i = 0; i < roots.Count; i++) QueueMeshes(roots[i]);
        }
        while (warmQueue.Count > 0 || roomJobs.Count > 0)
        {
            if (roomJobs.Count > 0)
            {
                var (batch, copies) = roomJobs.Peek();
                if (batch.ReserveOne(copies)) roomJobs.Dequeue();
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return false;
                continue;
            }
            var mesh = warmQueue.Dequeue();
            GpuMesh.Of(mesh, meshes);
            // Its batch too: a digit or a door first seen halfway down the road makes nothing.
            list.Reserve(mesh, 0);
            if (mesh.LowDetail is { } low)
            {
                GpuMesh.Of(low, meshes);
                // A mesh with a stand-in is drawn by the thousand: room for the biggest crowd now,
                // so the fight's first frames on screen grow no buffers.
                list.Reserve(mesh, CrowdRoom);
                for (int slot = 0; slot < 3; slot++) DetailScratch(slot == 1 ? low : mesh, slot).Reserve(CrowdRoom);
                if (scratch.Length < CrowdRoom) scratch = new Matrix4x4[CrowdRoom];
                particleBatch.Reserve(ParticleRoom);
                // Both crowds may stand on the ground at once, each one with its shadow.
                shadowBatch.Reserve(2 * CrowdRoom);
                list.ReserveShadows(2 * CrowdRoom);
                if (scratch.Length < ParticleRoom) scratch = new Matrix4x4[ParticleRoom];
                // The written copies' buffers go up one at a time, each within a frame's budget:
                // all of them at once held the splash's second frame for 47 ms.
                roomJobs.Enqueue((Baked(mesh), CrowdRoom));
                roomJobs.Enqueue((Baked(low), CrowdRoom));
                roomJobs.Enqueue((particlesBaked, ParticleRoom));
                roomJobs.Enqueue((shadowsBaked, 2 * CrowdRoom));
                if (mesh.Silhouette is not null) roomJobs.Enqueue((cutoutsBaked, CrowdRoom));
            }
            // Painting a cut-out takes tens of milliseconds: a worker thread does it, the upload waits for it.
            if (mesh.Silhouette is { } outline && !cutouts.ContainsKey(mesh) && !painting.ContainsKey(mesh))
                painting[mesh] = Task.Run(() => Cutout.Draw(outline));
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return false;
        }
        foreach (var (mesh, picture) in painting)
        {
            if (!picture.IsCompleted) return false;
            cutouts[mesh] = Cutout.Upload(picture.Result);
            painting.Remove(mesh);
            return false;
        }
        // One way of drawing a frame, each time: each costs the rasteriser a few milliseconds.
        return rehearsal >= RehearsalSteps || Rehearse(rehearsal++);
    }

    int rehearsal;
    const int RehearsalSteps = 12;

    /// <summary>
    /// Draws one speck in one of the ways a frame draws its scene (<paramref name="step"/>: the
    /// sky; lit copies instanced and one call each, with and without depth writes; shadows; world
    /// labels; cut-outs) into the frame about to be cleared. A software rasteriser (llvmpipe)
    /// builds its code for each such way at its first draw: the first frame of a stage spent
    /// 14-21 ms on that; a loading screen now pays it, a few milliseconds a frame. True after the last.
    /// </summary>
    bool Rehearse(int step)
    {
        if (step == 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, 1, 1, Raylib_cs.Color.White, Raylib_cs.Color.White);
            return false;
        }
        var size = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        camera = new ViewProjection(new Vector3(0, 0, -5), Quaternion.Identity, 60f, 0.1f, 100f, size);
        foreach (var u in sceneUniforms) u.SetScene(-Vector3.UnitY, Vector3.One, Vector3.One, new Vector3(0, 0, -5), Vector3.One, new Vector2(50, 100));
        var speck = new MeshBatch(particleCube);
        for (int i = 0; i < InstancingThreshold; i++) speck.Add(Matrix4x4.CreateScale(0.001f), new PColor(1, 1, 1, 1));
        var gpu = GpuMesh.Of(particleCube, meshes);
        Begin3D();
        // The opaque pass writes depth; the see-through pass, shadows, particles and labels do not.
        if (step is 3 or 4 or 5 or 6) Rlgl.DisableDepthMask();
        if (step is 5 or 6 or 7) Rlgl.DisableBackfaceCulling();
        switch (step)
        {
            case 1 or 3: DrawInstanced(gpu, instancedMaterial, speck); break;
            case 2 or 4: Raylib.DrawMesh(gpu.Plain, plainMaterial, Matrix4x4.Transpose(speck.Transforms[0])); break;
            case 5: DrawInstanced(shadowQuad, shadowMaterial, speck); break;
            case 6:
                Rlgl.DrawRenderBatchActive();
                Raylib.DrawTextEx(Raylib.GetFontDefault(), "0", Vector2.Zero, 0.01f, 0f, Raylib_cs.Color.White);
                Raylib.DrawRectangleV(Vector2.Zero, new Vector2(0.01f), Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                break;
            case 7:
                foreach (var cut in cutouts.Values)
                {
                    cutoutMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = cut.Texture;
                    Raylib.SetShaderValue(cutoutShader, cutoutBoxLoc, cut.Box, ShaderUniformDataType.Vec4);
                    DrawInstanced(cutoutQuad, cutoutMaterial, speck);
                    break;
                }
                break;
            // The written copies: crowds (depth written), particles (not), shadows and cut-outs (both sides).
            case 8 or 9:
                if (step == 9) Rlgl.DisableDepthMask();
                particlesBaked.AddBoxFacingEye(particleCube, speck.Transforms[0], new PColor(1, 1, 1, 1), new Vector3(0, 0, -5));
                particlesBaked.Draw(bakedMaterial, withUv: false, withNormals: true);
                break;
            case 10:
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                AddShadow(new BlobShadow(Vector3.Zero, 0.001f, 0.5f));
                shadowsBaked.Draw(shadowBakedMaterial, withUv: true, withNormals: false);
                break;
            case 11:
                Rlgl.DisableBackfaceCulling();
                foreach (var cut in cutouts.Values)
                {
                    cutoutBakedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = cut.Texture;
                    AddCutout(speck.Transforms[0], new PColor(1, 1, 1, 1), cut.Box);
                    cutoutsBaked.Draw(cutoutBakedMaterial, withUv: true, withNormals: true);
                    break;
                }
                break;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        DrawCalls = 0;
        return step == RehearsalSteps - 1;
    }

    readonly Dictionary<PMesh, Task<Cutout.Picture>> painting = new(ReferenceEqualityComparer.Instance);

    void Queue(PMesh m)
    {
        if (m.GpuHandle is null && warmSeen.Add(m)) warmQueue.Enqueue(m);
    }

    void QueueMeshes(SceneObject o)
    {
        var filter = o.GetComponent<MeshFilter>();
        if (filter?.Mesh is { } m) Queue(m);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) QueueMeshes(kids[i].Object);
    }

    /// <summary>
    /// Draws the world's scene into the current frame; call between BeginDrawing and EndDrawing.
    /// <paramref name="overlay"/> draws last inside the 3-D pass, tested against the scene's depth.
    /// </summary>
    public void Draw(World world, Vector2 screenSize, float animationDt, ISceneOverlay? overlay = null)
    {
        ScreenSize = screenSize;
        DrawCalls = 0;
        DetailCounts = default;
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        BakedBatch.DrawTicks = 0;
        list.Gather(world, animationDt);
        Lap(0, ref t);
        var cam = list.Camera;
        DrawSky(cam, screenSize);
        if (cam is null) return;

        camera = new ViewProjection(list.CameraPosition, list.CameraRotation, cam.FieldOfView, cam.Near, cam.Far, screenSize);
        SetSceneUniforms(cam);

        Begin3D();
        // By index: a foreach over the read-only lists would box an enumerator every frame.
        var opaque = list.Opaque;
        Lap(1, ref t);
        for (int i = 0; i < opaque.Count; i++) DrawBatch(opaque[i], emissive: 0f);
        if (rawCubes is { Count: > 0 } cubes) DrawInstanced(GpuMesh.Of(cubeMesh ??= BasicMeshes.Box("cube", Vector3.One), meshes), instancedMaterial, cubes);
        Lap(2, ref t);
        DrawShadows();
        // The opaque pass and the shadows go to the rasteriser now, while particles and labels are described.
        if (FlushMidFrame) { Rlgl.DrawRenderBatchActive(); GpuInfo.Flush(); }
        Lap(3, ref t);
        Rlgl.DisableDepthMask();
        var transparent = list.Transparent;
        for (int i = 0; i < transparent.Count; i++) DrawBatch(transparent[i], emissive: 0f);
        Lap(4, ref t);
        DrawParticles();
        Lap(5, ref t);
        if (overlay is not null) DrawOverlay(overlay);
        Lap(6, ref t);
        StageMs[7] = BakedBatch.DrawTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Milliseconds the last frame's scene spent gathering, on the sky, opaque meshes, shadows,
    /// see-through meshes, particles and world labels, and of all that, in sending and drawing written copies (benchmarks).
    /// </summary>
    internal readonly double[] StageMs = new double[8];

    void Lap(int stage, ref long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        StageMs[stage] = (now - since) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        since = now;
    }

    void DrawOverlay(ISceneOverlay overlay)
    {
        // Raylib's shape and text calls go through its batch: flush around the state they need.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        overlay.DrawInScene(this);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawSky(Camera? cam, Vector2 size)
    {
        var top = cam?.Background ?? new PColor(0.55f, 0.78f, 0.97f);
        var horizon = cam?.SkyHorizon ?? new PColor(0.93f, 0.96f, 1f);
        Raylib.ClearBackground(Colors.ToRaylib(horizon));
        Raylib.DrawRectangleGradientV(0, 0, (int)size.X, (int)(size.Y * 0.62f) + 1, Colors.ToRaylib(top), Colors.ToRaylib(horizon));
    }

    /// <summary>Where a world point lands on the screen, and how far in front of the camera it is (≤ 0: behind).</summary>
    public Vector2 WorldToScreen(Vector3 p, out float depth) => camera.WorldToScreen(p, out depth);

    /// <summary>Screen pixels that one world unit spans at <paramref name="depth"/> in front of the camera.</summary>
    public float PixelsPerWorldUnit(float depth) => camera.PixelsPerWorldUnit(depth);

    void Begin3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var p = Projection;
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = View;
        Rlgl.MultMatrixf((float*)&v);
        Rlgl.EnableDepthTest();
    }

    void SetSceneUniforms(Camera cam)
    {
        var light = list.Light;
        var lightColor = light is null ? new Vector3(1f) : new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity;
        var ambient = light is null ? new Vector3(0.45f, 0.48f, 0.55f) : new Vector3(light.Ambient.r, light.Ambient.g, light.Ambient.b);
        var fog = new Vector3(cam.FogColor.r, cam.FogColor.g, cam.FogColor.b);
        var fogRange = new Vector2(cam.FogStart, cam.FogEnd);
        foreach (var u in sceneUniforms)
            u.SetScene(list.LightDirection, lightColor, ambient, list.CameraPosition, fog, fogRange);
        var right = Vector3.Transform(Vector3.UnitX, list.CameraRotation);
        right = new Vector3(right.X, 0f, right.Z);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        sceneLightDir = list.LightDirection; sceneLightColor = lightColor; sceneAmbient = ambient; cameraRight = right;
        Raylib.SetShaderValue(cutoutShader, camRightLoc, right, ShaderUniformDataType.Vec3);
    }

    void DrawBatch(MeshBatch b, float emissive)
    {
        var gpu = GpuMesh.Of(b.Mesh, meshes);
        if (b.Count < InstancingThreshold)
        {
            uPlain.SetEmissive(emissive);
            for (int i = 0; i < b.Count; i++)
            {
                plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToRaylib(b.Colors[i]);
                // Raylib takes matrices in column-vector form.
                Raylib.DrawMesh(gpu.Plain, plainMaterial, Matrix4x4.Transpose(b.Transforms[i]));
                DrawCalls++;
            }
            return;
        }
        uInstanced.SetEmissive(emissive);
        if (b.Mesh.LowDetail is not null || b.Mesh.Silhouette is not null) DrawWithDetail(b);
        else DrawInstanced(gpu, instancedMaterial, b);
    }

    /// <summary>
    /// Copies that come out small on screen go with the mesh's low-detail stand-in, and the
    /// smallest as flat cut-outs of its silhouette.
    /// </summary>
    void DrawWithDetail(MeshBatch b)
    {
        if (BakeCopies) { DrawWithDetailBaked(b); return; }
        var mesh = b.Mesh;
        var low = mesh.LowDetail;
        var near = DetailScratch(mesh, 0);
        var mid = low is null ? near : DetailScratch(low, 1);
        var far = mesh.Silhouette is null ? mid : DetailScratch(mesh, 2);
        var forward = Vector3.Transform(Vector3.UnitZ, list.CameraRotation);
        var eye = list.CameraPosition;
        // Pixels a copy of scale 1 covers at depth 1.
        float k = Projection.M22 * ScreenSize.Y * 0.5f * mesh.Size.Y;
        float lowBelow = low is null ? 0f : mesh.LowDetailBelowPixels;
        float cutBelow = mesh.Silhouette is null ? 0f : mesh.CutoutBelowPixels;
        for (int i = 0; i < b.Count; i++)
        {
            ref readonly var m = ref b.Transforms[i];
            float depth = Vector3.Dot(m.Translation - eye, forward);
            float px = depth > 0.01f ? k * new Vector3(m.M21, m.M22, m.M23).Length() / depth : float.MaxValue;
            (px < cutBelow ? far : px < lowBelow ? mid : near).Add(m, b.Colors[i]);
        }
        DetailCounts = (DetailCounts.full + near.Count, DetailCounts.low + (mid != near ? mid.Count : 0), DetailCounts.cutouts + (far != mid ? far.Count : 0));
        if (near.Count > 0) DrawInstanced(GpuMesh.Of(mesh, meshes), instancedMaterial, near);
        if (mid != near && mid.Count > 0) DrawInstanced(GpuMesh.Of(low!, meshes), instancedMaterial, mid);
        if (far != mid && far.Count > 0) DrawCutouts(mesh, far);
        near.Clear(); mid.Clear(); far.Clear();
    }

    /// <summary>The copies of a crowd mesh at their three sizes, each written into its kept buffer and drawn in one go.</summary>
    void DrawWithDetailBaked(MeshBatch b)
    {
        var mesh = b.Mesh;
        var low = mesh.LowDetail;
        var near = Baked(mesh);
        var mid = low is null ? near : Baked(low);
        var lowMesh = low ?? mesh;
        var cut = mesh.Silhouette is null ? null : CutoutOf(mesh);
        var forward = Vector3.Transform(Vector3.UnitZ, list.CameraRotation);
        var eye = list.CameraPosition;
        float k = Projection.M22 * ScreenSize.Y * 0.5f * mesh.Size.Y;
        float lowBelow = low is null ? 0f : mesh.LowDetailBelowPixels;
        float cutBelow = cut is null ? 0f : mesh.CutoutBelowPixels;
        var box = cut?.Box ?? default;
        int far = 0;
        for (int i = 0; i < b.Count; i++)
        {
            ref readonly var m = ref b.Transforms[i];
            float depth = Vector3.Dot(m.Translation - eye, forward);
            float px = depth > 0.01f ? k * new Vector3(m.M21, m.M22, m.M23).Length() / depth : float.MaxValue;
            if (px < cutBelow) { AddCutout(m, b.Colors[i], box); far++; }
            else if (px < lowBelow) mid.AddLit(lowMesh, m, b.Colors[i]);
            else near.AddLit(mesh, m, b.Colors[i]);
        }
        int nearCount = near.Count, midCount = mid != near ? mid.Count : 0;
        DetailCounts = (DetailCounts.full + nearCount, DetailCounts.low + midCount, DetailCounts.cutouts + far);
        uBaked.SetEmissive(0f);
        if (nearCount > 0) DrawCalls += near.Draw(bakedMaterial, withUv: false, withNormals: true);
        if (midCount > 0) DrawCalls += mid.Draw(bakedMaterial, withUv: false, withNormals: true);
        if (far > 0)
        {
            cutoutBakedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = cut!.Texture;
            Rlgl.DisableBackfaceCulling();
            DrawCalls += cutoutsBaked.Draw(cutoutBakedMaterial, withUv: true, withNormals: true);
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Writes one cut-out: a quad standing upright at the copy's foot, turned across the view, its
    /// light worked out from the side it shows the eye.
    /// </summary>
    unsafe void AddCutout(in Matrix4x4 m, PColor tint, Vector4 box)
    {
        cutoutsBaked.Next(out var p, out var n, out var uv, out var c);
        var origin = m.Translation;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        var toEye = list.CameraPosition - origin;
        // The readable side faces the mesh's -z; seen from behind, the shape shows mirrored.
        float side = Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), toEye) > 0f ? -1f : 1f;
        var facing = Vector3.Normalize(new Vector3(toEye.X, 0.001f, toEye.Z));
        float wrap = Vector3.Dot(facing, -sceneLightDir) * 0.5f + 0.5f;
        var light = sceneAmbient * 0.95f + sceneLightColor * (wrap * wrap * 0.55f);
        float left = box.X * sx * side, right = (box.X + box.Z) * sx * side;
        float bottom = box.Y * sy, top = (box.Y + box.W) * sy;
        var a = origin + cameraRight * left; var b = origin + cameraRight * right;
        Put(p, 0, a.X, a.Y + bottom, a.Z); Put(p, 1, b.X, b.Y + bottom, b.Z);
        Put(p, 2, b.X, b.Y + top, b.Z); Put(p, 3, a.X, a.Y + top, a.Z);
        uv[0] = 0; uv[1] = 1; uv[2] = 1; uv[3] = 1; uv[4] = 1; uv[5] = 0; uv[6] = 0; uv[7] = 0;
        for (int i = 0; i < 4; i++) Put(n, i, light.X, light.Y, light.Z);
        BakedBatch.Fill(c, 4, tint);
    }

    /// <summary>Writes one blob shadow: a flat square on the ground, soft at its rim.</summary>
    unsafe void AddShadow(in BlobShadow s)
    {
        shadowsBaked.Next(out var p, out _, out var uv, out var c);
        float r = s.Radius; var o = s.Position;
        Put(p, 0, o.X - r, o.Y, o.Z - r); Put(p, 1, o.X + r, o.Y, o.Z - r);
        Put(p, 2, o.X + r, o.Y, o.Z + r); Put(p, 3, o.X - r, o.Y, o.Z + r);
        uv[0] = 0; uv[1] = 0; uv[2] = 1; uv[3] = 0; uv[4] = 1; uv[5] = 1; uv[6] = 0; uv[7] = 1;
        BakedBatch.Fill(c, 4, new PColor(0, 0, 0, s.Strength));
    }

    static unsafe void Put(float* at, int vertex, float x, float y, float z)
    {
        at[vertex * 3] = x; at[vertex * 3 + 1] = y; at[vertex * 3 + 2] = z;
    }

    Cutout CutoutOf(PMesh mesh)
    {
        if (!cutouts.TryGetValue(mesh, out var cut))
        {
            // Not warmed yet: take the picture a worker is painting, or paint it now.
            var picture = painting.Remove(mesh, out var task) ? task.Result : Cutout.Draw(mesh.Silhouette!);
            cutouts[mesh] = cut = Cutout.Upload(picture);
        }
        return cut;
    }

    void DrawCutouts(PMesh mesh, MeshBatch b)
    {
        var cut = CutoutOf(mesh);
        cutoutMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = cut.Texture;
        Raylib.SetShaderValue(cutoutShader, cutoutBoxLoc, cut.Box, ShaderUniformDataType.Vec4);
        Rlgl.DisableBackfaceCulling();
        DrawInstanced(cutoutQuad, cutoutMaterial, b);
        Rlgl.EnableBackfaceCulling();
    }

    MeshBatch DetailScratch(PMesh mesh, int slot)
    {
        if (!detailScratch.TryGetValue((mesh, slot), out var b)) detailScratch[(mesh, slot)] = b = new MeshBatch(mesh);
        return b;
    }

    void DrawInstanced(GpuMesh gpu, RMaterial material, MeshBatch b)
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
        DrawCalls++;
    }

    void DrawShadows()
    {
        if (list.Shadows.Count == 0) return;
        if (BakeCopies)
        {
            var all = list.Shadows;
            for (int i = 0; i < all.Count; i++) AddShadow(all[i]);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            DrawCalls += shadowsBaked.Draw(shadowBakedMaterial, withUv: true, withNormals: false);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            return;
        }
        shadowBatch.Clear();
        var shadows = list.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var m = Matrix4x4.CreateScale(s.Radius * 2f, 1f, s.Radius * 2f) * Matrix4x4.CreateTranslation(s.Position);
            shadowBatch.Add(m, new PColor(0, 0, 0, s.Strength));
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawInstanced(shadowQuad, shadowMaterial, shadowBatch);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawParticles()
    {
        particleBatch.Clear();
        var eye = list.CameraPosition;
        ParticlesDrawn = 0;
        var systems = list.Particles;
        for (int k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            var parts = ps.Particles;
            for (int i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                float size = MathF.Max(0f, ps.SizeAt(p));
                var color = ps.ColorAt(p);
                if (size <= 0.001f || color.a <= 0.01f) continue;
                // A little tumble per particle so a burst sparkles.
                var spin = Quaternion.CreateFromYawPitchRoll(p.Age * 6f + i, p.Age * 4f + i * 0.7f, 0f);
                // Flakes are thin slips of paper that turn over as they fall.
                var scale = ps.Flakes ? Matrix4x4.CreateScale(size, size * 0.08f, size * 0.6f) : Matrix4x4.CreateScale(size);
                var m = scale * Matrix4x4.CreateFromQuaternion(spin) * Matrix4x4.CreateTranslation(p.Position);
                if (BakeCopies) particlesBaked.AddBoxFacingEye(particleCube, m, color, eye);
                else particleBatch.Add(m, color);
            }
        }
        ParticlesDrawn = particlesBaked.Count + particleBatch.Count;
        if (particlesBaked.Count > 0)
        {
            uBaked.SetEmissive(0.45f);
            DrawCalls += particlesBaked.Draw(bakedMaterial, withUv: false, withNormals: true);
            uBaked.SetEmissive(0f);
            return;
        }
        if (particleBatch.Count == 0) return;
        uInstanced.SetEmissive(0.45f);
        DrawInstanced(GpuMesh.Of(particleCube, meshes), instancedMaterial, particleBatch);
        uInstanced.SetEmissive(0f);
    }

    public void Dispose()
    {
        meshes.UnloadAll();
        shadowQuad.Unload();
        cutoutQuad.Unload();
        foreach (var c in cutouts.Values) c.Unload();
        Raylib.UnloadShader(cutoutShader);
        Raylib.UnloadShader(litInstanced);
        Raylib.UnloadShader(litPlain);
        Raylib.UnloadShader(shadowShader);
        foreach (var b in baked.Values) b.Dispose();
        particlesBaked.Dispose(); shadowsBaked.Dispose(); cutoutsBaked.Dispose();
        Raylib.UnloadShader(litBaked);
        Raylib.UnloadShader(shadowBakedShader);
        Raylib.UnloadShader(cutoutBakedShader);
    }
}

/// <summary>Something drawn with Raylib's 2-D calls inside the scene's 3-D pass (world labels).</summary>
internal interface ISceneOverlay
{
    void DrawInScene(SceneRenderer scene);
}

/// <summary>The per-frame uniforms of one scene shader, located once.</summary>
internal sealed class ShaderUniforms
{
    readonly Shader shader;
    readonly int lightDir, lightColor, ambient, viewPos, fogColor, fogRange, emissive;

    public ShaderUniforms(Shader s)
    {
        shader = s;
        lightDir = Raylib.GetShaderLocation(s, "lightDir");
        lightColor = Raylib.GetShaderLocation(s, "lightColor");
        ambient = Raylib.GetShaderLocation(s, "ambient");
        viewPos = Raylib.GetShaderLocation(s, "viewPos");
        fogColor = Raylib.GetShaderLocation(s, "fogColor");
        fogRange = Raylib.GetShaderLocation(s, "fogRange");
        emissive = Raylib.GetShaderLocation(s, "emissive");
    }

    public void SetScene(Vector3 dir, Vector3 color, Vector3 amb, Vector3 eye, Vector3 fog, Vector2 range)
    {
        Set(lightDir, dir); Set(lightColor, color); Set(ambient, amb); Set(viewPos, eye); Set(fogColor, fog);
        if (fogRange >= 0) Raylib.SetShaderValue(shader, fogRange, range, ShaderUniformDataType.Vec2);
        SetEmissive(0f);
    }

    public void SetEmissive(float value)
    {
        if (emissive >= 0) Raylib.SetShaderValue(shader, emissive, value, ShaderUniformDataType.Float);
    }

    void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }
}
