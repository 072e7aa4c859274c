namespace TallyDash.Desktop;

/// <summary>A rectangle on the desktop in screen coordinates; for a window, its drawing area without the frame.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The area this rectangle shares with <paramref name="other"/> (0 when they do not meet).</summary>
    public long OverlapArea(ScreenRect other)
    {
        long w = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        long h = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window opens. A remembered window comes back where it was, but wholly on one
/// monitor: a window left partly over an edge is pulled in, one on a monitor that has gone is
/// centred on the first monitor, and one too big for its monitor is shrunk to fit, keeping its
/// shape. Room for the title bar is kept above it.
/// </summary>
internal static class WindowPlacement
{
    /// <summary>The smallest window the game allows.</summary>
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>Room kept above the drawing area for the system's title bar, so the window can still be dragged.</summary>
    public const int TitleBar = 32;

    /// <summary>
    /// Where a window last seen at <paramref name="saved"/> opens among <paramref name="monitors"/>
    /// (the first is the primary). With no monitors known it stays as it was.
    /// </summary>
    public static ScreenRect Place(ScreenRect saved, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return saved;
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            long area = saved.OverlapArea(monitors[i]);
            if (area > bestArea) { best = i; bestArea = area; }
        }
        var m = monitors[Math.Max(best, 0)];
        var (w, h) = Fit(saved.Width, saved.Height, m);
        if (best < 0) return Centred(w, h, m);
        int x = Clamp(saved.X, m.X, m.Right - w);
        int y = Clamp(saved.Y, m.Y + TitleBar, m.Bottom - h);
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>A new window of <paramref name="width"/> × <paramref name="height"/>, centred on the first monitor and shrunk to fit it.</summary>
    public static ScreenRect Centre(int width, int height, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return new ScreenRect(0, 0, width, height);
        var (w, h) = Fit(width, height, monitors[0]);
        return Centred(w, h, monitors[0]);
    }

    static ScreenRect Centred(int w, int h, ScreenRect m) =>
        new(m.X + (m.Width - w) / 2, Math.Max(m.Y, m.Y + TitleBar + (m.Height - TitleBar - h) / 2), w, h);

    // Scaled down as a whole so a portrait window stays portrait; never below the smallest window.
    static (int w, int h) Fit(int width, int height, ScreenRect m)
    {
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        int roomW = Math.Max(MinWidth, m.Width), roomH = Math.Max(MinHeight, m.Height - TitleBar);
        if (width <= roomW && height <= roomH) return (width, height);
        // Whole pixels: the side that runs out of room first takes all of it, the other its share.
        if ((long)width * roomH > (long)height * roomW)
            return (roomW, Math.Max(MinHeight, (int)((long)height * roomW / width)));
        return (Math.Max(MinWidth, (int)((long)width * roomH / height)), roomH);
    }

    // A monitor smaller than the window puts the window at its top-left corner.
    static int Clamp(int v, int min, int max) => max < min ? min : Math.Clamp(v, min, max);
}
