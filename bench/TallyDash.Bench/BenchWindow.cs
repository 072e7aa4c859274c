using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TallyDash.Desktop;
using TallyDash.Desktop.Rendering;
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>
/// A window of 540 x 960 that draws a world frame by frame as the game's window does: meshes go up
/// to the GPU a few milliseconds a frame while a scene is new, and on a software rasteriser the
/// picture is described while Jitter steps (TALLY_OVERLAP=0 or 1 to choose). Frames are fixed
/// 1/60 s and unpaced, so a frame's time is its work.
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    public static readonly Vector2 Screen = new(540, 960);

    readonly World world;
    readonly FontSet fonts;
    readonly SceneRenderer scene;
    readonly UiRenderer ui;
    readonly Action paint;
    readonly bool alongside;
    readonly Stopwatch watch = new();
    bool warmed;
    int warmedScene;

    public string? Renderer { get; }

    public BenchWindow(World world)
    {
        this.world = world;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow((int)Screen.X, (int)Screen.Y, "Tally Dash bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run under xvfb-run");
        Raylib.SetTargetFPS(0);
        Renderer = GpuInfo.Renderer();
        fonts = new FontSet(world.Log);
        scene = new SceneRenderer();
        ui = new UiRenderer(fonts);
        warmedScene = world.Scenes.ActiveIndex;
        alongside = Environment.GetEnvironmentVariable("TALLY_OVERLAP") is { } overlap ? overlap != "0" : GpuInfo.IsSoftware(Renderer);
        paint = () =>
        {
            Picture();
            Rlgl.DrawRenderBatchActive();
            GpuInfo.Flush();
        };
    }

    void Picture()
    {
        if (!warmed) warmed = scene.Warm(world, WindowRunner.WarmBudgetMs);
        if (world.Scenes.ActiveIndex != warmedScene) { warmedScene = world.Scenes.ActiveIndex; warmed = false; }
        Raylib.BeginDrawing();
        WindowRunner.DrawWorld(world, scene, ui, Screen, hostCard: false);
    }

    /// <summary>One frame stepped, drawn and presented: the milliseconds of each.</summary>
    public (double step, double draw, double present) Frame()
    {
        world.Input.ScreenSize = Screen;
        watch.Restart();
        double step, draw;
        if (alongside)
        {
            world.Step(1f / 60f, paint);
            draw = world.Probe.Ms(FrameTimings.Picture);
            step = watch.Elapsed.TotalMilliseconds - draw;
        }
        else
        {
            world.Step(1f / 60f);
            step = watch.Elapsed.TotalMilliseconds;
            Picture();
            draw = watch.Elapsed.TotalMilliseconds - step;
        }
        Raylib.EndDrawing();
        return (step, draw, watch.Elapsed.TotalMilliseconds - step - draw);
    }

    public void Dispose()
    {
        scene.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}
