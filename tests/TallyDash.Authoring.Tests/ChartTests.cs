/*
 * Draws a difficulty chart to a PNG in a temporary folder, decodes it and looks for the two line
 * colours among its pixels. A second case goes through the command line and expects an existing
 * file to stay as it was.
 */
using SkiaSharp;

namespace TallyDash.Authoring.Tests;

public class ChartTests
{
    [Fact]
    public void TheChart_IsAPngOfTheAskedSize_WithTheLinesDrawn()
    {
        using var temp = new TempFolder();
        var path = temp.File("difficulty.png");
        // Level 17 has no fourth value, so the drawing has to cope with a null in the middle of
        // its points.
        var points = Enumerable.Range(1, 50).Select(l => new LevelPoint(l, $"stage_{l}.json", 10 * l, l == 17 ? null : 22f * l)).ToList();

        DifficultyChart.Draw(points, path, 900, 500);

        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        Assert.Equal((900, 500), (bitmap.Width, bitmap.Height));
        // The boss line is red and the best line green: both must be somewhere in the picture.
        bool red = false, green = false;
        // Every second pixel each way is enough to meet a line two pixels thick, and reads a
        // quarter of the picture.
        for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                red |= c.Red > 180 && c.Green < 80 && c.Blue < 100;
                green |= c.Green > 120 && c.Red < 60 && c.Blue > 100 && c.Blue < 170;
            }
        Assert.True(red, "no boss line");
        Assert.True(green, "no best line");
    }

    [Fact]
    public void Chart_RefusesToWriteOverAPicture_WithoutForce()
    {
        using var temp = new TempFolder();
        var path = temp.File("old.png");
        // Three bytes that are no picture: any write, even a failed one, would show in the
        // comparison below.
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        var writer = new StringWriter();

        int code = AuthoringCli.Run(new[] { "chart", path }, Io.Into(writer));

        Assert.Equal(2, code);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }
}
