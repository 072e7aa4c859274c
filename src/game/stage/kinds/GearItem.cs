/*
 * Reads a flat gear obstacle from its stage fields and builds it as a still post with a turning
 * gear on top. The gear is a child of its own, so Enemy_Gear gets the speed there and the trigger,
 * teeth, hub and spokes hang from that same object.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A toothed gear <see cref="Size"/> across, lying flat and turning <see cref="Speed"/> degrees a second.</summary>
public sealed record GearItem(int Index, float Z, float X, float Speed, float Size) : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFields f, int index)
    {
        f.Allow("type", "kind", "z", "side", "x", "speed", "size");
        var (x, _) = f.Across(StageFile.SideGateX, "a gear");
        // Speed may be negative or zero; its bounds are ten turns a second either way.
        return new GearItem(index, f.Z("z"), x, f.Number("speed", -3600f, 3600f), f.OptionalAbove("size", 0f, 15f) ?? 4f);
    }

    internal override SceneObject Build(SceneObject root)
    {
        var stand = root.AddChild("Gear", new Vector3(X, 0, Z));
        GameArt.Shape(stand, "Post", MeshLibrary.Cylinder(12), GameArt.DarkSteel, new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1f, 0.5f), shadow: true);

        var gear = stand.AddChild("Enemy_Gear", new Vector3(0, 1.1f, 0));
        Moving(gear);
        var volume = gear.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        // A sphere a little inside the teeth: the default size of 4 gives 1.8 against a half-width
        // of 2.
        volume.Radius = Size * 0.45f;
        gear.AddComponent<Enemy_Gear>().Angle = Speed;
        GameArt.Shape(gear, "Teeth", MeshLibrary.Gear(12), GameArt.Hazard, Vector3.Zero, new Vector3(Size, 2.2f, Size), shadow: true);
        GameArt.Shape(gear, "Hub", MeshLibrary.Cylinder(16), GameArt.DarkSteel, Vector3.Zero, new Vector3(Size * 0.3f, 0.5f, Size * 0.3f));
        // Each bar runs through the centre, so four at 45° steps show as eight arms.
        for (int i = 0; i < 4; i++)
        {
            var spoke = GameArt.Shape(gear, "Spoke", GameArt.Box, GameArt.DarkSteel, Vector3.Zero, new Vector3(Size * 0.62f, 0.46f, 0.22f));
            spoke.Transform.LocalRotation = MathX.Euler(0, 45f * i, 0);
        }
        return gear;
    }
}
