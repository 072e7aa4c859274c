using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>An axe on a frame at the road's edge that chops down across the road and lifts again.</summary>
public sealed record AxeItem(int Index, float Z, float X, bool FromLeft, int Value, float Time, float Delay, string[] Curves)
    : ObstacleItem(Index, Z, X)
{
    /// <summary>The axe turns on an axle just off the road on its own side.</summary>
    public const float PivotX = 7.9f;

    internal static ObstacleItem ReadKind(StageFields f, int index)
    {
        f.Allow("type", "kind", "z", "from", "value", "time", "delay", "curves");
        bool left = ReadFrom(f);
        return new AxeItem(index, f.Z("z"), left ? -PivotX : PivotX, left, ReadValue(f), ReadTime(f), ReadDelay(f), ReadCurves(f, 2));
    }

    const float PivotHeight = 2.1f, Handle = 6.6f;

    internal override SceneObject Build(SceneObject root)
    {
        float side = FromLeft ? -1f : 1f;
        var axe = root.AddChild("Axe", new Vector3(X, 0, Z));
        GameArt.Shape(axe, "Stand", MeshLibrary.DoorBlock, GameArt.DarkSteel, new Vector3(side * 0.3f, 0, 0), new Vector3(1.6f, PivotHeight - 0.3f, 1.8f), shadow: true);
        GameArt.Shape(axe, "Axle", MeshLibrary.Cylinder(12), GameArt.Steel, new Vector3(0, PivotHeight, 0), new Vector3(0.7f, 2.2f, 0.7f))
            .Transform.LocalRotation = MathX.Euler(90, 0, 0);

        // The impact: splinters and dust where the blade lands.
        var impact = axe.AddChild("Impact", new Vector3(-side * (Handle - 0.4f), 0.15f, 0));
        var dust = GameArt.AddBurst(impact, 34, 0.7f, (3f, 8f), 65f, 12f, (0.45f, 0.08f), Color.FromHex("#FFE9A8"), GameArt.Wood.WithAlpha(0f));
        dust.PlayOnEnable = false;

        // Raised, the axe stands straight up; its handle runs along its own x, which the chop
        // lays across the road.
        var pivot = axe.AddChild("Axe_Pivot", new Vector3(0, PivotHeight, 0));
        pivot.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        Moving(pivot);
        var e = Obstacle(pivot, Enemy.State.Axe, Value, Time, Delay, Curves);
        e.IsLeft = FromLeft;
        e.Hammer_effect = dust;
        Rod(pivot, "Handle", GameArt.Wood, new Vector3(Handle / 2f, 0, 0), Handle + 0.6f, 0.36f);

        // The edge leads the chop: for an axe from the left it faces its own -y, from the right +y.
        var blade = pivot.AddChild("Blade", new Vector3(Handle - 0.55f, 0, 0));
        if (!FromLeft) blade.Transform.LocalRotation = MathX.Euler(180, 0, 0);
        var plate = GameArt.Shape(blade, "Steel", MeshLibrary.AxeBlade, GameArt.Steel, Vector3.Zero, new Vector3(0.85f, 0.9f, 1f), shadow: true);
        plate.Transform.LocalRotation = MathX.Euler(0, 0, 180);
        Volume(blade, new Vector3(2.0f, 2.0f, 0.8f), new Vector3(0, -1.0f, 0));
        return pivot;
    }
}
