using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A boxing block on an arm that shoots across the road by <see cref="Reach"/> and back.</summary>
public sealed record PunchItem(int Index, float Z, float X, bool FromLeft, int Value, float Time, float Delay, float Reach, string[] Curves)
    : ObstacleItem(Index, Z, X)
{
    /// <summary>At rest the block waits just off the road on its own side.</summary>
    public const float RestX = 8.6f;

    internal static ObstacleItem ReadKind(StageFields f, int index)
    {
        f.Allow("type", "kind", "z", "from", "value", "time", "delay", "reach", "curves");
        bool left = ReadFrom(f);
        return new PunchItem(index, f.Z("z"), left ? -RestX : RestX, left, ReadValue(f), ReadTime(f), ReadDelay(f),
            f.OptionalNumber("reach", 0f, 2 * StageFile.RoadHalfWidth + RestX) ?? 9f, ReadCurves(f, 2));
    }

    internal override SceneObject Build(SceneObject root)
    {
        float side = FromLeft ? -1f : 1f;
        var punch = root.AddChild("Punch", new Vector3(0, 0, Z));
        const float height = 1.3f, glove = 2.1f;

        var housing = punch.AddChild("Housing", new Vector3(X + side * 2.3f, 0, 0));
        GameArt.Shape(housing, "Box", MeshLibrary.DoorBlock, GameArt.DarkSteel, Vector3.Zero, new Vector3(1.6f, 2.8f, 2.6f), shadow: true);
        GameArt.Shape(housing, "Stripe", GameArt.Box, GameArt.Hazard, new Vector3(-side * 0.81f, 2.2f, 0), new Vector3(0.02f, 0.35f, 2.62f));

        var puncher = punch.AddChild("Puncher", new Vector3(X, height, 0));
        Moving(puncher);
        Volume(puncher, new Vector3(glove, glove, glove));
        var e = Obstacle(puncher, Enemy.State.Punch, Value, Time, Delay, Curves);
        e.IsLeft = FromLeft;
        e.Punch_distance = Reach;
        // The boxing block: a red glove with a white cuff on the arm's side.
        GameArt.Shape(puncher, "Glove", MeshLibrary.Sphere(10, 16), GameArt.Glove, new Vector3(-side * 0.1f, 0, 0), new Vector3(glove, glove * 0.95f, glove * 0.95f), shadow: true);
        GameArt.Shape(puncher, "Thumb", MeshLibrary.Sphere(8, 12), GameArt.Glove, new Vector3(-side * 0.35f, 0.55f, -0.85f), new Vector3(0.8f, 0.6f, 0.6f));
        Rod(puncher, "Cuff", Color.White, new Vector3(side * 0.95f, 0, 0), 0.5f, 1.5f);

        // The arm telescopes out of the housing as the glove leaves.
        var arm = punch.AddChild("Arm");
        var bar = GameArt.Shape(arm, "Bar", GameArt.Box, GameArt.Steel, Vector3.Zero, Vector3.One);
        var tether = arm.AddComponent<Tether>();
        tether.From = housing.Transform;
        tether.FromOffset = new Vector3(0, height, 0);
        tether.To = puncher.Transform;
        tether.ToOffset = new Vector3(side * 1.2f, 0, 0);
        tether.Links = new[] { bar.Transform };
        tether.LinkSize = new Vector3(0.45f, 0.45f, 1f);
        return puncher;
    }
}
