using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using TallyDash.Platform;
using Image = TallyDash.Platform.Image;
using PColor = TallyDash.Platform.Color;
using RColor = Raylib_cs.Color;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// Draws canvases: screen canvases fitted to the window, and world canvases as flat labels in
/// the 3-D pass (depth-tested, so nearer solid things hide them), either turned to the camera
/// or fixed in their object's pose; far ones first so near labels sit on top.
/// </summary>
internal sealed unsafe class UiRenderer : ISceneOverlay
{
    readonly FontSet fonts;
    // Room for every element of the game's screens from the start: a busier screen grows nothing.
    readonly List<UiItem> items = new(256);
    readonly List<(Canvas canvas, float depth)> worldLabels = new(128);
    World? world;
    // On-screen pixels per layout unit: thresholds (outline steps, tiny text) judge what the player sees.
    float pixelScale = 1f;
    PColor fogColor;
    float fogAmount;
    // Screen canvases fit their words to their boxes (see TextFit); world labels do not.
    bool fitToBox;
    // Each line's width of the text being drawn, kept for the next text.
    float[] lineWidths = new float[8];

    public UiRenderer(FontSet fonts)
    {
        this.fonts = fonts;
        measureWidth = (line, size) => fonts.Measure(line, size).X;
    }

    readonly Func<string, float, float> measureWidth;

    /// <summary>The world whose world canvases the next scene pass draws.</summary>
    public void Use(World world) => this.world = world;

    /// <summary>Runs inside the scene's 3-D pass: depth test on, depth writes off, no face culling.</summary>
    public void DrawInScene(SceneFrame scene)
    {
        var cam = scene.List.Camera;
        if (world is null || cam is null) return;
        var eye = scene.List.CameraPosition;
        var camRotation = scene.List.CameraRotation;
        worldLabels.Clear();
        var canvases = UiSystem.Of(world).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.Mode != CanvasMode.World || UiSystem.IsNested(c) || !c.Object.ActiveInHierarchy) continue;
            scene.Camera.WorldToScreen(c.Transform.Position, out float depth);
            if (depth <= 0f || !WorldLabelPose.FacesViewer(c, eye)) continue;
            worldLabels.Add((c, depth));
        }
        worldLabels.Sort((a, b) => b.depth.CompareTo(a.depth));
        foreach (var (canvas, depth) in worldLabels)
        {
            items.Clear();
            UiLayout.Layout(canvas, Vector2.Zero, 1f, items);
            if (items.Count == 0) continue;
            pixelScale = scene.Camera.PixelsPerWorldUnit(depth) * canvas.WorldUnitsPerCanvasUnit * MathF.Abs(canvas.Transform.LossyScale.Y);
            if (pixelScale <= 0.0005f) continue;
            fogColor = cam.FogColor;
            float distance = Vector3.Distance(eye, canvas.Transform.Position);
            fogAmount = Math.Clamp((distance - cam.FogStart) / MathF.Max(0.001f, cam.FogEnd - cam.FogStart), 0f, 1f);
            var model = WorldLabelPose.Model(canvas, eye, camRotation);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf((float*)&model);
            foreach (var it in items) DrawItem(it);
            Rlgl.PopMatrix();
        }
        pixelScale = 1f;
        fogAmount = 0f;
    }

    public void DrawScreenCanvases(World world)
    {
        items.Clear();
        UiSystem.Of(world).LayoutScreen(items);
        FitSceneTexts(world);
        fitToBox = true;
        foreach (var it in items) DrawItem(it);
        fitToBox = false;
    }

    /// <summary>A UI colour as drawn: far world labels fade into the fog like the scene behind them.</summary>
    RColor Paint(PColor c, float alpha) =>
        Colors.ToRaylib(fogAmount > 0f ? PColor.Lerp(c, fogColor, fogAmount).WithAlpha(c.a) : c, alpha);

    void DrawItem(in UiItem it)
    {
        switch (it.Element)
        {
            case Image img: DrawImage(img, it); break;
            case Text txt: DrawText(txt, it); break;
            case Slider s when s.Fill is null && s.Background is null: DrawPlainSlider(s, it); break;
        }
    }

    void DrawImage(Image img, in UiItem it)
    {
        var sprite = it.SpriteOverride ?? img.Sprite;
        var color = Colors.Multiply(Colors.Multiply(img.Color, sprite?.Tint ?? PColor.White), it.Tint);
        var rc = Paint(color, it.Alpha);
        if (rc.A == 0 || it.Size.X * pixelScale < 0.5f || it.Size.Y * pixelScale < 0.5f) return;
        var shape = sprite?.Shape ?? SpriteShape.Rectangle;
        if (shape == SpriteShape.Icon) { SpritePainter.Icon(sprite!.Icon, it.Center, it.Size, rc); return; }
        if (shape == SpriteShape.Rays) { SpritePainter.Rays(it.Center, MathF.Min(it.Size.X, it.Size.Y) * 0.5f, sprite!.Rays, it.Rotation, rc); return; }
        if (shape == SpriteShape.Ribbon) { DrawRibbon(sprite!, it, rc); return; }
        float corner = sprite?.CornerRadius ?? 0f;
        if (img.FillAmount < 0.999f) SpritePainter.LeftFill(shape, corner, it.Center, it.Size, img.FillAmount, rc);
        else SpritePainter.Shape(shape, corner, it.Center, it.Size, it.Rotation, rc);
    }

    /// <summary>A caption picture: the banner, then its words sized to sit inside the band.</summary>
    void DrawRibbon(Sprite sprite, in UiItem it, RColor band)
    {
        var rect = SpritePainter.Ribbon(it.Center, it.Size, band);
        if (string.IsNullOrEmpty(sprite.Caption)) return;
        var (size, room) = TextFit.Ribbon(it.Size);
        var m = fonts.Measure(sprite.Caption, size);
        float fit = TextFit.Scale(m.X, room, TextFit.MinRibbonScale);
        size *= fit;
        m *= fit;
        float alpha = band.A / 255f;
        var fill = Colors.ToRaylib(sprite.CaptionColor, alpha);
        var ink = Colors.ToRaylib(new PColor(0.11f, 0.12f, 0.24f, 0.9f), alpha);
        var origin = m * 0.5f;
        var at = new Vector2(it.Center.X, rect.Y + rect.Height * 0.5f);
        DrawOutline(sprite.Caption, at + new Vector2(0, size * 0.06f), origin, 0f, size, size * 0.075f, ink);
        Raylib.DrawTextPro(fonts.Font, sprite.Caption, at, origin, 0f, size, fonts.Spacing(size), fill);
    }

    void DrawPlainSlider(Slider s, in UiItem it)
    {
        SpritePainter.Shape(SpriteShape.RoundedRectangle, 1f, it.Center, it.Size, 0f, Paint(s.BarColor, it.Alpha));
        SpritePainter.LeftFill(SpriteShape.RoundedRectangle, 1f, it.Center, it.Size, s.NormalizedValue, Paint(s.FillColor, it.Alpha));
    }

    void DrawText(Text t, in UiItem it)
    {
        if (string.IsNullOrEmpty(t.Value)) return;
        float size = t.FontSize * it.Scale;
        if (size * pixelScale < 1f) return;
        var fill = Paint(t.Color, it.Alpha);
        if (fill.A == 0) return;
        // The screen's words fit their box (see TextFit); a world label keeps its size.
        IReadOnlyList<string> lines = t.Lines;
        float fit = 1f;
        if (fitToBox && t.Wrap)
        {
            var b = BrokenLines(t);
            lines = b.Lines;
            fit = b.Fit;
        }
        if (lineWidths.Length < lines.Count) lineWidths = new float[lines.Count * 2];
        float widest = 0f;
        for (int i = 0; i < lines.Count; i++) widest = MathF.Max(widest, lineWidths[i] = fonts.Measure(lines[i], size).X);
        if (fitToBox && !t.Wrap) fit = TextFit.Scale(widest, it.Size.X, t.ShrinkLimit);
        size *= fit;
        float lineHeight = size * TextFit.LineHeight;
        float top = -lines.Count * lineHeight * 0.5f;
        float outline = t.OutlineWidth * it.Scale;
        var outlineColor = Paint(t.OutlineColor, it.Alpha);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // Widths grow with the size, so the measure at the full size serves.
            float lineWidth = lineWidths[i] * fit;
            float left = t.Align switch
            {
                TextAlign.Left => -it.Size.X * 0.5f,
                TextAlign.Right => it.Size.X * 0.5f - lineWidth,
                _ => -lineWidth * 0.5f,
            };
            // The item's centre is the pivot, so the whole block turns as one.
            var origin = new Vector2(-left, -(top + i * lineHeight + (lineHeight - size) * 0.5f));
            if (outline * pixelScale > 0.3f && outlineColor.A > 0) DrawOutline(line, it.Center, origin, it.Rotation, size, outline, outlineColor);
            Raylib.DrawTextPro(fonts.Font, line, it.Center, origin, it.Rotation, size, fonts.Spacing(size), fill);
        }
    }

    /// <summary>
    /// A wrapping text's lines as last fitted, worked out again only when its words, size or box
    /// change. Widths grow with the size, so the lines fitted in canvas units serve at any
    /// window size and through the focus's lift.
    /// </summary>
    sealed class Broken
    {
        public string? Value;
        public float Size, Fit;
        public Vector2 Box;
        public readonly List<string> Lines = new();
    }

    readonly ConditionalWeakTable<Text, Broken> broken = new();
    int fittedScene = int.MinValue;

    Broken BrokenLines(Text t)
    {
        var b = broken.GetOrCreateValue(t);
        if (!ReferenceEquals(b.Value, t.Value) || b.Size != t.FontSize || b.Box != t.Size)
        {
            b.Fit = TextFit.Fit(t, t.FontSize, t.Size, measureWidth, b.Lines);
            b.Value = t.Value;
            b.Size = t.FontSize;
            b.Box = t.Size;
        }
        return b;
    }

    /// <summary>
    /// Breaks the lines of every wrapping text of the screen canvases, shown or not, once a
    /// scene: in the frame it comes, which loads anyway, rather than the frame a panel first shows.
    /// </summary>
    void FitSceneTexts(World world)
    {
        if (world.Scenes.ActiveIndex == fittedScene) return;
        fittedScene = world.Scenes.ActiveIndex;
        var canvases = UiSystem.Of(world).Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].Mode == CanvasMode.Screen) FitTexts(canvases[i].Transform);
    }

    void FitTexts(TallyDash.Platform.Transform t)
    {
        if (t.Object.GetComponent<Text>() is { Wrap: true } text) BrokenLines(text);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) FitTexts(kids[i]);
    }

    void DrawOutline(string line, Vector2 at, Vector2 origin, float rotation, float size, float width, RColor color)
    {
        int steps = width * pixelScale > 3f ? 16 : 8;
        for (int k = 0; k < steps; k++)
        {
            float a = k * MathF.Tau / steps;
            var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * width;
            Raylib.DrawTextPro(fonts.Font, line, at + off, origin, rotation, size, fonts.Spacing(size), color);
        }
    }

    /// <summary>The pause card: the game stands still under a dimmed veil until Esc or a click.</summary>
    public void DrawPauseOverlay(Vector2 screen, UiTexts texts)
    {
        var message = texts[UiText.HostPaused];
        Raylib.DrawRectangle(0, 0, (int)screen.X + 1, (int)screen.Y + 1, new RColor(10, 16, 40, 150));
        var c = screen * 0.5f;
        float size = MathF.Max(14f, 58f * UiLayout.FitScale(screen));
        var m = fonts.Measure(message, size);
        // A narrow window still shows the whole card.
        float fit = screen.X * 0.94f / (m.X + size * 1.6f);
        if (fit < 1f && fit > 0f)
        {
            size *= fit;
            m = fonts.Measure(message, size);
        }
        var card = new Vector2(m.X + size * 1.6f, size * 2.4f);
        Raylib.DrawRectangleRounded(SpritePainter.Rect(c, card), 0.5f, 12, new RColor(255, 255, 255, 235));
        Raylib.DrawTextEx(fonts.Font, message, c - m * 0.5f, size, fonts.Spacing(size), new RColor(30, 40, 80, 255));
    }

    /// <summary>The game could not load its content: what failed, where the log is, and how to leave.</summary>
    public void DrawFailure(Vector2 screen, string failure, string? logPath, UiTexts texts)
    {
        Raylib.ClearBackground(new RColor(24, 28, 56, 255));
        float size = MathF.Max(13f, 44f * UiLayout.ReadableScale(screen));
        float width = screen.X * 0.86f;
        var lines = new List<(string text, float size, RColor color)> { (texts[UiText.ContentFailed], size * 1.25f, new RColor(255, 210, 63, 255)) };
        foreach (var l in Wrap(failure, size, width)) lines.Add((l, size, RColor.White));
        if (logPath is not null)
            foreach (var l in Wrap(texts.Format(UiText.ContentFailedLog, logPath), size * 0.8f, width)) lines.Add((l, size * 0.8f, new RColor(200, 205, 230, 255)));
        lines.Add((texts[UiText.ContentFailedClose], size * 0.9f, new RColor(200, 205, 230, 255)));
        float total = 0;
        foreach (var (_, sz, _) in lines) total += sz * 1.5f;
        float y = (screen.Y - total) / 2f;
        foreach (var (text, sz, color) in lines)
        {
            var m = fonts.Measure(text, sz);
            Raylib.DrawTextEx(fonts.Font, text, new Vector2((screen.X - m.X) / 2f, y), sz, fonts.Spacing(sz), color);
            y += sz * 1.5f;
        }
    }

    /// <summary>Breaks a message into lines that fit <paramref name="width"/> pixels, at spaces where it can.</summary>
    IEnumerable<string> Wrap(string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && fonts.Measure(next, size).X > width)
            {
                yield return line;
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }
}
