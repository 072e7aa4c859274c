using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>Where a remembered window opens among the monitors there are now.</summary>
public class WindowPlacementTests
{
    // A full-HD primary, a 1280 x 1024 to its right, a 1280 x 800 to its left and lower.
    static readonly ScreenRect Primary = new(0, 0, 1920, 1080);
    static readonly ScreenRect Right = new(1920, 0, 1280, 1024);
    static readonly ScreenRect Left = new(-1280, 200, 1280, 800);

    static IReadOnlyList<ScreenRect> Monitors(string which) => which switch
    {
        "one" => [Primary],
        "three" => [Primary, Right, Left],
        "none" => [],
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    [Theory]
    // saved x, y, w, h | monitors | opens at x, y, w, h
    [InlineData(100, 100, 540, 960, "one", 100, 100, 540, 960)]        // wholly on screen: as it was
    [InlineData(2000, 50, 540, 960, "three", 2000, 50, 540, 960)]      // on the second monitor: stays there
    [InlineData(-1000, 300, 540, 700, "three", -1000, 300, 540, 700)]  // left of the primary, negative x
    [InlineData(1700, 100, 540, 960, "one", 1380, 100, 540, 960)]      // over the right edge: pulled in
    [InlineData(100, 200, 540, 960, "one", 100, 120, 540, 960)]        // over the bottom edge: pulled up
    [InlineData(100, 0, 540, 960, "one", 100, 32, 540, 960)]           // title bar above the screen: moved down to show it
    [InlineData(1800, 100, 540, 900, "three", 1920, 100, 540, 900)]    // across two monitors: onto the one with more of it
    [InlineData(5000, 3000, 540, 960, "one", 690, 76, 540, 960)]       // off every monitor: centred on the primary
    [InlineData(-9000, -9000, 540, 960, "three", 690, 76, 540, 960)]   // off every monitor the other way
    [InlineData(2000, 50, 540, 960, "one", 690, 76, 540, 960)]         // its monitor was unplugged
    [InlineData(0, 0, 1600, 2000, "one", 0, 32, 838, 1048)]            // taller than the monitor: shrunk, same shape
    [InlineData(2000, 10, 2400, 900, "three", 1920, 32, 1280, 480)]    // wider than its monitor: shrunk, same shape
    [InlineData(100, 100, 50, 50, "one", 100, 100, 180, 320)]          // smaller than the game allows: grown
    [InlineData(5000, 3000, 540, 960, "none", 5000, 3000, 540, 960)]   // no monitor known: left alone
    public void ARememberedWindow_OpensWhollyOnAMonitor(int x, int y, int w, int h, string monitors, int ex, int ey, int ew, int eh)
    {
        var placed = WindowPlacement.Place(new ScreenRect(x, y, w, h), Monitors(monitors));
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), placed);
    }

    [Theory]
    [InlineData(1920, 1080, 540, 960, 690, 76, 540, 960)]   // fits: the first-start size, centred
    [InlineData(1366, 768, 540, 960, 476, 32, 414, 736)]    // a small laptop screen: shrunk to fit, still portrait
    public void AFirstWindow_IsCentredAndFitted(int mw, int mh, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = WindowPlacement.Centre(w, h, [new ScreenRect(0, 0, mw, mh)]);
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), placed);
    }

    [Fact]
    public void TheWindowState_IsStoredAndReadBack()
    {
        var store = new MemoryKeyValueStore();
        Assert.Null(WindowState.Load(store)); // a first start remembers nothing

        new WindowState(new ScreenRect(-300, 40, 610, 990), FullScreen: true).Save(store);
        Assert.Equal((-300, 40, 610, 990, 1),
            (store.GetInt("WindowX"), store.GetInt("WindowY"), store.GetInt("WindowWidth"), store.GetInt("WindowHeight"), store.GetInt("WindowFullScreen")));
        Assert.Equal(new WindowState(new ScreenRect(-300, 40, 610, 990), true), WindowState.Load(store));
    }

    [Theory]
    [InlineData("WindowX")]
    [InlineData("WindowHeight")]
    public void AWindowStateWithAPartMissing_IsNotUsed(string missing)
    {
        var store = new MemoryKeyValueStore();
        new WindowState(new ScreenRect(10, 20, 300, 400), false).Save(store);
        store.DeleteKey(missing);
        Assert.Null(WindowState.Load(store));
    }

    [Fact]
    public void AWindowStateOfNoSize_IsNotUsed()
    {
        var store = new MemoryKeyValueStore();
        new WindowState(new ScreenRect(10, 20, 0, 400), false).Save(store);
        Assert.Null(WindowState.Load(store));
    }
}
