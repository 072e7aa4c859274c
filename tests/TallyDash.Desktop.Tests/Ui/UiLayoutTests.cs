/*
 * Checks the arithmetic that turns canvas units into window pixels, along with slider ranges and
 * the drawing order of canvases. The layout tests build a throwaway world, hang elements under a
 * canvas, run a layout pass into a list of items and look an element's item up by reference.
 * Canvas positions count from the parent's centre with y up, while the items' centres are pixels
 * from the window's top-left corner with y down, so expected values flip the sign of y. The
 * ordering tests read the world's canvas list instead and run no layout.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, so the whole reference area
    /// fits. For 1920 × 1080 that is min(1.78, 0.5625) = 0.5625, and a window of no width gives 0.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 0.5625f)]   // landscape: the height decides, the sides are left over
    [InlineData(540, 2000, 0.5f)]       // tall: the width decides
    [InlineData(0, 960, 0f)]
    public void ReferenceArea_FitsTheWindow(int w, int h, float expected) =>
        Assert.Equal(expected, UiLayout.FitScale(new Vector2(w, h)), 4);

    /// <summary>
    /// Here the smaller of width / 1080 and height / 1200 wins. At 800 × 600 that is min(0.74, 0.5)
    /// = 0.5, so a landscape window gets larger elements than at the fitted 0.3125.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]     // the reference shape: as fitted
    [InlineData(800, 600, 0.5f)]     // landscape: 1200 units tall, not 1920
    [InlineData(1920, 1080, 0.9f)]
    [InlineData(540, 1200, 0.5f)]    // tall: the width decides, as fitted
    public void AReadableCanvas_KeepsAtLeast1080By1200UnitsInView(int w, int h, float expected) =>
        Assert.Equal(expected, UiLayout.ReadableScale(new Vector2(w, h)), 4);

    /// <summary>
    /// The anchor moves an element by its edge value times the gap between half the window in
    /// canvas units and half the reference area (540 by 960). At 800 × 600 and scale 0.5 the half
    /// window is 800 by 600 units, a shift of 260 in x and -360 in y. The top-right row thus goes
    /// from (462, 882) to (722, 522), which lands at 400 + 361 = 761 and 300 - 261 = 39.
    /// </summary>
    [Theory]
    // canvas scaling, edge, local position, window; where its centre lands on screen
    [InlineData(true, 0f, 1f, 0f, 830f, 800, 600, 400f, 65f)]          // top edge: 130 units below it at half scale
    [InlineData(true, 1f, 1f, 462f, 882f, 800, 600, 761f, 39f)]        // top-right corner: 78 units in, both ways
    [InlineData(true, 0f, -0.5f, 0f, -565f, 800, 600, 400f, 492.5f)]   // half-anchored: rises half as far as the edge
    [InlineData(true, 0f, 0f, 0f, 0f, 800, 600, 400f, 300f)]           // no pull: the middle
    [InlineData(true, 1f, 1f, 462f, 882f, 540, 960, 501f, 39f)]        // the reference shape: where it was authored
    [InlineData(false, 0f, 1f, 0f, 830f, 800, 600, 400f, 40.625f)]     // a fitted canvas: letterboxed, the anchor follows the window's top
    public void AnAnchoredElement_KeepsItsDistanceToTheWindowsEdge(bool readable, float ex, float ey, float x, float y, int sw, int sh, float cx, float cy)
    {
        using var w = UiFixture.World();
        var canvas = UiFixture.Canvas(w);
        canvas.Scale = readable ? CanvasScale.KeepReadable : CanvasScale.FitReference;
        var o = canvas.Object.AddChild("Pinned", new Vector3(x, y, 0));
        o.AddComponent<UiAnchor>().Edge = new Vector2(ex, ey);
        var img = o.AddComponent<Image>();
        var items = new List<UiItem>();
        UiLayout.LayoutScreen(canvas, new Vector2(sw, sh), items);
        // Single also fails when the element is missing or laid out twice.
        var at = items.Single(i => i.Element == img).Center;
        Assert.Equal(cx, at.X, 3);
        Assert.Equal(cy, at.Y, 3);
    }

    /// <summary>
    /// The value is held in its range first, and its share is then (value - min) / (max - min): 0.4
    /// in 0 to 0.8 is 0.5. NaN compares with nothing, so ordinary bounds checks don't catch it; it
    /// has to come out as 0, here also the minimum.
    /// </summary>
    [Theory]
    // range, value set, value held, share of the bar filled
    [InlineData(0f, 1f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 0.8f, 0.4f, 0.4f, 0.5f)]
    [InlineData(0f, 0.8f, 0.9f, 0.8f, 1f)]      // past the top: held there, full
    [InlineData(0.2f, 0.6f, 0.1f, 0.2f, 0f)]
    [InlineData(0f, 0.5f, float.NaN, 0f, 0f)]
    public void ASlider_HoldsItsValueInItsRange_AndFillsByItsShareOfIt(float min, float max, float set, float held, float filled)
    {
        using var w = UiFixture.World();
        var s = UiFixture.Canvas(w).Object.AddComponent<Slider>();
        // The range goes in before the value, so the value meets the bounds of its row and not the
        // slider's starting ones.
        s.MinValue = min;
        s.MaxValue = max;
        s.Value = set;
        Assert.Equal(held, s.Value, 5);
        Assert.Equal(filled, s.NormalizedValue, 5);
    }

    [Fact]
    public void Positions_AreCanvasUnits_FromTheParentsCentre_YUp()
    {
        using var w = UiFixture.World();
        var canvas = UiFixture.Canvas(w);
        var top = canvas.Object.AddChild("Top", new Vector3(0, 940, 0));
        var topText = top.AddComponent<Text>();
        topText.Size = new Vector2(200, 40);
        var inner = top.AddChild("Inner", new Vector3(-100, -40, 0));
        var innerImg = inner.AddComponent<Image>();

        var items = Layout(canvas, new Vector2(540, 960));
        var t = items.Single(i => i.Element == topText);
        // At scale 0.5 the 940 units up become 470 pixels above the window's middle at 480.
        Assert.Equal(new Vector2(270, 480 - 470), t.Center);
        Assert.Equal(new Vector2(100, 20), t.Size);
        // The inner offset adds to the parent's centre: 100 units left is 50 pixels left, and 40
        // units down is 20 pixels further down the screen.
        Assert.Equal(new Vector2(270 - 50, 10 + 20), items.Single(i => i.Element == innerImg).Center);
    }

    [Fact]
    public void LetterboxedWindow_KeepsTheLayoutCentred()
    {
        using var w = UiFixture.World();
        var canvas = UiFixture.Canvas(w);
        var corner = canvas.Object.AddChild("Corner", new Vector3(-540, 960, 0)).AddComponent<Image>();
        // 1920 × 1080: scale 0.5625, the 607.5-pixel-wide reference area centred.
        var c = Layout(canvas, new Vector2(1920, 1080)).Single(i => i.Element == corner).Center;
        // The left edge lies 540 × 0.5625 = 303.75 pixels from the middle, at 656.25. The height
        // fits exactly, so the top edge is at 0.
        Assert.Equal(960 - 540 * 0.5625f, c.X, 3);
        Assert.Equal(0f, c.Y, 3);
    }

    [Fact]
    public void ScaleAndTurn_CarryDownTheTree()
    {
        using var w = UiFixture.World();
        var canvas = UiFixture.Canvas(w);
        var parent = canvas.Object.AddChild("Parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        var child = parent.AddChild("Child", new Vector3(100, 0, 0)).AddComponent<Image>();
        child.Size = new Vector2(10, 20);

        var it = Layout(canvas, new Vector2(1080, 1920)).Single(i => i.Element == child);
        // The parent's scale of 2 applies to the child's size and to its offset, so 100 units
        // become 200. The window is at scale 1, where units and pixels are the same.
        Assert.Equal(new Vector2(20, 40), it.Size);
        // A quarter turn takes the child's +x offset to +y or -y in canvas units: straight above or below the centre.
        Assert.Equal(540f, it.Center.X, 2);
        // Only the distance and the amount of turn are pinned; the absolute values leave the
        // direction open.
        Assert.Equal(200f, MathF.Abs(it.Center.Y - 960f), 2);
        Assert.Equal(90f, MathF.Abs(it.Rotation), 2);
    }

    /// <summary>
    /// Groups above an element multiply, 0.5 × 0.5 = 0.25. An element drops out when its object is
    /// inactive or when the component itself is disabled, and there is one of each here.
    /// </summary>
    [Fact]
    public void CanvasGroups_MultiplyAlpha_AndInactiveObjectsAreLeftOut()
    {
        using var w = UiFixture.World();
        var canvas = UiFixture.Canvas(w);
        var outer = canvas.Object.AddChild("Outer");
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = outer.AddChild("Inner");
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = inner.AddChild("Img").AddComponent<Image>();
        var hidden = outer.AddChild("Hidden");
        var hiddenImg = hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var disabled = outer.AddChild("Disabled").AddComponent<Image>();
        disabled.Enabled = false;

        var items = Layout(canvas, new Vector2(540, 960));
        Assert.Equal(0.25f, items.Single(i => i.Element == img).Alpha, 4);
        Assert.DoesNotContain(items, i => i.Element == hiddenImg || i.Element == disabled);
    }

    [Fact]
    public void Slider_ClampsItsValue_AndDrivesItsFill()
    {
        using var w = UiFixture.World();
        var canvas = UiFixture.Canvas(w);
        var s = canvas.Object.AddChild("Bar").AddComponent<Slider>();
        var fill = s.Object.AddChild("Fill").AddComponent<Image>();
        s.Value = 0.3f;
        // The fill is attached after the value was set, so it must have caught up with 0.3 by the
        // end of a layout pass.
        s.Fill = fill;
        Layout(canvas, new Vector2(540, 960));
        Assert.Equal(0.3f, fill.FillAmount, 4);
        // From here the fill has to follow at once, with no layout in between: 7 is cut to 1 in
        // both places.
        s.Value = 7f;
        Assert.Equal(1f, s.Value);
        Assert.Equal(1f, fill.FillAmount);
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Canvases_DrawBySortOrder_ThenInTheOrderTheyCame()
    {
        using var w = UiFixture.World();
        var a = UiFixture.Canvas(w, 5);
        var b = UiFixture.Canvas(w, 0);
        var c = UiFixture.Canvas(w, 5);
        Assert.Equal(new[] { b, a, c }, UiSystem.Of(w).Canvases);
        // Leaving the list takes no call to Resort, and the remaining canvases keep their order.
        a.Object.SetActive(false);
        Assert.Equal(new[] { b, c }, UiSystem.Of(w).Canvases);
    }

    /// <summary>
    /// The expected entries are indices in order of creation. Orders 3, 1, 2, 1, 3, 0 give 5 first
    /// (order 0), then 1 and 3 (both order 1), then 2, and last 0 and 4 (both order 3).
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1, 2, 1, 3, 0 }, new[] { 5, 1, 3, 2, 0, 4 })]
    [InlineData(new[] { 2, 2, 2, 2 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 4, 3, 2, 1 }, new[] { 3, 2, 1, 0 })]
    [InlineData(new[] { -1, 7, -1, 0, 7 }, new[] { 0, 2, 3, 1, 4 })]
    public void Canvases_KeepTheirComingOrder_AmongEqualSortOrders_AfterEveryChange(int[] orders, int[] expected)
    {
        using var w = UiFixture.World();
        // ToArray makes the canvases once; a lazy sequence would make new ones whenever it was
        // enumerated.
        var made = orders.Select(o => UiFixture.Canvas(w, o)).ToArray();
        Assert.Equal(expected.Select(i => made[i]), UiSystem.Of(w).Canvases);
        // A new canvas of the lowest order goes after the others of that order, before the rest.
        int lowest = orders.Min();
        var late = UiFixture.Canvas(w, lowest);
        var list = UiSystem.Of(w).Canvases.ToList();
        Assert.Equal(orders.Count(o => o == lowest), list.IndexOf(late));
        // Brought to the top by its order, the first one made goes last.
        made[0].SortOrder = orders.Max() + 1;
        // Sorted again by hand after the change of order. The count below shows that nothing was
        // lost or listed twice.
        UiSystem.Of(w).Resort();
        Assert.Same(made[0], UiSystem.Of(w).Canvases[^1]);
        Assert.Equal(orders.Length + 1, UiSystem.Of(w).Canvases.Count);
    }

    /// <summary>
    /// Gives each pass its own list, so a lookup by Single finds items of that pass alone.
    /// </summary>
    static List<UiItem> Layout(Canvas c, Vector2 screen)
    {
        var list = new List<UiItem>();
        UiLayout.LayoutScreen(c, screen, list);
        return list;
    }
}
