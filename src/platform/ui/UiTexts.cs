namespace TallyDash.Platform;

/// <summary>
/// The words the keyboard and pad controls put on screen, in one place so they can be put into
/// another language together: key and pad labels, the hints that name them, the mute sign, an
/// ad's close countdown. Formats take their numbers and names through string.Format.
/// </summary>
public static class UiTexts
{
    // How keys and pad controls are named on screen.
    public const string KeyLeft = "←";
    public const string KeyRight = "→";
    public const string KeyUp = "↑";
    public const string KeyDown = "↓";
    public const string KeyEscape = "Esc";
    public const string KeyKeypadEnter = "keypad Enter";
    public const string PadDpad = "D-pad";
    public const string PadLeftStick = "left stick";
    public const string PadRightStick = "right stick";
    public const string PadLeftShoulder = "LB";
    public const string PadRightShoulder = "RB";
    public const string PadLeftTrigger = "LT";
    public const string PadRightTrigger = "RT";
    /// <summary>Between two bindings of one action ("← / A").</summary>
    public const string BindingSeparator = " / ";
    /// <summary>Between an action's keys and its pad controls ("← / A or D-pad").</summary>
    public const string BindingOr = " or ";

    // The pause menu's hint line: {0} the back key, {1} the mute key.
    public const string PauseHint = "{0} resumes  ·  {1} mutes";
    public const string PauseHintNoMute = "{0} resumes";

    // The mute sign that shows for a moment when the sound is switched with a key.
    public const string MuteSignMuted = "Muted";
    public const string MuteSignSoundOn = "Sound on";

    // Level 1's tip for a newcomer: {0} the steering controls ("← →", with a pad "← → or D-pad").
    public const string SteerHint = "Drag or use {0} to steer";
    public const string SteerHintDragOnly = "Drag to steer";
    /// <summary>The steer-left and steer-right keys side by side in the tip.</summary>
    public const string SteerKeys = "{0} {1}";

    // An ad's close control before it may be used: {0} whole seconds.
    public const string AdCloseIn = "Close in {0}";
    public const string AdSkipIn = "Skip in {0}";
}
