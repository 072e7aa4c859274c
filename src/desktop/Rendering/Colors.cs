/*
 * Converts float colours to Raylib's byte colours through one shared rounding step; products of
 * two colours stay unclamped floats.
 */
using PColor = TallyDash.Platform.Color;
using RColor = Raylib_cs.Color;

namespace TallyDash.Desktop.Rendering;

internal static class Colors
{
    public static RColor ToRaylib(PColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static RColor ToRaylib(PColor c, float alpha) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alpha));

    public static PColor Multiply(PColor a, PColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Clamps after rounding, so 0.5 gives 128 and 1.2 (306) gives 255 instead of wrapping.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
