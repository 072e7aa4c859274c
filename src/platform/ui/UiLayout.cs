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

    /// <summary>Lays out a screen canvas for a window of <paramref name="screenSize"/> pixels, appending in draw order.</summary>
    public static void LayoutScreen(Canvas canvas, Vector2 screenSize, List<UiItem> into)
    {
        float scale = ScaleFor(canvas, screenSize);
        // How far the window's edges lie beyond the reference area's, in canvas units (anchors move by it).
        var spread = scale > 0f ? (screenSize / scale - Canvas.ReferenceResolution) * 0.5f : Vector2.Zero;
        Layout(canvas, screenSize * 0.5f, scale, into, spread * scale);
    }

    /// <summary>
    /// Lays out the canvas's tree around <paramref name="originPx"/> at <paramref name="pixelsPerUnit"/>
    /// (a world canvas passes its projected centre and size). The canvas object's own position is
    /// where it stands, so only its children's positions count.
    /// </summary>
    public static void Layout(Canvas canvas, Vector2 originPx, float pixelsPerUnit, List<UiItem> into) =>
        Layout(canvas, originPx, pixelsPerUnit, into, Vector2.Zero);

    // anchorSpread: pixels from the reference area's edges to the window's, on each side.
    static void Layout(Canvas canvas, Vector2 originPx, float pixelsPerUnit, List<UiItem> into, Vector2 anchorSpread)
    {
        if (!canvas.Object.ActiveInHierarchy) return;
        int first = into.Count;
        var frame = new Frame(Vector2.Zero, new Vector2(pixelsPerUnit), 0f, 1f, true);
        Visit(canvas.Object, frame, originPx, into, anchorSpread);
        ApplyPressedLook(into, first);
    }

    readonly record struct Frame(Vector2 Center, Vector2 Scale, float Angle, float Alpha, bool Interactable);

    static void Visit(SceneObject o, Frame f, Vector2 origin, List<UiItem> into, Vector2 anchorSpread = default)
    {
        // By index: laid out every frame, and a foreach over the read-only list boxes its enumerator.
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g)
                f = f with { Alpha = f.Alpha * Math.Clamp(g.Alpha, 0f, 1f), Interactable = f.Interactable && g.Interactable };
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
            Visit(child.Object, cf, origin, into, anchorSpread);
        }
    }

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
