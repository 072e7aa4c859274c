using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>The look of the game in one place: colours, meshes and the small makers the scene builders share.</summary>
public static class GameArt
{
    // Palette.
    public static readonly Color RoadA = Color.FromHex("#8F98AA");
    public static readonly Color RoadB = Color.FromHex("#E8ECF4");
    public static readonly Color Curb = Color.FromHex("#F4F6FA");
    public static readonly Color CurbRed = Color.FromHex("#FF5A5F");
    public static readonly Color Grass = Color.FromHex("#7CCB6B");
    public static readonly Color Trunk = Color.FromHex("#8B5E3C");
    public static readonly Color Leaves = Color.FromHex("#3FAE5A");
    public static readonly Color Post = Color.FromHex("#FFFFFF");
    public static readonly Color Divider = Color.FromHex("#FF8A3D");
    /// <summary>
    /// The boss's number: an orange the runner never turns (its colour runs from blue through purple
    /// to pink), so the two numbers can never be taken for each other.
    /// </summary>
    public static readonly Color Boss = Color.FromHex("#FF8A00");
    public static readonly Color Pedestal = Color.FromHex("#3A3F58");
    /// <summary>The two crowds of the fight.</summary>
    public static readonly Color TeamOne = Color.FromHex("#2F7BFF");
    public static readonly Color EnemyOne = Color.FromHex("#FF4A3D");
    /// <summary>The runner's colour at 0 and at 200 and above.</summary>
    public static readonly Color NumberLow = Color.FromHex("#2A7BFF");
    public static readonly Color NumberHigh = Color.FromHex("#FF2A6A");
    // The track's things (the gates' and pickups' colours are their operations'): hazards read as metal, wood and mud.
    public static readonly Color DoorWall = Color.FromHex("#FF7A59");
    public static readonly Color DoorMortar = Color.FromHex("#C2453A");
    public static readonly Color Steel = Color.FromHex("#AEB8C8");
    public static readonly Color DarkSteel = Color.FromHex("#4A5266");
    public static readonly Color Hazard = Color.FromHex("#FFD23F");
    public static readonly Color Glove = Color.FromHex("#E8283C");
    public static readonly Color Wood = Color.FromHex("#9A6A3F");
    public static readonly Color Mud = Color.FromHex("#5B4330");
    public static readonly Color MudWet = Color.FromHex("#7A5C3A");
    public static readonly Color Slime = Color.FromHex("#7DAA3C");
    public static readonly Color LooseOne = Color.FromHex("#36C2FF");

    /// <summary>A digit's mesh is 1 tall with its feet on its origin; the runner's digits are shown this tall, centred on their holder.</summary>
    public const float RunnerDigitHeight = 2f;

    public static Mesh Box => MeshLibrary.Box;
    public static Mesh Digit(int d) => MeshLibrary.Digit(d);
    public static Mesh[] Digits() => Enumerable.Range(0, 10).Select(Digit).ToArray();

    public static Material Mat(string name, Color c) => new(name, c);

    /// <summary>
    /// A caption painted on a thing in the world (a gate, a door): it keeps its object's pose and
    /// hides behind nearer things. <paramref name="width"/> is in world units.
    /// </summary>
    public static Text WorldLabel(SceneObject parent, string name, Vector3 position, float width, float fontSize = 150f)
    {
        var label = parent.AddChild(name + "_Label", position);
        var canvas = label.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.WorldUnitsPerCanvasUnit = 0.01f;
        canvas.FaceCamera = false;
        var text = label.AddChild(name).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Size = new Vector2(width * 100f, 200f);
        text.Color = Color.White;
        text.OutlineColor = new Color(0.1f, 0.12f, 0.2f, 0.9f);
        text.OutlineWidth = 6f;
        return text;
    }

    /// <summary>
    /// A one-shot particle burst that removes itself once its particles are gone. Whoever spawns
    /// one lets go of it at once, so it is an effect: the world reuses its removed copies.
    /// </summary>
    public static SceneObject Burst(string name, int count, float life, (float min, float max) speed, float spread, float gravity,
        (float start, float end) size, Color start, Color end, Vector3 offset)
    {
        var t = SceneObject.CreateTemplate(name);
        t.IsEffect = true;
        t.Transform.LocalPosition = offset;
        AddBurst(t, count, life, speed, spread, gravity, size, start, end);
        t.AddComponent<Destroy>()._Time = life + 0.4f;
        return t;
    }

    /// <summary>Particles that leave <paramref name="o"/> in one burst when it is switched on (or played).</summary>
    public static ParticleSystem AddBurst(SceneObject o, int count, float life, (float min, float max) speed, float spread, float gravity,
        (float start, float end) size, Color start, Color end)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.BurstCount = count;
        ps.Lifetime = life;
        ps.SpeedMin = speed.min;
        ps.SpeedMax = speed.max;
        ps.SpreadAngle = spread;
        ps.Gravity = gravity;
        ps.StartSize = size.start;
        ps.EndSize = size.end;
        ps.StartColor = start;
        ps.EndColor = end;
        return ps;
    }

    /// <summary>A child showing <paramref name="mesh"/> at a place and size, coloured.</summary>
    public static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Color colour, Vector3 position, Vector3 size, bool shadow = false)
    {
        var o = parent.AddChild(name, position);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = Mat(name, colour);
        r.CastBlobShadow = shadow;
        return o;
    }
}
