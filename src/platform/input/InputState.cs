using System.Numerics;

namespace TallyDash.Platform;

public enum Key
{
    None, Alpha1, Alpha2, Space, Left, Right, Up, Down, A, D, W, S, Escape, F11, Enter, Backspace, P, R, M,
}

/// <summary>
/// The frame's input. The host (or a test, or the bot) feeds the raw state with
/// <see cref="SetPointer"/> and <see cref="SetKey"/>; the frame latches it, so "pressed this
/// frame" and the drag are the same for every reader during that frame.
/// </summary>
public sealed class InputState
{
    Vector2 rawPointer;
    bool rawHeld;
    // A press fed since the frame last looked: a tap that is down and up again before the next
    // frame would otherwise never be seen.
    bool pressFed;
    readonly HashSet<Key> rawKeys = new();

    Vector2 lastPointer;
    bool lastHeld;
    readonly HashSet<Key> heldKeys = new();
    readonly HashSet<Key> pressedKeys = new();

    /// <summary>Screen size in pixels (the window's drawable area).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>The finger's movement this frame in screen pixels while it is held (the drag).</summary>
    public Vector2 Drag { get; private set; }

    /// <summary>Set by the UI when this frame's press landed on a control (steering ignores it).</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>
    /// Feeds the pointer. May be called more than once between frames: a press and a release fed
    /// before the same frame (a trackpad tap) still count as one frame held, then let go.
    /// </summary>
    public void SetPointer(Vector2 position, bool held)
    {
        rawPointer = position;
        if (held && !rawHeld) pressFed = true;
        rawHeld = held;
    }

    public void SetKey(Key key, bool down)
    {
        if (down) rawKeys.Add(key); else rawKeys.Remove(key);
    }

    /// <summary>Presses a key for exactly one frame (tests, the bot).</summary>
    public void TapKey(Key key)
    {
        rawKeys.Add(key);
        tapped.Add(key);
    }

    readonly HashSet<Key> tapped = new();

    public bool KeyPressed(Key key) => pressedKeys.Contains(key);
    public bool KeyHeld(Key key) => heldKeys.Contains(key);

    internal void Latch()
    {
        // A tap already let go counts as held for this frame; the release shows next frame.
        bool held = rawHeld || (pressFed && !lastHeld);
        pressFed = false;
        PointerPressed = held && !lastHeld;
        PointerReleased = !held && lastHeld;
        Drag = held && lastHeld ? rawPointer - lastPointer : Vector2.Zero;
        PointerHeld = held;
        PointerPosition = rawPointer;
        lastHeld = held;
        lastPointer = rawPointer;
        if (PointerPressed) PointerOverUi = false;

        pressedKeys.Clear();
        // A tap is a fresh press even right after another tap of the same key (typed quickly).
        foreach (var k in rawKeys)
            if (!heldKeys.Contains(k) || tapped.Contains(k)) pressedKeys.Add(k);
        heldKeys.Clear();
        // A plain loop: UnionWith takes the set as an enumerable and boxes its enumerator.
        foreach (var k in rawKeys) heldKeys.Add(k);
        foreach (var k in tapped) rawKeys.Remove(k);
        tapped.Clear();
    }
}
