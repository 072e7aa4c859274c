using TallyDash.Platform;

namespace TallyDash.Desktop;

/// <summary>
/// The window's size, position and full-screen switch, kept in the key-value store with the
/// player's other preferences (beside "HapticOn" and the sound volume). While full screen, the
/// bounds are those of the window it came from, so leaving full screen goes back there.
/// </summary>
internal sealed record WindowState(ScreenRect Bounds, bool FullScreen)
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    /// <summary>1 = borderless full screen, 0 = a window.</summary>
    public const string FullScreenKey = "WindowFullScreen";

    /// <summary>The remembered window, or null when there is none (a first start) or it is not usable.</summary>
    public static WindowState? Load(IKeyValueStore store)
    {
        foreach (var key in new[] { XKey, YKey, WidthKey, HeightKey })
            if (!store.HasKey(key)) return null;
        var bounds = new ScreenRect(store.GetInt(XKey), store.GetInt(YKey), store.GetInt(WidthKey), store.GetInt(HeightKey));
        if (bounds.Width <= 0 || bounds.Height <= 0) return null;
        return new WindowState(bounds, store.GetInt(FullScreenKey) == 1);
    }

    public void Save(IKeyValueStore store)
    {
        store.SetInt(XKey, Bounds.X);
        store.SetInt(YKey, Bounds.Y);
        store.SetInt(WidthKey, Bounds.Width);
        store.SetInt(HeightKey, Bounds.Height);
        store.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }
}
