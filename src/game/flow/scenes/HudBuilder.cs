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

    static readonly Color Ink = Color.FromHex("#1B1E3C");
    static readonly Color Shade = new(0.08f, 0.09f, 0.2f, 0.55f);
    static readonly Color Gold = Color.FromHex("#FFD23F");
    static readonly Color Go = Color.FromHex("#2BD67B");
    static readonly Color Warm = Color.FromHex("#FF8A3D");
    static readonly Color EnemyRed = Color.FromHex("#FF4D6D");
    static readonly Color TeamBlue = Color.FromHex("#3BA7FF");

    /// <summary>Fills the HUD fields of <paramref name="gm"/> and wires its controls.</summary>
    public static void Build(World world, GameManager gm)
    {
        var hud = world.CreateObject("HUD");
        hud.AddComponent<Canvas>().Mode = CanvasMode.Screen;

        // Top bar: the level, the haptics switch, and the two tester controls tucked in the corner.
        gm.Stage_Level_Text = Label(hud, "Stage_Level_Text", "Level 1", new Vector2(0, 765), new Vector2(600, 110), 78f, Color.White);

        var haptic = ImageObject(hud, "HapticButton", new Vector2(440, 830), new Vector2(120, 120), Color.White, HapticOnLook);
        gm.HapticButton = haptic.AddComponent<Button>();
        gm.HapticButton.TargetImage = haptic.GetComponent<Image>();
        gm.HapticButton.Size = new Vector2(120, 120);
        gm.HapticButton.AddClickHandler(gm.HapticOnOff);
        gm.Haptic_Image = new[] { HapticOff, HapticOnLook };

        SmallControl(hud, "PreviousStageButton", "<", new Vector2(-480, 870), gm.Previous_Stage);
        SmallControl(hud, "HiddenStageButton", "T", new Vector2(-400, 870), gm.Hidden_Stage);

        // In-run group: the progress bar with the level number at its start.
        var group = hud.AddChild("Stage_UI_Group");
        gm.Stage_UI_Group = group;
        var sliderObj = ImageObject(group, "Stage_Slider", new Vector2(30, 630), new Vector2(620, 40), Shade, Pill);
        var slider = sliderObj.AddComponent<Slider>();
        slider.Size = new Vector2(620, 40);
        slider.Background = sliderObj.GetComponent<Image>();
        var fill = ImageObject(sliderObj, "Fill", Vector2.Zero, new Vector2(600, 26), Gold, Pill);
        slider.Fill = fill.GetComponent<Image>();
        gm.Stage_Slider = slider;
        var badge = ImageObject(group, "LevelBadge", new Vector2(-330, 630), new Vector2(96, 96), Warm, Round);
        gm.Stage_Level_SliderText = Label(badge, "Stage_Level_SliderText", "1", Vector2.Zero, new Vector2(96, 96), 52f, Color.White);

        // Ready panel: a tap (or the start of a drag) anywhere begins the run.
        var ready = hud.AddChild("ReadyPanel");
        ready.Tag = "ReadyPanel";
        ready.AddComponent<TapToStart>();
        gm.ReadyText = Label(ready, "ReadyText", "Drag to start", new Vector2(0, -560), new Vector2(900, 130), 92f, Color.White);
        var hint = ImageObject(ready, "SwipeTrack", new Vector2(0, -700), new Vector2(420, 18), Shade, Pill);
        var knob = ImageObject(hint, "SwipeKnob", Vector2.Zero, new Vector2(70, 70), Color.White, Round);
        knob.AddComponent<SwipeHint>().Reach = 175f;
        // The publisher's other games, where a player waiting to start will see them.
        var promo = Quillbay.CPButton.Create(world, ready.Transform, new Vector2(390, 470));
        promo.Transform.LocalScale = new Vector3(0.72f, 0.72f, 1f);

        // Count panel of the boss phase, resting above the top edge until it slides in.
        // Its place at y = 940 is the top edge; the card hangs just below it.
        var count = hud.AddChild("CountUI");
        count.Transform.LocalPosition = GameManager.CountPanelRest;
        count.Tag = "CountUI";
        var card = ImageObject(count, "Card", new Vector2(0, -70), new Vector2(640, 150), Shade, Rounded);
        var enemyPill = ImageObject(card, "Enemy", new Vector2(-170, 0), new Vector2(240, 110), EnemyRed, Pill);
        var enemyText = Label(enemyPill, "EnemyCountText", "0", Vector2.Zero, new Vector2(240, 110), 70f, Color.White);
        enemyText.Object.Tag = "EnemyCountText";
        Label(card, "Versus", "VS", Vector2.Zero, new Vector2(100, 100), 50f, Gold);
        var teamPill = ImageObject(card, "Team", new Vector2(170, 0), new Vector2(240, 110), TeamBlue, Pill);
        var teamText = Label(teamPill, "TeamCountText", "0", Vector2.Zero, new Vector2(240, 110), 70f, Color.White);
        teamText.Object.Tag = "TeamCountText";

        gm.Clear_Panel = ResultPanel(hud, "Clear_Panel", "Level clear!", "Your number beat the boss", Gold, "NEXT", Go, gm.Next_Stage);
        gm.Fail_Panel = ResultPanel(hud, "Fail_Panel", "So close!", "Grow your number and try again", EnemyRed, "RETRY", Warm, gm.RetryButton);

        var ui = hud.AddChild("UIManager");
        ui.Tag = "UIManager";

        gm.Anicurve = new[]
        {
            // In: overshoots a little and settles.
            new AnimationCurve(new Keyframe(0, 0, 0, 2.6f), new Keyframe(0.7f, 1.06f), new Keyframe(1, 1)),
            // Out: starts slowly, leaves fast.
            new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2.2f, 0)),
        };
    }

    static SceneObject ResultPanel(SceneObject hud, string name, string title, string subtitle, Color titleColour, string action, Color actionColour, Action onClick)
    {
        var panel = ImageObject(hud, name, Vector2.Zero, Canvas.ReferenceResolution, new Color(0.05f, 0.05f, 0.12f, 0.55f), null);
        var card = ImageObject(panel, "Card", new Vector2(0, 80), new Vector2(860, 720), Color.FromHex("#FFFFFF").WithAlpha(0.97f), Rounded);
        Label(card, "Title", title, new Vector2(0, 220), new Vector2(800, 150), 110f, titleColour);
        Label(card, "Subtitle", subtitle, new Vector2(0, 80), new Vector2(800, 80), 46f, Ink.WithAlpha(0.8f), outline: false);
        var buttonObj = ImageObject(card, name == "Clear_Panel" ? "NextButton" : "RetryButton", new Vector2(0, -170), new Vector2(520, 170), actionColour, Pill);
        var button = buttonObj.AddComponent<Button>();
        button.Size = new Vector2(520, 170);
        button.TargetImage = buttonObj.GetComponent<Image>();
        button.AddClickHandler(onClick);
        Label(buttonObj, "Caption", action, Vector2.Zero, new Vector2(520, 170), 80f, Color.White);
        panel.SetActive(false);
        return panel;
    }

    static void SmallControl(SceneObject parent, string name, string caption, Vector2 at, Action onClick)
    {
        var o = ImageObject(parent, name, at, new Vector2(64, 64), Shade.WithAlpha(0.35f), Round);
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(64, 64);
        b.TargetImage = o.GetComponent<Image>();
        b.AddClickHandler(onClick);
        Label(o, "Caption", caption, Vector2.Zero, new Vector2(64, 64), 36f, Color.White.WithAlpha(0.7f), outline: false);
    }

    static SceneObject ImageObject(SceneObject parent, string name, Vector2 at, Vector2 size, Color colour, Sprite? sprite)
    {
        var o = parent.AddChild(name, new Vector3(at, 0));
        var img = o.AddComponent<Image>();
        img.Size = size;
        img.Color = colour;
        img.Sprite = sprite;
        return o;
    }

    static Text Label(SceneObject parent, string name, string value, Vector2 at, Vector2 size, float fontSize, Color colour, bool outline = true)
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
