using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// An obstacle in a stage file: <c>"type": "obstacle"</c> with a <c>"kind"</c> and the values that
/// kind reads; a field the kind does not read is an error. Each kind is a file of its own, its
/// record, its reader and its model, named in <see cref="StageKinds.Obstacles"/>.
/// </summary>
public abstract record ObstacleItem(int Index, float Z, float X) : TrackItem(Index, Z)
{
    internal override string Kind => "obstacle";

    public const float MaxTime = 60f, MaxDelay = 600f;

    internal static ObstacleItem Read(StageFields f, int index)
    {
        string kind = f.Choice("kind", StageKinds.Obstacles.Keys.ToArray());
        f.Kind = "obstacle " + kind;
        return StageKinds.Obstacles[kind](f, index);
    }

    // Fields most kinds share, with the obstacle's own defaults.
    internal static int ReadValue(StageFields f) => f.OptionalWhole("value", 0, StageFile.MaxOperand) ?? 10;
    internal static float ReadTime(StageFields f) => f.OptionalAbove("time", 0f, MaxTime) ?? 1f;
    internal static float ReadDelay(StageFields f) => f.OptionalNumber("delay", 0f, MaxDelay) ?? 0f;

    /// <summary>Which side of the road the obstacle stands on; it strikes towards the other.</summary>
    internal static bool ReadFrom(StageFields f) => f.Choice("from", "left", "right") == "left";

    /// <summary>Exactly <paramref name="count"/> ease curves, by preset name.</summary>
    internal static string[] ReadCurves(StageFields f, int count)
    {
        var names = f.Strings("curves");
        if (names.Length != count)
            throw f.Fault("curves", count == 1 ? $"needs 1 curve, got {names.Length}" : $"needs {count} curves (out, back), got {names.Length}");
        foreach (var n in names) CheckCurve(f, "curves", n);
        return names;
    }

    internal static void CheckCurve(StageFields f, string field, string name)
    {
        if (!Curves.TryGet(name, out _)) throw f.Fault(field, $"unknown curve '{name}' (known: {string.Join(", ", Curves.Names)})");
    }

    internal static Platform.AnimationCurve[] Resolve(string[] names) =>
        names.Select(n => Curves.TryGet(n, out var c) ? c : throw new ArgumentException($"unknown curve '{n}'")).ToArray();

    // The models are made of simple shapes. In each, the part that moves carries the behaviour, a
    // kinematic body and the volume that hits; frames and stands stay still.

    /// <summary>A kinematic body, so the part moved by its tweens sweeps the runner like a real thing.</summary>
    protected static void Moving(SceneObject o)
    {
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    protected static BoxCollider Volume(SceneObject o, Vector3 size, Vector3 centre = default)
    {
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = centre;
        return c;
    }

    protected static Enemy Obstacle(SceneObject o, Enemy.State kind, int value, float time, float delay, string[] curves)
    {
        var e = o.AddComponent<Enemy>();
        e.state = kind;
        e.Magni_Num = value;
        e.Ani_Time = time;
        e.Delay_time = delay;
        e.Curve = Resolve(curves);
        return e;
    }

    /// <summary>A post standing on the road's edge, for frames.</summary>
    protected static void Post(SceneObject parent, float x, float height) =>
        GameArt.Shape(parent, "Post", MeshLibrary.Cylinder(12), GameArt.DarkSteel, new Vector3(x, height / 2f, 0), new Vector3(0.6f, height, 0.6f), shadow: true);

    /// <summary>A cylinder lying along x.</summary>
    protected static SceneObject Rod(SceneObject parent, string name, Color colour, Vector3 centre, float length, float thickness)
    {
        var rod = GameArt.Shape(parent, name, MeshLibrary.Cylinder(12), colour, centre, new Vector3(thickness, length, thickness));
        rod.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        return rod;
    }
}
