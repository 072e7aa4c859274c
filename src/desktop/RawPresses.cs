using System.Runtime.InteropServices;

namespace TallyDash.Desktop;

/// <summary>
/// Counts presses of the left button as the X server reports them, on a connection of our own.
/// The window library keeps only whether the button is down at each frame, so a trackpad tap
/// (down and up again within one frame) never shows there; the X input extension's raw events
/// report every press. Where they cannot be had (no X, an old server) nothing is counted and
/// the window's own state is all there is.
/// </summary>
internal sealed unsafe partial class RawPresses : IDisposable
{
    const int Success = 0, GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1, LeftButton = 1;

    nint display;
    readonly int opcode;

    RawPresses(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A listener on the display the window opens on, or null where there is none to be had.</summary>
    public static RawPresses? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(null);
            if (d == 0) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(d, "XInputExtension", out int op, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            var mask = stackalloc byte[4];
            mask[XI_RawButtonPress >> 3] = (byte)(1 << (XI_RawButtonPress & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            // Refused (the extension gone from this connection): no presses would ever come.
            if (XISelectEvents(d, XDefaultRootWindow(d), &em, 1) != Success)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            _ = XFlush(d);
            return new RawPresses(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Left-button presses reported since the last call.</summary>
    public int Take()
    {
        if (display == 0) return 0;
        int presses = 0;
        var ev = stackalloc byte[192]; // an XEvent: a union of 24 longs
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode || !XGetEventData(display, cookie)) continue;
            if (cookie->evtype == XI_RawButtonPress && ((XIRawEventHead*)cookie->data)->detail == LeftButton) presses++;
            XFreeEventData(display, cookie);
        }
        return presses;
    }

    public void Dispose()
    {
        if (display == 0) return;
        _ = XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    /// <summary>The leading fields of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    // Xlib answers XFlush, XNextEvent and XCloseDisplay with the same value whatever happens and
    // reports trouble through its error handlers, so what they return is not read. Names go as
    // UTF-8; Xlib's Bool is an int.
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
