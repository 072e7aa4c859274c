using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>The result panels' entrance: the caption, then the turning light, once a stage.</summary>
public class ResultScreenTests
{
    static UIManager Screens(GameWorld g) => g.World.FindWithTag("UIManager")!.GetComponent<UIManager>()!;

    /// <summary>The light's turn on the screen in degrees, anticlockwise positive, from where its x axis points.</summary>
    static float Turn(SceneObject light)
    {
        var x = Vector3.Transform(Vector3.UnitX, light.Transform.Rotation);
        return MathF.Atan2(x.Y, x.X) * MathX.Rad2Deg;
    }

    static float Alpha(SceneObject caption) => caption.GetComponent<Image>()!.Color.a;

    [Fact]
    public void TheClearPanel_UpForManyFrames_PlaysItsEntranceOnce()
    {
        using var g = new GameWorld().Load(1);
        var ui = Screens(g);
        Assert.False(ui.Welldone_Image.ActiveSelf);
        Assert.False(ui.Clear_Light.ActiveSelf);

        g.Gm.Clear_Panel.SetActive(true);
        g.StepSeconds(0.15f);
        Assert.True(ui.AniPlay);
        Assert.False(ui.Welldone_Image.ActiveSelf);

        // 0.2 s in: the caption shows, fading in from nothing and sliding to its place.
        g.StepSeconds(0.1f);
        Assert.True(ui.Welldone_Image.ActiveSelf);
        Assert.False(ui.Clear_Light.ActiveSelf);
        Assert.InRange(Alpha(ui.Welldone_Image), 0f, 0.15f);

        // 0.4 s in: the light pops up from nothing.
        g.StepSeconds(0.2f);
        Assert.True(ui.Clear_Light.ActiveSelf);
        Assert.InRange(ui.Clear_Light.Transform.LocalScale.X, 0f, 0.3f);

        // For the next four seconds the fade only ever rises and the light only ever grows: a second
        // entrance would start both again from nothing.
        float lastAlpha = 0f, lastScale = 0f;
        for (int i = 0; i < 240; i++)
        {
            g.Step();
            Assert.True(Alpha(ui.Welldone_Image) >= lastAlpha, $"the caption faded back to {Alpha(ui.Welldone_Image)} on frame {i}");
            Assert.True(ui.Clear_Light.Transform.LocalScale.X >= lastScale - 1e-5f, $"the light shrank on frame {i}");
            lastAlpha = Alpha(ui.Welldone_Image);
            lastScale = ui.Clear_Light.Transform.LocalScale.X;
        }
        Assert.Equal(new Vector3(0, 470, 0), ui.Welldone_Image.Transform.LocalPosition);
        Assert.Equal(Vector3.One, ui.Clear_Light.Transform.LocalScale);
        // The fade stops at its last step below full.
        Assert.True(lastAlpha is > 0.95f and < 1f, $"the caption ended at alpha {lastAlpha}");
        Assert.False(ui.Soclosed_Image.ActiveSelf);
        Assert.False(ui.Fail_Light.ActiveSelf);
    }

    [Fact]
    public void WithBothPanelsUp_OnlyTheClearEntrancePlays()
    {
        using var g = new GameWorld().Load(1);
        var ui = Screens(g);
        g.Gm.Fail_Panel.SetActive(true);
        g.Gm.Clear_Panel.SetActive(true);
        g.StepSeconds(2f);

        Assert.True(ui.Welldone_Image.ActiveSelf);
        Assert.True(ui.Clear_Light.ActiveSelf);
        Assert.False(ui.Soclosed_Image.ActiveSelf);
        Assert.False(ui.Fail_Light.ActiveSelf);
    }

    [Theory]
    // Clockwise on the screen, so the turn angle falls.
    [InlineData(true, -60f)]
    [InlineData(false, -30f)]
    public void TheClearLight_Turns120DegreesASecond_AndTheFailLight60(bool clear, float halfSecondTurn)
    {
        using var g = new GameWorld().Load(1);
        var ui = Screens(g);
        (clear ? g.Gm.Clear_Panel : g.Gm.Fail_Panel).SetActive(true);
        var light = clear ? ui.Clear_Light : ui.Fail_Light;
        g.StepSeconds(0.6f);
        Assert.True(light.ActiveSelf);

        float before = Turn(light);
        g.Step(30);
        float turned = MathX.Wrap360(Turn(light) - before + 180f) - 180f;

        Assert.Equal(halfSecondTurn, turned, 0.5f);
    }

    // Either panel, after the entrance of either before it: the caption goes back to where it
    // was built and slides in from there again.
    [Theory]
    [InlineData("fail after fail", false, false)]
    [InlineData("clear after clear", true, true)]
    [InlineData("clear after fail", false, true)]
    [InlineData("fail after clear", true, false)]
    public void AfterTheResetARetryMakes_TheNextResultPanelPlaysItsEntranceAgain(string _, bool firstClear, bool nextClear)
    {
        using var g = new GameWorld().Load(1);
        var ui = Screens(g);
        SceneObject Panel(bool clear) => clear ? g.Gm.Clear_Panel : g.Gm.Fail_Panel;
        SceneObject Caption(bool clear) => clear ? ui.Welldone_Image : ui.Soclosed_Image;
        SceneObject Light(bool clear) => clear ? ui.Clear_Light : ui.Fail_Light;
        // Where each caption stands as the scene built it, before any entrance.
        var built = (clear: ui.Welldone_Image.Transform.LocalPosition, fail: ui.Soclosed_Image.Transform.LocalPosition);
        Vector3 Start(bool clear) => clear ? built.clear : built.fail;
        Assert.NotEqual(UIManager.CaptionPlace, Start(nextClear));

        Panel(firstClear).SetActive(true);
        g.StepSeconds(2f);
        Assert.True(Caption(firstClear).ActiveSelf);
        Assert.True(Light(firstClear).ActiveSelf);
        Assert.Equal(UIManager.CaptionPlace, Caption(firstClear).Transform.LocalPosition);

        g.Gm.RetryButton();
        g.Step();
        Assert.False(ui.AniPlay);
        Assert.False(Panel(firstClear).ActiveSelf);
        Assert.False(Caption(firstClear).ActiveSelf);
        Assert.False(Light(firstClear).ActiveSelf);
        Assert.Equal((built.clear, built.fail), (ui.Welldone_Image.Transform.LocalPosition, ui.Soclosed_Image.Transform.LocalPosition));

        // The next result slides its caption in from where it was built, fading in from nothing.
        Panel(nextClear).SetActive(true);
        g.StepSeconds(0.25f);
        var caption = Caption(nextClear);
        Assert.True(caption.ActiveSelf);
        float y = caption.Transform.LocalPosition.Y;
        Assert.True(y > UIManager.CaptionPlace.Y + 0.5f && y < Start(nextClear).Y, $"caption at {caption.Transform.LocalPosition}, not on its way from {Start(nextClear)}");
        Assert.InRange(Alpha(caption), 0f, 0.15f);
        g.StepSeconds(0.2f);
        Assert.True(Light(nextClear).ActiveSelf);
        g.StepSeconds(1f);
        Assert.Equal(UIManager.CaptionPlace, caption.Transform.LocalPosition);
        Assert.False(Caption(!nextClear).ActiveSelf);
    }

    [Theory]
    // Cut short before the caption, before the light, and with the light already turning.
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void ARetryDuringAnEntrance_LeavesNoCaptionLightOrSpinOfItBehind(float after)
    {
        using var g = new GameWorld().Load(1);
        var ui = Screens(g);
        g.Gm.Clear_Panel.SetActive(true);
        g.StepSeconds(after);

        g.Gm.RetryButton();
        g.Step();
        float turn = Turn(ui.Clear_Light);
        var scale = ui.Clear_Light.Transform.LocalScale;
        g.StepSeconds(2f);

        Assert.Equal(State.Ready, g.Gm.state);
        Assert.False(ui.Welldone_Image.ActiveSelf);
        Assert.False(ui.Clear_Light.ActiveSelf);
        // Nothing of the old entrance still works on the hidden light.
        Assert.Equal(turn, Turn(ui.Clear_Light));
        Assert.Equal(scale, ui.Clear_Light.Transform.LocalScale);
    }

    [Fact]
    public void AFightWon_ShowsTheClearCaptionAndLight_OverTheFightView()
    {
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("won", bossNumber: 3));
        var ui = Screens(g);
        g.Run();
        g.Player.Number = 12;
        g.Gm.Player.Position = new Vector3(0, 1, 76);
        for (int i = 0; i < 1200 && !g.Gm.Clear_Panel.ActiveSelf; i++) g.Step();
        Assert.True(g.Gm.Clear_Panel.ActiveSelf);

        g.StepSeconds(0.5f);
        Assert.True(ui.Welldone_Image.ActiveInHierarchy);
        Assert.True(ui.Clear_Light.ActiveInHierarchy);
        Assert.False(ui.Soclosed_Image.ActiveInHierarchy);
    }

    // The review prompt comes a second before the panel at level 5: the panel waits under it
    // unseen, its caption not peeking round the prompt, and makes its entrance once it closes.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AResultPanelUnderADialog_WaitsUnseen_AndMakesItsEntranceOnceTheDialogCloses(bool clear)
    {
        using var g = new GameWorld().Load(1);
        var ui = Screens(g);
        var dialog = g.World.CreateObject("dialog");
        var screen = dialog.AddComponent<UiScreen>();
        screen.Modal = true;
        screen.Layer = Platform.Sdk.ReviewDialog.ScreenLayer;
        var panel = clear ? g.Gm.Clear_Panel : g.Gm.Fail_Panel;
        var caption = clear ? ui.Welldone_Image : ui.Soclosed_Image;
        panel.SetActive(true);
        g.StepSeconds(1f);
        Assert.False(ui.AniPlay);
        Assert.False(caption.ActiveSelf);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha);

        dialog.SetActive(false);
        g.StepSeconds(0.5f);
        Assert.True(ui.AniPlay);
        Assert.True(caption.ActiveSelf);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
    }
}
