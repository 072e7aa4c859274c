using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using TallyDash.Desktop;
using TallyDash.Desktop.Demo;
using TallyDash.Game.Tests.Services;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>
/// The window driven as a player would: keys typed and focus moved with xdotool on a virtual
/// screen of our own, and the close button's request sent as a window manager sends it.
/// </summary>
public class WindowControlTests
{
    [ControlFact]
    public void EscapeTap_PausesUnderTheVeil()
    {
        using var x = new Xvfb();
        var shot = x.Shot("esc.png");
        using var host = x.StartHost("--frames", "240", "--screenshot", shot);
        // A tap quicker than a frame, as xdotool types it.
        x.Tool("key", "Escape");
        Assert.Equal(Program.ExitOk, host.WaitForExit());
        AssertPaused(shot);
    }

    [ControlFact]
    public void LosingTheFocus_Pauses()
    {
        using var x = new Xvfb();
        var shot = x.Shot("focus.png");
        using var host = x.StartHost("--frames", "240", "--screenshot", shot);
        x.Tool("windowfocus", x.RootWindow());
        Assert.Equal(Program.ExitOk, host.WaitForExit());
        AssertPaused(shot);
    }

    [ControlFact]
    public void ClosingTheWindow_ExitsCleanly_WithTheLogWritten()
    {
        using var x = new Xvfb();
        using var host = x.StartHost("--frames", "100000");
        X11.RequestClose(x.Display, ulong.Parse(host.Window, CultureInfo.InvariantCulture));
        Assert.Equal(Program.ExitOk, host.WaitForExit());
        Assert.Contains("status: ", host.Stdout);
        // The window is up before the daily access report is posted, in the background: its answer may come in after the close.
        var lines = File.ReadAllLines(Path.Combine(x.Dir, TallyDash.Platform.Log.FileName)).Where(l => l.Trim().Length > 0).ToList();
        while (lines.Count > 0 && lines[^1].Contains(" INFO [LEDGERLY] ", StringComparison.Ordinal)) lines.RemoveAt(lines.Count - 1);
        Assert.EndsWith("window closed", lines[^1].TrimEnd());
    }

    /// <summary>The pause card sits white in the middle and the title's yellow is dimmed away.</summary>
    static void AssertPaused(string shot)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            // Between the caption's top and the card's edge: the card is 2.4 caption heights tall.
            float caption = MathF.Max(14f, 58f * MathF.Min(image.Width / 1080f, image.Height / 1920f));
            var centre = Raylib.GetImageColor(image, image.Width / 2, (int)(image.Height / 2 - caption * 0.9f));
            Assert.True(centre.R > 215 && centre.G > 215 && centre.B > 215, $"no pause card in the middle ({centre.R}, {centre.G}, {centre.B})");
            var yellow = DemoScene.TitleYellow;
            int title = 0;
            for (int y = 0; y < image.Height / 3; y++)
                for (int px = 0; px < image.Width; px++)
                {
                    var c = Raylib.GetImageColor(image, px, y);
                    if (Math.Abs(c.R - yellow.r * 255) < 24 && Math.Abs(c.G - yellow.g * 255) < 24 && Math.Abs(c.B - yellow.b * 255) < 24) title++;
                }
            Assert.True(title < 50, $"{title} pixels of the title's yellow: nothing veils the game");
        }
        finally { Raylib.UnloadImage(image); }
    }
}

/// <summary>A window test that needs Xvfb and xdotool; skipped, saying why, where either is missing (unless window tests are required).</summary>
public sealed class ControlFactAttribute : FactAttribute
{
    public ControlFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "drives an X window: Linux only";
        else Skip = WindowTestSkip.Reason(Xvfb.Server is null || Xvfb.XDoTool is null
            ? "needs Xvfb and xdotool on the PATH (install xvfb and xdotool to drive the window)" : null);
    }
}

/// <summary>A private virtual screen for one test, with the host started on it.</summary>
internal sealed class Xvfb : IDisposable
{
    public static string? Server => VirtualDisplay.Server;
    public static string? XDoTool { get; } = VirtualScreen.FindOnPath("xdotool");

    // Before the screen: a missing tool fails the test before a server is started for nothing.
    readonly string tool = XDoTool ?? throw new InvalidOperationException("xdotool is not on the PATH: the window cannot be driven");
    readonly VirtualDisplay screen = new();
    readonly AccessServer reports = new(200);
    readonly HostTemp dir = new();

    public string Display => screen.Name;
    public string Dir => dir.Path;

    public string Shot(string name) => Path.Combine(Dir, name);

    /// <summary>Starts the host on this screen, the demo scene unless told otherwise, and finds its window.</summary>
    public RunningHost Launch(params string[] args)
    {
        var scene = args.Contains("--scene") ? Array.Empty<string>() : new[] { "--scene", "Demo", "--set", "demo.crowd=200" };
        var host = new RunningHost(Process.Start(HostProcess.StartInfo(scene.Concat(new[] { "--data-dir", Dir }).Concat(args), reports, Dir, Display))!);
        host.Window = Tool("search", "--sync", "--name", WindowRunner.Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        return host;
    }

    /// <summary>Starts the host as <see cref="Launch"/> does, gives its window the focus and waits until the game has seen it.</summary>
    public RunningHost StartHost(params string[] args)
    {
        var host = Launch(args);
        // Give it the focus, as a window manager would, and wait until the game has seen it:
        // two frames drawn after the focus came, so the second one's input poll came after it.
        Tool("windowfocus", "--sync", host.Window);
        WaitFor(() => Tool("getwindowfocus").Trim() == host.Window, "the window never took the focus");
        var window = ulong.Parse(host.Window, System.Globalization.CultureInfo.InvariantCulture);
        for (int frame = 0; frame < 2; frame++)
        {
            var before = X11.Picture(Display, window);
            WaitFor(() => X11.Picture(Display, window) != before, "the window stopped drawing");
        }
        return host;
    }

    /// <summary>Polls <paramref name="condition"/> until it holds; fails after 30 s.</summary>
    static void WaitFor(Func<bool> condition, string otherwise)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(otherwise);
            Thread.Sleep(10);
        }
    }

    public string RootWindow() => X11.RootWindow(Display).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs xdotool on this screen and gives its output.</summary>
    public string Tool(params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} hung"); }
        return output.Result;
    }

    public void Dispose()
    {
        screen.Dispose();
        reports.Dispose();
        dir.Dispose();
    }
}

internal sealed class RunningHost(Process process) : IDisposable
{
    readonly Task<string> stdout = process.StandardOutput.ReadToEndAsync();
    readonly Task<string> stderr = process.StandardError.ReadToEndAsync();
    public string Window { get; set; } = "";
    public string Stdout => stdout.Result;

    public int WaitForExit()
    {
        if (!process.WaitForExit(60_000)) throw new TimeoutException("the host did not exit: " + stderr.Result);
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

/// <summary>The two requests a window manager makes that xdotool cannot: the close button's message, and the root window.</summary>
internal static partial class X11
{
    const int ClientMessage = 33;

    [StructLayout(LayoutKind.Sequential)]
    struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint L0, L1, L2, L3, L4;
    }

    // Xlib answers XFlush, XCloseDisplay and XDestroyImage with the same value whatever happens,
    // so what they return is not read. Names go as UTF-8.
    const string Lib = "libX11.so.6";
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);
    [LibraryImport(Lib)]
    private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)]
    private static partial int XFlush(nint display);
    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport(Lib)]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [LibraryImport(Lib)]
    private static partial nuint XGetPixel(nint image, int x, int y);
    [LibraryImport(Lib)]
    private static partial int XDestroyImage(nint image);
    // Takes a delegate, which only the runtime's own marshalling passes.
    [DllImport(Lib)]
    static extern nint XSetErrorHandler(ErrorHandler handler);

    delegate int ErrorHandler(nint display, nint error);
    // Xlib's own handler ends the process on any error (a window gone mid-read): answer it ourselves.
    static readonly ErrorHandler Ignore = (_, _) => 0;
    static bool handlerSet;

    /// <summary>
    /// A fingerprint of what the window shows now (every 8th pixel each way), to tell one drawn
    /// frame from the next. 0 when the window cannot be read.
    /// </summary>
    public static ulong Picture(string display, ulong window)
    {
        if (!handlerSet) { XSetErrorHandler(Ignore); handlerSet = true; }
        var d = Open(display);
        try
        {
            if (XGetGeometry(d, (nuint)window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return 0;
            var image = XGetImage(d, (nuint)window, 0, 0, w, h, nuint.MaxValue, 2 /* ZPixmap */);
            if (image == 0) return 0;
            try
            {
                ulong hash = 14695981039346656037UL;
                for (int y = 0; y < h; y += 8)
                    for (int x = 0; x < w; x += 8)
                        hash = (hash ^ XGetPixel(image, x, y)) * 1099511628211UL;
                return hash;
            }
            finally { _ = XDestroyImage(image); }
        }
        finally { _ = XCloseDisplay(d); }
    }

    /// <summary>Asks the window to close (WM_DELETE_WINDOW), as the title bar's close button does.</summary>
    public static void RequestClose(string display, ulong window)
    {
        var d = Open(display);
        try
        {
            var e = new XClientMessageEvent
            {
                Type = ClientMessage, Display = d, Window = (nuint)window, Format = 32,
                MessageType = XInternAtom(d, "WM_PROTOCOLS", 0),
                L0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
            };
            if (XSendEvent(d, (nuint)window, 0, 0, ref e) == 0) throw new InvalidOperationException($"the close request could not be sent to window {window} on {display}");
            _ = XFlush(d);
        }
        finally { _ = XCloseDisplay(d); }
    }

    public static ulong RootWindow(string display)
    {
        var d = Open(display);
        try { return XDefaultRootWindow(d); }
        finally { _ = XCloseDisplay(d); }
    }

    static nint Open(string display)
    {
        var d = XOpenDisplay(display);
        return d != 0 ? d : throw new InvalidOperationException($"cannot open X display {display}");
    }
}
