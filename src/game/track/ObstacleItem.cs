namespace TallyDash.Game;

/// <summary>
/// An obstacle in a stage file: <c>"type": "obstacle"</c> with a <c>"kind"</c> and the values that
/// kind reads; a field the kind does not read is an error. Each kind's model is in ObstacleModels.cs.
/// </summary>
public abstract partial record ObstacleItem(int Index, float Z, float X) : TrackItem(Index, Z)
{
    internal override string Kind => "obstacle";

    static readonly Dictionary<string, Func<StageFile.Fields, int, ObstacleItem>> Kinds = new()
    {
        ["punch"] = PunchItem.ReadKind,
        ["spin"] = SpinItem.ReadKind,
        ["pendulum"] = PendulumItem.ReadKind,
        ["swamp"] = SwampItem.ReadKind,
        ["axe"] = AxeItem.ReadKind,
        ["ball"] = BallItem.ReadKind,
        ["gear"] = GearItem.ReadKind,
    };

    public const float MaxTime = 60f, MaxDelay = 600f;

    internal static TrackItem Read(StageFile.Fields f, int index)
    {
        string kind = f.Choice("kind", Kinds.Keys.ToArray());
        f.Kind = "obstacle " + kind;
        return Kinds[kind](f, index);
    }

    // Fields most kinds share, with the obstacle's own defaults.
    internal static int ReadValue(StageFile.Fields f) => f.OptionalWhole("value", 0, StageFile.MaxOperand) ?? 10;
    internal static float ReadTime(StageFile.Fields f) => f.OptionalAbove("time", 0f, MaxTime) ?? 1f;
    internal static float ReadDelay(StageFile.Fields f) => f.OptionalNumber("delay", 0f, MaxDelay) ?? 0f;

    /// <summary>Which side of the road the obstacle stands on; it strikes towards the other.</summary>
    internal static bool ReadFrom(StageFile.Fields f) => f.Choice("from", "left", "right") == "left";

    /// <summary>Exactly <paramref name="count"/> ease curves, by preset name.</summary>
    internal static string[] ReadCurves(StageFile.Fields f, int count)
    {
        var names = f.Strings("curves");
        if (names.Length != count)
            throw f.Fault("curves", count == 1 ? $"needs 1 curve, got {names.Length}" : $"needs {count} curves (out, back), got {names.Length}");
        foreach (var n in names) CheckCurve(f, "curves", n);
        return names;
    }

    internal static void CheckCurve(StageFile.Fields f, string field, string name)
    {
        if (!Curves.TryGet(name, out _)) throw f.Fault(field, $"unknown curve '{name}' (known: {string.Join(", ", Curves.Names)})");
    }

    internal static Platform.AnimationCurve[] Resolve(string[] names) =>
        names.Select(n => Curves.TryGet(n, out var c) ? c : throw new ArgumentException($"unknown curve '{n}'")).ToArray();
}

/// <summary>A boxing block on an arm that shoots across the road by <see cref="Reach"/> and back.</summary>
public sealed partial record PunchItem(int Index, float Z, float X, bool FromLeft, int Value, float Time, float Delay, float Reach, string[] Curves)
    : ObstacleItem(Index, Z, X)
{
    /// <summary>At rest the block waits just off the road on its own side.</summary>
    public const float RestX = 8.6f;

    internal static ObstacleItem ReadKind(StageFile.Fields f, int index)
    {
        f.Allow("type", "kind", "z", "from", "value", "time", "delay", "reach", "curves");
        bool left = ReadFrom(f);
        return new PunchItem(index, f.Z("z"), left ? -RestX : RestX, left, ReadValue(f), ReadTime(f), ReadDelay(f),
            f.OptionalNumber("reach", 0f, 2 * StageFile.RoadHalfWidth + RestX) ?? 9f, ReadCurves(f, 2));
    }
}

/// <summary>A bar turning on a post, <see cref="Length"/> long, <see cref="Speed"/> degrees a second.</summary>
public sealed partial record SpinItem(int Index, float Z, float X, bool Clockwise, int Value, float Delay, float Speed, float Length)
    : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFile.Fields f, int index)
    {
        f.Allow("type", "kind", "z", "side", "x", "turn", "value", "delay", "speed", "length");
        var (x, _) = f.Across(StageFile.SideGateX, "a spinning bar");
        bool clockwise = (f.OptionalChoice("turn", "clockwise", "anticlockwise") ?? "anticlockwise") == "clockwise";
        return new SpinItem(index, f.Z("z"), x, clockwise, ReadValue(f), ReadDelay(f),
            f.OptionalNumber("speed", 0f, 3600f) ?? 5f, f.OptionalAbove("length", 0f, 30f) ?? 10f);
    }
}

/// <summary>A hammer hanging from a frame across the road, swinging from side to side.</summary>
public sealed partial record PendulumItem(int Index, float Z, float X, int Value, float Time, float Delay, string[] Curves)
    : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFile.Fields f, int index)
    {
        f.Allow("type", "kind", "z", "side", "x", "value", "time", "delay", "curves");
        var (x, _) = f.Across(StageFile.SideGateX, "a pendulum");
        return new PendulumItem(index, f.Z("z"), x, ReadValue(f), ReadTime(f), ReadDelay(f), ReadCurves(f, 1));
    }
}

/// <summary>A muddy patch <see cref="Width"/> across and <see cref="Depth"/> long that drains the runner inside it.</summary>
public sealed partial record SwampItem(int Index, float Z, float X, int Value, float Delay, float Width, float Depth)
    : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFile.Fields f, int index)
    {
        f.Allow("type", "kind", "z", "side", "x", "value", "delay", "width", "depth");
        var (x, _) = f.Across(StageFile.SideGateX, "a swamp");
        return new SwampItem(index, f.Z("z"), x, ReadValue(f), ReadDelay(f),
            f.OptionalAbove("width", 0f, 2 * StageFile.RoadHalfWidth) ?? 6f, f.OptionalAbove("depth", 0f, 100f) ?? 6f);
    }

    /// <summary>The whole patch lies before the goal line.</summary>
    internal override void Check(string file, StageFile stage, GoalItem goal)
    {
        base.Check(file, stage, goal);
        if (Z + Depth >= goal.Z)
            throw new StageFormatException(file, Index, "depth", $"({Kind}) the swamp runs into the goal line ({Show(goal.Z)}): it ends at {Show(Z + Depth)}");
    }
}

/// <summary>An axe on a frame at the road's edge that chops down across the road and lifts again.</summary>
public sealed partial record AxeItem(int Index, float Z, float X, bool FromLeft, int Value, float Time, float Delay, string[] Curves)
    : ObstacleItem(Index, Z, X)
{
    /// <summary>The axe turns on an axle just off the road on its own side.</summary>
    public const float PivotX = 7.9f;

    internal static ObstacleItem ReadKind(StageFile.Fields f, int index)
    {
        f.Allow("type", "kind", "z", "from", "value", "time", "delay", "curves");
        bool left = ReadFrom(f);
        return new AxeItem(index, f.Z("z"), left ? -PivotX : PivotX, left, ReadValue(f), ReadTime(f), ReadDelay(f), ReadCurves(f, 2));
    }
}

/// <summary>A ball on a chain swinging between −<see cref="ObstacleItem.X"/> and <see cref="ObstacleItem.X"/>, one swing per <see cref="Time"/>.</summary>
public sealed partial record BallItem(int Index, float Z, float X, float Time, string Curve) : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFile.Fields f, int index)
    {
        f.Allow("type", "kind", "z", "side", "x", "time", "curve");
        var (x, _) = f.Across(StageFile.SideGateX, "a ball");
        string curve = f.String("curve");
        CheckCurve(f, "curve", curve);
        return new BallItem(index, f.Z("z"), x, f.Above("time", 0f, MaxTime), curve);
    }
}

/// <summary>A toothed gear <see cref="Size"/> across, lying flat and turning <see cref="Speed"/> degrees a second.</summary>
public sealed partial record GearItem(int Index, float Z, float X, float Speed, float Size) : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFile.Fields f, int index)
    {
        f.Allow("type", "kind", "z", "side", "x", "speed", "size");
        var (x, _) = f.Across(StageFile.SideGateX, "a gear");
        return new GearItem(index, f.Z("z"), x, f.Number("speed", -3600f, 3600f), f.OptionalAbove("size", 0f, 15f) ?? 4f);
    }
}
