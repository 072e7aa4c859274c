namespace TallyDash.Platform;

/// <summary>
/// Where the game plugs into the desktop host without knowing it: the host asks these for the
/// status line, starts the bot and the event printer when asked to on the command line. One per
/// world. (Pause and focus reach the game through <see cref="AppLifecycle"/>.)
/// </summary>
/// <remarks>
/// Ad covers, the banner and dialogs need no hook of their own: they are screen canvases with a
/// high <see cref="Canvas.SortOrder"/> (see <see cref="OverlaySortOrder"/>), drawn and clicked like
/// any other UI. A full-window cover sets <see cref="Image.BlocksPointer"/> so play underneath
/// takes no presses.
/// </remarks>
public sealed class HostHooks
{
    /// <summary>Sort order for things drawn over the game's own UI (ads, dialogs); only the game's pause menu stands above them.</summary>
    public const int OverlaySortOrder = 1000;

    public static HostHooks Of(World world) => world.Services.GetOrAdd(() => new HostHooks());

    /// <summary>Each adds fields to the "status: {...}" line printed after --frames (values must be JSON-friendly).</summary>
    public List<Action<IDictionary<string, object?>>> StatusProviders { get; } = new();

    /// <summary>Run once after the first scene is loaded when the host was started with --autoplay.</summary>
    public List<Action> Autoplay { get; } = new();

    /// <summary>Run once at start-up with --print-events: subscribe and write one line per event to the writer.</summary>
    public List<Action<TextWriter>> PrintEvents { get; } = new();

    public bool Headless { get; set; }

    /// <summary>The game's version as the host was built with it ("0.1.0"); null where no host set it (tests).</summary>
    public string? Version { get; set; }

    // Pause menus live in the scene; counted so a scene switch (old one gone, new one made) stays right.
    int pauseMenus;

    /// <summary>
    /// A pause menu of the game is live: it shows itself while paused and takes the pointer, so
    /// the host draws no pause card of its own and lets clicks through.
    /// </summary>
    public bool GameHasPauseMenu => pauseMenus > 0;

    public void PauseMenuCameAlive() => pauseMenus++;
    public void PauseMenuWentAway() => pauseMenus = Math.Max(0, pauseMenus - 1);
    public bool AutoplayRequested { get; set; }
    /// <summary>Started with --watch: the stage scenes follow their stage files as they change on disk.</summary>
    public bool WatchStages { get; set; }
    public bool PrintEventsRequested { get; set; }

    /// <summary>Set by the game to end the run (the host exits with <see cref="ExitCode"/> after the frame).</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Collects the game's status fields; a provider that throws is reported in the line, not fatal.</summary>
    public void FillStatus(IDictionary<string, object?> status)
    {
        foreach (var p in StatusProviders)
        {
            try { p(status); }
            catch (Exception e) { status["statusError"] = e.Message; }
        }
    }
}
