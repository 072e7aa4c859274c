using System.Numerics;

namespace TallyDash.Platform;

/// <summary>One UI element placed on the screen: pixels, y down, centred on <see cref="Center"/>.</summary>
public struct UiItem
{
    public UiElement Element;
    public Vector2 Center;
    /// <summary>The element's size in pixels (its Size times every scale above it).</summary>
    public Vector2 Size;
    /// <summary>Pixels per canvas unit vertically at this element (text size follows it).</summary>
    public float Scale;
    /// <summary>Clockwise turn on the screen, in degrees.</summary>
    public float Rotation;
    /// <summary>Product of the canvas groups above (the element's own colour alpha comes on top).</summary>
    public float Alpha;
    /// <summary>No canvas group above switches presses off.</summary>
    public bool Interactable;
    /// <summary>The pressed look of a button targeting this image: multiply by it.</summary>
    public Color Tint;
    /// <summary>A held button's pressed sprite, shown instead of the image's own.</summary>
    public Sprite? SpriteOverride;

    public readonly bool Contains(Vector2 screenPoint)
    {
        var d = screenPoint - Center;
        if (Rotation != 0f)
        {
            float a = -Rotation * MathX.Deg2Rad;
            d = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        }
        return MathF.Abs(d.X) <= Size.X * 0.5f && MathF.Abs(d.Y) <= Size.Y * 0.5f;
    }
}

/// <summary>
/// Places a canvas's elements on the screen. Local positions are canvas units relative to the
/// parent's centre with +y up; local scale and the turn about z carry down the tree. Screen
/// canvases fit the 1080 × 1920 reference area into the window, centred.
/// </summary>
public static class UiLayout
{
    /// <summary>Pixels per canvas unit for a screen canvas: the reference area fitted into the window.</summary>
    public static float FitScale(Vector2 screenSize) =>
        MathF.Max(0f, MathF.Min(screenSize.X / Canvas.ReferenceResolution.X, screenSize.Y / Canvas.ReferenceResolution.Y));

    /// <summary>Pixels per canvas unit for a <see cref="CanvasScale.KeepReadable"/> canvas.</summary>
    public static float ReadableScale(Vector2 screenSize) =>
        MathF.Max(0f, MathF.Min(screenSize.X / Canvas.ReadableArea.X, screenSize.Y / Canvas.ReadableArea.Y));

    public static float ScaleFor(Canvas canvas, Vector2 screenSize) =>
        canvas.Scale == CanvasScale.KeepReadable ? ReadableScale(screenSize) : FitScale(screenSize);

    /// <summary>
    /// Lays out a screen canvas for a window of <paramref name="screenSize"/> pixels, appending in
    /// draw order; <paramref name="focused"/>, where it is on this canvas, gets its focus look.
    /// </summary>
    public static void LayoutScreen(Canvas canvas, Vector2 screenSize, List<UiItem> into, UiElement? focused = null)
    {
        float scale = ScaleFor(canvas, screenSize);
        // How far the window's edges lie beyond the reference area's, in canvas units (anchors move by it).
        var spread = scale > 0f ? (screenSize / scale - Canvas.ReferenceResolution) * 0.5f : Vector2.Zero;
        Layout(canvas, screenSize * 0.5f, scale, into, spread * scale, focused);
    }

    /// <summary>
    /// Lays out the canvas's tree around <paramref name="originPx"/> at <paramref name="pixelsPerUnit"/>
    /// (a world canvas passes its projected centre and size). The canvas object's own position is
    /// where it stands, so only its children's positions count.
    /// </summary>
    public static void Layout(Canvas canvas, Vector2 originPx, float pixelsPerUnit, List<UiItem> into) =>
        Layout(canvas, originPx, pixelsPerUnit, into, Vector2.Zero, null);

    // anchorSpread: pixels from the reference area's edges to the window's, on each side.
    static void Layout(Canvas canvas, Vector2 originPx, float pixelsPerUnit, List<UiItem> into, Vector2 anchorSpread, UiElement? focused)
    {
        if (!canvas.Object.ActiveInHierarchy) return;
        int first = into.Count;
        var frame = new Frame(Vector2.Zero, new Vector2(pixelsPerUnit), 0f, 1f, true);
        Visit(canvas.Object, frame, originPx, into, anchorSpread, focused);
        ApplyPressedLook(into, first);
    }

    readonly record struct Frame(Vector2 Center, Vector2 Scale, float Angle, float Alpha, bool Interactable);

    static void Visit(SceneObject o, Frame f, Vector2 origin, List<UiItem> into, Vector2 anchorSpread = default, UiElement? focused = null)
    {
        // By index: laid out every frame, and a foreach over the read-only list boxes its enumerator.
        var comps = o.components;
        int start = into.Count;
        bool holdsFocus = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g)
                f = f with { Alpha = f.Alpha * Math.Clamp(g.Alpha, 0f, 1f), Interactable = f.Interactable && g.Interactable };
            // A dialog waiting behind the one on top is not on screen at all.
            else if (comps[i] is UiScreen { IsHeldBack: true }) return;
            else if (focused is not null && ReferenceEquals(comps[i], focused)) holdsFocus = true;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement { Enabled: true } e) continue;
            if (e is Slider s && s.Fill is not null) s.Fill.FillAmount = s.NormalizedValue;
            into.Add(new UiItem
            {
                Element = e,
                Center = origin + new Vector2(f.Center.X, -f.Center.Y),
                Size = new Vector2(MathF.Abs(e.Size.X * f.Scale.X), MathF.Abs(e.Size.Y * f.Scale.Y)),
                Scale = MathF.Abs(f.Scale.Y),
                Rotation = -f.Angle * MathX.Rad2Deg,
                Alpha = f.Alpha,
                Interactable = f.Interactable,
                Tint = Color.White,
            });
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.Object.ActiveSelf) continue;
            // A canvas inside a canvas is laid out on its own.
            if (child.Object.GetComponent<Canvas>() is not null) continue;
            var cf = ChildFrame(f, child);
            if (anchorSpread != Vector2.Zero && child.Object.GetComponent<UiAnchor>() is { Enabled: true } a)
                cf = cf with { Center = cf.Center + a.Edge * anchorSpread };
            Visit(child.Object, cf, origin, into, anchorSpread, focused);
        }
        if (holdsFocus) FocusLook(into, start, focused!);
    }

    /// <summary>How much bigger the focused control stands than the others.</summary>
    public const float FocusLift = 1.06f;
    /// <summary>The focus ring's bands outside the control, in canvas units: the gold, then the dark edge round it.</summary>
    public const float FocusBand = 9f, FocusEdge = 5f;
    static readonly Color FocusGold = Color.FromHex("#FFD23F"), FocusInk = Color.FromHex("#1B1E3C");

    /// <summary>
    /// The focused control in the game's look: it stands a little bigger, ringed in gold with a dark
    /// edge so the ring reads on the white cards and on the dark shades alike. The control's own
    /// items are <paramref name="start"/> on; the rings go in under them.
    /// </summary>
    static void FocusLook(List<UiItem> items, int start, UiElement focused)
    {
        int self = -1;
        for (int i = start; i < items.Count && self < 0; i++)
            if (ReferenceEquals(items[i].Element, focused)) self = i;
        if (self < 0) return;
        var c = items[self];
        for (int i = start; i < items.Count; i++)
        {
            var it = items[i];
            it.Center = c.Center + (it.Center - c.Center) * FocusLift;
            it.Size *= FocusLift;
            it.Scale *= FocusLift;
            items[i] = it;
        }
        // The ring takes the shape of the control's body: the image on its own object (a menu row's
        // pill, a slider's bar), else the one its presses show on.
        var shown = focused.GetComponent<Image>() ?? (focused as Button)?.TargetImage;
        var size = c.Size;
        var sprite = shown?.Sprite;
        for (int i = start; i < items.Count && shown is not null; i++)
            if (ReferenceEquals(items[i].Element, shown)) { size = items[i].Size; break; }
        var rings = FocusRings.For(sprite);
        float px = c.Scale * FocusLift;
        items.Insert(start, Ring(c, rings.Gold, size + new Vector2(2f * FocusBand * px)));
        items.Insert(start, Ring(c, rings.Ink, size + new Vector2(2f * (FocusBand + FocusEdge) * px)));
    }

    static UiItem Ring(in UiItem of, Image ring, Vector2 size) => new()
    {
        Element = ring,
        Center = of.Center,
        Size = size,
        Scale = of.Scale,
        Rotation = of.Rotation,
        Alpha = of.Alpha,
        Interactable = false,
        Tint = Color.White,
    };

    /// <summary>
    /// The two ring images for each shape a control shows as, all made with the type: they are
    /// only drawn, so every world shares them, and a focus moving in play makes nothing.
    /// </summary>
    sealed class FocusRings
    {
        public readonly Image Ink, Gold;
        // Rounded boxes by their corner, from square to pill; a control's corner takes the nearest.
        static readonly float[] Corners = { 0.05f, 0.1f, 0.15f, 0.2f, 0.3f, 0.4f, 0.5f, 0.75f, 1f };
        static readonly FocusRings[] rounded = Corners.Select(c => new FocusRings(SpriteShape.RoundedRectangle, c)).ToArray();
        static readonly FocusRings round = new(SpriteShape.Circle, 0f);

        FocusRings(SpriteShape shape, float corner)
        {
            var sprite = new Sprite("focus_ring", shape, Color.White, cornerRadius: corner);
            Ink = new Image { Sprite = sprite, Color = FocusInk };
            Gold = new Image { Sprite = sprite, Color = FocusGold };
        }

        public static FocusRings For(Sprite? shownAs)
        {
            // Round things get a round ring; pictures and stars get one too, as a box would crowd them.
            float corner;
            switch (shownAs?.Shape)
            {
                case SpriteShape.RoundedRectangle: corner = shownAs.CornerRadius; break;
                case SpriteShape.Rectangle or null: corner = 0.2f; break;
                default: return round;
            }
            int best = 0;
            for (int i = 1; i < Corners.Length; i++)
                if (MathF.Abs(Corners[i] - corner) < MathF.Abs(Corners[best] - corner)) best = i;
            return rounded[best];
        }

        /// <summary>Makes the rings now (the UI system calls it as it starts), not in the frame a focus first shows.</summary>
        public static void Warm() => _ = round;
    }

    /// <summary>Makes what the focus look draws, ahead of the first frame it shows in.</summary>
    internal static void WarmFocusLook() => FocusRings.Warm();

    static Frame ChildFrame(Frame f, Transform t)
    {
        var p = t.LocalPosition;
        var local = new Vector2(p.X * f.Scale.X, p.Y * f.Scale.Y);
        float cos = MathF.Cos(f.Angle), sin = MathF.Sin(f.Angle);
        var center = f.Center + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        // Where the local x axis ends up tells the turn in the canvas plane (+ is anticlockwise, y up).
        var x = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
        float angle = f.Angle + MathF.Atan2(x.Y, x.X);
        var s = t.LocalScale;
        return f with { Center = center, Scale = new Vector2(f.Scale.X * s.X, f.Scale.Y * s.Y), Angle = angle };
    }

    static void ApplyPressedLook(List<UiItem> items, int first)
    {
        for (int i = first; i < items.Count; i++)
        {
            if (items[i].Element is not Button { ShowsPressed: true, TargetImage: { } image } b) continue;
            for (int j = first; j < items.Count; j++)
            {
                if (!ReferenceEquals(items[j].Element, image)) continue;
                var it = items[j];
                it.Tint = b.PressedTint;
                it.SpriteOverride = b.PressedSprite;
                items[j] = it;
            }
        }
    }
}
