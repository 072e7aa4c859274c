using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// The game's icon, drawn in code like the rest of its art: the runner's number, in the same pen
/// drawing as the 3-D digits, white on a rounded tile that runs from the number's low colour at
/// the top to its high colour at the bottom. The window, the Linux desktop entry, the Windows
/// program and the macOS bundle all use it.
/// </summary>
public static class AppIcon
{
    /// <summary>The number on the tile.</summary>
    public const int Number = 2;

    // In units of the icon's side, y downwards.
    const float Margin = 0.04f;          // clear edge round the tile, so it is not cut at any size
    const float CornerRadius = 0.2f;
    const float DigitHeight = 0.62f;
    const float DigitFeet = 0.19f;       // from the bottom of the icon to the digit's feet
    const float ShadowDrop = 0.025f;

    static readonly Color Top = Color.FromHex("#2A7BFF");
    static readonly Color Bottom = Color.FromHex("#FF2A6A");

    /// <summary>
    /// The icon as <paramref name="size"/> × <paramref name="size"/> pixels, four bytes each (red,
    /// green, blue, alpha, not premultiplied), rows from the top; transparent outside the tile.
    /// </summary>
    public static byte[] Rgba(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is at least one pixel");
        var pixels = new byte[size * size * 4];
        var digit = Glyphs.Digit(Number);
        float pixel = 1f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                float tile = Coverage(TileDistance(p), pixel);
                if (tile <= 0f) continue;
                var c = Color.Lerp(Top, Bottom, Math.Clamp((p.Y - Margin) / (1f - 2f * Margin), 0f, 1f));
                float shadow = Coverage(DigitDistance(digit, p - new Vector2(0, ShadowDrop)), pixel);
                c = Color.Lerp(c, Color.Black, 0.28f * shadow);
                float ink = Coverage(DigitDistance(digit, p), pixel);
                c = Color.Lerp(c, Color.White, ink);
                int i = (y * size + x) * 4;
                pixels[i] = Byte(c.r);
                pixels[i + 1] = Byte(c.g);
                pixels[i + 2] = Byte(c.b);
                pixels[i + 3] = Byte(tile);
            }
        }
        return pixels;
    }

    // A distance below zero is inside; the pixel is covered by how far its centre sits within the edge.
    static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    static float TileDistance(Vector2 p)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - Margin - CornerRadius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - CornerRadius;
    }

    // The pen drawing stands in a box one unit tall with y upwards: scale it onto the tile.
    static float DigitDistance(IReadOnlyList<Stroke> digit, Vector2 p)
    {
        var g = new Vector2((p.X - 0.5f) / DigitHeight, (1f - DigitFeet - p.Y) / DigitHeight);
        return Stroke.Union(digit, g) * DigitHeight;
    }

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
