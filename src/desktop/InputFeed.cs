using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;

namespace TallyDash.Desktop;

/// <summary>Copies the window's pointer and keys into the world's input before each frame.</summary>
internal static class InputFeed
{
    static readonly (Key key, KeyboardKey raylib)[] Keys =
    {
        (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two), (Key.Space, KeyboardKey.Space),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.Escape, KeyboardKey.Escape), (Key.F11, KeyboardKey.F11), (Key.Enter, KeyboardKey.Enter),
        (Key.Backspace, KeyboardKey.Backspace), (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R), (Key.M, KeyboardKey.M),
    };

    static readonly HashSet<KeyboardKey> wentDown = new();
    static RawPresses? raw;
    static readonly TapMatcher taps = new();
    // A tap the window missed (down and up within a frame), seen through the raw presses.
    static bool rawPress;

    /// <summary>Starts listening for raw presses (call once the window is open); safe where there is no X.</summary>
    public static void Open() => raw ??= RawPresses.Open();

    public static void Close()
    {
        raw?.Dispose();
        raw = null;
    }

    /// <summary>
    /// Reads the keys that went down since the last frame, once per frame before anything asks.
    /// A tap shorter than a frame is down and up again by the time the frame looks, so the held
    /// state alone would lose it.
    /// </summary>
    public static void Poll()
    {
        wentDown.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) wentDown.Add((KeyboardKey)k);
        // Raw presses come from the whole screen: only those made on our window while it has the focus count.
        int presses = raw?.Take() ?? 0;
        if (!Raylib.IsCursorOnScreen() || !Raylib.IsWindowFocused()) presses = 0;
        rawPress = taps.Frame(presses, Raylib.IsMouseButtonPressed(MouseButton.Left)) > 0;
    }

    /// <summary>The key went down this frame (held or already let go).</summary>
    public static bool Pressed(KeyboardKey key) => wentDown.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>The primary pointer: the first touch where there is one, else the left mouse button.</summary>
    public static (Vector2 position, bool held) Pointer()
    {
        if (Raylib.GetTouchPointCount() > 0) return (Raylib.GetTouchPosition(0), true);
        return (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    /// <summary>Any key or the pointer went down this frame.</summary>
    public static bool AnyKeyOrClick() => wentDown.Count > 0 || PointerPressed();

    /// <summary>The primary pointer went down this frame (however briefly).</summary>
    public static bool PointerPressed() => Raylib.IsMouseButtonPressed(MouseButton.Left) || rawPress || (Raylib.GetTouchPointCount() > 0 && !wasTouching);

    static bool wasTouching;

    /// <summary>
    /// Feeds the frame's pointer and keys. With <paramref name="keysHeld"/> (paused) the game sees
    /// only the keys that work in the pause (Esc, F11, M); with <paramref name="pointerHeld"/> it
    /// sees the pointer let go.
    /// </summary>
    public static void Feed(InputState input, Vector2 screenSize, bool keysHeld, bool pointerHeld)
    {
        input.ScreenSize = screenSize;
        var (pos, held) = Pointer();
        wasTouching = Raylib.GetTouchPointCount() > 0;
        // A tap that was down and up again before this frame: fed as a press then a release, and
        // the game sees it held for one frame.
        if (rawPress && !held && !pointerHeld) input.SetPointer(pos, true);
        input.SetPointer(pos, held && !pointerHeld);
        foreach (var (key, rk) in Keys)
        {
            bool down = Raylib.IsKeyDown(rk);
            if (keysHeld && key is not (Key.Escape or Key.F11 or Key.M)) { input.SetKey(key, false); continue; }
            if (!down && wentDown.Contains(rk)) input.TapKey(key);
            else input.SetKey(key, down);
        }
    }
}
