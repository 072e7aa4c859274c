using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TallyDash.Desktop.Rendering.Passes;
using TallyDash.Platform;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// Draws the 3-D scene through the scene's camera: the sky, then its passes in order (opaque
/// meshes, blob shadows, the picture so far sent on, see-through meshes, particles, world
/// labels), each with its own shader. The game's world is left-handed; the view transform alone
/// turns it into OpenGL's right-handed eye space (camera-local z flipped).
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    readonly GpuMeshRegistry meshes = new();
    readonly RenderList list = new();
    readonly SceneFrame frame;
    readonly CutoutSet cutouts = new();
    readonly SceneWarmer warmer;
    readonly IScenePass[] made;

    public SceneRenderer()
    {
        NativeCalls.BindAll();
        frame = new SceneFrame(list);
        Plain = new PlainPass(meshes);
        Instanced = new InstancedPass(meshes);
        Crowds = new CrowdPass(cutouts);
        Particles = new ParticlePass(Crowds.Lit);
        Passes = new List<IScenePass>
        {
            new MeshPass(seeThrough: false, Plain, Instanced, Crowds),
            new ShadowPass(),
            new SendOnPass(),
            new MeshPass(seeThrough: true, Plain, Instanced, Crowds),
            Particles,
            new LabelPass(),
        };
        made = Passes.ToArray();
        warmer = new SceneWarmer(this, meshes, list, frame, cutouts);
    }

    public SkyPass Sky { get; } = new();

    /// <summary>The passes after the sky, in the order they draw (the drawing bench puts in others to compare ways of drawing).</summary>
    internal List<IScenePass> Passes { get; }

    internal PlainPass Plain { get; }
    internal InstancedPass Instanced { get; }
    internal CrowdPass Crowds { get; }
    internal ParticlePass Particles { get; }
    internal GpuMeshRegistry Meshes => meshes;
    internal CutoutSet Cutouts => cutouts;

    /// <inheritdoc cref="SceneWarmer.Warm"/>
    public bool Warm(World world, double budgetMs) => warmer.Warm(world, budgetMs);

    /// <summary>
    /// Draws the world's scene into the current frame; call between BeginDrawing and EndDrawing.
    /// <paramref name="overlay"/> draws last inside the 3-D pass, tested against the scene's depth.
    /// </summary>
    public void Draw(World world, Vector2 screenSize, float animationDt, ISceneOverlay? overlay = null)
    {
        BeginTimes();
        list.Gather(world, animationDt);
        Lap(0);
        frame.Begin(screenSize, overlay);
        Sky.Draw(frame);
        Lap(1);
        if (list.Camera is null) return;
        frame.Begin3D();
        for (int i = 0; i < Passes.Count; i++)
        {
            Passes[i].Draw(frame);
            Lap(2 + i);
        }
        Raylib.EndMode3D();
        StageMs[^1] = BakedBatch.DrawTicks * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>
    /// Milliseconds the last frame spent gathering the scene, on the sky, in each of <see cref="Passes"/>,
    /// and of all that, in sending and drawing written copies (benchmarks).
    /// </summary>
    internal double[] StageMs { get; private set; } = Array.Empty<double>();

    long lapMark;

    void BeginTimes()
    {
        if (StageMs.Length != Passes.Count + 3) StageMs = new double[Passes.Count + 3];
        else Array.Clear(StageMs);
        BakedBatch.DrawTicks = 0;
        lapMark = Stopwatch.GetTimestamp();
    }

    void Lap(int stage)
    {
        long now = Stopwatch.GetTimestamp();
        StageMs[stage] = (now - lapMark) * 1000.0 / Stopwatch.Frequency;
        lapMark = now;
    }

    public void Dispose()
    {
        foreach (var pass in made) pass.Dispose();
        Plain.Dispose();
        Instanced.Dispose();
        Crowds.Dispose();
        cutouts.Dispose();
        meshes.UnloadAll();
    }
}
