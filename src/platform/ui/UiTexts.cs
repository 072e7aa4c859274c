using System.Globalization;
using System.Text;

namespace TallyDash.Platform;

/// <summary>
/// Every word the game puts in its window, by key: menus, captions, hints, the ads' and the
/// review prompt's words, on-screen messages. A language is one table of these (see
/// <see cref="UiTexts"/>). Numbers, the player's key names and the promoted games' own titles
/// are data and come in through the formats' placeholders ({0}); the game's log lines, event
/// names and stored keys are not here, as no player reads them in the window.
/// </summary>
public enum UiText
{
    // How keys and pad controls are named in the hints (other keys show their setting name: A, F11).
    KeyLeft, KeyRight, KeyUp, KeyDown, KeyEscape, KeyEnter, KeyKeypadEnter, KeySpace, KeyTab, KeyBackspace,
    PadDpad, PadLeftStick, PadRightStick, PadLeftShoulder, PadRightShoulder, PadLeftTrigger, PadRightTrigger, PadStart, PadBack,
    /// <summary>Between two bindings of one action ("← / A").</summary>
    BindingSeparator,
    /// <summary>Between an action's keys and its pad controls ("← / A or D-pad").</summary>
    BindingOr,

    // The ready screen and the run's HUD.
    ReadyPrompt,
    ReadyKeys,
    /// <summary>Level 1's tip for a newcomer: {0} the steering controls ("← →", with a pad "← → or D-pad").</summary>
    SteerHint,
    /// <summary>Level 1's tip when no key or pad control steers.</summary>
    SteerHintDragOnly,
    /// <summary>The two steering keys side by side in the tip: {0} left, {1} right.</summary>
    SteerKeys,
    /// <summary>The level at the top of the screen: {0} the level number.</summary>
    Level,
    /// <summary>Between the two crowds' counts of the boss phase.</summary>
    Versus,

    // The result panels: the caption on the ribbon, the line on the card, the button.
    ClearCaption, ClearLine, Next,
    FailCaption, FailLine, Retry,

    // The pause menu.
    Paused,
    /// <summary>{0} the key that resumes, {1} the key that mutes.</summary>
    PauseHint,
    /// <summary>{0} the key that resumes (no key mutes).</summary>
    PauseHintNoMute,
    Resume, RestartStage, PreviousLevel,
    /// <summary>The volume bar's reading: {0} the volume in per cent.</summary>
    SoundVolume,
    /// <summary>The volume bar's reading while the sound is off.</summary>
    SoundMuted,
    Mute, Unmute, HapticsOn, HapticsOff, TestMap, LeaveTestMap, Quit,
    /// <summary>The foot of the menu: {0} the game's version ("0.1.0").</summary>
    Version,

    // The sign that shows for a moment when the sound is switched with a key.
    MuteSignMuted, MuteSignSoundOn,

    // The ads: the full-window cover, its close control, the banner strip, the audio ad's button.
    AdTitle, AdRewardedTitle, AdClose, AdSkip,
    /// <summary>The close control before it may be used: {0} whole seconds.</summary>
    AdCloseIn,
    /// <summary>A rewarded video's skip control before it may be used: {0} whole seconds.</summary>
    AdSkipIn,
    /// <summary>A rewarded video's countdown to its reward: {0} whole seconds.</summary>
    AdRewardIn,
    /// <summary>Under the cover's title: {0} the ad network's name.</summary>
    AdVia,
    /// <summary>The banner strip: {0} the ad network's name.</summary>
    AdBanner,
    AudioAdBadge,

    // The store's review prompt.
    ReviewTitle, ReviewHint, ReviewNotNow,

    // The publisher's corner and splash.
    MoreGames, SplashWordmark,

    // What the window shows when the game cannot, or is held.
    /// <summary>The window's own pause card, where the scene has no pause menu.</summary>
    HostPaused,
    ContentFailed,
    /// <summary>{0} the log file's path.</summary>
    ContentFailedLog,
    ContentFailedClose,

    // A stage designer's live reload (--watch): {0} the stage file's name, {1} what is wrong with it.
    StageReloaded, StageReloadedLater, StageNotLoaded,
}

/// <summary>
/// One language's words for every <see cref="UiText"/>. English ships; <see cref="Pseudo"/> is
/// English lengthened and accented ("Next" reads "[Ñéxt ~~]"), so a window in it shows at once
/// a text built in code (it stays plain English) and a text that does not fit its box. A world
/// speaks the language of its <see cref="LanguageSetting"/> ("ui.language", English by default).
/// </summary>
public sealed class UiTexts
{
    public const string LanguageSetting = "ui.language";
    public const string EnglishName = "en", PseudoName = "pseudo";

    /// <summary>The settings this table reads, with what each may hold.</summary>
    public static readonly IReadOnlyList<SettingRule> SettingRules = new[]
    {
        new SettingRule(LanguageSetting, SettingKind.Text, "the language of the game's words on screen (pseudo: English lengthened and accented, to find texts that are built in code or do not fit)")
            { Accept = v => v is EnglishName or PseudoName, AllowedText = $"{EnglishName} or {PseudoName}" },
    };

    static readonly UiText[] Keys = Enum.GetValues<UiText>();

    public static readonly UiTexts English = new(EnglishName, EnglishText);
    public static readonly UiTexts Pseudo = new(PseudoName, key => Pseudolocalize(EnglishText(key)));

    readonly string[] texts = new string[Keys.Length];

    UiTexts(string language, Func<UiText, string> text)
    {
        Language = language;
        foreach (var k in Keys) texts[(int)k] = text(k);
    }

    /// <summary>The language's name as the setting spells it.</summary>
    public string Language { get; }

    public string this[UiText key] => texts[(int)key];

    /// <summary>A text with its placeholder filled (numbers in the invariant form the game shows everywhere).</summary>
    public string Format(UiText key, object? arg0) => string.Format(CultureInfo.InvariantCulture, this[key], arg0);

    public string Format(UiText key, object? arg0, object? arg1) => string.Format(CultureInfo.InvariantCulture, this[key], arg0, arg1);

    /// <summary>Every key with its text, in the table's order.</summary>
    public IEnumerable<(UiText key, string text)> All => Keys.Select(k => (k, texts[(int)k]));

    /// <summary>The table of a language named as the setting names it; English for any other name.</summary>
    public static UiTexts For(string? language) => language == PseudoName ? Pseudo : English;

    /// <summary>The language the world's settings ask for.</summary>
    public static UiTexts Of(World world) => For(world.Settings.GetString(LanguageSetting, EnglishName));

    /// <summary>
    /// The pseudo-language's form of a text: its letters accented, "[" before it and a tail of
    /// "~" after it, two fifths of its length (one at least), as a translation runs longer.
    /// Placeholders ({0}) pass unchanged; a text without letters (an arrow, a separator) is no
    /// word and stays as it is. The accents are all in the UI font's set.
    /// </summary>
    public static string Pseudolocalize(string text)
    {
        if (!text.Any(char.IsLetter)) return text;
        var sb = new StringBuilder(text.Length * 2);
        sb.Append('[');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '{' && text.IndexOf('}', i) is var end and > 0)
            {
                sb.Append(text, i, end - i + 1);
                i = end;
                continue;
            }
            sb.Append(Accented(c));
        }
        // Two fifths of the length, rounded up.
        sb.Append(' ').Append('~', Math.Max(1, (text.Length * 2 + 4) / 5)).Append(']');
        return sb.ToString();
    }

    // Each letter above the accented one it becomes.
    const string Plain = "acdeinouyACDEINOUY";
    const string Marked = "áçðéíñöüýÅÇÐÉÎÑÖÜÝ";

    static char Accented(char c) => Plain.IndexOf(c) is var i and >= 0 ? Marked[i] : c;

#pragma warning disable CS8524 // every named key has its row; the build fails on a key without one
    static string EnglishText(UiText key) => key switch
    {
        UiText.KeyLeft => "←",
        UiText.KeyRight => "→",
        UiText.KeyUp => "↑",
        UiText.KeyDown => "↓",
        UiText.KeyEscape => "Esc",
        UiText.KeyEnter => "Enter",
        UiText.KeyKeypadEnter => "keypad Enter",
        UiText.KeySpace => "Space",
        UiText.KeyTab => "Tab",
        UiText.KeyBackspace => "Backspace",
        UiText.PadDpad => "D-pad",
        UiText.PadLeftStick => "left stick",
        UiText.PadRightStick => "right stick",
        UiText.PadLeftShoulder => "LB",
        UiText.PadRightShoulder => "RB",
        UiText.PadLeftTrigger => "LT",
        UiText.PadRightTrigger => "RT",
        UiText.PadStart => "Start",
        UiText.PadBack => "Back",
        UiText.BindingSeparator => " / ",
        UiText.BindingOr => " or ",

        UiText.ReadyPrompt => "Drag to start",
        UiText.ReadyKeys => "or press Enter / arrows",
        UiText.SteerHint => "Drag or use {0} to steer",
        UiText.SteerHintDragOnly => "Drag to steer",
        UiText.SteerKeys => "{0} {1}",
        UiText.Level => "Level {0}",
        UiText.Versus => "VS",

        UiText.ClearCaption => "Well done!",
        UiText.ClearLine => "Your number beat the boss",
        UiText.Next => "NEXT",
        UiText.FailCaption => "So close!",
        UiText.FailLine => "Grow your number and try again",
        UiText.Retry => "RETRY",

        UiText.Paused => "Paused",
        UiText.PauseHint => "{0} resumes  ·  {1} mutes",
        UiText.PauseHintNoMute => "{0} resumes",
        UiText.Resume => "Resume",
        UiText.RestartStage => "Restart stage",
        UiText.PreviousLevel => "Previous level",
        UiText.SoundVolume => "Sound {0}%",
        UiText.SoundMuted => "Muted",
        UiText.Mute => "Mute",
        UiText.Unmute => "Unmute",
        UiText.HapticsOn => "Haptics: on",
        UiText.HapticsOff => "Haptics: off",
        UiText.TestMap => "Test map",
        UiText.LeaveTestMap => "Leave test map",
        UiText.Quit => "Quit",
        UiText.Version => "Tally Dash {0}",

        UiText.MuteSignMuted => "Muted",
        UiText.MuteSignSoundOn => "Sound on",

        UiText.AdTitle => "Advertisement",
        UiText.AdRewardedTitle => "Rewarded video",
        UiText.AdClose => "Close",
        UiText.AdSkip => "Skip",
        UiText.AdCloseIn => "Close in {0}",
        UiText.AdSkipIn => "Skip in {0}",
        UiText.AdRewardIn => "Reward in {0}",
        UiText.AdVia => "via {0}",
        UiText.AdBanner => "Ad · {0}",
        UiText.AudioAdBadge => "AD",

        UiText.ReviewTitle => "Enjoying Tally Dash?",
        UiText.ReviewHint => "Tap a star to rate it on the store.",
        UiText.ReviewNotNow => "Not now",

        UiText.MoreGames => "More games",
        UiText.SplashWordmark => "Quillbay",

        UiText.HostPaused => "Paused — Esc or click to resume",
        UiText.ContentFailed => "The game could not load its content",
        UiText.ContentFailedLog => "The log has the details: {0}",
        UiText.ContentFailedClose => "Press any key or click to close",

        UiText.StageReloaded => "{0} reloaded",
        UiText.StageReloadedLater => "{0} reloaded: it plays from the next Ready (F5: now)",
        UiText.StageNotLoaded => "{0} does not load, the old stage plays on: {1}",
    };
#pragma warning restore CS8524
}
