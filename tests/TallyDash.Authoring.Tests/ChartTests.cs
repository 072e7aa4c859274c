using SkiaSharp;

namespace TallyDash.Authoring.Tests;

public class ChartTests
{
    // Levels 1 to 50 with a boss of 10 a level and a best route of 22 a level (none at level 17):
    // two straight lines from the same origin, the best one 2.2 times as steep, and on the right
    // axis the margin at 2.2 all along and the line a stage must clear at 1.15, both measured
    // from the same zero.
    [Fact]
    public void TheChart_IsAPngOfTheAskedSize_WithEachLineWhereItsNumbersPutIt()
    {
        using var temp = new TempFolder();
        var path = temp.File("difficulty.png");
        var points = Enumerable.Range(1, 50).Select(l => new LevelPoint(l, $"stage_{l}.json", 10 * l, l == 17 ? null : 22f * l)).ToList();

        DifficultyChart.Draw(points, path, 900, 500);

        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        Assert.Equal((900, 500), (bitmap.Width, bitmap.Height));
        static bool Red(SKColor c) => c.Red > 180 && c.Green < 80 && c.Blue < 100;
        static bool Green(SKColor c) => c.Green > 120 && c.Red < 60 && c.Blue > 100 && c.Blue < 170;
        // Either blue: the margin's own, or the paler one a stage must clear.
        static bool Blue(SKColor c) => c.Blue - c.Red > 30 && c.Blue - c.Green > 10;
        // Above the legend, which sits under the plot.
        int plotBottom = bitmap.Height * 4 / 5;
        List<(int x, int y)> Find(Func<SKColor, bool> colour)
        {
            var found = new List<(int, int)>();
            for (int y = 0; y < plotBottom; y++)
                for (int x = 0; x < bitmap.Width; x++)
                    if (colour(bitmap.GetPixel(x, y))) found.Add((x, y));
            return found;
        }
        var red = Find(Red);
        var green = Find(Green);
        Assert.True(red.Count > 500, "no boss line");
        Assert.True(green.Count > 500, "no best line");

        // Where each line crosses two columns a fifth in from its ends.
        int left = red.Min(p => p.x), right = red.Max(p => p.x);
        int x1 = left + (right - left) / 5, x2 = right - (right - left) / 5;
        static double At(List<(int x, int y)> line, int x) => line.Where(p => p.x == x).Select(p => (double)p.y).Order().ElementAt(line.Count(p => p.x == x) / 2);
        double r1 = At(red, x1), r2 = At(red, x2), g1 = At(green, x1), g2 = At(green, x2);
        Assert.True(r2 < r1 && g2 < g1, "a line falls from level to level");
        Assert.Equal(10.0 / 22.0, (r1 - r2) / (g1 - g2), tolerance: 0.02);

        // The two lines meet at level 0, number 0: that row is zero on the right axis too.
        double redSlope = (r2 - r1) / (x2 - x1), greenSlope = (g2 - g1) / (x2 - x1);
        double x0 = x1 + (g1 - r1) / (redSlope - greenSlope), zero = r1 + redSlope * (x0 - x1);
        // The two blue rows: the margin (2.2) and the least margin a stage needs (1.15).
        var rows = Find(Blue).GroupBy(p => p.y).Where(g => g.Count() > bitmap.Width / 4).Select(g => g.Key).Order().ToList();
        Assert.NotEmpty(rows);
        var bands = new List<List<int>> { new() { rows[0] } };
        foreach (var y in rows.Skip(1))
            if (y - bands[^1][^1] <= 2) bands[^1].Add(y); else bands.Add(new() { y });
        Assert.Equal(2, bands.Count);
        double margin = bands[0].Average(), least = bands[1].Average();
        Assert.Equal(2.2 / StageCheck.MinMargin, (zero - margin) / (zero - least), tolerance: 0.03);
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
