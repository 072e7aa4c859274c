using System.Numerics;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Ui;

/// <summary>
/// The pause menu's captions inside their buttons, measured with the UI font, at every window
/// shape. The stage this world loads makes the publisher's services, and the access report they
/// start binds to the world made last in the process, which beside other tests would be another
/// test's: so it runs alone, after the rest.
/// </summary>
[Collection(SplashWorldGroup.Name)]
public class PauseMenuFitTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3440, 1440)]
    public void EveryCaptionOfTheMenu_MuteAndUnmuteAmongThem_FitsItsButton(int width, int height)
    {
        var widths = FontWidths.Ui;
        using var w = new World(new WorldOptions
        {
            Seed = 1,
            Log = new Log { Console = false },
            Settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "content", Settings.FileName), null, new Log { Console = false }),
            Resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content")),
        });
        w.Input.ScreenSize = new Vector2(width, height);
        // The access report goes nowhere: this world only measures the menu.
        w.Services.Add(new TallyDash.Platform.Sdk.WebClient(new HttpClient(new UiFixture.NoNetwork())));
        GameEntry.Register(w);
        w.Scenes.LoadNow(1);
        w.Step(1f / 60);
        GamePause.Of(w).Pause();
        w.Step(1f / 60);
        var menu = w.FindWithTag(PauseMenuBuilder.Tag)!.GetComponent<PauseMenu>()!;

        foreach (bool muted in new[] { false, true })
        {
            if (GameSounds.Of(w).Muted != muted) menu.ToggleMute();
            Assert.Equal(muted ? "Unmute" : "Mute", menu.MuteCaption.Value);
            var items = new List<UiItem>();
            UiSystem.Of(w).LayoutScreen(items);
            var texts = items.Where(i => i.Element is Text t && t.Value.Length > 0 && t.Object.Transform.Parent?.Object.GetComponent<Button>() is not null).ToList();
            Assert.Contains(texts, i => ReferenceEquals(i.Element, menu.MuteCaption));
            foreach (var it in texts)
            {
                var text = (Text)it.Element;
                var button = items.First(i => ReferenceEquals(i.Element, text.Object.Transform.Parent!.Object.GetComponent<Button>()));
                float needed = widths.Of(text.Value, text.FontSize * it.Scale);
                // Room to spare inside the pill's rounded ends: a tenth of its height on each side.
                float room = button.Size.X - button.Size.Y * 0.2f;
                Assert.True(needed <= room, $"'{text.Value}' needs {needed:0.0} px in a {button.Size.X:0.0} px button at {width}x{height}");
            }
        }
    }
}
