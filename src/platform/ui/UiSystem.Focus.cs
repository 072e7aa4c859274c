using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// The keyboard and the pad on the UI. The top <see cref="UiScreen"/> holds a focus: Enter (the
/// confirm action) presses the focused button, Up/Down and Tab/Shift-Tab move the focus through
/// the screen's controls top to bottom and round again, Left/Right step a focused slider or move
/// along a row, and Esc (the back action) does the screen's back, or pauses where it has none.
/// The pointer moving over a control moves the focus there too.
/// </summary>
public sealed partial class UiSystem
{
    // The screens up now, in the order they came up.
    readonly List<UiScreen> screens = new(16);
    // The focusable controls of the top screen where they show, rebuilt only when the focus moves.
    readonly List<(UiElement element, Vector2 at, float height)> order = new(32);
    long screensCame;
    UiScreen? top;
    UiElement? focused;
    bool focusShown;

    /// <summary>The screen that takes the keys now (null: none is up).</summary>
    public UiScreen? TopScreen => top;

    /// <summary>The focused control of the top screen, whether or not its look shows yet.</summary>
    public UiElement? Focused => focused;

    /// <summary>The focus shows on screen (always on menus and dialogs; on the play screen once Tab asked for it).</summary>
    public bool FocusShown => focusShown && focused is not null;

    internal void AddScreen(UiScreen s)
    {
        if (screens.Contains(s)) return;
        s.cameOnAt = ++screensCame;
        screens.Add(s);
    }

    internal void RemoveScreen(UiScreen s)
    {
        s.heldBack = false;
        screens.Remove(s);
    }

    /// <summary>Moves the focus to a control (shown), as a hover or Tab does; tests and screens that open on another control use it.</summary>
    public void Focus(UiElement? element)
    {
        focused = element;
        focusShown = element is not null;
    }

    /// <summary>
    /// Picks the top screen: the modal screen that came up last above the others, or the highest
    /// play screen and panel. Every other modal screen that is up waits, hidden, behind it.
    /// </summary>
    void SortScreens()
    {
        UiScreen? modal = null, plain = null;
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (!s.IsActiveAndEnabled) continue;
            if (s.Modal)
            {
                if (modal is null || s.Layer > modal.Layer || (s.Layer == modal.Layer && s.cameOnAt > modal.cameOnAt)) modal = s;
            }
            else if (plain is null || s.Layer > plain.Layer) plain = s;
        }
        for (int i = 0; i < screens.Count; i++)
            if (screens[i].Modal) screens[i].heldBack = screens[i] != modal;
        var now = modal ?? plain;
        if (now != top)
        {
            top = now;
            focused = null;
            focusShown = false;
            order.Clear();
        }
        world.Input.PlayHeldBack = top is { Modal: true } || AppLifecycle.For(world).IsPaused;
    }

    void HandleFocus()
    {
        var input = world.Input;
        KeepFocusValid();
        if (top is not null)
        {
            // Playing (a start or steering key, a press on the road) puts the play screen's focus away.
            if (top.Play && focusShown && PlayPressed(input)) focusShown = false;
            Hover(input);
            Move(input);
            if (focusShown && focused is Button b && input.ActionPressed(InputAction.Confirm))
            {
                input.Consume(InputAction.Confirm);
                b.Click();
            }
        }
        BackAndPause(input);
        // A press may have opened or closed a screen (the pause menu, a dialog): the focus is where it
        // belongs before anyone draws or reads it.
        SortScreens();
        KeepFocusValid();
    }

    /// <summary>A focus on a control that went away or stopped taking presses goes to the screen's main action (or its first control).</summary>
    void KeepFocusValid()
    {
        if (top is null) { focused = null; return; }
        if (focused is not null && (!IsFocusable(focused) || !InScope(focused)))
        {
            focused = null;
            order.Clear();
            // On the play screen a button that went (the start's "More games" as the run begins)
            // takes the focus with it: the next Enter must not land on another by surprise.
            if (top.Play) focusShown = false;
        }
        // A menu or dialog always shows where Enter goes; the play screen only once asked.
        if (focused is null && (!top.Play || focusShown))
        {
            focused = First(top);
            focusShown = focused is not null;
        }
    }

    void Hover(InputState input)
    {
        if (!input.PointerMoved || input.PointerHeld) return;
        // The play screen's focus is the keyboard's: a pointer resting on the pause button does not
        // take Enter from the start.
        if (top!.Play && !focusShown) return;
        var hit = HitTest(input.PointerPosition, out _);
        if (hit is not null && IsFocusable(hit) && InScope(hit) && hit != focused) Focus(hit);
    }

    void Move(InputState input)
    {
        bool play = top!.Play;
        bool shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        bool tab = input.KeyPressed(Key.Tab);
        // On the play screen the arrows and the stick steer and start: only Tab moves the focus there.
        bool down = (tab && !shift) || (!play && (input.KeyPressed(Key.Down) || PadStep(input, PadButton.DpadDown, PadButton.LeftStickDown)));
        bool up = (tab && shift) || (!play && (input.KeyPressed(Key.Up) || PadStep(input, PadButton.DpadUp, PadButton.LeftStickUp)));
        bool left = !play && (input.KeyPressed(Key.Left) || PadStep(input, PadButton.DpadLeft, PadButton.LeftStickLeft));
        bool right = !play && (input.KeyPressed(Key.Right) || PadStep(input, PadButton.DpadRight, PadButton.LeftStickRight));
        if (tab) input.ConsumeKey(Key.Tab);
        if (!(up || down || left || right)) return;
        if (!play)
        {
            input.ConsumeKey(Key.Up);
            input.ConsumeKey(Key.Down);
            input.ConsumeKey(Key.Left);
            input.ConsumeKey(Key.Right);
        }
        if (!focusShown || focused is null)
        {
            // The first step only brings the focus out where it is.
            if (up || down) Focus(focused ?? First(top));
            return;
        }
        if (left || right)
        {
            if (focused is Slider { Stepped: { } step }) step(right ? 1 : -1);
            else Along(right ? 1 : -1);
            return;
        }
        Step(down ? 1 : -1);
    }

    static bool PlayPressed(InputState input) =>
        input.ActionPressed(InputAction.Start) && !input.ActionPressed(InputAction.Confirm)
        || input.ActionPressed(InputAction.SteerLeft) || input.ActionPressed(InputAction.SteerRight)
        || (input.PointerPressed && !input.PointerOverUi);

    static bool PadStep(InputState input, PadButton dpad, PadButton stick) => input.PadPressed(dpad) || input.PadPressed(stick);

    /// <summary>Esc closes what is on top; with nothing that closes, it and the pause action pause or resume.</summary>
    void BackAndPause(InputState input)
    {
        bool back = input.ActionPressed(InputAction.Back);
        if (back && top?.Back is { } close)
        {
            input.Consume(InputAction.Back);
            close();
            back = false;
        }
        if (back || input.ActionPressed(InputAction.Pause))
        {
            input.Consume(InputAction.Back);
            input.Consume(InputAction.Pause);
            GamePause.Of(world).Toggle();
        }
    }

    // ---------------------------------------------------------------- the order of the controls

    static bool IsFocusable(UiElement e) => e switch
    {
        Button b => b.Focusable && b.Interactable && b.IsActiveAndEnabled,
        Slider s => s.Stepped is not null && s.IsActiveAndEnabled,
        _ => false,
    };

    /// <summary>The nearest screen above the control.</summary>
    static UiScreen? ScreenOf(UiElement e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<UiScreen>() is { } s) return s;
        return null;
    }

    /// <summary>On the top screen, or on a screen beside it of its layer that is not a dialog.</summary>
    bool InScope(UiElement e)
    {
        var s = ScreenOf(e);
        if (s is null || !s.IsShown) return false;
        return s == top || (!s.Modal && !top!.Modal && s.Layer == top.Layer);
    }

    /// <summary>Where the focus lands first: the screen's main action, else its first control from the top.</summary>
    UiElement? First(UiScreen screen)
    {
        if (screen.MainAction is { } main && IsFocusable(main) && InScope(main)) return main;
        BuildOrder();
        return order.Count > 0 ? order[0].element : null;
    }

    /// <summary>The focusable controls in scope as they show, rows from the top, each row from the left.</summary>
    void BuildOrder()
    {
        order.Clear();
        scratch.Clear();
        LayoutScreen(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var it = scratch[i];
            if (!it.Interactable || it.Alpha <= 0.001f || !IsFocusable(it.Element) || !InScope(it.Element)) continue;
            order.Add((it.Element, it.Center, it.Size.Y));
        }
        // Screen y grows downwards. Top to bottom first; then a control whose middle is within half
        // a height of the row's first one joins that row, and each row goes from the left.
        order.Sort(TopFirst);
        for (int start = 0; start < order.Count;)
        {
            int end = start + 1;
            while (end < order.Count && SameRow(order[start], order[end])) end++;
            for (int i = start + 1; i < end; i++)
                for (int j = i; j > start && order[j].at.X < order[j - 1].at.X; j--)
                    (order[j], order[j - 1]) = (order[j - 1], order[j]);
            start = end;
        }
    }

    // Made with the type, not at the first focus move in play.
    static readonly Comparison<(UiElement element, Vector2 at, float height)> TopFirst = static (a, b) => a.at.Y.CompareTo(b.at.Y);

    static bool SameRow((UiElement element, Vector2 at, float height) a, (UiElement element, Vector2 at, float height) b) =>
        MathF.Abs(a.at.Y - b.at.Y) <= MathF.Min(a.height, b.height) * 0.5f;

    int IndexOfFocused()
    {
        for (int i = 0; i < order.Count; i++)
            if (order[i].element == focused) return i;
        return -1;
    }

    /// <summary>The next (or previous) control, round again past the last.</summary>
    void Step(int by)
    {
        BuildOrder();
        if (order.Count == 0) return;
        int at = IndexOfFocused();
        int next = at < 0 ? 0 : ((at + by) % order.Count + order.Count) % order.Count;
        Focus(order[next].element);
    }

    /// <summary>The control beside the focused one in its row, if there is one that way.</summary>
    void Along(int by)
    {
        BuildOrder();
        int at = IndexOfFocused();
        if (at < 0) return;
        int next = at + by;
        if (next < 0 || next >= order.Count) return;
        if (SameRow(order[at], order[next])) Focus(order[next].element);
    }
}
