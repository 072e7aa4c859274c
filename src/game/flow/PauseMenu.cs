using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The pause menu of a stage scene: it comes up whenever the game is paused (Esc, the pad's
/// Start, the pause button, a lost focus) and holds the controls a player needs now and then:
/// resume, restart the stage, the previous level, the sound, haptics, and quit; with the
/// developer setting also the hidden test map. The mute key mutes at any time and shows the
/// mute sign for a moment.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public SceneObject Panel = null!;
    public Text VolumeText = null!;
    public Slider VolumeBar = null!;
    public Text MuteCaption = null!;
    public Text HapticCaption = null!;
    /// <summary>The haptics entry's picture, in step with the HUD's switch.</summary>
    public Image HapticIcon = null!;
    /// <summary>"Tally Dash 0.1.0" under the entries; unset when the host gave no version.</summary>
    public Text? VersionText;
    public CanvasGroup MuteSignGroup = null!;
    public Image MuteSignIcon = null!;
    public Text MuteSignText = null!;

    /// <summary>How long the mute sign shows in full, then how long it takes to fade, in real seconds (it shows while paused too).</summary>
    public const float MuteSignHold = 0.7f, MuteSignFade = 0.5f;

    [NoCopy] bool listening;
    // Real time the mute sign came up; NaN while it is away.
    [NoCopy] double muteSignAt = double.NaN;

    GamePause Pause => GamePause.Of(World);
    GameSounds Sounds => GameSounds.Of(World);
    UiTexts Say => UiTexts.Of(World);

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
        if (Input.ActionPressed(InputAction.Mute))
        {
            Sounds.ToggleMute();
            Refresh();
            ShowMuteSign();
        }
        FadeMuteSign();
    }

    /// <summary>Brings up the sign for the sound as it is now: a crossed speaker and "Muted", or a speaker and "Sound on".</summary>
    public void ShowMuteSign()
    {
        bool muted = Sounds.Muted;
        MuteSignIcon.Sprite = muted ? PauseMenuBuilder.SpeakerOff : PauseMenuBuilder.SpeakerOn;
        MuteSignText.Value = Say[muted ? UiText.MuteSignMuted : UiText.MuteSignSoundOn];
        MuteSignGroup.Alpha = 1f;
        MuteSignGroup.Object.SetActive(true);
        muteSignAt = World.RealTime;
    }

    void FadeMuteSign()
    {
        if (double.IsNaN(muteSignAt)) return;
        float age = (float)(World.RealTime - muteSignAt);
        if (age >= MuteSignHold + MuteSignFade)
        {
            MuteSignGroup.Object.SetActive(false);
            muteSignAt = double.NaN;
            return;
        }
        MuteSignGroup.Alpha = age <= MuteSignHold ? 1f : 1f - (age - MuteSignHold) / MuteSignFade;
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

    public void Quieter() => StepVolume(-1);
    public void Louder() => StepVolume(1);

    /// <summary>One step quieter (−1) or louder (+1): the − and + entries, and Left / Right on the volume bar.</summary>
    public void StepVolume(int steps)
    {
        Sounds.StepVolume(steps);
        Refresh();
    }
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
        var say = Say;
        VolumeText.Value = s.Muted ? say[UiText.SoundMuted] : say.Format(UiText.SoundVolume, s.Volume);
        VolumeBar.Value = s.Muted ? 0f : s.Volume / 100f;
        MuteCaption.Value = say[s.Muted ? UiText.Unmute : UiText.Mute];
        var gm = GameManager.instance;
        bool off = gm != null && gm.HapticOn == 0;
        HapticCaption.Value = say[off ? UiText.HapticsOff : UiText.HapticsOn];
        HapticIcon.Sprite = off ? HudBuilder.HapticOff : HudBuilder.HapticOnLook;
    }
}
