using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Keeps the result panels under the top strip in a short window: a landscape window shows the
/// HUD's canvas only 1200 units high, where at full size the caption would sit on the level. The
/// panels shrink about the screen's middle just enough for the caption's top to clear the strip.
/// </summary>
public sealed class ResultPanelsFit : Behaviour
{
    public Transform[] Panels = Array.Empty<Transform>();
    /// <summary>How far the top strip reaches down from the top edge, in canvas units (the progress bar's badge).</summary>
    public float StripDepth = 165f;
    /// <summary>The smallest the panels get: their words stay readable.</summary>
    public float Smallest = 0.6f;

    protected override void OnFrame()
    {
        var screen = Input.ScreenSize;
        float scale = UiLayout.ReadableScale(screen);
        if (scale <= 0f) return;
        float half = screen.Y / scale / 2f;
        float s = Math.Clamp((half - StripDepth) / HudBuilder.ResultContentTop, Smallest, 1f);
        var size = new Vector3(s, s, 1f);
        foreach (var p in Panels)
            if (p.LocalScale != size) p.LocalScale = size;
    }
}
