using System.Numerics;

namespace TallyDash.Platform;

public enum CanvasMode { Screen, World }

/// <summary>How a screen canvas is scaled to the window.</summary>
public enum CanvasScale
{
    /// <summary>The whole 1080 × 1920 reference area fits in the window, letterboxed.</summary>
    FitReference,
    /// <summary>
    /// At least <see cref="Canvas.ReadableArea"/> canvas units are in view, and no more in the
    /// narrower direction: a wide window keeps the text big and shows more canvas at the sides
    /// and less above and below. Children with a <see cref="UiAnchor"/> keep their distance to
    /// the window's edges.
    /// </summary>
    KeepReadable,
}

/// <summary>
/// Root of a UI tree. A screen canvas lays its elements out in reference units (1080 × 1920,
/// portrait) scaled to fit the window, each element's local position being relative to its
/// parent's centre (+y up). A world canvas stands in the 3-D scene: one canvas unit is
/// <see cref="WorldUnitsPerCanvasUnit"/> world units, and it may turn to face the camera.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>What a <see cref="CanvasScale.KeepReadable"/> canvas always keeps in view.</summary>
    public static readonly Vector2 ReadableArea = new(1080, 1200);
    public CanvasMode Mode = CanvasMode.Screen;
    public CanvasScale Scale = CanvasScale.FitReference;
    public float WorldUnitsPerCanvasUnit = 0.01f;
    public bool FaceCamera = true;
    /// <summary>Higher draws later (on top) and takes the pointer first.</summary>
    public int SortOrder;

    // The UI system keeps a list of live canvases so drawing and pointer handling never walk the scene.
    protected override void OnEnabled() => UiSystem.Of(World).Add(this);
    protected override void OnDisabled() => UiSystem.Of(World).Remove(this);
    protected override void OnRemoved() => UiSystem.Of(World).Remove(this);
}

/// <summary>
/// Pins a screen canvas's element to a side or corner of the window: it keeps the distance from
/// that edge it has in the reference area, whatever the window's shape (for elements whose
/// parents are neither anchored nor scaled). <see cref="Edge"/> is −1 (left, bottom), 0 (centre)
/// or 1 (right, top) on each axis.
/// </summary>
public sealed class UiAnchor : Behaviour
{
    public Vector2 Edge;
}

/// <summary>Any UI element: a rectangle of <see cref="Size"/> canvas units centred on its position.</summary>
public abstract class UiElement : Behaviour
{
    public Vector2 Size = new(100, 100);
}

/// <summary>A UI element drawn with a colour (text, image).</summary>
public abstract class Graphic : UiElement
{
    public Color Color = Color.White;
}

public enum TextAlign { Center, Left, Right }

public sealed class Text : Graphic
{
    public string Value = "";

    [NoCopy] string? linesOf;
    [NoCopy] string[] lines = Array.Empty<string>();
    // One-line values (nearly all of them, counts changing every frame) share this array.
    [NoCopy] readonly string[] single = new string[1];

    /// <summary>
    /// The value's lines, split once for each new value: labels are drawn every frame. The array is
    /// the text's own and is refilled when the value changes; read it at once.
    /// </summary>
    public string[] Lines
    {
        get
        {
            if (!ReferenceEquals(linesOf, Value))
            {
                if (Value.Contains('\n')) lines = Value.Split('\n');
                else
                {
                    single[0] = Value;
                    lines = single;
                }
                linesOf = Value;
            }
            return lines;
        }
    }
    public float FontSize = 60f;
    /// <summary>
    /// How small the window may draw the words so that they fit their box, as a share of
    /// <see cref="FontSize"/>: a language that runs longer than English shrinks them that far and
    /// no further, where they would be too small to read (a badge's lettering may go further).
    /// </summary>
    public float ShrinkLimit = 0.8f;
    /// <summary>
    /// A line too wide for the box breaks between words, as long as the lines stand within the
    /// box's height (a sentence on a card); otherwise a text keeps the lines it is given.
    /// </summary>
    public bool Wrap;
    public TextAlign Align = TextAlign.Center;
    public Color OutlineColor = new(0, 0, 0, 0);
    public float OutlineWidth;
}

public enum SpriteShape
{
    Rectangle, RoundedRectangle, Circle, Ring, Star, Icon,
    /// <summary>A glow with <see cref="Sprite.Rays"/> soft beams from its centre, turning with the element (a light behind a caption).</summary>
    Rays,
    /// <summary>A banner with folded ends carrying <see cref="Sprite.Caption"/> in bold outlined lettering.</summary>
    Ribbon,
}

/// <summary>A generated picture: a shape in a colour, optionally with an icon or lettering drawn by the host.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public SpriteShape Shape { get; }
    public Color Tint { get; }
    /// <summary>For <see cref="SpriteShape.Icon"/>: which icon the host draws ("vibrate", "vibrate_off", "logo" …).</summary>
    public string? Icon { get; }
    public float CornerRadius { get; }
    /// <summary>For <see cref="SpriteShape.Ribbon"/>: the words the picture reads.</summary>
    public string? Caption { get; init; }
    /// <summary>For <see cref="SpriteShape.Ribbon"/>: the lettering's fill (its outline is a dark ink).</summary>
    public Color CaptionColor { get; init; } = Color.White;
    /// <summary>For <see cref="SpriteShape.Rays"/>: how many beams.</summary>
    public int Rays { get; init; } = 12;

    public Sprite(string name, SpriteShape shape, Color tint, string? icon = null, float cornerRadius = 0.3f)
    {
        Name = name; Shape = shape; Tint = tint; Icon = icon; CornerRadius = cornerRadius;
    }

    public override string ToString() => $"sprite '{Name}'";
}

/// <summary>A flat colour or a sprite (tinted by <see cref="Graphic.Color"/>).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    /// <summary>0..1 of the width shown from the left (sliders' fill).</summary>
    public float FillAmount = 1f;
    /// <summary>Takes presses so that buttons under it do not (a modal panel, an ad cover).</summary>
    public bool BlocksPointer;
}

/// <summary>A control that runs its click handlers when pressed and released on it.</summary>
public sealed class Button : UiElement
{
    /// <summary>The image that shows the button; it takes <see cref="Sprite"/> and the pressed look.</summary>
    public Image? TargetImage;
    public bool Interactable = true;
    /// <summary>
    /// Reached by the keyboard and pad's focus (off for a tap target that is no control of the
    /// game's: an ad's picture).
    /// </summary>
    public bool Focusable = true;
    public Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>Shown instead of the image's sprite while the button is held down (none: tint only).</summary>
    public Sprite? PressedSprite;
    [NoCopy] readonly List<Action> handlers = new();
    [NoCopy] internal bool pressed, pointerInside;

    /// <summary>Held down by the pointer (which may have slid off it).</summary>
    public bool IsPressed => pressed;
    /// <summary>Held down with the pointer still on it: the pressed look shows and a release clicks.</summary>
    public bool ShowsPressed => pressed && pointerInside;

    protected override void OnCreated() => TargetImage ??= GetComponent<Image>();

    protected override void OnDisabled()
    {
        pressed = false;
        pointerInside = false;
    }

    public void AddClickHandler(Action handler) => handlers.Add(handler);
    public void RemoveClickHandler(Action handler) => handlers.Remove(handler);

    /// <summary>Swaps the picture (the haptics button's two looks).</summary>
    public Sprite? Sprite
    {
        get => TargetImage?.Sprite;
        set { if (TargetImage is not null) TargetImage.Sprite = value; }
    }

    /// <summary>Runs the click handlers, as a tap on the button does.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // The handlers as they were at the tap, so one that adds or removes handlers changes the
        // next click, not this one; the copy is rented, as taps come all through play.
        int n = handlers.Count;
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        handlers.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](); }
                catch (Exception e) { World.ReportCallbackError(this, e); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(copy);
        }
    }
}

/// <summary>
/// A bar showing a value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 unless
/// set): the run's progress, a volume.
/// </summary>
public sealed class Slider : UiElement
{
    float value;
    float min, max = 1f;
    /// <summary>Shows the value as its fill amount; without images the host draws a plain bar.</summary>
    public Image? Fill;
    public Image? Background;
    public Color BarColor = new(0.2f, 0.2f, 0.25f, 0.6f);
    public Color FillColor = new(1f, 0.8f, 0.15f, 1f);
    /// <summary>
    /// Left and Right on the focused slider call this with −1 or +1 (a volume's step); a slider
    /// without it is a display only and takes no focus.
    /// </summary>
    [NoCopy] public Action<int>? Stepped;

    /// <summary>Held between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(float.IsNaN(value) ? min : value, min, max);
            if (Fill is not null) Fill.FillAmount = NormalizedValue;
        }
    }

    public float MinValue
    {
        get => min;
        set { min = value; if (max < min) max = min; Value = this.value; }
    }

    public float MaxValue
    {
        get => max;
        set { max = value; if (min > max) min = max; Value = this.value; }
    }

    /// <summary>Where the value sits in the range, 0..1: how much of the bar is filled.</summary>
    public float NormalizedValue => max > min ? (value - min) / (max - min) : 0f;
}

/// <summary>Multiplies the alpha of every UI element below its object.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    /// <summary>When off, the buttons below take no presses.</summary>
    public bool Interactable = true;
}
