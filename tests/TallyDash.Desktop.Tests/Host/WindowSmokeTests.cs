using Raylib_cs;
using TallyDash.Desktop.Demo;
using PColor = TallyDash.Platform.Color;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>The real window under a (virtual) screen: the demo scene drawn and saved as a picture.</summary>
public class WindowSmokeTests
{
    [WindowFact]
    public void DemoScreenshot_ShowsTheNumbersAndTheTitle()
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        var shot = Path.Combine(dir, "shots", "demo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!); // the picture goes only into a folder that is there
        var r = HostProcess.Run(new[] { "--scene", "Demo", "--frames", "20", "--screenshot", shot, "--data-dir", dir }, virtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("status: ", r.Stdout);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var pixels = Pixels(image);

            Assert.True(pixels.Distinct().Take(200).Count() >= 200, "the picture is (nearly) one flat colour");
            // The big number is lit, so its pink comes in many shades: match the hue.
            int pink = pixels.Count(p => IsHue(p, Hue(DemoScene.NumberPink), 14f));
            Assert.True(pink > 2500, $"only {pink} pixels of the number's pink");
            int orange = pixels.Count(p => IsHue(p, Hue(DemoScene.SevenOrange), 6f));
            Assert.True(orange > 400, $"only {orange} pixels of the seven's orange");
            // The title is flat UI colour: match the colour itself, in the top third where it stands.
            var yellow = Rgb(DemoScene.TitleYellow);
            int title = 0;
            for (int y = 0; y < image.Height / 3; y++)
                for (int x = 0; x < image.Width; x++)
                    if (Near(pixels[y * image.Width + x], yellow, 24)) title++;
            Assert.True(title > 1500, $"only {title} pixels of the title's yellow");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowTheory]
    // The pop-up over the big number is a label standing in the scene: it shows in its own
    // colour, and a solid board between it and the camera hides it.
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WorldLabel_Shows_UnlessSomethingSolidStandsInFront(bool covered, bool shows)
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        var shot = Path.Combine(dir, "label.png");
        var r = HostProcess.Run(new[] { "--scene", "Demo", "--frames", "10", "--set", "demo.crowd=200",
            "--set", $"{DemoScene.CoverSetting}={(covered ? "true" : "false")}", "--screenshot", shot, "--data-dir", dir }, virtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var image = Raylib.LoadImage(shot);
        try
        {
            var lemon = Rgb(DemoScene.PopupLemon);
            int label = Pixels(image).Count(p => Near(p, lemon, 16));
            if (shows) Assert.True(label > 800, $"only {label} pixels of the pop-up's colour");
            else Assert.True(label < 40, $"{label} pixels of the pop-up's colour show through the board");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void WindowSize_FromTheCommandLine_IsTheScreenshotSize()
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        var shot = Path.Combine(dir, "small.png");
        var r = HostProcess.Run(new[] { "--scene", "Demo", "--frames", "3", "--size", "360x640", "--set", "demo.crowd=50", "--screenshot", shot, "--data-dir", dir }, virtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var image = Raylib.LoadImage(shot);
        try { Assert.Equal((360, 640), (image.Width, image.Height)); }
        finally { Raylib.UnloadImage(image); }
    }

    static (byte r, byte g, byte b)[] Pixels(Image image)
    {
        var result = new (byte, byte, byte)[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                result[y * image.Width + x] = (c.R, c.G, c.B);
            }
        return result;
    }

    static (byte, byte, byte) Rgb(PColor c) => ((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f));

    static bool Near((byte r, byte g, byte b) p, (byte r, byte g, byte b) q, int tolerance) =>
        Math.Abs(p.r - q.r) <= tolerance && Math.Abs(p.g - q.g) <= tolerance && Math.Abs(p.b - q.b) <= tolerance;

    static float Hue(PColor c) => Hue(Rgb(c));

    static float Hue((byte r, byte g, byte b) p)
    {
        float r = p.r / 255f, g = p.g / 255f, b = p.b / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        if (d <= 0) return 0;
        float h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    /// <summary>A strong colour of about that hue (greys and pale tints never match).</summary>
    static bool IsHue((byte r, byte g, byte b) p, float hue, float within)
    {
        int max = Math.Max(p.r, Math.Max(p.g, p.b)), min = Math.Min(p.r, Math.Min(p.g, p.b));
        if (max < 90 || max - min < max * 0.45f) return false;
        float d = MathF.Abs(Hue(p) - hue);
        return MathF.Min(d, 360 - d) <= within;
    }
}

/// <summary>A screenshot asked for without a frame count: ten seconds of frames, so a class of its own runs it beside the rest.</summary>
public class DefaultScreenshotTests
{
    [WindowFact]
    public void AScreenshotWithoutFrames_IsSavedAfterTheDefaultNumber_AndTheRunEnds()
    {
        using var temp = new HostTemp();
        var dir = temp.Path;
        var shot = Path.Combine(dir, "default.png");
        var r = HostProcess.Run(new[] { "--scene", "Demo", "--set", "demo.crowd=0", "--screenshot", shot, "--data-dir", dir }, virtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no picture saved");
        Assert.Contains($"\"frames\":{HostOptions.DefaultScreenshotFrames},", r.Stdout);
    }
}
