namespace TallyDash.Platform;

/// <summary>
/// The keyboard's keys, by where they sit rather than what they type. Recorded input keeps keys
/// by these values: a new key goes at the end.
/// </summary>
public enum Key
{
    None,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right, Enter, KeypadEnter, Space, Tab, Escape, Backspace,
    Insert, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadAdd, KeypadSubtract, KeypadMultiply, KeypadDivide, KeypadDecimal,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

/// <summary>
/// A gamepad's controls. The four stick directions of each stick count as controls of their
/// own, so a binding can name "LeftStickLeft" like a button; they also carry how far the stick
/// leans. Recorded input keeps buttons by these values: a new one goes at the end.
/// </summary>
public enum PadButton
{
    None,
    /// <summary>The face buttons by the usual layout: A below, B right, X left, Y above.</summary>
    A, B, X, Y,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStickLeft, LeftStickRight, LeftStickUp, LeftStickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
}

/// <summary>A gamepad's analogue axes, each −1..1 (sticks, +y down) or 0..1 (triggers).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// The names players write for keys and pad controls in their settings, and the short labels
/// the game shows for them. Names are read without regard to case.
/// </summary>
public static class InputNames
{
    static readonly Dictionary<string, Key> keysByName = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, PadButton> padByName = new(StringComparer.OrdinalIgnoreCase);
    static readonly string[] keyNames = new string[Enum.GetValues<Key>().Length];

    static InputNames()
    {
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            // The top row's digits are written as digits.
            string name = k is >= Key.Alpha0 and <= Key.Alpha9 ? ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture) : k.ToString();
            keyNames[(int)k] = name;
            keysByName[name] = k;
        }
        keysByName["Esc"] = Key.Escape;
        keysByName["Return"] = Key.Enter;
        foreach (var b in Enum.GetValues<PadButton>())
            if (b != PadButton.None) padByName[b.ToString()] = b;
    }

    /// <summary>The name a settings file uses for the key ("Left", "Enter", "1").</summary>
    public static string Name(Key key) => keyNames[(int)key] ?? "";

    public static string Name(PadButton button) => button == PadButton.None ? "" : button.ToString();

    public static bool TryKey(string name, out Key key) => keysByName.TryGetValue(name.Trim(), out key);

    public static bool TryPad(string name, out PadButton button) => padByName.TryGetValue(name.Trim(), out button);

    /// <summary>The key names, in a few words a warning can quote in full.</summary>
    public const string KnownKeys =
        "A to Z, 0 to 9, F1 to F12, Up, Down, Left, Right, Enter, KeypadEnter, Space, Tab, Escape, Backspace, " +
        "Insert, Delete, Home, End, PageUp, PageDown, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, " +
        "Keypad0 to Keypad9, KeypadAdd, KeypadSubtract, KeypadMultiply, KeypadDivide, KeypadDecimal, " +
        "Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave";

    /// <summary>The pad control names, in full.</summary>
    public static readonly string KnownPad = string.Join(", ", Enum.GetValues<PadButton>().Where(b => b != PadButton.None));

    /// <summary>How the game shows a key to the player, in <paramref name="texts"/>: an arrow for the arrow keys, a word for the named keys, the setting's name otherwise ("A", "F11").</summary>
    public static string Label(Key key, UiTexts texts) => key switch
    {
        Key.Left => texts[UiText.KeyLeft],
        Key.Right => texts[UiText.KeyRight],
        Key.Up => texts[UiText.KeyUp],
        Key.Down => texts[UiText.KeyDown],
        Key.Escape => texts[UiText.KeyEscape],
        Key.Enter => texts[UiText.KeyEnter],
        Key.KeypadEnter => texts[UiText.KeyKeypadEnter],
        Key.Space => texts[UiText.KeySpace],
        Key.Tab => texts[UiText.KeyTab],
        Key.Backspace => texts[UiText.KeyBackspace],
        _ => Name(key),
    };

    /// <summary>How the game shows a pad control to the player, in <paramref name="texts"/>.</summary>
    public static string Label(PadButton button, UiTexts texts) => button switch
    {
        PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight => texts[UiText.PadDpad],
        PadButton.LeftStickLeft or PadButton.LeftStickRight or PadButton.LeftStickUp or PadButton.LeftStickDown => texts[UiText.PadLeftStick],
        PadButton.RightStickLeft or PadButton.RightStickRight or PadButton.RightStickUp or PadButton.RightStickDown => texts[UiText.PadRightStick],
        PadButton.LeftShoulder => texts[UiText.PadLeftShoulder],
        PadButton.RightShoulder => texts[UiText.PadRightShoulder],
        PadButton.LeftTrigger => texts[UiText.PadLeftTrigger],
        PadButton.RightTrigger => texts[UiText.PadRightTrigger],
        PadButton.Start => texts[UiText.PadStart],
        PadButton.Back => texts[UiText.PadBack],
        _ => Name(button),
    };
}
