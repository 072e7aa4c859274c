/*
 * Reads a swinging hammer from a stage file and builds its model. ReadKind checks the fields and
 * fills the record, from which Build makes the scene objects. The frame hangs from a still parent;
 * axle, rod and head hang from a pivot that carries the kinematic body and the Enemy behaviour, so
 * they follow its turn.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A hammer hanging from a frame across the road, swinging from side to side.</summary>
public sealed record PendulumItem(int Index, float Z, float X, int Value, float Time, float Delay, string[] Curves)
    : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFields f, int index)
    {
        f.Allow("type", "kind", "z", "side", "x", "value", "time", "delay", "curves");
        var (x, _) = f.Across(StageFile.SideGateX, "a pendulum");
        return new PendulumItem(index, f.Z("z"), x, ReadValue(f), ReadTime(f), ReadDelay(f), ReadCurves(f, 1));
    }

    /// <summary>
    /// Hanging straight, the head's centre is at 10.5 - 9.2 = 1.3, so the drum, 2.2 across, clears
    /// y 0 by 0.2.
    /// </summary>
    const float PivotHeight = 10.5f, Reach = 9.2f;

    internal override SceneObject Build(SceneObject root)
    {
        var pendulum = root.AddChild("Pendulum", new Vector3(X, 0, Z));
        // The frame stands across the road whatever the pendulum's x.
        foreach (var edge in new[] { -9f, 9f }) Post(pendulum, edge - X, PivotHeight + 0.4f);
        // The parent stands at X, so -X brings the beam back to the road's middle, from -9.3 to
        // 9.3, flush with the posts' outer sides.
        Rod(pendulum, "Beam", GameArt.DarkSteel, new Vector3(-X, PivotHeight + 0.4f, 0), 18.6f, 0.7f);

        var pivot = pendulum.AddChild("Pivot", new Vector3(0, PivotHeight, 0));
        Moving(pivot);
        Obstacle(pivot, Enemy.State.Pendulum, Value, Time, Delay, Curves);
        GameArt.Shape(pivot, "Axle", MeshLibrary.Cylinder(12), GameArt.Steel, Vector3.Zero, new Vector3(0.9f, 0.5f, 0.9f))
            .Transform.LocalRotation = MathX.Euler(90, 0, 0);
        GameArt.Shape(pivot, "Rod", MeshLibrary.Cylinder(10), GameArt.Steel, new Vector3(0, -Reach / 2f, 0), new Vector3(0.3f, Reach, 0.3f));

        // The hammer's head: a drum lying along the track, banded in red.
        var head = pivot.AddChild("Hammer", new Vector3(0, -Reach, 0));
        Volume(head, new Vector3(2.4f, 2.2f, 2.6f));
        var drum = GameArt.Shape(head, "Head", MeshLibrary.Cylinder(20), GameArt.DarkSteel, Vector3.Zero, new Vector3(2.2f, 2.6f, 2.2f), shadow: true);
        // The cylinder's length runs along y until this turn lays it along z, where its 2.6
        // matches the volume's depth.
        drum.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        foreach (var z in new[] { -0.9f, 0.9f })
            GameArt.Shape(head, "Band", MeshLibrary.Cylinder(20), GameArt.Glove, new Vector3(0, 0, z), new Vector3(2.3f, 0.3f, 2.3f))
                .Transform.LocalRotation = MathX.Euler(90, 0, 0);
        return pivot;
    }
}
