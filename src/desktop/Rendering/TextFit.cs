using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// How big the words of the screen canvases are drawn, and in which lines. A text keeps its own
/// size while its lines fit its box. A longer one (a language that runs longer than English)
/// first breaks between words if it may (<see cref="Text.Wrap"/>), then is drawn smaller, down to
/// its <see cref="Text.ShrinkLimit"/> and no further: past that its words are too long for their
/// place, and the box or the words must change (the layout test over the pseudo-language finds
/// them). A caption ribbon sizes its lettering to its band, down to <see cref="MinRibbonScale"/>.
/// </summary>
internal static class TextFit
{
    /// <summary>A line's height, as a share of the font size.</summary>
    public const float LineHeight = 1.12f;
    /// <summary>How far a ribbon's lettering may shrink below the band's full height.</summary>
    public const float MinRibbonScale = 0.5f;
    // A wrapping text tries sizes this far apart.
    const float Step = 0.05f;

    /// <summary>The factor a text whose widest line is <paramref name="widest"/> pixels is drawn at, in a box <paramref name="room"/> pixels wide.</summary>
    public static float Scale(float widest, float room, float min) =>
        widest <= room || widest <= 0f ? 1f : MathF.Max(min, room / widest);

    /// <summary>
    /// The lines <paramref name="t"/> is drawn in (into <paramref name="lines"/>) and the factor
    /// its size is drawn at, in a box of <paramref name="box"/> at <paramref name="size"/>,
    /// measured by <paramref name="width"/> (a line at a size). Widths grow with the size, so
    /// canvas units and pixels give the same lines.
    /// </summary>
    public static float Fit(Text t, float size, Vector2 box, Func<string, float, float> width, List<string> lines)
    {
        lines.Clear();
        var own = t.Lines;
        float widest = 0f;
        foreach (var l in own) widest = MathF.Max(widest, width(l, size));
        if (widest <= box.X || !t.Wrap)
        {
            lines.AddRange(own);
            return Scale(widest, box.X, t.ShrinkLimit);
        }
        // The biggest size, from the full one down, at which the broken lines fit across and down.
        for (int k = 0; ; k++)
        {
            float f = MathF.Max(1f - k * Step, t.ShrinkLimit);
            lines.Clear();
            widest = 0f;
            foreach (var l in own) widest = MathF.Max(widest, Break(l, size * f, box.X, width, lines));
            if ((widest <= box.X && lines.Count * size * f * LineHeight <= box.Y) || f <= t.ShrinkLimit) return f;
        }
    }

    // Greedy: as many words on a line as fit; a word wider than the room stands alone. The widest line's width.
    static float Break(string line, float size, float room, Func<string, float, float> width, List<string> into)
    {
        float widest = 0f;
        string current = "";
        foreach (var word in line.Split(' '))
        {
            var next = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && width(next, size) > room)
            {
                into.Add(current);
                widest = MathF.Max(widest, width(current, size));
                current = word;
            }
            else current = next;
        }
        into.Add(current);
        return MathF.Max(widest, width(current, size));
    }

    /// <summary>A ribbon's lettering: its size before fitting and the room across its band, for a ribbon of <paramref name="size"/> pixels.</summary>
    public static (float size, float room) Ribbon(Vector2 size)
    {
        var band = SpritePainter.RibbonBand(size);
        return (band.Y * 0.78f, band.X * 0.88f);
    }
}
