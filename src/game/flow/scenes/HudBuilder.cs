using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Builds the stage HUD on a screen canvas (1080 × 1920 reference units, origin at the centre,
/// +y up) and hands its parts to the stage controller.
/// </summary>
public static class HudBuilder
{
    static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.3f);
    static readonly Sprite Pill = new("pill", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.5f);
    static readonly Sprite Round = new("circle", SpriteShape.Circle, Color.White);
    public static readonly Sprite HapticOff = new("vibrate_off", SpriteShape.Icon, Color.White, icon: "vibrate_off");
    public static readonly Sprite HapticOnLook = new("vibrate", SpriteShape.Icon, Color.White, icon: "vibrate");
    static readonly Sprite PauseIcon = new("pause", SpriteShape.Icon, Color.White, icon: "pause");

    static readonly Color Ink = Color.FromHex("#1B1E3C");
    static readonly Color Shade = new(0.08f, 0.09f, 0.2f, 0.55f);
    static readonly Color Gold = Color.FromHex("#FFD23F");
    static readonly Color Go = Color.FromHex("#2BD67B");
    static readonly Color Warm = Color.FromHex("#FF8A3D");

    /// <summary>Fills the HUD fields of <paramref name="gm"/> and wires its controls, and adds the pause menu.</summary>
    public static void Build(World world, GameManager gm)
    {
        var hud = world.CreateObject("HUD");
        var canvas = hud.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        // A wide window keeps the HUD big; its groups hold on to the window's edges.
        canvas.Scale = CanvasScale.KeepReadable;
        // The play screen: Tab reaches its buttons; the arrows and Enter are the run's.
        var play = hud.AddComponent<UiScreen>();
        play.Play = true;
        bool devTools = world.Settings.GetBool(GameManager.DevToolsSetting, false);
        var say = UiTexts.Of(world);

        // Top strip, all within 150 units of the top edge so the horizon, where the next gates and
        // the boss's number come into view, stays clear: the pause button in one corner, the
        // haptics switch in the other where there is something to feel it (a phone, a pad), the
        // level between them.
        var top = Anchored(hud, "TopBar", new Vector2(0, 1));
        var pauseCorner = Anchored(top, "PauseCorner", new Vector2(-1, 0));
        var pause = ImageObject(pauseCorner, "PauseButton", new Vector2(-462, 882), new Vector2(100, 100), Shade, Round);
        var pauseButton = pause.AddComponent<Button>();
        pauseButton.Size = new Vector2(116, 116);
        pauseButton.TargetImage = pause.GetComponent<Image>();
        pauseButton.AddClickHandler(() => GamePause.Of(world).Pause());
        ImageObject(pause, "Icon", Vector2.Zero, new Vector2(72, 72), Color.White, PauseIcon);
        gm.Haptic_Image = new[] { HapticOff, HapticOnLook };
        var hapticCorner = Anchored(top, "HapticCorner", new Vector2(1, 0));
        var haptic = ImageObject(hapticCorner, "HapticButton", new Vector2(462, 882), new Vector2(100, 100), Color.White, HapticOnLook);
        gm.HapticButton = haptic.AddComponent<Button>();
        gm.HapticButton.TargetImage = haptic.GetComponent<Image>();
        gm.HapticButton.Size = new Vector2(116, 116);
        gm.HapticButton.AddClickHandler(gm.HapticOnOff);
        hud.AddComponent<HapticsCorner>().Corner = hapticCorner;

        // Ready panel: a tap (or the start of a drag, or a start key) anywhere begins the run. Its
        // words sit low, under the runner, so the road ahead stays clear.
        var ready = hud.AddChild("ReadyPanel");
        ready.Tag = "ReadyPanel";
        ready.AddComponent<TapToStart>();
        // Half anchored: in a wide window they rise only half as far as the edge comes in, keeping
        // below the runner and above the banner.
        var bottom = Anchored(ready, "Bottom", new Vector2(0, -0.5f));
        gm.ReadyText = Label(bottom, "ReadyText", say[UiText.ReadyPrompt], new Vector2(0, -565), new Vector2(900, 110), 86f, Color.White);
        Label(bottom, "KeysHint", say[UiText.ReadyKeys], new Vector2(0, -645), new Vector2(900, 56), 40f, Color.White.WithAlpha(0.85f));
        var hint = ImageObject(bottom, "SwipeTrack", new Vector2(0, -455), new Vector2(420, 18), Shade, Pill);
        var knob = ImageObject(hint, "SwipeKnob", Vector2.Zero, new Vector2(70, 70), Color.White, Round);
        knob.AddComponent<SwipeHint>().Reach = 175f;
        // Level 1's tip on how to steer, on the road above the runner, where the first gates will
        // come; it stays into the run until the first steer. Half anchored like the ready words.
        var tip = Anchored(hud, "SteerHint", new Vector2(0, -0.5f));
        var tipGroup = tip.AddComponent<CanvasGroup>();
        // Room for a second line: with a pad the tip names its control too, and a language may run longer.
        var tipWords = Label(tip, "Caption", say[UiText.SteerHintDragOnly], new Vector2(0, -190), new Vector2(1000, 130), 54f, Gold);
        tipWords.Wrap = true;
        var steerHint = tip.AddComponent<SteerHint>();
        steerHint.Caption = tipWords;
        steerHint.Fade = tipGroup;
        tipWords.Object.SetActive(false);

        // The publisher's other games, where a player waiting to start will see them.
        var corner = Anchored(ready, "Corner", new Vector2(1, 1));
        var promo = Quillbay.CPButton.Create(world, corner.Transform, new Vector2(390, 620));
        promo.Transform.LocalScale = new Vector3(0.72f, 0.72f, 1f);

        // Count panel of the boss phase, resting above the top edge until it slides in. Its place
        // at y = 940 is the top edge; the card stands in the top strip between the corners, where
        // the level and the progress bar were, so the crowds under it keep the screen. Each number
        // is in the colour of the crowd it counts.
        var count = hud.AddChild("CountUI");
        count.Transform.LocalPosition = GameManager.CountPanelRest;
        count.Tag = "CountUI";
        count.AddComponent<UiAnchor>().Edge = new Vector2(0, 1);
        var card = ImageObject(count, "Card", CountCardOffset, CountCardSize, Shade, Rounded);
        // The pills leave the word between them room for a language longer than English.
        var enemyPill = ImageObject(card, "Enemy", new Vector2(-170, 0), new Vector2(210, 96), Color.White, Pill);
        var enemyText = Label(enemyPill, "EnemyCountText", "0", Vector2.Zero, new Vector2(210, 96), 68f, GameArt.EnemyOne, outline: false);
        enemyText.Object.Tag = "EnemyCountText";
        Label(card, "Versus", say[UiText.Versus], Vector2.Zero, new Vector2(124, 100), 46f, Gold);
        var teamPill = ImageObject(card, "Team", new Vector2(170, 0), new Vector2(210, 96), Color.White, Pill);
        var teamText = Label(teamPill, "TeamCountText", "0", Vector2.Zero, new Vector2(210, 96), 68f, GameArt.TeamOne, outline: false);
        teamText.Object.Tag = "TeamCountText";

        var clear = ResultPanel(hud, "Clear_Panel", say[UiText.ClearLine], say[UiText.Next], Go, gm.Next_Stage, ClearShade, stars: true);
        var fail = ResultPanel(hud, "Fail_Panel", say[UiText.FailLine], say[UiText.Retry], Warm, gm.RetryButton, FailShade, stars: false);
        gm.Clear_Panel = clear.Panel;
        gm.Fail_Panel = fail.Panel;

        // The level and the progress bar come after the result panels, so they are drawn over a
        // panel's shade and light: a short window's light reaches the top edge.
        var levelStrip = Anchored(hud, "LevelStrip", new Vector2(0, 1));
        gm.Stage_Level_Text = Label(levelStrip, "Stage_Level_Text", say.Format(UiText.Level, 1), new Vector2(0, 905), new Vector2(600, 80), 56f, Color.White);
        // In-run group: the progress bar with the level number at its start, right under the level.
        var group = hud.AddChild("Stage_UI_Group");
        group.AddComponent<UiAnchor>().Edge = new Vector2(0, 1);
        gm.Stage_UI_Group = group;
        var sliderObj = ImageObject(group, "Stage_Slider", new Vector2(30, 838), new Vector2(500, 26), Shade, Pill);
        var slider = sliderObj.AddComponent<Slider>();
        slider.Size = new Vector2(500, 26);
        slider.Background = sliderObj.GetComponent<Image>();
        var fill = ImageObject(sliderObj, "Fill", Vector2.Zero, new Vector2(488, 16), Gold, Pill);
        slider.Fill = fill.GetComponent<Image>();
        sliderObj.AddComponent<ProgressRange>();
        gm.Stage_Slider = slider;
        var badge = ImageObject(group, "LevelBadge", new Vector2(-250, 838), new Vector2(60, 60), Warm, Round);
        gm.Stage_Level_SliderText = Label(badge, "Stage_Level_SliderText", "1", Vector2.Zero, new Vector2(60, 60), 34f, Color.White);

        // The count card takes the strip's place in the boss phase: the strip rises out of the top
        // as the card comes down into it, and comes back as the card leaves.
        var room = hud.AddComponent<CountMakesRoom>();
        room.Count = count.Transform;
        room.Strip = new[] { levelStrip.Transform, group.Transform };
        // A short window (a landscape one) has less room under the strip: the result panels shrink to fit it.
        var fit = hud.AddComponent<ResultPanelsFit>();
        fit.Panels = new[] { clear.Panel.Transform, fail.Panel.Transform };

        var ui = hud.AddChild("UIManager");
        ui.Tag = "UIManager";
        var screens = ui.AddComponent<UIManager>();
        screens.ClearPanel = clear.Panel;
        screens.Clear_Light = clear.Light;
        screens.Welldone_Image = Caption(clear, "Welldone_Image", say[UiText.ClearCaption], Gold);
        screens.FailPanel = fail.Panel;
        screens.Fail_Light = fail.Light;
        screens.Soclosed_Image = Caption(fail, "Soclosed_Image", say[UiText.FailCaption], Coral);

        PauseMenuBuilder.Build(world, gm, testMap: devTools);

        gm.Anicurve = new[]
        {
            // In: overshoots a little and settles.
            new AnimationCurve(new Keyframe(0, 0, 0, 2.6f), new Keyframe(0.7f, 1.06f), new Keyframe(1, 1)),
            // Out: starts slowly, leaves fast.
            new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2.2f, 0)),
        };
    }

    /// <summary>The result panels' screen layer: above the play screen, below every dialog.</summary>
    public const int ResultLayer = 100;

    /// <summary>The count card in the top strip, level with the pause button, relative to the count panel's place.</summary>
    public static readonly Vector2 CountCardOffset = new(0, -60), CountCardSize = new(600, 124);

    // The clear panel lets more of the celebration through than the fail panel does.
    static readonly Color ClearShade = new(0.05f, 0.05f, 0.12f, 0.32f), FailShade = new(0.05f, 0.05f, 0.12f, 0.5f);
    static readonly Color Coral = Color.FromHex("#FF6B5E");
    static readonly Sprite LightRays = new("light", SpriteShape.Rays, Color.White) { Rays = 14 };
    static readonly Sprite StarShape = new("star", SpriteShape.Star, Color.White);

    /// <summary>A result panel's parts that the result screens animate.</summary>
    readonly record struct Result(SceneObject Panel, SceneObject Light);

    /// <summary>
    /// A result panel: a shade over the fight, the light (behind the card, so only its upper rays
    /// show round the caption), the card with a line and the one button. The caption is added on top.
    /// </summary>
    static Result ResultPanel(SceneObject hud, string name, string subtitle, string action, Color actionColour, Action onClick, Color shade, bool stars)
    {
        // The shade reaches past any window shape.
        var panel = ImageObject(hud, name, Vector2.Zero, new Vector2(6000, 6000), shade, null);
        // Seen through while a dialog stands over it (see UIManager).
        panel.AddComponent<CanvasGroup>();
        var light = ImageObject(panel, name == "Clear_Panel" ? "Clear_Light" : "Fail_Light", new Vector2(UIManager.CaptionPlace.X, UIManager.CaptionPlace.Y),
            new Vector2(1250, 1250), (stars ? Gold : Color.FromHex("#FFB3A8")).WithAlpha(0.75f), LightRays);
        // A compact card high on the screen: below it the fight view shows the winners.
        var card = ImageObject(panel, "Card", new Vector2(0, 200), new Vector2(820, 440), Color.White.WithAlpha(0.97f), Rounded);
        if (stars)
            for (int i = -1; i <= 1; i++)
                ImageObject(card, "Star", new Vector2(i * 124, i == 0 ? 108 : 90), new Vector2(i == 0 ? 120 : 96, i == 0 ? 120 : 96), Gold, StarShape);
        // The line has room for two lines (a language that says it at more length), clear of the
        // button's focus ring.
        var line = Label(card, "Subtitle", subtitle, new Vector2(0, stars ? -4 : 35), new Vector2(780, stars ? 88 : 140), 46f, Ink.WithAlpha(0.85f), outline: false);
        line.Wrap = true;
        var buttonObj = ImageObject(card, name == "Clear_Panel" ? "NextButton" : "RetryButton", new Vector2(0, -140), new Vector2(480, 130), actionColour, Pill);
        var button = buttonObj.AddComponent<Button>();
        button.Size = new Vector2(480, 130);
        button.TargetImage = buttonObj.GetComponent<Image>();
        button.AddClickHandler(onClick);
        // Inside the pill's round ends.
        Label(buttonObj, "Caption", action, Vector2.Zero, new Vector2(440, 130), 76f, Color.White);
        // A screen, not a dialog: over the play screen, under any dialog; Enter presses its one button.
        var screen = panel.AddComponent<UiScreen>();
        screen.Layer = ResultLayer;
        screen.MainAction = button;
        panel.SetActive(false);
        return new Result(panel, light);
    }

    static readonly Vector2 CaptionSize = new(900, 230);

    /// <summary>How far a result panel reaches above the screen's middle: the top of its caption in place.</summary>
    public static float ResultContentTop => UIManager.CaptionPlace.Y + CaptionSize.Y / 2f;

    /// <summary>The caption picture over the card's top edge; it starts a little higher and slides down into place.</summary>
    static SceneObject Caption(Result result, string name, string words, Color ribbon)
    {
        var sprite = new Sprite(name, SpriteShape.Ribbon, ribbon) { Caption = words };
        var place = UIManager.CaptionPlace;
        return ImageObject(result.Panel, name, new Vector2(place.X, place.Y + 130), CaptionSize, Color.White, sprite);
    }

    static SceneObject Anchored(SceneObject parent, string name, Vector2 edge)
    {
        var o = parent.AddChild(name);
        o.AddComponent<UiAnchor>().Edge = edge;
        return o;
    }

    internal static SceneObject ImageObject(SceneObject parent, string name, Vector2 at, Vector2 size, Color colour, Sprite? sprite)
    {
        var o = parent.AddChild(name, new Vector3(at, 0));
        var img = o.AddComponent<Image>();
        img.Size = size;
        img.Color = colour;
        img.Sprite = sprite;
        return o;
    }

    internal static Text Label(SceneObject parent, string name, string value, Vector2 at, Vector2 size, float fontSize, Color colour, bool outline = true)
    {
        var t = UiBuild.AddText(parent, name, value, new Vector3(at, 0), fontSize, colour);
        t.Size = size;
        if (outline)
        {
            t.OutlineColor = Ink.WithAlpha(0.85f);
            t.OutlineWidth = fontSize / 14f;
        }
        return t;
    }
}
