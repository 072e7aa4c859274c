/*
 * Checks how presses and releases of the pointer become button clicks, and when the pointer counts
 * as taken by the UI. The pointer tests put a button on a canvas, feed pointer states to the world
 * one after another, then read the click counter that the fixture returns with the button. A click
 * needs both the press and the release on the button, and the press decides who owns the pointer
 * until it is let go. The order of the pointer calls is therefore what these tests are about, and
 * leaving one out changes their meaning.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Ui;

public class UiPointerTests
{
    // A 200 × 100 button at the canvas centre covers screen (220..320, 455..505) in a 540 × 960 window.
    static readonly Vector2 OnButton = new(270, 480);
    /// <summary>
    /// Same x as the button but 195 pixels below its lower edge at 505, so y alone decides the
    /// miss.
    /// </summary>
    static readonly Vector2 OffButton = new(270, 700);

    /// <summary>
    /// A click runs the handlers as they stood when it began. During the first click, once swaps
    /// itself for late; after still runs, and late is first heard on the second click, behind after
    /// because it was added last. The fixture's counter goes up by one per click all the same.
    /// </summary>
    [Fact]
    public void AClick_RunsTheHandlersItFound_EvenWhenOneChangesThem_AndTheChangeCountsFromTheNextClick()
    {
        using var w = UiFixture.World();
        var canvas = UiFixture.Canvas(w);
        var (button, clicks) = UiFixture.Button(canvas.Object, Vector3.Zero, new Vector2(100, 100));
        var heard = new List<string>();
        Action late = () => heard.Add("late");
        // Declared before it is assigned because the lambda names itself: it has to remove the
        // very delegate that was added.
        Action once = null!;
        once = () => { heard.Add("once"); button.RemoveClickHandler(once); button.AddClickHandler(late); };
        button.AddClickHandler(once);
        button.AddClickHandler(() => heard.Add("after"));
        button.Click();
        Assert.Equal(new[] { "once", "after" }, heard);
        Assert.Equal(1, clicks());
        heard.Clear();
        button.Click();
        Assert.Equal(new[] { "after", "late" }, heard);
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void PressAndReleaseOnTheButton_ClicksOnce_AndMarksThePointerAsOverUi()
    {
        using var w = UiFixture.World();
        var (button, clicks) = UiFixture.Button(UiFixture.Canvas(w).Object, Vector3.Zero, new Vector2(200, 100));
        w.Pointer(OnButton, true);
        Assert.True(w.Input.PointerOverUi);
        Assert.True(button.ShowsPressed);
        Assert.Equal(0, clicks());
        w.Pointer(OnButton, false);
        Assert.Equal(1, clicks());
        Assert.False(button.IsPressed);
        // A further frame with the pointer still up must not repeat the click.
        w.Pointer(OnButton, false);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void ATapDownAndUpBeforeTheFrameLooks_StillClicksTheButton()
    {
        using var w = UiFixture.World();
        var (_, clicks) = UiFixture.Button(UiFixture.Canvas(w).Object, Vector3.Zero, new Vector2(200, 100));
        // A trackpad tap: pressed and let go between two frames.
        w.Input.SetPointer(OnButton, true);
        w.Input.SetPointer(OnButton, false);
        // The first step reports the pointer as pressed and held although it is already up, and
        // the release waits for the second step, by which the click has landed. Reading only the
        // latest state would lose the tap.
        w.Step(1f / 60);
        Assert.True(w.Input.PointerPressed);
        Assert.True(w.Input.PointerHeld);
        Assert.True(w.Input.PointerOverUi);
        w.Step(1f / 60);
        Assert.True(w.Input.PointerReleased);
        Assert.Equal(1, clicks());
        w.Step(1f / 60);
        Assert.False(w.Input.PointerPressed || w.Input.PointerHeld || w.Input.PointerReleased);
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData(270, 480, 270, 700)]   // pressed on it, let go elsewhere
    [InlineData(270, 700, 270, 480)]   // pressed elsewhere, let go on it
    [InlineData(100, 100, 100, 100)]   // never near it
    public void PressAndReleaseNotBothOnTheButton_DoesNotClick(float px, float py, float rx, float ry)
    {
        using var w = UiFixture.World();
        var (_, clicks) = UiFixture.Button(UiFixture.Canvas(w).Object, Vector3.Zero, new Vector2(200, 100));
        w.Pointer(new Vector2(px, py), true);
        // The pointer travels while held and is let go in a separate call, so the release comes at
        // a place it had already reached. The first row misses on the release, the second on the
        // press.
        w.Pointer(new Vector2(rx, ry), true);
        w.Pointer(new Vector2(rx, ry), false);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void SlidingOffAndBack_ShowsThePressedLookOnlyWhileOnIt_AndStillClicks()
    {
        using var w = UiFixture.World();
        var (button, clicks) = UiFixture.Button(UiFixture.Canvas(w).Object, Vector3.Zero, new Vector2(200, 100));
        w.Pointer(OnButton, true);
        w.Pointer(OffButton, true);
        // IsPressed lasts as long as the hold that began on the button, while ShowsPressed also
        // needs the pointer to be over it.
        Assert.True(button.IsPressed);
        Assert.False(button.ShowsPressed);
        Assert.True(w.Input.PointerOverUi);   // the drag that began on a control stays the control's
        w.Pointer(OnButton, true);
        Assert.True(button.ShowsPressed);
        w.Pointer(OnButton, false);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void PressOnEmptyScreen_IsLeftToSteering()
    {
        using var w = UiFixture.World();
        UiFixture.Button(UiFixture.Canvas(w).Object, Vector3.Zero, new Vector2(200, 100));
        // A full click comes first, to show that its claim on the pointer doesn't carry over to
        // the next press.
        w.Pointer(OnButton, true);
        w.Pointer(OnButton, false);
        w.Pointer(OffButton, true);
        Assert.False(w.Input.PointerOverUi);
    }

    [Fact]
    public void TopmostTakesThePress_LaterSiblingAndHigherCanvasFirst()
    {
        using var w = UiFixture.World();
        var low = UiFixture.Canvas(w, 0);
        var (under, underClicks) = UiFixture.Button(low.Object, Vector3.Zero, new Vector2(200, 100));
        // Same place and size as the button before it, so only the order among siblings can
        // decide.
        var (sibling, siblingClicks) = UiFixture.Button(low.Object, Vector3.Zero, new Vector2(200, 100));
        w.Tap(OnButton);
        Assert.Equal((0, 1), (underClicks(), siblingClicks()));

        var high = UiFixture.Canvas(w, 10);
        // Only 50 × 50 units, yet it covers the tapped centre. The counts of the two below must
        // stay at 0 and 1.
        var (_, topClicks) = UiFixture.Button(high.Object, Vector3.Zero, new Vector2(50, 50));
        w.Tap(OnButton);
        Assert.Equal((0, 1, 1), (underClicks(), siblingClicks(), topClicks()));
    }

    [Fact]
    public void BlockingCover_OrNonInteractableGroup_TakesThePressWithoutAClick()
    {
        using var w = UiFixture.World();
        var hud = UiFixture.Canvas(w, 0);
        var (_, clicks) = UiFixture.Button(hud.Object, Vector3.Zero, new Vector2(200, 100));

        var cover = UiFixture.Canvas(w, HostHooks.OverlaySortOrder);
        var veil = cover.Object.AddComponent<Image>();
        // 1080 × 1920 units fill the whole 540 × 960 window at half scale, so there is no gap to
        // tap through.
        veil.Size = new Vector2(1080, 1920);
        veil.BlocksPointer = true;
        w.Tap(OnButton);
        Assert.Equal(0, clicks());
        Assert.True(w.Input.PointerOverUi);

        // The cover goes away first, so that the group alone stands between the second tap and the
        // button. The group sits on the canvas object, and its setting has to reach down to the
        // button below it.
        cover.Object.SetActive(false);
        hud.Object.AddComponent<CanvasGroup>().Interactable = false;
        w.Tap(OnButton);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void ButtonRemovedWhileHeld_NeverClicks()
    {
        using var w = UiFixture.World();
        var (button, clicks) = UiFixture.Button(UiFixture.Canvas(w).Object, Vector3.Zero, new Vector2(200, 100));
        w.Pointer(OnButton, true);
        // Removed between press and release, so the remaining calls run with the held button gone.
        // The counter was handed out apart from the button and can still be read.
        w.Remove(button.Object);
        w.Pointer(OnButton, true);
        w.Pointer(OnButton, false);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void PressedLook_TintsAndSwapsTheTargetImage()
    {
        using var w = UiFixture.World();
        var canvas = UiFixture.Canvas(w);
        var (button, _) = UiFixture.Button(canvas.Object, Vector3.Zero, new Vector2(200, 100));
        var up = new Sprite("up", SpriteShape.Rectangle, Color.White);
        var down = new Sprite("down", SpriteShape.Circle, Color.White);
        button.Sprite = up;
        button.PressedSprite = down;
        button.PressedTint = new Color(0.5f, 0.5f, 0.5f);

        w.Pointer(OnButton, true);
        var items = new List<UiItem>();
        // Laid out for the same screen size the pointer input uses. The pressed look travels in
        // the item, as a tint and a sprite override, so the button's own Sprite stays as it was
        // set; the last assertion confirms that.
        UiLayout.LayoutScreen(canvas, w.Input.ScreenSize, items);
        var img = items.Single(i => i.Element == button.TargetImage);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), img.Tint);
        Assert.Same(down, img.SpriteOverride);

        w.Pointer(OnButton, false);
        // Emptied first, so that Single can't meet the item of the pressed pass.
        items.Clear();
        UiLayout.LayoutScreen(canvas, w.Input.ScreenSize, items);
        img = items.Single(i => i.Element == button.TargetImage);
        Assert.Equal(Color.White, img.Tint);
        Assert.Null(img.SpriteOverride);
        Assert.Same(up, button.Sprite);
    }
}
