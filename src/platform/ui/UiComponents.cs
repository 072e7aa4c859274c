using System.Numerics;

namespace TallyDash.Platform;

public enum CanvasMode { Screen, World }

/// <summary>
/// Root of a UI tree. A screen canvas lays its elements out in reference units (1080 × 1920,
/// portrait) scaled to fit the window, each element's local position being relative to its
/// parent's centre (+y up). A world canvas stands in the 3-D scene: one canvas unit is
/// <see cref="WorldUnitsPerCanvasUnit"/> world units, and it may turn to face the camera.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    public CanvasMode Mode = CanvasMode.Screen;
    public float WorldUnitsPerCanvasUnit = 0.01f;
    public bool FaceCamera = true;
    /// <summary>Higher draws later (on top) and takes the pointer first.</summary>
    public int SortOrder;

    // The UI system keeps a list of live canvases so drawing and pointer handling never walk the scene.
    protected override void OnEnabled() => UiSystem.Of(World).Add(this);
    protected override void OnDisabled() => UiSystem.Of(World).Remove(this);
    protected override void OnRemoved() => UiSystem.Of(World).Remove(this);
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
    public float FontSize = 60f;
    public TextAlign Align = TextAlign.Center;
    public Color OutlineColor = new(0, 0, 0, 0);
    public float OutlineWidth;
}

public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Ring, Star, Icon }

/// <summary>A generated picture: a shape in a colour, optionally with an icon drawn by the host.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public SpriteShape Shape { get; }
    public Color Tint { get; }
    /// <summary>For <see cref="SpriteShape.Icon"/>: which icon the host draws ("vibrate", "vibrate_off", "logo" …).</summary>
    public string? Icon { get; }
    public float CornerRadius { get; }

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
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { World.ReportCallbackError(this, e); }
        }
    }
}

/// <summary>A bar showing a value in 0..1 (the run's progress).</summary>
public sealed class Slider : UiElement
{
    float value;
    /// <summary>Shows the value as its fill amount; without images the host draws a plain bar.</summary>
    public Image? Fill;
    public Image? Background;
    public Color BarColor = new(0.2f, 0.2f, 0.25f, 0.6f);
    public Color FillColor = new(1f, 0.8f, 0.15f, 1f);

    public float Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (Fill is not null) Fill.FillAmount = this.value;
        }
    }
}

/// <summary>Multiplies the alpha of every UI element below its object.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    /// <summary>When off, the buttons below take no presses.</summary>
    public bool Interactable = true;
}
