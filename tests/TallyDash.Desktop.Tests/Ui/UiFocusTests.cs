using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Ui;

/// <summary>The keyboard's focus on the screens: where it starts, how it moves, how it shows, and which screen has it.</summary>
public class UiFocusTests
{
    // In a 540 × 960 window the reference canvas shows at half size: canvas (0, y) is screen (270, 480 − y/2).
    static Vector2 Screen(float canvasY) => new(270, 480 - canvasY / 2);

    /// <summary>A screen of three buttons in a column (y 300, 0, −300), the middle one its main action.</summary>
    static (UiScreen screen, Button[] buttons, Func<int>[] clicks) Column(World w, int sortOrder = 0, bool modal = true, int layer = 10, bool play = false)
    {
        var canvas = UiFixture.Canvas(w, sortOrder);
        var screen = canvas.Object.AddComponent<UiScreen>();
        screen.Modal = modal;
        screen.Layer = layer;
        screen.Play = play;
        var made = new[] { 300f, 0f, -300f }.Select(y => UiFixture.Button(canvas.Object, new Vector3(0, y, 0), new Vector2(400, 120))).ToArray();
        screen.MainAction = made[1].button;
        return (screen, made.Select(m => m.button).ToArray(), made.Select(m => m.clicks).ToArray());
    }

    static void Tap(World w, Key key)
    {
        w.Input.TapKey(key);
        w.Step(1f / 60);
    }

    static List<UiItem> Laid(World w)
    {
        var items = new List<UiItem>();
        UiSystem.Of(w).LayoutScreen(items);
        return items;
    }

    [Fact]
    public void TheFocusStartsOnTheMainAction_AndEnterPressesWhateverHasIt()
    {
        using var w = UiFixture.World();
        var (_, b, clicks) = Column(w);
        w.Step(1f / 60);
        Assert.Same(b[1], UiSystem.Of(w).Focused);
        Assert.True(UiSystem.Of(w).FocusShown);
        Tap(w, Key.Enter);
        Assert.Equal(1, clicks[1]());
        Tap(w, Key.Down);
        Tap(w, Key.KeypadEnter);
        Assert.Equal(1, clicks[2]());
        Assert.Equal(1, clicks[1]());
    }

    [Fact]
    public void MovingThePointerOverAButton_MovesTheFocusThere_AndAStillPointerLeavesTheKeysAlone()
    {
        using var w = UiFixture.World();
        var (_, b, _) = Column(w);
        w.Pointer(Screen(300), false);
        Assert.Same(b[0], UiSystem.Of(w).Focused);
        Tap(w, Key.Down);
        Tap(w, Key.Down);
        w.Step(1f / 60); // the pointer still rests on the first button
        Assert.Same(b[2], UiSystem.Of(w).Focused);
        w.Pointer(Screen(200), false); // onto the gap between buttons: nothing to focus
        Assert.Same(b[2], UiSystem.Of(w).Focused);
    }

    [Fact]
    public void TheFocusedButton_StandsLiftedInAGoldRingWithADarkEdge_UnderItsOwnPicture()
    {
        using var w = UiFixture.World();
        var (_, b, _) = Column(w);
        w.Step(1f / 60);
        var items = Laid(w);
        int at = items.FindIndex(i => ReferenceEquals(i.Element, b[1].TargetImage));
        var image = items[at];
        var gold = items[at - 1];
        var ink = items[at - 2];
        // 400 × 120 units at half a pixel each, lifted by the focus: 200 × 60 px times 1.06.
        Assert.Equal(212f, image.Size.X, 3);
        Assert.Equal(63.6f, image.Size.Y, 3);
        // The gold band is 9 units wide (4.77 px lifted) all round, the dark edge 5 more (2.65 px).
        Assert.Equal(212f + 2 * 4.77f, gold.Size.X, 3);
        Assert.Equal(63.6f + 2 * 4.77f, gold.Size.Y, 3);
        Assert.Equal(212f + 2 * (4.77f + 2.65f), ink.Size.X, 3);
        Assert.Equal(image.Center, gold.Center);
        Assert.Equal(Color.FromHex("#FFD23F"), ((Image)gold.Element).Color);
        // The others stand as they are, with no ring.
        int other = items.FindIndex(i => ReferenceEquals(i.Element, b[0].TargetImage));
        Assert.Equal(new Vector2(200, 60), items[other].Size);
        Assert.Equal(2, items.Count(i => i.Element is Image { Sprite.Name: "focus_ring" }));
    }

    [Fact]
    public void OnlyTheTopDialogIsOnScreen_AndTakesTheKeys_TheOtherWaitsHiddenUntilItCloses()
    {
        using var w = UiFixture.World();
        var (under, ub, uclicks) = Column(w, sortOrder: 1000, layer: 1000);
        w.Step(1f / 60);
        var (over, ob, oclicks) = Column(w, sortOrder: 1010, layer: 2000);
        w.Step(1f / 60);
        Assert.True(under.IsHeldBack);
        Assert.DoesNotContain(Laid(w), i => ReferenceEquals(i.Element, ub[1]));
        // A tap where the waiting dialog's button would be reaches the one on top, the key too.
        w.Tap(Screen(300));
        Tap(w, Key.Enter);
        Assert.Equal(0, uclicks[0]() + uclicks[1]());
        Assert.Equal(1, oclicks[0]());
        Assert.Equal(1, oclicks[1]());

        over.Object.SetActive(false);
        w.Step(1f / 60);
        Assert.False(under.IsHeldBack);
        Assert.Contains(Laid(w), i => ReferenceEquals(i.Element, ub[1]));
        Assert.Same(ub[1], UiSystem.Of(w).Focused);
        Tap(w, Key.Enter);
        Assert.Equal(1, uclicks[1]());
    }

    [Fact]
    public void OnThePlayScreen_TheFocusHidesUntilTab_AndTheArrowsAreLeftToThePlay()
    {
        using var w = UiFixture.World();
        var (_, b, clicks) = Column(w, modal: false, layer: 0, play: true);
        w.Step(1f / 60);
        Assert.False(UiSystem.Of(w).FocusShown);
        w.Pointer(Screen(0), false); // a hover does not bring it out either
        Assert.False(UiSystem.Of(w).FocusShown);
        w.Input.TapKey(Key.Down);
        w.Input.TapKey(Key.Enter);
        w.Step(1f / 60);
        Assert.True(w.Input.KeyPressed(Key.Down)); // still there for the steering and the start
        Assert.True(w.Input.KeyPressed(Key.Enter));
        Assert.Equal(0, clicks[1]());

        Tap(w, Key.Tab);
        Assert.True(UiSystem.Of(w).FocusShown);
        Assert.Same(b[1], UiSystem.Of(w).Focused);
        Tap(w, Key.Tab);
        Assert.Same(b[2], UiSystem.Of(w).Focused);
        w.Input.TapKey(Key.Enter);
        w.Step(1f / 60);
        Assert.Equal(1, clicks[2]());
        Assert.False(w.Input.KeyPressed(Key.Enter)); // spent on the button

        // Playing puts the focus away, and Enter is the start's again.
        Tap(w, Key.Right);
        Assert.False(UiSystem.Of(w).FocusShown);
        Tap(w, Key.Enter);
        Assert.Equal(1, clicks[2]());

        // A focused button that goes takes the focus with it, rather than hand it to another.
        Tap(w, Key.Tab);
        Assert.True(UiSystem.Of(w).FocusShown);
        ((Button)UiSystem.Of(w).Focused!).Object.SetActive(false);
        w.Step(1f / 60);
        Assert.False(UiSystem.Of(w).FocusShown);
    }

    [Fact]
    public void EscDoesTheTopScreensBack_AndPausesWhereThereIsNone()
    {
        using var w = UiFixture.World();
        var (dialog, _, _) = Column(w);
        int backs = 0;
        dialog.Back = () => { backs++; dialog.Object.SetActive(false); };
        w.Step(1f / 60);
        Tap(w, Key.Escape);
        Assert.Equal(1, backs);
        Assert.False(GamePause.Of(w).IsPaused); // the one Esc closed the dialog, and no more
        Tap(w, Key.Escape);
        Assert.True(GamePause.Of(w).IsPaused);
        Assert.True(w.Input.PlayHeldBack);
        Tap(w, Key.Escape);
        Assert.False(GamePause.Of(w).IsPaused);
        Assert.Equal(1, backs);
    }
}
