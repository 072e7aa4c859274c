using Raylib_cs;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>
/// The real window on a private 1280 x 1400 virtual screen: it opens as the player last left it
/// (kept on screen), and is remembered as it was when the game closed.
/// </summary>
public class WindowStateTests
{
    static void Remember(string dataDir, int x, int y, int w, int h, int full)
    {
        using var store = KeyValueStore.Open(dataDir, new Log());
        store.SetInt("WindowX", x);
        store.SetInt("WindowY", y);
        store.SetInt("WindowWidth", w);
        store.SetInt("WindowHeight", h);
        store.SetInt("WindowFullScreen", full);
    }

    static (int x, int y, int w, int h, int full) Remembered(string dataDir)
    {
        using var store = KeyValueStore.Open(dataDir, new Log());
        return (store.GetInt("WindowX"), store.GetInt("WindowY"), store.GetInt("WindowWidth"), store.GetInt("WindowHeight"), store.GetInt("WindowFullScreen"));
    }

    /// <summary>Runs the demo for a few frames and gives the size of its last frame's picture.</summary>
    static (int w, int h) Run(HostTemp temp, params string[] extra)
    {
        var shot = temp.File("shot.png");
        var r = HostProcess.Run(new[] { "--scene", "Demo", "--frames", "10", "--set", "demo.crowd=0", "--screenshot", shot, "--data-dir", temp.Path }.Concat(extra), virtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var image = Raylib.LoadImage(shot);
        try { return (image.Width, image.Height); }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void AFirstStart_OpensCentred_AndIsRemembered()
    {
        using var temp = new HostTemp();
        Assert.Equal((540, 960), Run(temp));
        // (1280 - 540) / 2 across; below the title bar's 32 pixels, centred in the rest down.
        Assert.Equal((370, 236, 540, 960, 0), Remembered(temp.Path));
    }

    [WindowFact]
    public void ARememberedWindow_OpensWhereAndAsItWasLeft()
    {
        using var temp = new HostTemp();
        Remember(temp.Path, 100, 150, 480, 800, 0);
        Assert.Equal((480, 800), Run(temp));
        Assert.Equal((100, 150, 480, 800, 0), Remembered(temp.Path));
    }

    [WindowFact]
    public void AWindowLeftOffEveryMonitor_OpensOnScreen_AndIsRememberedThere()
    {
        using var temp = new HostTemp();
        Remember(temp.Path, 5000, 4000, 600, 700, 0);
        Assert.Equal((600, 700), Run(temp));
        Assert.Equal((340, 366, 600, 700, 0), Remembered(temp.Path));
    }

    [WindowFact]
    public void FullScreen_IsRestored_AndTheWindowBehindItKept()
    {
        using var temp = new HostTemp();
        Remember(temp.Path, 100, 150, 480, 800, 1);
        Assert.Equal((1280, 1400), Run(temp)); // the whole virtual screen
        Assert.Equal((100, 150, 480, 800, 1), Remembered(temp.Path));
    }

    [WindowFact]
    public void ASizeOnTheCommandLine_IsForThatRunOnly()
    {
        using var temp = new HostTemp();
        Remember(temp.Path, 100, 150, 480, 800, 0);
        Assert.Equal((300, 500), Run(temp, "--size", "300x500"));
        Assert.Equal((100, 150, 480, 800, 0), Remembered(temp.Path));
    }
}
