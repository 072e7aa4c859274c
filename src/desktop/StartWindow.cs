using Raylib_cs;
using TallyDash.Desktop.Rendering;
using TallyDash.Platform;

namespace TallyDash.Desktop;

/// <summary>
/// The game's window, opened as the game starts rather than once everything is made: opened hidden
/// while the player's progress is opened beside it, placed where the player left it, and shown with
/// the splash's first look, its paper card (the logo fades in once the splash runs). The world, the
/// services, the fonts and the renderer are made while that first frame is on screen.
/// </summary>
internal sealed class StartWindow(Task<string?> display)
{
    /// <summary>The splash's card, as the splash's first frame draws it.</summary>
    static readonly Raylib_cs.Color Card = Colors.ToRaylib(Quillbay.SplashScene.Paper);

    public WindowKeeper? Keeper { get; private set; }
    /// <summary>The window could not be opened (no display after all).</summary>
    public bool Failed { get; private set; }
    /// <summary>Why no display answered, when none did (the window is then not even tried).</summary>
    public string? NoDisplay { get; private set; }
    /// <summary>When the first frame was on screen (the process's own clock), once shown.</summary>
    public DateTime? FirstShown { get; private set; }
    public bool IsOpen { get; private set; }

    /// <summary>
    /// What the first frame waits on besides the window itself, made on a worker while the options
    /// are read and the display looked for: a software OpenGL driver, the settings' rules (they
    /// bring in the game's code), the settings reader, and the icon's pixels.
    /// </summary>
    public static void MakeReady()
    {
        // The window's driver first: it is the longest part and the window needs it first.
        var driver = Task.Run(GpuInfo.PreloadSoftwareDriver);
        _ = HostOptions.KnownSettings;
        new Settings().TryMergeJson("{ \"render\": { \"msaa\": false } }", out _);
        WindowIcon.MakePixels();
        driver.Wait();
    }

    /// <summary>Opens the window hidden; false when it cannot be opened.</summary>
    public bool Open(HostOptions o, Settings settings)
    {
        // With no display Raylib would take the whole process down inside its window set-up.
        if (display.GetAwaiter().GetResult() is { } why)
        {
            NoDisplay = why;
            Failed = true;
            return false;
        }
        // The library's own lines (a file it could not open, a setting of the driver) are the
        // developer's: on the console with --verbose only.
        Raylib.SetTraceLogLevel(WindowRunner.LibraryLines(o));
        // Opened hidden, then placed and shown, so a remembered window does not jump on screen.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (settings.GetBool("render.msaa", GpuInfo.LikelyHardware())) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, WindowRunner.Title);
        if (!Raylib.IsWindowReady())
        {
            Failed = true;
            return false;
        }
        IsOpen = true;
        return true;
    }

    /// <summary>Places the window as the player left it, shows it and puts the card on screen.</summary>
    public void Show(HostOptions o, IKeyValueStore store, Log log)
    {
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Keeper = WindowKeeper.Open(o, store, log);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Card);
        Raylib.EndDrawing();
        FirstShown = DateTime.Now;
        // The title bar's icon can come a moment later.
        WindowIcon.Set();
    }

    /// <summary>Closes the window of a run that ends before it plays (a bad option, content that cannot load).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Raylib.CloseWindow();
    }
}
