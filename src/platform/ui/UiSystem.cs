using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// The live canvases of a world and the pointer on screen canvases: a press that lands on a
/// button holds it down, and a release on that same button clicks it. A press on a control
/// sets <see cref="InputState.PointerOverUi"/> so steering leaves it alone. The keyboard and
/// the pad reach the same buttons through the focus of the top screen (see UiSystem.Focus.cs).
/// Runs right after the frame's input snapshot, so tests and the bot click by feeding the
/// pointer and the keys like the host does.
/// </summary>
public sealed partial class UiSystem
{
    readonly World world;
    // Room for the screens and every world label of a stage: the first press sorts them all.
    readonly List<Canvas> canvases = new(128);
    readonly List<Canvas> sorted = new(128);
    // Room for every element of the game's screens: the first press on a busier screen grows nothing.
    readonly List<UiItem> scratch = new(256);
    bool sortDirty;
    Button? held;

    UiSystem(World world)
    {
        this.world = world;
        world.AddInputHook(Frame);
        // What the focus draws and sorts by is made now, not in the frame a dialog first comes up.
        UiLayout.WarmFocusLook();
        _ = TopFirst;
        // A click rents its copy of the handlers from the shared pool; the pool sets itself up on
        // this thread at its first rent, so do that now rather than at the first tap.
        System.Buffers.ArrayPool<Action>.Shared.Return(System.Buffers.ArrayPool<Action>.Shared.Rent(16));
    }

    /// <summary>The world's UI system, made (and hooked into the frame) on first use.</summary>
    public static UiSystem Of(World world) => world.Services.GetOrAdd(world, static w => new UiSystem(w));

    internal void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
        sortDirty = true;
    }

    internal void Remove(Canvas c)
    {
        if (canvases.Remove(c)) sortDirty = true;
    }

    /// <summary>
    /// Top-level canvases that are live now, by <see cref="Canvas.SortOrder"/> then in the order
    /// they came alive: the drawing order (the last is on top).
    /// </summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (sortDirty)
            {
                // Labels come and go all through a run: an insertion sort in place keeps canvases of
                // equal order as they came (List.Sort would not) and makes nothing.
                sorted.Clear();
                for (int i = 0; i < canvases.Count; i++)
                {
                    var c = canvases[i];
                    int at = sorted.Count;
                    while (at > 0 && sorted[at - 1].SortOrder > c.SortOrder) at--;
                    sorted.Insert(at, c);
                }
                sortDirty = false;
            }
            return sorted;
        }
    }

    /// <summary>Call after changing a live canvas's <see cref="Canvas.SortOrder"/>.</summary>
    public void Resort() => sortDirty = true;

    /// <summary>True when the canvas is inside another canvas (drawn as part of that one).</summary>
    public static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    /// <summary>
    /// Lays out every screen canvas for the current screen size, in draw order, the focused
    /// control with its look (see <see cref="UiLayout.FocusLook"/>).
    /// </summary>
    public void LayoutScreen(List<UiItem> into)
    {
        var size = world.Input.ScreenSize;
        var look = FocusShown ? focused : null;
        // By index: laid out every frame, and a foreach over the read-only list boxes its enumerator.
        var all = Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Mode == CanvasMode.Screen && !IsNested(c)) UiLayout.LayoutScreen(c, size, into, look);
        }
    }

    /// <summary>One frame of the UI's input: the screens in order, the pointer, then the keys and the pad.</summary>
    void Frame()
    {
        SortScreens();
        HandlePointer();
        HandleFocus();
    }

    /// <summary>
    /// What a press at <paramref name="screenPoint"/> lands on: the topmost interactable button, or
    /// null with <paramref name="blocked"/> set when a pointer-blocking image or a button that
    /// takes no presses is on top there.
    /// </summary>
    public Button? HitTest(Vector2 screenPoint, out bool blocked)
    {
        scratch.Clear();
        LayoutScreen(scratch);
        blocked = false;
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            var it = scratch[i];
            if (!it.Contains(screenPoint)) continue;
            if (it.Element is Button b)
            {
                if (b.Interactable && it.Interactable && it.Alpha > 0.001f) return b;
                blocked = true;
                return null;
            }
            if (it.Element is Image { BlocksPointer: true } && it.Alpha > 0.001f)
            {
                blocked = true;
                return null;
            }
        }
        return null;
    }

    void HandlePointer()
    {
        var input = world.Input;
        if (input.PointerPressed)
        {
            Release();
            var hit = HitTest(input.PointerPosition, out bool blocked);
            if (hit is not null)
            {
                held = hit;
                hit.pressed = true;
                hit.pointerInside = true;
            }
            if (hit is not null || blocked) input.PointerOverUi = true;
            return;
        }
        if (held is null) return;
        if (held == null || !held.IsActiveAndEnabled || !held.Interactable)
        {
            Release();
            return;
        }
        held.pointerInside = HitTest(input.PointerPosition, out _) == (object)held;
        if (!input.PointerReleased) return;
        var clicked = held.pointerInside ? held : null;
        Release();
        clicked?.Click();
    }

    void Release()
    {
        if (held is null) return;
        held.pressed = false;
        held.pointerInside = false;
        held = null;
    }
}
