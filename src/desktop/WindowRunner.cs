using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TallyDash.Desktop.Audio;
using TallyDash.Desktop.Rendering;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Desktop;

/// <summary>
/// The game in a window: real frame times, real input, the scene and UI drawn every frame.
/// Losing the focus pauses (Esc does, through the world's UI), F11 switches to a borderless full screen.
/// </summary>
internal static class WindowRunner
{
    public const string Title = "Tally Dash";

    /// <summary>How much of the drawing library's own logging reaches the console.</summary>
    public static TraceLogLevel LibraryLines(HostOptions o) => o.Verbose ? TraceLogLevel.Warning : TraceLogLevel.Error;

    /// <summary>Plays in <paramref name="window"/>, open and showing its first frame since the session started.</summary>
    public static int Run(HostSession s, StartWindow window)
    {
        var world = s.World;
        s.FirstFrameShown(window.FirstShown);
        var keeper = window.Keeper!;
        s.Renderer = GpuInfo.Renderer();
        if (s.Renderer is not null) world.Log.Debug($"renderer: {s.Renderer}");
        // Esc pauses; closing is the window's close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself so the status line can tell work from waiting.
        Raylib.SetTargetFPS(0);

        int code = Program.ExitOk;
        // A release carries its UI face in the content folder, so every system shows the same type.
        var fonts = new FontSet(world.Log, world.Resources.PathOf(FontSet.ShippedFile));
        var scene = new SceneRenderer();
        var ui = new UiRenderer(fonts);
        var pause = GamePause.Of(world);
        InputFeed.Open();
        using var audio = new RaylibAudioDevice(world.Log, LibraryLines(s.Options));
        AudioOut.For(world).Device = audio;
        s.AwaitMeshes();
        try
        {
            code = Loop(s, scene, ui, pause, audio, keeper);
        }
        finally
        {
            keeper.Remember(world.Store, world.Log);
            AudioOut.For(world).Device = SilentAudioDevice.Instance;
            InputFeed.Close();
            scene.Dispose();
            fonts.Dispose();
            window.Close();
        }
        return code;
    }

    static int Loop(HostSession s, SceneRenderer scene, UiRenderer ui, GamePause pause, RaylibAudioDevice audio, WindowKeeper keeper)
    {
        var world = s.World;
        var o = s.Options;
        long limit = s.FrameLimit;
        var watch = Stopwatch.StartNew();
        double lastStart = -1;
        bool swallowPointer = false;
        bool? focused = null;
        double failedAt = 0;
        bool warmed = false;
        int warmedScene = world.Scenes.ActiveIndex;
        bool hostCard = false;
        // A GPU paints a frame while the next one is worked out, its driver queueing the frames; a
        // software rasteriser paints only when asked to, and works out every vertex on the thread
        // that draws. So there the world's step draws the picture while Jitter steps (see
        // World.Step), and sends it on to be painted while the rest of the frame runs; it is shown
        // at the frame's end.
        bool paintWhileStepping = GpuInfo.IsSoftware(s.Renderer);

        void Picture()
        {
            var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // While a loading screen shows (the splash), meshes go up to the GPU a few at a time.
            if (!warmed && s.Failure is null) warmed = scene.Warm(world, WarmBudgetMs);
            if (world.Scenes.ActiveIndex != warmedScene) { warmedScene = world.Scenes.ActiveIndex; warmed = false; }
            Raylib.BeginDrawing();
            if (s.Failure is { } failure) ui.DrawFailure(size, failure, s.LogPath, UiTexts.Of(world));
            else DrawWorld(world, scene, ui, size, hostCard);
        }

        // Made once: handed to the world's step every frame.
        Action paintAlongside = () =>
        {
            Picture();
            Rlgl.DrawRenderBatchActive();
            GpuInfo.Flush();
        };

        while (s.Frames < limit && !s.Hooks.QuitRequested)
        {
            if (Raylib.WindowShouldClose())
            {
                world.Log.Debug("window closed");
                break;
            }
            double start = watch.Elapsed.TotalSeconds;
            float dt = lastStart < 0 ? 1f / Math.Max(1, world.TargetFrameRate) : (float)(start - lastStart);
            lastStart = start;
            bool nowFocused = Raylib.IsWindowFocused();
            // A replay pauses where the recorded run lost the focus, not where this window does.
            if (focused is { } was && was != nowFocused && s.Replay is null)
            {
                if (!nowFocused) pause.Pause();
                AppLifecycle.For(world).SetFocused(nowFocused);
                s.Recorder?.Focused(nowFocused);
            }
            focused = nowFocused;
            InputFeed.Poll();
            keeper.Follow();
            if (InputFeed.Pressed(world.Input.Bindings, InputAction.FullScreen)) Raylib.ToggleBorderlessWindowed();
            // A scene with a pause menu of its own (the stages) takes the clicks while paused; any
            // other (the splash, the demo) shows the host's card, and a click there resumes.
            hostCard = pause.IsPaused && !s.Hooks.GameHasPauseMenu;
            if (hostCard && InputFeed.PointerPressed() && s.Replay is null) { pause.Resume(); swallowPointer = true; hostCard = false; s.Recorder?.Resumed(); }
            if (swallowPointer && !InputFeed.Pointer().held) swallowPointer = false;

            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // With --autoplay the bot gives the pointer and the steering; the player's other keys still work.
            // Esc, the pause and the menus' keys are the world's: the UI's focus takes them in the frame.
            InputFeed.Feed(world.Input, screen, pointerHeld: hostCard || swallowPointer, botPlays: s.Hooks.AutoplayRequested);
            // A replay's frame: the recorded time and input in place of this window's, and the focus and pause as they went.
            if (s.Replay is { } replay)
                dt = replay.Before(s.Frames, world, f => { if (!f) pause.Pause(); AppLifecycle.For(world).SetFocused(f); }, () => pause.Resume());
            double paintedFor = 0;
            if (s.Failure is null)
            {
                try
                {
                    world.Step(dt, paintWhileStepping ? paintAlongside : null);
                    paintedFor = world.Probe.Ms(FrameTimings.Picture) / 1000;
                    s.Recorder?.Frame(s.Frames, dt, world.Input.Fed);
                }
                catch (SceneLoadException e)
                {
                    // Said at once (console and log); the window then shows it until the player closes it.
                    s.Fail(e.Message);
                    failedAt = start;
                }
            }
            else if (start - failedAt > FailureSeconds || InputFeed.AnyKeyOrClick()) break;
            else if (paintWhileStepping) paintedFor = Timed(paintAlongside);
            audio.Update();
            double stepped = watch.Elapsed.TotalSeconds;

            if (!paintWhileStepping) Picture();
            double drawn = watch.Elapsed.TotalSeconds;
            Raylib.EndDrawing();
            s.FirstFrameShown();
            if (paintWhileStepping) s.CountPhases(stepped - start - paintedFor, paintedFor, watch.Elapsed.TotalSeconds - stepped);
            else s.CountPhases(stepped - start, drawn - stepped, watch.Elapsed.TotalSeconds - drawn);

            bool last = s.Frames + 1 >= limit;
            if (last && o.ScreenshotPath is { } path && !SaveScreenshot(path, world.Log)) return Program.ExitFailure;

            double work = watch.Elapsed.TotalSeconds - start;
            Pace(watch, start, world.TargetFrameRate);
            s.CountFrame(work, watch.Elapsed.TotalSeconds - start);
        }
        if (s.Failure is not null) return Program.ExitBadContent;
        return s.Hooks.QuitRequested ? s.Hooks.ExitCode : Program.ExitOk;
    }

    /// <summary>Seconds <paramref name="work"/> took.</summary>
    internal static double Timed(Action work)
    {
        long t = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    /// <summary>One frame's picture of the world: the scene with its world labels, the screen canvases, the host's pause card.</summary>
    internal static void DrawWorld(World world, SceneRenderer scene, UiRenderer ui, Vector2 screen, bool hostCard)
    {
        ui.Use(world);
        scene.Draw(world, screen, world.DeltaTime, ui);
        ui.DrawScreenCanvases(world);
        if (hostCard) ui.DrawPauseOverlay(screen, UiTexts.Of(world));
    }

    /// <summary>Time a frame may spend getting meshes onto the GPU ahead of their first draw.</summary>
    internal const double WarmBudgetMs = 4;

    /// <summary>How long a load failure stays on screen before the window closes by itself.</summary>
    const double FailureSeconds = 20;

    /// <summary>Waits out the rest of the frame at the world's target rate (0 or less: no wait).</summary>
    static void Pace(Stopwatch watch, double start, int targetFps)
    {
        if (targetFps <= 0) return;
        double until = start + 1.0 / targetFps;
        while (until - watch.Elapsed.TotalSeconds > 0.002) Thread.Sleep(1);
        while (watch.Elapsed.TotalSeconds < until) Thread.SpinWait(64);
    }

    /// <summary>Saves the frame just shown; read back after EndDrawing, as Raylib's own capture does.</summary>
    static bool SaveScreenshot(string path, Log log)
    {
        // The folder was there when the run started (the options check it); none is made here.
        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"error: could not write the screenshot to {full}");
            return false;
        }
        log.Debug($"screenshot saved to {full}");
        return true;
    }
}
