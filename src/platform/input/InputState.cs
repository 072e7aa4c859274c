using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// The frame's input. The host (or a test, or the bot) feeds the raw state with
/// <see cref="SetPointer"/>, <see cref="SetKey"/> and the pad's setters, or a whole recorded
/// <see cref="InputFrame"/> with <see cref="Feed"/>; the frame latches it, so "pressed this
/// frame", the drag and the stick are the same for every reader during that frame. Readers ask
/// for the game's actions (<see cref="ActionPressed"/>, <see cref="ActionValue"/>) through the
/// player's <see cref="Bindings"/>, or for keys and pad controls themselves.
/// </summary>
public sealed class InputState
{
    /// <summary>How far a stick must lean before it counts at all: a resting stick is never quite still.</summary>
    public const float StickDeadZone = 0.15f;
    /// <summary>How far a stick must lean to count as a press of its direction (a menu step, the start).</summary>
    public const float StickPressAt = 0.5f;

    Vector2 rawPointer;
    bool rawHeld;
    // A press fed since the frame last looked: a tap that is down and up again before the next
    // frame would otherwise never be seen.
    bool pressFed;
    KeyBits rawKeys, tappedKeys;
    bool rawPadConnected;
    KeyBits rawPad, tappedPad;
    readonly float[] rawAxes = new float[6];

    Vector2 lastPointer;
    bool lastHeld;
    KeyBits heldKeys, pressedKeys;
    KeyBits heldPad, pressedPad;
    readonly float[] axes = new float[6];

    /// <summary>Screen size in pixels (the window's drawable area).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>The finger's movement this frame in screen pixels while it is held (the drag).</summary>
    public Vector2 Drag { get; private set; }
    /// <summary>The pointer moved since the last frame, held or not (a hover).</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>Set by the UI when this frame's press landed on a control (steering ignores it).</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>
    /// Set by the UI each frame while a dialog or a menu is on top: the game's own actions (start,
    /// steer) wait until it closes. The UI's actions (confirm, back, mute, full screen) still work.
    /// </summary>
    public bool PlayHeldBack { get; set; }

    /// <summary>Which keys and pad controls do each action; the shipped defaults until the host sets the player's.</summary>
    public InputBindings Bindings { get; set; } = InputBindings.Defaults;

    /// <summary>What was fed before this frame, as one plain record (for recording a run).</summary>
    public InputFrame Fed { get; private set; }

    // ---------------------------------------------------------------- feeding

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

    public void SetKey(Key key, bool down) => rawKeys = rawKeys.With((int)key, down);

    /// <summary>Presses a key for exactly one frame (tests, the bot, a key down and up within a frame).</summary>
    public void TapKey(Key key)
    {
        rawKeys = rawKeys.With((int)key, true);
        tappedKeys = tappedKeys.With((int)key, true);
    }

    /// <summary>A pad plugged in (true) or out; out, its buttons and sticks read as let go.</summary>
    public void SetPadConnected(bool connected)
    {
        rawPadConnected = connected;
        if (connected) return;
        rawPad = tappedPad = default;
        Array.Clear(rawAxes);
    }

    public void SetPadButton(PadButton button, bool down) => rawPad = rawPad.With((int)button, down);

    /// <summary>Presses a pad button for exactly one frame.</summary>
    public void TapPad(PadButton button)
    {
        rawPad = rawPad.With((int)button, true);
        tappedPad = tappedPad.With((int)button, true);
    }

    /// <summary>An axis as the pad reports it: sticks −1..1 (+y down), triggers 0..1.</summary>
    public void SetPadAxis(PadAxis axis, float value) =>
        rawAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>Replaces everything fed so far with one recorded frame (a replay).</summary>
    public void Feed(in InputFrame f)
    {
        ScreenSize = new Vector2(f.ScreenWidth, f.ScreenHeight);
        rawPointer = new Vector2(f.PointerX, f.PointerY);
        rawHeld = f.PointerHeld;
        pressFed = f.PointerTapped;
        rawKeys = f.KeysDown;
        tappedKeys = f.KeysTapped;
        rawPadConnected = f.PadConnected;
        rawPad = f.PadDown;
        tappedPad = f.PadTapped;
        rawAxes[0] = f.LeftX; rawAxes[1] = f.LeftY; rawAxes[2] = f.RightX;
        rawAxes[3] = f.RightY; rawAxes[4] = f.LeftTrigger; rawAxes[5] = f.RightTrigger;
    }

    // ---------------------------------------------------------------- reading

    public bool KeyPressed(Key key) => pressedKeys.Has((int)key);
    public bool KeyHeld(Key key) => heldKeys.Has((int)key);

    /// <summary>A gamepad is plugged in this frame.</summary>
    public bool PadConnected { get; private set; }

    /// <summary>The pad control went down this frame (a stick direction: leant past <see cref="StickPressAt"/>).</summary>
    public bool PadPressed(PadButton button) => pressedPad.Has((int)button);
    public bool PadHeld(PadButton button) => heldPad.Has((int)button);

    /// <summary>The axis this frame, as reported (no dead zone).</summary>
    public float PadAxisValue(PadAxis axis) => axes[(int)axis];

    /// <summary>
    /// How far the control is pressed, 0..1: a button is 0 or 1, a stick direction how far the
    /// stick leans that way past the dead zone, scaled so it still reaches 1.
    /// </summary>
    public float PadValue(PadButton button)
    {
        if (button is >= PadButton.LeftStickLeft and <= PadButton.RightStickDown)
        {
            int at = button - PadButton.LeftStickLeft;
            var (axis, sign) = (at / 2, at % 2 == 0 ? -1f : 1f);
            float lean = axes[axis] * sign;
            return lean <= StickDeadZone ? 0f : MathF.Min(1f, (lean - StickDeadZone) / (1f - StickDeadZone));
        }
        return heldPad.Has((int)button) ? 1f : 0f;
    }

    /// <summary>Any key or pad control bound to the action went down this frame.</summary>
    public bool ActionPressed(InputAction action) =>
        !(pressedKeys & Bindings.KeyMask(action)).IsEmpty || (PadConnected && !(pressedPad & Bindings.PadMask(action)).IsEmpty);

    public bool ActionHeld(InputAction action) =>
        !(heldKeys & Bindings.KeyMask(action)).IsEmpty || (PadConnected && !(heldPad & Bindings.PadMask(action)).IsEmpty);

    /// <summary>How strongly the action is asked for, 0..1: a held key gives 1, a stick how far it leans.</summary>
    public float ActionValue(InputAction action)
    {
        if (!(heldKeys & Bindings.KeyMask(action)).IsEmpty) return 1f;
        if (!PadConnected) return 0f;
        float best = 0f;
        var pad = Bindings.PadOf(action);
        for (int i = 0; i < pad.Length; i++) best = MathF.Max(best, PadValue(pad[i]));
        return best;
    }

    /// <summary>
    /// The action's presses are spent for this frame: whoever reads after (the game, behind the
    /// UI) sees none of its keys or pad controls pressed, also under other actions sharing them.
    /// </summary>
    public void Consume(InputAction action)
    {
        pressedKeys &= ~Bindings.KeyMask(action);
        pressedPad &= ~Bindings.PadMask(action);
    }

    /// <summary>Spends this frame's press of one key (see <see cref="Consume"/>).</summary>
    public void ConsumeKey(Key key) => pressedKeys = pressedKeys.With((int)key, false);

    // ---------------------------------------------------------------- rumble

    /// <summary>The rumble asked of the pad during this frame, not yet played: strength 0..1, seconds.</summary>
    public (float Strength, float Seconds)? PendingRumble { get; private set; }

    /// <summary>Rumbles the pad briefly, if one is plugged in; a stronger request in the same frame wins.</summary>
    public void Rumble(float strength, float seconds)
    {
        if (!PadConnected || seconds <= 0f || strength <= 0f) return;
        strength = MathF.Min(1f, strength);
        if (PendingRumble is { } p && p.Strength >= strength) return;
        PendingRumble = (strength, seconds);
    }

    /// <summary>The rumble to play now, handed over once (the host sends it to the pad).</summary>
    public (float Strength, float Seconds)? TakeRumble()
    {
        var r = PendingRumble;
        PendingRumble = null;
        return r;
    }

    // ---------------------------------------------------------------- the frame

    internal void Latch()
    {
        Fed = new InputFrame(ScreenSize.X, ScreenSize.Y, rawPointer.X, rawPointer.Y, rawHeld, pressFed,
            rawKeys, tappedKeys, rawPadConnected, rawPad, tappedPad,
            rawAxes[0], rawAxes[1], rawAxes[2], rawAxes[3], rawAxes[4], rawAxes[5]);

        // A tap already let go counts as held for this frame; the release shows next frame.
        bool held = rawHeld || (pressFed && !lastHeld);
        pressFed = false;
        PointerPressed = held && !lastHeld;
        PointerReleased = !held && lastHeld;
        Drag = held && lastHeld ? rawPointer - lastPointer : Vector2.Zero;
        PointerMoved = rawPointer != lastPointer;
        PointerHeld = held;
        PointerPosition = rawPointer;
        lastHeld = held;
        lastPointer = rawPointer;
        if (PointerPressed) PointerOverUi = false;

        // A tap is a fresh press even right after another tap of the same key (typed quickly).
        pressedKeys = (rawKeys & ~heldKeys) | tappedKeys;
        heldKeys = rawKeys;
        rawKeys &= ~tappedKeys;
        tappedKeys = default;

        PadConnected = rawPadConnected;
        Array.Copy(rawAxes, axes, axes.Length);
        var pad = rawPad;
        // The stick directions lean past the press mark: held like buttons, pressed as they cross it.
        for (var b = PadButton.LeftStickLeft; b <= PadButton.RightStickDown; b++)
        {
            int at = b - PadButton.LeftStickLeft;
            float lean = axes[at / 2] * (at % 2 == 0 ? -1f : 1f);
            pad = pad.With((int)b, lean >= StickPressAt);
        }
        pressedPad = (pad & ~heldPad) | tappedPad;
        heldPad = pad;
        rawPad &= ~tappedPad;
        tappedPad = default;
        if (!PadConnected) pressedPad = heldPad = default;
        // What the last frame asked of the pad has been played (or there was no host to play it).
        PendingRumble = null;
    }
}
