/*
 * Builds a self-contained show scene that exercises the host's meshes, world-space captions,
 * particles and HUD. Prepare fetches meshes step by step, then Build places everything: BuildStage
 * comes first because Cover looks up the camera it creates, and the big number comes before Hud
 * because the button acts on it. Nearly every solid goes through Solid, which gives each its own
 * Material. After Build, motion comes from three behaviours that each keep their own clock:
 * Spinner sways two numbers, CrowdBounce hops the crowd, and DemoHud moves the bar and answers the
 * button through Recolour.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Desktop.Demo;

/// <summary>
/// A show scene for the host before the game exists: a road with trees, chunky numbers, a gate
/// with its captions standing in the scene, a crowd of small ones, confetti, and a HUD with a
/// progress bar, a title and a button that recolours the big number.
/// </summary>
internal sealed class DemoScene : ISceneBuilder
{
    public const string SceneName = "Demo";
    /// <summary>Out of the game's range so it never takes a stage's index.</summary>
    public const int Index = 90;

    /// <summary>Colours the smoke tests look for in the picture: nothing else in the scene uses them.</summary>
    public static readonly Color NumberPink = Color.FromHex("#FF2E88");
    public static readonly Color TitleYellow = Color.FromHex("#FFD21F");
    public static readonly Color SevenOrange = Color.FromHex("#FF7A1F");
    public static readonly Color TeamBlue = Color.FromHex("#2F7BFF");
    public static readonly Color EnemyRed = Color.FromHex("#FF4A3D");
    /// <summary>The pop-up over the big number: a flat colour no lit mesh comes out as.</summary>
    public static readonly Color PopupLemon = Color.FromHex("#FFF27A");
    /// <summary>Setting that stands a solid board between the camera and the pop-up (the label must hide behind it).</summary>
    public const string CoverSetting = "demo.cover";

    public string Name => SceneName;
    public int BuildIndex => Index;

    /// <summary>
    /// Runs lazily, one digit per step, so the caller can draw progress between them. The values go
    /// from 0 to 9/12 = 0.75, leaving the rest of the bar for the meshes after the loop.
    /// </summary>
    public IEnumerable<float> Prepare(World world)
    {
        // Build the meshes before the switch so the first frame does not pay for them.
        for (int d = 0; d < 10; d++) { _ = MeshLibrary.Digit(d); yield return d / 12f; }
        // Reached only when the caller asks for another step after 0.75; one that stops at the
        // last value leaves these meshes unfetched.
        _ = MeshLibrary.SmallOne; _ = MeshLibrary.RoadSegment; _ = MeshLibrary.Tree; _ = MeshLibrary.GatePanel;
    }

    public void Build(World world)
    {
        // Each crowd member is an object of its own, so the clamp bounds the cost of a large
        // setting; a negative one becomes 0, which means no crowd.
        int crowd = Math.Clamp(world.Settings.GetInt("demo.crowd", 2000), 0, 20000);
        BuildStage(world);
        var big = Number(world, "BigNumber", 25, new Vector3(0, 0, 3), 2.4f, NumberPink, spin: false);
        big.AddComponent<Animator>();
        Number(world, "Seven", 7, new Vector3(-4.6f, 0, 7), 1.3f, SevenOrange, spin: true);
        Number(world, "Three", 3, new Vector3(4.0f, 0, 6), 1.0f, Color.FromHex("#21D4C4"), spin: true);
        Gate(world, new Vector3(-3.6f, 0, 30), "+5", Color.FromHex("#3D8BFF"));
        Gate(world, new Vector3(3.6f, 0, 30), "×2", Color.FromHex("#2BCB6B"));
        Crowd(world, crowd, new Vector3(0, 0, 17.5f));
        Confetti(world, big.Transform.Position + new Vector3(0, 2.6f, 0));
        Popup(world, "+12", big.Transform.Position + new Vector3(0, 3.4f, 0));
        // The offset must equal the pop-up's on the line above, or the board stands in front of
        // the wrong spot.
        if (world.Settings.GetBool(CoverSetting, false)) Cover(world, big.Transform.Position + new Vector3(0, 3.4f, 0));
        Hud(world, big);
    }

    /// <summary>
    /// The camera stands behind the origin and looks along +Z, so a larger Z is farther away and a
    /// smaller one is nearer the viewer. The other builders place their things by this.
    /// </summary>
    static void BuildStage(World world)
    {
        var camObj = world.CreateObject("Camera", new Vector3(0, 8.2f, -11f));
        camObj.Transform.LookAt(new Vector3(0, 1.2f, 14f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Background = Color.FromHex("#4FA9F2");
        cam.SkyHorizon = Color.FromHex("#DDF0FF");
        // Same colour as SkyHorizon, so the far road and trees fade into the sky without a visible
        // edge.
        cam.FogColor = Color.FromHex("#DDF0FF");
        cam.FogStart = 45f;
        cam.FogEnd = 140f;

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathX.Euler(48f, 25f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.Ambient = new Color(0.52f, 0.55f, 0.64f);

        var grass = Solid(world, "Grass", MeshLibrary.Box, new Vector3(0, -0.6f, 60), Color.FromHex("#7BD45A"));
        grass.Transform.LocalScale = new Vector3(200, 1, 260);
        // Eight segments laid end to end, starting one behind the origin so the road also runs
        // under the near view. The two greys alternate; -1 % 2 is -1 in C#, not 0, so the first
        // segment still gets the odd colour.
        for (int i = -1; i < 7; i++)
            Solid(world, $"Road{i}", MeshLibrary.RoadSegment, new Vector3(0, 0, i * MeshLibrary.RoadLength), i % 2 == 0 ? Color.FromHex("#98A3C2") : Color.FromHex("#A1ABC8"));
        // Sixteen rows of two trees, from z -6 to 129. Remainders of i vary the distance from the
        // road (10.5, 12.2, 13.9) and the size (1.6 or 2.0), and side * 2 staggers each pair, so
        // the rows look irregular yet come out the same on every run.
        for (int i = 0; i < 16; i++)
        {
            float z = -6 + i * 9f;
            for (int side = -1; side <= 1; side += 2)
            {
                var tree = Solid(world, "Tree", MeshLibrary.Tree, new Vector3(side * (10.5f + (i % 3) * 1.7f), 0, z + side * 2f), Color.FromHex("#3FAE4A"));
                tree.Transform.LocalScale = new Vector3(1.6f + (i % 2) * 0.4f);
                tree.GetComponent<MeshRenderer>()!.CastBlobShadow = true;
            }
        }
    }

    /// <summary>
    /// The position is local: relative to the parent when there is one, else to the world. A new
    /// Material per call lets one object be recoloured without touching others that share its mesh.
    /// </summary>
    static SceneObject Solid(World world, string name, Mesh mesh, Vector3 at, Color color, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = new Material(name, color);
        return o;
    }

    /// <summary>A multi-digit number as one object with a child per digit, standing on its feet.</summary>
    static SceneObject Number(World world, string name, int value, Vector3 at, float height, Color color, bool spin)
    {
        var root = world.CreateObject(name, at);
        // The height scales the root, so the digit offsets below stay in mesh units and grow with
        // it.
        root.Transform.LocalScale = new Vector3(height);
        var digits = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Every digit gets the width of a 0 plus 2 %, so narrow digits such as 1 take the same
        // room.
        float advance = MeshLibrary.Digit(0).Size.X * 1.02f;
        for (int i = 0; i < digits.Length; i++)
        {
            // Centres the row on the root: for 25 the digits sit at -0.5 and +0.5 advances, for 7
            // the single digit at 0. The value must not be negative, since '-' minus '0' gives -3,
            // which is no digit.
            var d = Solid(world, $"Digit{digits[i]}", MeshLibrary.Digit(digits[i] - '0'),
                new Vector3((i - (digits.Length - 1) * 0.5f) * advance, 0, 0), color, root);
            d.GetComponent<MeshRenderer>()!.CastBlobShadow = true;
        }
        if (spin) root.AddComponent<Spinner>();
        return root;
    }

    static void Gate(World world, Vector3 at, string caption, Color pane)
    {
        // The gate itself stays unscaled. Frame and pane carry the same scale so they fit each
        // other, and the label, as their sibling, is not stretched by it.
        var gate = world.CreateObject("Gate", at);
        var frame = Solid(world, "GateFrame", MeshLibrary.GateFrame, Vector3.Zero, Color.White, gate);
        frame.Transform.LocalScale = new Vector3(6.6f, 3.6f, 2f);
        var glass = Solid(world, "GatePane", MeshLibrary.GatePane, Vector3.Zero, pane.WithAlpha(0.55f), gate);
        glass.Transform.LocalScale = new Vector3(6.6f, 3.6f, 2f);

        var label = world.CreateObject("GateLabel", gate);
        // Half-way up the 3.6 high gate and 0.2 towards the camera, so the caption stands in front
        // of the pane.
        label.Transform.LocalPosition = new Vector3(0, 1.85f, -0.2f);
        var canvas = label.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.WorldUnitsPerCanvasUnit = 0.01f;
        // Painted on the pane: it keeps the gate's pose instead of turning to the camera.
        canvas.FaceCamera = false;
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 190f;
        // At 0.01 world units per canvas unit this is 5 by 2.2, inside the 6.6 by 3.6 of the pane;
        // change the two together.
        text.Size = new Vector2(500, 220);
        text.Color = Color.White;
        text.OutlineColor = new Color(0.05f, 0.1f, 0.3f, 0.9f);
        text.OutlineWidth = 9f;
    }

    /// <summary>A caption that hangs over a thing and always turns to the camera, like the runner's gain pop-up.</summary>
    static void Popup(World world, string caption, Vector3 at)
    {
        var o = world.CreateObject("Popup", at);
        var canvas = o.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.WorldUnitsPerCanvasUnit = 0.012f;
        var text = o.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 120f;
        text.Size = new Vector2(360, 150);
        text.Color = PopupLemon;
        text.OutlineColor = new Color(0.25f, 0.1f, 0.35f, 0.95f);
        text.OutlineWidth = 7f;
    }

    /// <summary>A board halfway between the camera and <paramref name="label"/>, big enough to hide it.</summary>
    static void Cover(World world, Vector3 label)
    {
        // Needs a Camera in the world already, as the null-forgiving operator hides a missing one
        // until it throws here.
        var cam = world.FindObjectOfType<Camera>()!.Transform.Position;
        // Half-way along the line of sight, the board hides an area about twice its own width and
        // height at the label, so it can be smaller than the label.
        var board = Solid(world, "Cover", MeshLibrary.Box, Vector3.Lerp(cam, label, 0.5f), Color.FromHex("#6B4A2B"));
        board.Transform.LookAt(cam);
        board.Transform.LocalScale = new Vector3(2.4f, 1.4f, 0.2f);
    }

    /// <summary>
    /// Lays count members out in a grid centred on the given point: the nearer rows are the team,
    /// the farther ones the enemy.
    /// </summary>
    static void Crowd(World world, int count, Vector3 center)
    {
        if (count == 0) return;
        var root = world.CreateObject("Crowd", center);
        // Somewhat fewer columns than rows, at most 38 so the block stays about 12.6 units wide.
        // The default 2000 gives 40, cut to 38, then 53 rows, the last holding 24; they span z 8.7
        // to 26.3, short of the gates at 30.
        int columns = Math.Min(38, Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 0.8f))));
        int rows = (count + columns - 1) / columns;
        const float Spacing = 0.34f;
        var ones = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            int c = i % columns, r = i / columns;
            var pos = new Vector3((c - (columns - 1) * 0.5f) * Spacing, 0, (r - (rows - 1) * 0.5f) * Spacing);
            // Integer division hands the middle row of an odd count to the enemy: of 53 rows, 26
            // are team and 27 enemy. A crowd of one is a single enemy.
            bool team = r < rows / 2;
            var one = Solid(world, team ? "TeamOne" : "EnemyOne", MeshLibrary.SmallOne, pos, team ? TeamBlue : EnemyRed, root);
            one.Transform.LocalScale = new Vector3(0.34f);
            // The two sides face each other across the middle.
            one.Transform.LocalRotation = MathX.Euler(0, team ? 0 : 180, 0);
            // Array order is grid order, which CrowdBounce turns into the phase of each hop.
            ones[i] = one.Transform;
        }
        root.AddComponent<CrowdBounce>().Ones = ones;
    }

    static void Confetti(World world, Vector3 at)
    {
        var colors = new[] { Color.FromHex("#8A5CFF"), Color.White, Color.FromHex("#21D4C4"), Color.FromHex("#B8F04A") };
        // Four emitters side by side, from -1.2 to 1.2 around the point, one for each colour.
        for (int i = 0; i < colors.Length; i++)
        {
            var o = world.CreateObject("Confetti", at + new Vector3((i - 1.5f) * 0.8f, 0, 0));
            var ps = o.AddComponent<ParticleSystem>();
            ps.BurstCount = 28;
            ps.Lifetime = 1.5f;
            ps.SpeedMin = 3f; ps.SpeedMax = 6f;
            ps.SpreadAngle = 35f;
            ps.Gravity = 7f;
            ps.StartSize = 0.26f; ps.EndSize = 0.08f;
            ps.StartColor = colors[i];
            // Same colour with no alpha, so a piece fades out without shifting hue.
            ps.EndColor = colors[i].WithAlpha(0f);
            ps.Loop = true;
            // Unequal durations (1.1, 1.27, 1.44 and 1.61) keep the looping bursts from going off
            // together.
            ps.Duration = 1.1f + i * 0.17f;
        }
    }

    static void Hud(World world, SceneObject bigNumber)
    {
        var hud = world.CreateObject("Hud");
        hud.AddComponent<Canvas>();
        // One white shape shared by bar, pill and button; each Image sets its own colour.
        var rounded = new Sprite("rounded", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 1f);

        var level = Label(hud, "LevelText", "LEVEL 3", new Vector3(0, 850, 0), 64f, Color.White);
        level.OutlineWidth = 5f;

        var bar = hud.AddChild("Progress", new Vector3(0, 760, 0));
        var slider = bar.AddComponent<Slider>();
        slider.Size = new Vector2(720, 44);
        var back = bar.AddChild("Back").AddComponent<Image>();
        back.Size = slider.Size; back.Sprite = rounded; back.Color = new Color(0.1f, 0.15f, 0.35f, 0.45f);
        var fill = bar.AddChild("Fill").AddComponent<Image>();
        // 12 smaller each way than the back, which leaves a rim of 6 around the fill when it is
        // full.
        fill.Size = slider.Size - new Vector2(12, 12); fill.Sprite = rounded; fill.Color = Color.FromHex("#21D4C4");
        slider.Background = back; slider.Fill = fill;

        var title = Label(hud, "Title", "TALLY DASH", new Vector3(0, 590, 0), 150f, TitleYellow);
        title.Size = new Vector2(1000, 200);
        title.OutlineColor = Color.FromHex("#1B2A6B");
        title.OutlineWidth = 10f;

        var hint = hud.AddChild("Hint", new Vector3(0, -600, 0));
        var pill = hint.AddComponent<Image>();
        pill.Size = new Vector2(700, 110); pill.Sprite = rounded; pill.Color = new Color(0.1f, 0.15f, 0.35f, 0.45f);
        Label(hint, "HintText", "Drag to steer", Vector3.Zero, 56f, Color.White).OutlineWidth = 4f;
        Icon(hint, "arrow_left", new Vector3(-280, 0, 0), 80f, Color.White);
        Icon(hint, "arrow_right", new Vector3(280, 0, 0), 80f, Color.White);

        var buttonObj = hud.AddChild("ColourButton", new Vector3(0, -770, 0));
        var face = buttonObj.AddComponent<Image>();
        face.Size = new Vector2(560, 150); face.Sprite = rounded; face.Color = Color.FromHex("#34C759");
        var button = buttonObj.AddComponent<Button>();
        button.Size = face.Size;
        button.TargetImage = face;
        var caption = Label(buttonObj, "Caption", "RECOLOUR", Vector3.Zero, 68f, Color.White);
        caption.OutlineColor = new Color(0, 0.3f, 0.1f, 0.6f); caption.OutlineWidth = 4f;

        var hapticObj = hud.AddChild("Haptics", new Vector3(-440, 850, 0));
        var disc = hapticObj.AddComponent<Image>();
        disc.Size = new Vector2(130, 130);
        disc.Sprite = new Sprite("disc", SpriteShape.Circle, Color.White);
        disc.Color = new Color(0.1f, 0.15f, 0.35f, 0.45f);
        var iconOn = new Sprite("vibrate", SpriteShape.Icon, Color.White, "vibrate");
        var iconOff = new Sprite("vibrate_off", SpriteShape.Icon, Color.White, "vibrate_off");
        var iconObj = hapticObj.AddChild("Icon");
        var icon = iconObj.AddComponent<Image>();
        icon.Size = new Vector2(100, 100); icon.Sprite = iconOn;
        var haptic = hapticObj.AddComponent<Button>();
        haptic.Size = disc.Size;
        haptic.TargetImage = icon;

        // Added last because it needs the slider, number and caption made above; its fields are
        // set before the click can reach Recolour.
        var hudLogic = hud.AddComponent<DemoHud>();
        hudLogic.Progress = slider;
        hudLogic.BigNumber = bigNumber;
        hudLogic.Caption = caption;
        button.AddClickHandler(hudLogic.Recolour);
        // The click only swaps the picture; the handler stores no haptics setting.
        haptic.AddClickHandler(() => haptic.Sprite = haptic.Sprite == iconOn ? iconOff : iconOn);
    }

    /// <summary>
    /// Sets a dark outline colour for every HUD text; callers that want another colour, size or
    /// outline width change the returned Text.
    /// </summary>
    static Text Label(SceneObject parent, string name, string value, Vector3 at, float size, Color color)
    {
        var t = UiBuild.AddText(parent, name, value, at, size, color, width: 900f);
        t.OutlineColor = new Color(0.05f, 0.1f, 0.3f, 0.85f);
        return t;
    }

    static void Icon(SceneObject parent, string name, Vector3 at, float size, Color color)
    {
        var img = parent.AddChild(name, at).AddComponent<Image>();
        img.Size = new Vector2(size, size);
        img.Sprite = new Sprite(name, SpriteShape.Icon, color, name);
    }
}

/// <summary>Sways a number to and fro on the spot, like a pickup waiting on the road, never showing its back.</summary>
internal sealed class Spinner : Behaviour
{
    /// <summary>
    /// Largest turn to either side, in degrees; from 90 up the number would show its back.
    /// </summary>
    public float Amplitude = 35f;
    float time;

    protected override void OnFrame()
    {
        time += DeltaTime;
        // Sets the whole rotation each frame, so any other turn given to this object is lost. One
        // full sway takes 2π / 1.8, about 3.5 s.
        Transform.LocalRotation = MathX.Euler(0, MathF.Sin(time * 1.8f) * Amplitude, 0);
    }
}

/// <summary>Every small one of the crowd hops on its own beat.</summary>
internal sealed class CrowdBounce : Behaviour
{
    /// <summary>
    /// Empty until Crowd fills it, so a frame before that does nothing.
    /// </summary>
    public Transform[] Ones = Array.Empty<Transform>();
    float time;

    protected override void OnFrame()
    {
        time += DeltaTime;
        for (int i = 0; i < Ones.Length; i++)
        {
            var t = Ones[i];
            var p = t.LocalPosition;
            // The absolute sine makes hops that touch the ground, one every π / 7 or about 0.45 s,
            // up to 0.18 high; i * 0.37 shifts each neighbour's beat. Y is overwritten, so members
            // must stand at local height 0, while X and Z are kept.
            p.Y = MathF.Abs(MathF.Sin(time * 7f + i * 0.37f)) * 0.18f;
            t.LocalPosition = p;
        }
    }
}

/// <summary>The demo's HUD: the bar fills as time goes on; the button recolours the big number.</summary>
internal sealed class DemoHud : Behaviour
{
    /// <summary>
    /// The last entry is the same pink as NumberPink, so the third press brings the number back to
    /// its starting colour.
    /// </summary>
    static readonly Color[] Palette =
    {
        Color.FromHex("#8A5CFF"), Color.FromHex("#FF8A1F"), Color.FromHex("#21C4D4"), Color.FromHex("#FF2E88"),
    };

    public Slider? Progress;
    public SceneObject? BigNumber;
    public Text? Caption;
    int colourIndex;
    float time;

    protected override void OnFrame()
    {
        time += DeltaTime;
        // Swings between 0.25 and 0.75, starting at 0.5, with a period of about 10.5 s; it never
        // reaches either end of the bar.
        if (Progress is not null) Progress.Value = 0.25f + 0.5f * (0.5f + 0.5f * MathF.Sin(time * 0.6f));
    }

    public void Recolour()
    {
        // Moves on before use, so the first press picks entry 1 and the fourth wraps round to 0.
        // The index advances even when there is no number to colour.
        colourIndex = (colourIndex + 1) % Palette.Length;
        if (BigNumber == null) return;
        // The digits are the root's direct children, each with its own Material, so each needs its
        // own tween.
        foreach (var child in BigNumber.Transform.Children)
            child.Object.GetComponent<MeshRenderer>()?.Material.TweenColor(Material.MainColor, Palette[colourIndex], 0.35f);
        if (Caption is not null) Caption.Value = $"RECOLOUR ({colourIndex})";
    }
}
