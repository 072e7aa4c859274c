namespace TallyDash.Platform;

/// <summary>A set of keys (or pad controls) as bits: copied by value, made nothing.</summary>
public readonly record struct KeyBits(ulong Low, ulong High)
{
    public bool Has(int index) => index < 64 ? (Low & (1UL << index)) != 0 : (High & (1UL << (index - 64))) != 0;

    public KeyBits With(int index, bool on)
    {
        if (index < 64) return new(on ? Low | (1UL << index) : Low & ~(1UL << index), High);
        return new(Low, on ? High | (1UL << (index - 64)) : High & ~(1UL << (index - 64)));
    }

    public bool IsEmpty => Low == 0 && High == 0;

    public static KeyBits operator &(KeyBits a, KeyBits b) => new(a.Low & b.Low, a.High & b.High);
    public static KeyBits operator |(KeyBits a, KeyBits b) => new(a.Low | b.Low, a.High | b.High);
    public static KeyBits operator ~(KeyBits a) => new(~a.Low, ~a.High);
}

/// <summary>
/// What the player fed the game before one frame, as plain values: the window's size, the
/// pointer, the keys down and those tapped (down and up again since the last frame), and the
/// gamepad. The frame reads nothing else of the player, so a run fed the same frames again plays
/// the same; <see cref="InputState.Fed"/> gives each frame's and <see cref="InputState.Feed"/>
/// plays one back.
/// </summary>
public readonly record struct InputFrame(
    float ScreenWidth, float ScreenHeight,
    float PointerX, float PointerY, bool PointerHeld, bool PointerTapped,
    KeyBits KeysDown, KeyBits KeysTapped,
    bool PadConnected, KeyBits PadDown, KeyBits PadTapped,
    float LeftX, float LeftY, float RightX, float RightY, float LeftTrigger, float RightTrigger);
