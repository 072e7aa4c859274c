/*
 * Lays out the pause menu in one pass, working from the top of a card downwards. Build makes a
 * root that carries the canvas and the PauseMenu behaviour, then a panel under it with the shade
 * and the card, and gives each button one of that behaviour's methods as its click handler.
 * EntryButton, SoundRow and SmallButton make the rows, while a running y in Build places them.
 * Objects needed after building are handed over through fields of the menu and of the GameManager.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Builds the pause menu on its own screen canvas, above the HUD and below the ads: a shade that
/// keeps taps off the game, and a card with one row per entry.
/// </summary>
public static class PauseMenuBuilder
{
    public const int SortOrder = 500;
    public const string Tag = "PauseMenu";
    /// <summary>
    /// A pitch of 122 with rows 100 high leaves 22 between neighbours, and entries 700 wide on a
    /// card of 820 leave 60 at each side.
    /// </summary>
    const float RowPitch = 122f, RowHeight = 100f, CardWidth = 820f, EntryWidth = 700f;
    const float CaptionSize = 54f, VersionLine = 64f;

    static readonly Sprite Pill = new("pill", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.5f);
    static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.12f);
    static readonly Color Ink = Color.FromHex("#1B1E3C");
    static readonly Color Entry = Color.FromHex("#3A4BB8");
    static readonly Color Go = Color.FromHex("#2BD67B");
    static readonly Color Stop = Color.FromHex("#E5484D");
    static readonly Color Soft = Color.FromHex("#E6E9F5");
    static readonly Color Gold = Color.FromHex("#FFD23F");

    /// <summary>
    /// Makes the menu. With <paramref name="hapticsHere"/> the haptics switch is one of its rows
    /// and becomes <see cref="GameManager.HapticButton"/>; with <paramref name="testMap"/> the
    /// hidden test map is offered too.
    /// </summary>
    public static PauseMenu Build(World world, GameManager gm, bool hapticsHere, bool testMap)
    {
        var root = world.CreateObject("PauseMenu");
        root.Tag = Tag;
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        canvas.SortOrder = SortOrder;
        canvas.Scale = CanvasScale.KeepReadable;
        // The behaviour sits on the root and not on the panel, so hiding the panel does not
        // deactivate the object that carries it.
        var menu = root.AddComponent<PauseMenu>();

        var panel = root.AddChild("Panel");
        UiBuild.AddShade(panel, "Shade", new Color(0.04f, 0.06f, 0.16f, 0.62f));

        // Five rows are there in every menu: Resume, Restart stage, Previous level, the sound row
        // and Quit. The count must agree with the rows made below, or the card no longer fits
        // them.
        int rows = 5 + (hapticsHere ? 1 : 0) + (testMap ? 1 : 0);
        // The version the player runs, small under the last entry, for bug reports.
        var version = HostHooks.Of(world).Version;
        // The 170 is the header that holds title and hint. With no optional row and no version the
        // card is 5 * 122 + 170 = 780 high.
        float height = rows * RowPitch + 170f + (version is null ? 0f : VersionLine);
        var card = HudBuilder.ImageObject(panel, "Card", Vector2.Zero, new Vector2(CardWidth, height), Color.White.WithAlpha(0.97f), Rounded);
        float top = height / 2f;
        HudBuilder.Label(card, "Title", "Paused", new Vector2(0, top - 78f), new Vector2(700, 100), 76f, Ink, outline: false);
        HudBuilder.Label(card, "Hint", "Esc resumes  ·  M mutes", new Vector2(0, top - 142f), new Vector2(700, 50), 34f, Ink.WithAlpha(0.6f), outline: false);

        // Rows are placed by their centres, measured from the card's middle, so the first lies
        // half a pitch under the header: at height 780 that is 390 - 170 - 61 = 159. Four steps of
        // 122 then put Quit at -329, its lower edge 11 above the card's bottom.
        float y = top - 170f - RowPitch / 2f;
        EntryButton(card, "ResumeButton", "Resume", y, Go, menu.Resume); y -= RowPitch;
        EntryButton(card, "RestartButton", "Restart stage", y, Entry, menu.RestartStage); y -= RowPitch;
        EntryButton(card, "PreviousStageButton", "Previous level", y, Entry, menu.PreviousLevel); y -= RowPitch;
        SoundRow(card, menu, y); y -= RowPitch;
        if (hapticsHere)
        {
            var row = EntryButton(card, "HapticButton", "Haptics: on", y, Entry, menu.ToggleHaptics, out var caption);
            // Moved right to make room for the icon, whose centre is at -350 + 70 = -280.
            caption.Transform.LocalPosition = new Vector3(40, 0, 0);
            var icon = HudBuilder.ImageObject(row.Object, "Icon", new Vector2(-EntryWidth / 2f + 70f, 0), new Vector2(76, 76), Color.White, HudBuilder.HapticOnLook);
            // Replaces the pill that EntryButton had set, so whatever acts on the button's target
            // image reaches the icon instead of the row's background.
            row.TargetImage = icon.GetComponent<Image>();
            gm.HapticButton = row;
            menu.HapticCaption = caption;
            y -= RowPitch;
        }
        // The caption is chosen from gm.IsHidden at the moment of building. y drops only if the
        // row is made, so Quit closes up when it is not.
        if (testMap) { EntryButton(card, "HiddenStageButton", gm.IsHidden ? "Leave test map" : "Test map", y, Ink.WithAlpha(0.75f), menu.TestMap); y -= RowPitch; }
        EntryButton(card, "QuitButton", "Quit", y, Stop, menu.Quit);
        if (version is not null)
            menu.VersionText = HudBuilder.Label(card, "VersionText", $"Tally Dash {version}", new Vector2(0, -height / 2f + 38f), new Vector2(700, 44), 30f, Ink.WithAlpha(0.45f), outline: false);

        menu.Panel = panel;
        // The menu starts hidden; menu.Panel is the handle for showing it.
        panel.SetActive(false);
        return menu;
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

    /// <summary>Quieter, the volume bar with its reading, louder, and the mute switch, side by side.</summary>
    static void SoundRow(SceneObject card, PauseMenu menu, float y)
    {
        // The parts are placed relative to the row's middle: quieter spans -350 to -250, the bar
        // -220 to 80, louder 110 to 210 and mute 220 to 360. Widening one means shifting its
        // neighbours.
        var row = card.AddChild("SoundRow", new Vector3(0, y, 0));
        SmallButton(row, "QuieterButton", "−", new Vector2(-300, 0), menu.Quieter);
        var barObj = HudBuilder.ImageObject(row, "VolumeBar", new Vector2(-70, 0), new Vector2(300, RowHeight), Soft, Pill);
        var bar = barObj.AddComponent<Slider>();
        bar.Size = new Vector2(300, RowHeight);
        bar.Background = barObj.GetComponent<Image>();
        bar.Fill = HudBuilder.ImageObject(barObj, "Fill", Vector2.Zero, new Vector2(300, RowHeight), Gold, Pill).GetComponent<Image>();
        menu.VolumeBar = bar;
        // This text is a literal, and the current volume is not read here; the menu receives both
        // the bar and its text to work with.
        menu.VolumeText = HudBuilder.Label(barObj, "VolumeText", "Sound 80%", Vector2.Zero, new Vector2(300, RowHeight), 42f, Ink, outline: false);
        SmallButton(row, "LouderButton", "+", new Vector2(160, 0), menu.Louder);
        var mute = HudBuilder.ImageObject(row, "MuteButton", new Vector2(290, 0), new Vector2(140, RowHeight), Entry, Pill);
        var b = mute.AddComponent<Button>();
        b.Size = new Vector2(140, RowHeight);
        b.TargetImage = mute.GetComponent<Image>();
        b.AddClickHandler(menu.ToggleMute);
        menu.MuteCaption = HudBuilder.Label(mute, "Caption", "Mute", Vector2.Zero, new Vector2(140, RowHeight), 38f, Color.White, outline: false);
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
