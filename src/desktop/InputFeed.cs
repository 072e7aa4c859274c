using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;

namespace TallyDash.Desktop;

/// <summary>Copies the window's pointer, keys and gamepad into the world's input before each frame.</summary>
internal static class InputFeed
{
    /// <summary>Every key of the game's, with the window library's key of the same place.</summary>
    static readonly (Key key, KeyboardKey raylib)[] Keys = MapKeys();

    static readonly (PadButton button, GamepadButton raylib)[] PadButtons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStickPress, GamepadButton.LeftThumb), (PadButton.RightStickPress, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    static (Key, KeyboardKey)[] MapKeys()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var name = k.ToString();
            if (k is >= Key.Alpha0 and <= Key.Alpha9) name = ((KeyboardKey)((int)KeyboardKey.Zero + (k - Key.Alpha0))).ToString();
            else if (name.StartsWith("Keypad", StringComparison.Ordinal)) name = "Kp" + name["Keypad".Length..];
            if (Enum.TryParse<KeyboardKey>(name, out var rk)) map.Add((k, rk));
        }
        return map.ToArray();
    }

    static readonly HashSet<KeyboardKey> wentDown = new();
    static RawPresses? raw;
    static readonly TapMatcher taps = new();
    // A tap the window missed (down and up within a frame), seen through the raw presses.
    static bool rawPress;
    // The pad fed last: the first of the window library's slots that has one.
    static int pad = -1;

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
        pad = -1;
        // Plugged in or out at any time: the first slot with a pad is the player's.
        for (int i = 0; i < 4 && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
    }

    /// <summary>The key went down this frame (held or already let go).</summary>
    public static bool Pressed(KeyboardKey key) => wentDown.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>A key or pad control bound to the action went down this frame, straight from the window.</summary>
    public static bool Pressed(InputBindings bindings, InputAction action)
    {
        foreach (var (key, rk) in Keys)
            if (bindings.KeyMask(action).Has((int)key) && Pressed(rk)) return true;
        if (pad < 0) return false;
        foreach (var (button, rb) in PadButtons)
            if (bindings.PadMask(action).Has((int)button) && Raylib.IsGamepadButtonPressed(pad, rb)) return true;
        return false;
    }

    /// <summary>The primary pointer: the first touch where there is one, else the left mouse button.</summary>
    public static (Vector2 position, bool held) Pointer()
    {
        if (Raylib.GetTouchPointCount() > 0) return (Raylib.GetTouchPosition(0), true);
        return (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    /// <summary>Any key, pad button or the pointer went down this frame.</summary>
    public static bool AnyKeyOrClick()
    {
        if (wentDown.Count > 0 || PointerPressed()) return true;
        if (pad < 0) return false;
        foreach (var (_, rb) in PadButtons)
            if (Raylib.IsGamepadButtonPressed(pad, rb)) return true;
        return false;
    }

    /// <summary>The primary pointer went down this frame (however briefly).</summary>
    public static bool PointerPressed() => Raylib.IsMouseButtonPressed(MouseButton.Left) || rawPress || (Raylib.GetTouchPointCount() > 0 && !wasTouching);

    static bool wasTouching;

    /// <summary>
    /// Feeds the frame's pointer, keys and pad, and plays on the pad the rumble the last frame
    /// asked for. With <paramref name="pointerHeld"/> the game sees the pointer let go. With
    /// <paramref name="botPlays"/> (autoplay) the bot gives the pointer and the steering, and
    /// only the player's other keys and the pad's buttons are fed.
    /// </summary>
    public static void Feed(InputState input, Vector2 screenSize, bool pointerHeld, bool botPlays = false)
    {
        input.ScreenSize = screenSize;
        if (input.TakeRumble() is { } rumble && pad >= 0)
            Raylib.SetGamepadVibration(pad, rumble.Strength, rumble.Strength, rumble.Seconds);
        if (!botPlays)
        {
            var (pos, held) = Pointer();
            wasTouching = Raylib.GetTouchPointCount() > 0;
            // A tap that was down and up again before this frame: fed as a press then a release, and
            // the game sees it held for one frame.
            if (rawPress && !held && !pointerHeld) input.SetPointer(pos, true);
            input.SetPointer(pos, held && !pointerHeld);
        }
        var b = input.Bindings;
        var steering = b.KeyMask(InputAction.SteerLeft) | b.KeyMask(InputAction.SteerRight);
        foreach (var (key, rk) in Keys)
        {
            if (botPlays && steering.Has((int)key)) continue;
            bool down = Raylib.IsKeyDown(rk);
            if (!down && wentDown.Contains(rk)) input.TapKey(key);
            else input.SetKey(key, down);
        }
        FeedPad(input, botPlays);
    }

    static void FeedPad(InputState input, bool botPlays)
    {
        input.SetPadConnected(pad >= 0);
        if (pad < 0) return;
        foreach (var (button, rb) in PadButtons) input.SetPadButton(button, Raylib.IsGamepadButtonDown(pad, rb));
        if (botPlays) return;
        input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
        input.SetPadAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        // The library reports a trigger from −1 (let go) to 1 (pulled).
        input.SetPadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetPadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }
}
