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
    public static readonly Color PlusGate = Color.FromHex("#3BA7FF").WithAlpha(0.55f);
    public static readonly Color MinusGate = Color.FromHex("#FF4D5E").WithAlpha(0.55f);
    public static readonly Color TimesGate = Color.FromHex("#FFC83D").WithAlpha(0.6f);
    public static readonly Color Post = Color.FromHex("#FFFFFF");
    public static readonly Color Divider = Color.FromHex("#FF8A3D");
    public static readonly Color Boss = Color.FromHex("#8E2DE2");
    public static readonly Color Pedestal = Color.FromHex("#3A3F58");
    /// <summary>The two crowds of the fight.</summary>
    public static readonly Color TeamOne = Color.FromHex("#2F7BFF");
    public static readonly Color EnemyOne = Color.FromHex("#FF4A3D");
    /// <summary>The runner's colour at 0 and at 200 and above.</summary>
    public static readonly Color NumberLow = Color.FromHex("#2A7BFF");
    public static readonly Color NumberHigh = Color.FromHex("#FF2A6A");

    /// <summary>A digit's mesh is 1 tall with its feet on its origin; the runner's digits are shown this tall, centred on their holder.</summary>
    public const float RunnerDigitHeight = 2f;

    public static Mesh Box => MeshLibrary.Box;
    public static Mesh Digit(int d) => MeshLibrary.Digit(d);
    public static Mesh[] Digits() => Enumerable.Range(0, 10).Select(Digit).ToArray();

    public static Material Mat(string name, Color c) => new(name, c);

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
