using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>The whole game without a pointer: the result panels, the pause menu and the run, by keys and by pad.</summary>
public class KeyboardAndPadTests
{
    static GameWorld Easy(int level = 2)
    {
        var g = new GameWorld(s => s.SetInt(StageLevelKey, level));
        return g.Load(1);
    }

    static UiSystem Ui(GameWorld g) => UiSystem.Of(g.World);
    static PauseMenu Menu(GameWorld g) => g.World.FindWithTag(PauseMenuBuilder.Tag)!.GetComponent<PauseMenu>()!;
    static string FocusedName(GameWorld g) => Ui(g).Focused?.Object.Name ?? "(none)";

    static void Press(GameWorld g, Key key)
    {
        g.World.Input.TapKey(key);
        g.Step();
    }

    static void Press(GameWorld g, PadButton button)
    {
        g.World.Input.TapPad(button);
        g.Step();
    }

    /// <summary>Ends the run as the fight or the number would, and waits for the result panel.</summary>
    static void EndWith(GameWorld g, State ending)
    {
        g.Run();
        g.Gm.state = ending;
        g.StepSeconds(1.2f);
        Assert.True((ending == State.Clear ? g.Gm.Clear_Panel : g.Gm.Fail_Panel).ActiveSelf);
    }

    public enum Via { Enter, KeypadEnter, PadA }

    [Theory]
    [InlineData(State.Clear, Via.Enter)]
    [InlineData(State.Clear, Via.KeypadEnter)]
    [InlineData(State.Clear, Via.PadA)]
    [InlineData(State.Fail, Via.Enter)]
    [InlineData(State.Die, Via.KeypadEnter)]
    [InlineData(State.Fail, Via.PadA)]
    public void ConfirmPressesNextOnAClear_AndRetryOnAFail(State ending, Via via)
    {
        using var g = Easy(level: 2);
        g.World.Input.SetPadConnected(via == Via.PadA);
        EndWith(g, ending);
        Assert.Equal(ending == State.Clear ? "NextButton" : "RetryButton", FocusedName(g));
        Assert.True(Ui(g).FocusShown);

        if (via == Via.PadA) Press(g, PadButton.A);
        else Press(g, via == Via.Enter ? Key.Enter : Key.KeypadEnter);

        if (ending == State.Clear)
        {
            Assert.True(g.Gm.ClickNext);
            Assert.Equal(3, g.Store.GetInt(StageLevelKey));
            g.StepSeconds(1.1f);
            Assert.Equal(3, g.Gm.Stage_Level);
        }
        else
        {
            Assert.False(g.Gm.Fail_Panel.ActiveSelf);
            Assert.Equal(2, g.Gm.Stage_Level);
        }
        // The press that left the panel did not also start the next run.
        g.Step(2);
        Assert.Equal(State.Ready, g.Gm.state);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Up)]
    [InlineData(Key.R)]
    public void OtherKeysOnAResultPanel_PressNothing(Key key)
    {
        using var g = Easy();
        EndWith(g, State.Fail);
        Press(g, key);
        Assert.True(g.Gm.Fail_Panel.ActiveSelf);
        Assert.False(g.Gm.ClickNext);
    }

    static readonly string[] MenuOrder =
    {
        "ResumeButton", "RestartButton", "PreviousStageButton", "QuieterButton", "VolumeBar", "LouderButton",
        "MuteButton", "MenuHapticButton", "QuitButton",
    };

    [Theory]
    [InlineData(Key.Down, false)]
    [InlineData(Key.Tab, false)]
    [InlineData(Key.Up, true)]
    [InlineData(Key.Tab, true)] // with Shift
    public void TheFocusMovesThroughThePauseMenusEntries_AndWrapsRound(Key key, bool backwards)
    {
        using var g = Easy();
        Press(g, Key.Escape);
        Assert.True(GamePause.Of(g.World).IsPaused);
        Assert.Equal("ResumeButton", FocusedName(g));
        Assert.True(Ui(g).FocusShown);

        if (key == Key.Tab && backwards) g.World.Input.SetKey(Key.LeftShift, true);
        var seen = new List<string>();
        for (int i = 0; i < MenuOrder.Length; i++)
        {
            Press(g, key);
            seen.Add(FocusedName(g));
        }
        var expected = backwards
            ? MenuOrder.Reverse().ToArray()                     // Quit first, round to Resume
            : MenuOrder.Skip(1).Append(MenuOrder[0]).ToArray(); // Restart first, round to Resume
        Assert.Equal(expected, seen);
        Assert.True(GamePause.Of(g.World).IsPaused); // moving never pressed anything
    }

    [Fact]
    public void LeftAndRightOnTheVolumeBar_StepTheVolume_AndTheStepIsStored()
    {
        using var g = Easy();
        Press(g, Key.Escape);
        while (FocusedName(g) != "VolumeBar") Press(g, Key.Down);
        Assert.Equal(80, GameSounds.Of(g.World).Volume);

        Press(g, Key.Right);
        Assert.Equal(90, g.Store.GetInt(GameSounds.VolumeKey));
        Assert.Equal("Sound 90%", Menu(g).VolumeText.Value);
        Press(g, Key.Left);
        Press(g, Key.Left);
        Assert.Equal(70, g.Store.GetInt(GameSounds.VolumeKey));
        Assert.Equal("VolumeBar", FocusedName(g)); // the bar keeps the focus while it steps

        // Beside the bar, Left and Right move along the row instead.
        Press(g, Key.Up);
        Assert.Equal("QuieterButton", FocusedName(g));
        Press(g, Key.Right);
        Assert.Equal("VolumeBar", FocusedName(g));
        Assert.Equal(70, g.Store.GetInt(GameSounds.VolumeKey));
    }

    [Theory]
    [InlineData(Key.Escape, "ResumeButton", false)]
    [InlineData(Key.Enter, "ResumeButton", false)]
    [InlineData(Key.Enter, "RestartButton", false)]
    [InlineData(Key.Enter, "MuteButton", true)]
    public void EnterPressesTheFocusedEntry_AndEscResumes(Key key, string focus, bool stillPaused)
    {
        using var g = Easy();
        g.Run();
        g.StepSeconds(0.5f);
        Press(g, Key.Escape);
        while (FocusedName(g) != focus) Press(g, Key.Down);
        Press(g, key);
        Assert.Equal(stillPaused, GamePause.Of(g.World).IsPaused);
        Assert.Equal(focus == "RestartButton" ? State.Ready : State.Run, g.Gm.state);
        if (focus == "MuteButton") Assert.True(GameSounds.Of(g.World).Muted);
    }

    [Theory]
    [InlineData(PadButton.Start)]
    [InlineData(PadButton.B)]
    public void ThePadsStartAndB_PauseWhenNoDialogIsUp_AndResume(PadButton button)
    {
        using var g = Easy();
        g.World.Input.SetPadConnected(true);
        g.Step();
        Press(g, button);
        Assert.True(GamePause.Of(g.World).IsPaused);
        Assert.True(Menu(g).Panel.ActiveSelf);
        Press(g, button);
        Assert.False(GamePause.Of(g.World).IsPaused);
    }

    [Fact]
    public void ThePadsA_StartsTheRun()
    {
        using var g = Easy();
        g.World.Input.SetPadConnected(true);
        g.Step();
        Press(g, PadButton.A);
        Assert.Equal(State.Run, g.Gm.state);
    }

    [Theory]
    // how far the stick leans right (or the d-pad held), and the share of a held steering key's sideways speed it gives
    [InlineData(0.1f, null, 0f)]    // inside the dead zone: a resting stick never drifts
    [InlineData(0.575f, null, 0.5f)] // halfway from the dead zone's edge to the rim
    [InlineData(1f, null, 1f)]
    [InlineData(-1f, null, -1f)]
    [InlineData(0f, PadButton.DpadLeft, -1f)] // the d-pad steers as the arrow keys do
    public void TheStickSteersAsFarAsItLeans_TheDpadAsAKey(float lean, PadButton? held, float share)
    {
        using var g = Easy();
        g.World.Input.SetPadConnected(true);
        g.Run();
        g.World.Input.SetPadAxis(PadAxis.LeftX, lean);
        if (held is { } b) g.World.Input.SetPadButton(b, true);
        g.Step(30);
        var steering = g.Player.GetComponent<TouchSteering>()!;
        // What was asked for: the part already paid out plus the part still pending.
        float asked = g.Gm.Player.Position.X + g.Steering.RemainingDelta.X;
        Assert.Equal(share * steering.KeySpeed * 30 * GameWorld.Frame, asked, 3);
    }

    [Fact]
    public void WhileTheMenuIsUp_TheStickAndTheKeysNeitherStartNorSteer()
    {
        using var g = Easy();
        g.World.Input.SetPadConnected(true);
        Press(g, Key.Escape);
        g.World.Input.SetPadAxis(PadAxis.LeftX, 1f);
        g.World.Input.SetKey(Key.Right, true);
        g.Step(20);
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Equal(0f, g.Gm.Player.Position.X);
        Assert.Equal(0f, g.Steering.RemainingDelta.X);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]  // the switch is off: no pulse, no rumble
    [InlineData(1, false, false)] // nothing to rumble
    public void AHapticPulse_RumblesThePad_OnlyWithHapticsOn(int hapticOn, bool pad, bool rumbles)
    {
        using var g = Easy();
        g.World.Input.SetPadConnected(pad);
        g.Run();
        g.Gm.HapticOn = hapticOn;
        g.Player.MultipleNum(3, false); // a gate's times: a heavy pulse

        var rumble = g.World.Input.PendingRumble;
        Assert.Equal(rumbles, rumble is not null);
        if (rumbles) Assert.Equal(Haptics.Rumble(HapticKind.HeavyImpact), rumble!.Value);
    }

    [Fact]
    public void TheMuteKey_ShowsTheMuteSign_WhichFadesAway()
    {
        using var g = Easy();
        Press(g, Key.M);
        var menu = Menu(g);
        Assert.True(menu.MuteSignGroup.Object.ActiveSelf);
        Assert.Equal("Muted", menu.MuteSignText.Value);
        Assert.Same(PauseMenuBuilder.SpeakerOff, menu.MuteSignIcon.Sprite);
        g.StepSeconds(PauseMenu.MuteSignHold + 0.25f);
        Assert.InRange(menu.MuteSignGroup.Alpha, 0.2f, 0.8f); // fading
        g.StepSeconds(0.4f);
        Assert.False(menu.MuteSignGroup.Object.ActiveSelf);

        Press(g, Key.M);
        Assert.Equal("Sound on", menu.MuteSignText.Value);
        Assert.Same(PauseMenuBuilder.SpeakerOn, menu.MuteSignIcon.Sprite);
    }

    [Fact]
    public void OnThePlayScreen_TabBringsOutTheFocus_AndEnterThenPressesTheButton()
    {
        using var g = Easy();
        Assert.False(Ui(g).FocusShown); // Enter starts the run here, so no focus shows at first
        Press(g, Key.Tab);
        Assert.True(Ui(g).FocusShown);
        Assert.Equal("PauseButton", FocusedName(g));
        Press(g, Key.Enter);
        Assert.True(GamePause.Of(g.World).IsPaused);
        Assert.Equal(State.Ready, g.Gm.state); // the Enter went to the button, not the start
    }
}
