using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The pause menu of a stage scene: it comes up whenever the game is paused (Esc, the pause
/// button, a lost focus) and holds the controls a player needs now and then: resume, restart
/// the stage, the previous level, the sound, haptics where the device cannot vibrate, and quit;
/// with the developer setting also the hidden test map. M mutes at any time.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public SceneObject Panel = null!;
    public Text VolumeText = null!;
    public Slider VolumeBar = null!;
    public Text MuteCaption = null!;
    /// <summary>The haptics entry's caption; unset when the haptics switch stays on the HUD.</summary>
    public Text? HapticCaption;
    /// <summary>"Tally Dash 0.1.0" under the entries; unset when the host gave no version.</summary>
    public Text? VersionText;

    [NoCopy] bool listening;

    GamePause Pause => GamePause.Of(World);
    GameSounds Sounds => GameSounds.Of(World);

    protected override void OnEnabled()
    {
        if (listening) return;
        listening = true;
        AppLifecycle.For(World).PauseChanged += OnPauseChanged;
        HostHooks.Of(World).PauseMenuCameAlive();
        Show(Pause.IsPaused);
    }

    // Paused while the scene was being built (a lost focus during the splash): show it now.
    protected override void OnFirstFrame() => Show(Pause.IsPaused);

    protected override void OnDisabled() => StopListening();
    protected override void OnRemoved() => StopListening();

    void StopListening()
    {
        if (!listening) return;
        listening = false;
        AppLifecycle.For(World).PauseChanged -= OnPauseChanged;
        HostHooks.Of(World).PauseMenuWentAway();
    }

    void OnPauseChanged(bool paused) => Show(paused);

    void Show(bool on)
    {
        if (Panel == null) return;
        Panel.SetActive(on);
        if (on) Refresh();
    }

    protected override void OnFrame()
    {
        if (Input.KeyPressed(Key.M))
        {
            Sounds.ToggleMute();
            Refresh();
        }
    }

    // ---------------------------------------------------------------- the entries

    public void Resume() => Pause.Resume();

    /// <summary>The retry control itself, so its clean-up and the boss handicap apply.</summary>
    public void RestartStage()
    {
        Pause.Resume();
        GameManager.instance.RetryButton();
    }

    public void PreviousLevel()
    {
        Pause.Resume();
        GameManager.instance.Previous_Stage();
    }

    public void TestMap()
    {
        Pause.Resume();
        GameManager.instance.Hidden_Stage();
    }

    public void Quieter() { Sounds.StepVolume(-1); Refresh(); }
    public void Louder() { Sounds.StepVolume(1); Refresh(); }
    public void ToggleMute() { Sounds.ToggleMute(); Refresh(); }

    public void ToggleHaptics()
    {
        GameManager.instance.HapticOnOff();
        Refresh();
    }

    public void Quit() => HostHooks.Of(World).RequestQuit(0);

    /// <summary>Brings the captions in line with the stored switches.</summary>
    public void Refresh()
    {
        var s = Sounds;
        VolumeText.Value = s.Muted ? "Muted" : $"Sound {s.Volume}%";
        VolumeBar.Value = s.Muted ? 0f : s.Volume / 100f;
        MuteCaption.Value = s.Muted ? "Unmute" : "Mute";
        if (HapticCaption is not null)
        {
            var gm = GameManager.instance;
            HapticCaption.Value = gm != null && gm.HapticOn == 0 ? "Haptics: off" : "Haptics: on";
        }
    }
}
