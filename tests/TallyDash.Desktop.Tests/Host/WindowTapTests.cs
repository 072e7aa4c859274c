using Raylib_cs;
using TallyDash.Desktop;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>Clicks as a trackpad taps: down and up at once, quicker than a frame.</summary>
public class WindowTapTests
{
    [ControlFact]
    public void AQuickTapOnThePauseButton_OpensThePauseMenu()
    {
        using var x = new Xvfb();
        var shot = x.Shot("tap.png");
        // Focused, and drawing frames that have seen the focus: a tap now is the game's to read,
        // however slowly the frames come.
        using var host = x.StartHost("--scene", "Stage_Easy", "--frames", "240", "--screenshot", shot);
        var window = host.Window;
        // The pause button's middle in a 540 × 960 window: 78 canvas units in from the top-left corner, at half scale.
        x.Tool("mousemove", "--window", window, "39", "39", "click", "1");
        Assert.Equal(Program.ExitOk, host.WaitForExit());

        var image = Raylib.LoadImage(shot);
        try
        {
            // The menu's green Resume entry (#2BD67B) stands in the middle of the window.
            int green = 0;
            for (int y = image.Height / 4; y < image.Height * 3 / 4; y++)
                for (int px = 0; px < image.Width; px++)
                {
                    var c = Raylib.GetImageColor(image, px, y);
                    if (Math.Abs(c.R - 43) < 20 && Math.Abs(c.G - 214) < 20 && Math.Abs(c.B - 123) < 20) green++;
                }
            Assert.True(green > 4000, $"only {green} pixels of the Resume entry: the tap was lost");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
