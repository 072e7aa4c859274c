using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;

namespace TallyDash.Desktop;

/// <summary>The live window's side of <see cref="WindowState"/>: the monitors, placing the window, following where the player puts it.</summary>
internal sealed class WindowKeeper
{
    readonly bool remember;
    ScreenRect windowed;

    WindowKeeper(bool remember, ScreenRect windowed)
    {
        this.remember = remember;
        this.windowed = windowed;
    }

    /// <summary>
    /// Puts the just-opened (still hidden) window where it belongs and shows it: as it was last
    /// left, kept on screen; centred and fitted to the monitor on a first start; exactly the asked
    /// size, for this run only, with --size.
    /// </summary>
    public static WindowKeeper Open(HostOptions o, IKeyValueStore store, Log log)
    {
        var monitors = Monitors();
        var saved = o.SizeGiven ? null : WindowState.Load(store);
        ScreenRect at;
        if (o.SizeGiven) at = new ScreenRect(Current().X, Current().Y, o.Width, o.Height);
        else if (saved is not null) at = WindowPlacement.Place(saved.Bounds, monitors);
        else at = WindowPlacement.Centre(o.Width, o.Height, monitors);
        if (!o.SizeGiven)
        {
            Raylib.SetWindowSize(at.Width, at.Height);
            Raylib.SetWindowPosition(at.X, at.Y);
            if (saved is not null && saved.Bounds != at) log.Debug($"window: remembered at {Show(saved.Bounds)}, opened at {Show(at)} to stay on screen");
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (saved is { FullScreen: true }) Raylib.ToggleBorderlessWindowed();
        return new WindowKeeper(!o.SizeGiven, at);
    }

    /// <summary>Once a frame: notes where the window is while it is an ordinary window.</summary>
    public void Follow()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.FullscreenMode) || Raylib.IsWindowMinimized()) return;
        var now = Current();
        if (now.Width > 0 && now.Height > 0) windowed = now;
    }

    /// <summary>At closing: stores the window as the player left it (not after a --size run).</summary>
    public void Remember(IKeyValueStore store, Log log)
    {
        if (!remember) return;
        Follow();
        var state = new WindowState(windowed, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        try { state.Save(store); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"window: could not remember the window's place: {e.Message}");
        }
    }

    static ScreenRect Current()
    {
        Vector2 p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The monitors as the system lays them out; the primary first.</summary>
    static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new ScreenRect((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    static string Show(ScreenRect r) => $"{r.Width}x{r.Height}+{r.X}+{r.Y}";
}
