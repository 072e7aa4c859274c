using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Builds the pause menu on its own screen canvas, above everything else on screen (the ads and
/// dialogs wait behind it): a shade that keeps taps off the game, and a card with one row per
/// entry. The same canvas carries the mute sign, which shows whether or not the game is paused.
/// </summary>
public static class PauseMenuBuilder
{
    public const int SortOrder = 2000;
    /// <summary>The menu's screen layer: over the dialogs, which wait until it closes.</summary>
    public const int ScreenLayer = 3000;
    public const string Tag = "PauseMenu";
    const float RowPitch = 112f, RowHeight = 92f, CardWidth = 820f, EntryWidth = 700f;
    const float CaptionSize = 50f, VersionLine = 64f;

    static readonly Sprite Pill = new("pill", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.5f);
    static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.12f);
    static readonly Sprite Round = new("circle", SpriteShape.Circle, Color.White);
    public static readonly Sprite SpeakerOn = new("speaker", SpriteShape.Icon, Color.White, icon: "speaker");
    public static readonly Sprite SpeakerOff = new("speaker_off", SpriteShape.Icon, Color.White, icon: "speaker_off");
    static readonly Color Ink = Color.FromHex("#1B1E3C");
    static readonly Color Entry = Color.FromHex("#3A4BB8");
    static readonly Color Go = Color.FromHex("#2BD67B");
    static readonly Color Stop = Color.FromHex("#E5484D");
    static readonly Color Soft = Color.FromHex("#E6E9F5");
    static readonly Color Gold = Color.FromHex("#FFD23F");

    /// <summary>
    /// Makes the menu. Its haptics entry is always there and mirrors <see cref="GameManager.HapticButton"/>
    /// on the HUD; with <paramref name="testMap"/> the hidden test map is offered too.
    /// </summary>
    public static PauseMenu Build(World world, GameManager gm, bool testMap)
    {
        var root = world.CreateObject("PauseMenu");
        root.Tag = Tag;
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        canvas.SortOrder = SortOrder;
        canvas.Scale = CanvasScale.KeepReadable;
        var menu = root.AddComponent<PauseMenu>();
        var say = UiTexts.Of(world);

        var panel = root.AddChild("Panel");
        UiBuild.AddShade(panel, "Shade", new Color(0.04f, 0.06f, 0.16f, 0.62f));
        var screen = panel.AddComponent<UiScreen>();
        screen.Modal = true;
        screen.Layer = ScreenLayer;
        screen.Back = menu.Resume;

        int rows = 7 + (testMap ? 1 : 0);
        // The version the player runs, small under the last entry, for bug reports.
        var version = HostHooks.Of(world).Version;
        float height = rows * RowPitch + 170f + (version is null ? 0f : VersionLine);
        var card = HudBuilder.ImageObject(panel, "Card", Vector2.Zero, new Vector2(CardWidth, height), Color.White.WithAlpha(0.97f), Rounded);
        float top = height / 2f;
        HudBuilder.Label(card, "Title", say[UiText.Paused], new Vector2(0, top - 78f), new Vector2(700, 100), 76f, Ink, outline: false);
        HudBuilder.Label(card, "Hint", Hint(world.Input.Bindings, say), new Vector2(0, top - 142f), new Vector2(700, 50), 34f, Ink.WithAlpha(0.6f), outline: false);

        float y = top - 170f - RowPitch / 2f;
        screen.MainAction = EntryButton(card, "ResumeButton", say[UiText.Resume], y, Go, menu.Resume); y -= RowPitch;
        EntryButton(card, "RestartButton", say[UiText.RestartStage], y, Entry, menu.RestartStage); y -= RowPitch;
        EntryButton(card, "PreviousStageButton", say[UiText.PreviousLevel], y, Entry, menu.PreviousLevel); y -= RowPitch;
        SoundRow(card, menu, y, say); y -= RowPitch;
        EntryButton(card, "MuteButton", say[UiText.Mute], y, Entry, menu.ToggleMute, out var muteCaption);
        menu.MuteCaption = muteCaption;
        y -= RowPitch;
        var haptics = EntryButton(card, "MenuHapticButton", say[UiText.HapticsOn], y, Entry, menu.ToggleHaptics, out var hapticCaption);
        hapticCaption.Transform.LocalPosition = new Vector3(40, 0, 0);
        var icon = HudBuilder.ImageObject(haptics.Object, "Icon", new Vector2(-EntryWidth / 2f + 70f, 0), new Vector2(72, 72), Color.White, HudBuilder.HapticOnLook);
        menu.HapticIcon = icon.GetComponent<Image>()!;
        menu.HapticCaption = hapticCaption;
        y -= RowPitch;
        if (testMap) { EntryButton(card, "HiddenStageButton", say[gm.IsHidden ? UiText.LeaveTestMap : UiText.TestMap], y, Ink.WithAlpha(0.75f), menu.TestMap); y -= RowPitch; }
        EntryButton(card, "QuitButton", say[UiText.Quit], y, Stop, menu.Quit);
        if (version is not null)
            menu.VersionText = HudBuilder.Label(card, "VersionText", say.Format(UiText.Version, version), new Vector2(0, -height / 2f + 38f), new Vector2(700, 44), 30f, Ink.WithAlpha(0.45f), outline: false);

        menu.Panel = panel;
        panel.SetActive(false);
        MuteSign(root, menu, say);
        return menu;
    }

    /// <summary>"Esc resumes · M mutes", from the keys the player has.</summary>
    static string Hint(InputBindings b, UiTexts say)
    {
        var resume = First(b.KeyLabels(InputAction.Pause, say)) ?? First(b.KeyLabels(InputAction.Back, say)) ?? "";
        var mute = First(b.KeyLabels(InputAction.Mute, say));
        return mute is null ? say.Format(UiText.PauseHintNoMute, resume) : say.Format(UiText.PauseHint, resume, mute);
    }

    static string? First(IReadOnlyList<string> labels) => labels.Count > 0 ? labels[0] : null;

    /// <summary>
    /// The sign that the sound went off or on: a speaker on a disc with a word under it, high on
    /// the right under the HUD's corner, shown a moment and faded (see <see cref="PauseMenu.ShowMuteSign"/>).
    /// </summary>
    static void MuteSign(SceneObject root, PauseMenu menu, UiTexts say)
    {
        var corner = root.AddChild("MuteCorner");
        corner.AddComponent<UiAnchor>().Edge = new Vector2(1, 1);
        // Far enough in from the edge that a longer word under the disc stays on screen.
        var sign = corner.AddChild("MuteSign", new Vector3(380, 690, 0));
        menu.MuteSignGroup = sign.AddComponent<CanvasGroup>();
        menu.MuteSignGroup.Interactable = false;
        HudBuilder.ImageObject(sign, "Disc", Vector2.Zero, new Vector2(150, 150), new Color(0.08f, 0.09f, 0.2f, 0.7f), Round);
        menu.MuteSignIcon = HudBuilder.ImageObject(sign, "Icon", Vector2.Zero, new Vector2(104, 104), Color.White, SpeakerOff).GetComponent<Image>()!;
        menu.MuteSignText = HudBuilder.Label(sign, "Caption", say[UiText.MuteSignMuted], new Vector2(0, -112), new Vector2(300, 56), 40f, Color.White);
        sign.SetActive(false);
    }

    static Button EntryButton(SceneObject card, string name, string caption, float y, Color colour, Action onClick) =>
        EntryButton(card, name, caption, y, colour, onClick, out _);

    /// <summary>
    /// The image and the button each take a size of their own, so change both together to keep them
    /// equal.
    /// </summary>
    static Button EntryButton(SceneObject card, string name, string caption, float y, Color colour, Action onClick, out Text text)
    {
        var o = HudBuilder.ImageObject(card, name, new Vector2(0, y), new Vector2(EntryWidth, RowHeight), colour, Pill);
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(EntryWidth, RowHeight);
        b.TargetImage = o.GetComponent<Image>();
        b.AddClickHandler(onClick);
        text = HudBuilder.Label(o, "Caption", caption, Vector2.Zero, new Vector2(EntryWidth - 40, RowHeight), CaptionSize, Color.White, outline: false);
        return b;
    }

    /// <summary>Quieter, the volume bar with its reading, and louder, side by side; Left and Right step the bar.</summary>
    static void SoundRow(SceneObject card, PauseMenu menu, float y, UiTexts say)
    {
        const float bar = EntryWidth - 2 * RowHeight - 2 * 20f;
        var row = card.AddChild("SoundRow", new Vector3(0, y, 0));
        SmallButton(row, "QuieterButton", "−", new Vector2(-(EntryWidth - RowHeight) / 2f, 0), menu.Quieter);
        var barObj = HudBuilder.ImageObject(row, "VolumeBar", Vector2.Zero, new Vector2(bar, RowHeight), Soft, Pill);
        var slider = barObj.AddComponent<Slider>();
        slider.Size = new Vector2(bar, RowHeight);
        slider.Background = barObj.GetComponent<Image>();
        slider.Fill = HudBuilder.ImageObject(barObj, "Fill", Vector2.Zero, new Vector2(bar, RowHeight), Gold, Pill).GetComponent<Image>();
        slider.Stepped = menu.StepVolume;
        menu.VolumeBar = slider;
        menu.VolumeText = HudBuilder.Label(barObj, "VolumeText", say.Format(UiText.SoundVolume, 80), Vector2.Zero, new Vector2(bar, RowHeight), 42f, Ink, outline: false);
        SmallButton(row, "LouderButton", "+", new Vector2((EntryWidth - RowHeight) / 2f, 0), menu.Louder);
    }

    static void SmallButton(SceneObject row, string name, string caption, Vector2 at, Action onClick)
    {
        var o = HudBuilder.ImageObject(row, name, at, new Vector2(RowHeight, RowHeight), Entry, Pill);
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(RowHeight, RowHeight);
        b.TargetImage = o.GetComponent<Image>();
        b.AddClickHandler(onClick);
        HudBuilder.Label(o, "Caption", caption, Vector2.Zero, new Vector2(RowHeight, RowHeight), 64f, Color.White, outline: false);
    }
}
