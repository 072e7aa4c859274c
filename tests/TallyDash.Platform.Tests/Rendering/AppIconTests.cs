/*
 * Draws the icon with AppIcon.Rgba at several sizes and samples single pixels: clear corners, a
 * white foot of the digit and three points down the colour fade. Pixel turns a coordinate into
 * bytes of the flat array, and Near compares colours with a tolerance, since exact shades depend
 * on blending.
 */
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Rendering;

/// <summary>The game's icon: a white 2 on a rounded tile fading from the number's blue to its pink.</summary>
public class AppIconTests
{
    static (int r, int g, int b, int a) Pixel(byte[] rgba, int size, int x, int y)
    {
        // Four bytes a pixel, row after row from the top: at size 64, pixel (32, 4) starts at byte
        // (4 * 64 + 32) * 4 = 1152.
        int i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    static void Near((int r, int g, int b, int a) actual, (int r, int g, int b) expected, int tolerance, string where)
    {
        Assert.True(Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance && Math.Abs(actual.b - expected.b) <= tolerance,
            $"{where}: {actual} is not within {tolerance} of {expected}");
        // Alpha gets no tolerance: a sampled point inside the tile must be fully opaque.
        Assert.Equal(255, actual.a);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void TheCorners_AreClear_AndTheMiddleOfTheDigitsFootIsWhite(int size)
    {
        var icon = AppIcon.Rgba(size);
        Assert.Equal(size * size * 4, icon.Length);
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Pixel(icon, size, x, y).a);
        // The 2 stands on a flat bar three quarters of the way down.
        Near(Pixel(icon, size, size / 2, size * 3 / 4), (255, 255, 255), 10, "the 2's foot");
    }

    [Fact]
    public void TheTile_RunsFromTheNumbersBlueAtTheTop_ToItsPinkAtTheBottom()
    {
        const int size = 64;
        var icon = AppIcon.Rgba(size);
        Near(Pixel(icon, size, 32, 4), (0x2A, 0x7B, 0xFF), 10, "top edge");
        // Half way down, the colour is the mean of the two ends with the fraction cut: red (42 +
        // 255) / 2 = 148, green (123 + 42) / 2 = 82, blue (255 + 106) / 2 = 180.
        Near(Pixel(icon, size, 6, 32), (148, 82, 180), 4, "left edge, half way down");
        Near(Pixel(icon, size, 32, 60), (0xFF, 0x2A, 0x6A), 10, "bottom edge");
    }

    [Fact]
    public void AnIconOfNoPixels_IsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Rgba(0));
    }
}
