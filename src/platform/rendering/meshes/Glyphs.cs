using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// The pen drawings of the numerals and signs, in a box one unit tall (y from 0 to 1, the digit's
/// feet on y = 0) and about 0.7 wide around x = 0. All share one pen width so a row of digits
/// and signs reads as one bold, rounded type.
/// </summary>
internal static class Glyphs
{
    const float Pen = 0.1f;        // half the stroke width
    const float Half = 0.35f;      // half the width of a full-width glyph
    const float Corner = 0.04f;    // rounding of bar ends; larger than the bevel
    const float Top = 1f - Pen;    // centre line of a stroke touching the top
    const float Low = Pen;         // centre line of a stroke touching the feet

    static Vector2 V(float x, float y) => new(x, y);

    public static IReadOnlyList<Stroke> Digit(int d) => d switch
    {
        0 => [new StadiumRing(V(0, Half), V(0, 1 - Half), Half - Pen, Pen)],
        1 =>
        [
            new Bar(V(0.06f, 0.5f), V(Pen, 0.5f), Corner),
            new Capsule(V(0.03f, Top), V(-0.19f, 0.75f), Pen),
            new Bar(V(0.06f, Low), V(0.26f, Pen), Corner),
        ],
        2 =>
        [
            new Arc(V(0, 0.65f), Half - Pen, -40f, 205f, Pen),
            new Capsule(V(0.1915f, 0.4893f), V(-0.23f, 0.14f), Pen),
            new Bar(V(0, Low), V(Half - 0.02f, Pen), Corner),
        ],
        // The two bowls' centre lines meet at the waist: their radii add up to half the height between the strokes.
        3 =>
        [
            new Arc(V(0, Top - 0.185f), 0.185f, -90f, 235f, Pen),
            new Arc(V(0, Low + 0.215f), 0.215f, -150f, 240f, Pen),
            new Capsule(V(-0.07f, 0.53f), V(0, 0.53f), Pen),
        ],
        4 =>
        [
            new Bar(V(0.15f, 0.5f), V(Pen, 0.5f), Corner),
            new Capsule(V(0.15f, 1 - 0.085f), V(-Half + 0.085f, 0.28f), 0.085f),
            new Bar(V(0, 0.27f), V(Half, 0.09f), Corner),
        ],
        // Stem down to the bowl's top, a short bar into the bowl, then the bowl round to its tail.
        5 =>
        [
            new Bar(V(0.02f, Top), V(0.31f, Pen), Corner),
            new Bar(V(-0.19f, 0.725f), V(Pen, 0.275f), Corner),
            new Bar(V(-0.145f, Low + 0.45f), V(0.145f, Pen), Corner),
            new Arc(V(0, Low + 0.225f), 0.225f, -145f, 235f, Pen),
        ],
        6 => Six,
        7 =>
        [
            new Bar(V(0, Top), V(Half - 0.02f, Pen), Corner),
            new Capsule(V(0.23f, Top), V(-0.08f, Low), Pen),
        ],
        8 =>
        [
            new Arc(V(0, Low + 0.215f), 0.215f, 0, 360, Pen),
            new Arc(V(0, Top - 0.185f), 0.185f, 0, 360, Pen),
        ],
        9 => [new HalfTurn(Six, V(0, 0.5f))],
        _ => throw new ArgumentOutOfRangeException(nameof(d), d, "a digit is 0 to 9"),
    };

    // The hook leaves the bowl's left side upright and ends at the top.
    static readonly IReadOnlyList<Stroke> Six =
    [
        new Arc(V(0, Low + 0.225f), 0.225f, 0, 360, Pen),
        new Arc(V(0.37f, Low + 0.225f), 0.595f, 105f, 75f, Pen),
    ];

    public static readonly IReadOnlyList<Stroke> Question =
    [
        new Arc(V(0, Top - 0.2f), 0.2f, -90f, 250f, Pen),
        new Capsule(V(0, 0.5f), V(0, 0.4f), Pen),
        new Disc(V(0, Pen), Pen),
    ];

    public static readonly IReadOnlyList<Stroke> Plus =
    [
        new Bar(V(0, 0.5f), V(0.32f, Pen), Corner),
        new Bar(V(0, 0.5f), V(Pen, 0.32f), Corner),
    ];

    public static readonly IReadOnlyList<Stroke> Minus = [new Bar(V(0, 0.5f), V(0.32f, Pen), Corner)];

    public static readonly IReadOnlyList<Stroke> Times =
    [
        new Bar(V(0, 0.5f), V(0.34f, Pen), Corner, 45f),
        new Bar(V(0, 0.5f), V(0.34f, Pen), Corner, -45f),
    ];

    /// <summary>The small one: a thicker, simpler 1 with its flag and a broad foot, drawn coarse to stay cheap.</summary>
    public static readonly IReadOnlyList<Stroke> SmallOne =
    [
        new Bar(V(0.05f, 0.5f), V(0.11f, 0.5f), 0.05f),
        new Capsule(V(0.0f, 0.89f), V(-0.2f, 0.74f), 0.1f),
        new Bar(V(0.05f, 0.08f), V(0.25f, 0.08f), 0.05f),
    ];

    /// <summary>Outline loops of a pen drawing, ready for extrusion.</summary>
    public static List<Vector2[]> Loops(IReadOnlyList<Stroke> strokes, float step, float tolerance)
    {
        var loops = ContourTracer.Trace(p => Stroke.Union(strokes, p), V(-0.6f, -0.1f), V(0.6f, 1.1f), step, tolerance);
        return Platform.Outline.Orient(loops);
    }
}
