/*
 * Reads a turning bar from a stage file and builds it. ReadKind fills the record, with defaults
 * for fields left out, and Build makes one moving object that holds the kinematic body and the
 * Enemy behaviour. The bar is its child and carries the trigger volume, so it sweeps round with
 * its parent.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A bar turning on a post, <see cref="Length"/> long, <see cref="Speed"/> degrees a second.</summary>
public sealed record SpinItem(int Index, float Z, float X, bool Clockwise, int Value, float Delay, float Speed, float Length)
    : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFields f, int index)
    {
        // Neither "time" nor "curves" is accepted here, so Build hands Obstacle a fixed time of 1
        // and no curves.
        f.Allow("type", "kind", "z", "side", "x", "turn", "value", "delay", "speed", "length");
        var (x, _) = f.Across(StageFile.SideGateX, "a spinning bar");
        bool clockwise = (f.OptionalChoice("turn", "clockwise", "anticlockwise") ?? "anticlockwise") == "clockwise";
        return new SpinItem(index, f.Z("z"), x, clockwise, ReadValue(f), ReadDelay(f),
            f.OptionalNumber("speed", 0f, 3600f) ?? 5f, f.OptionalAbove("length", 0f, 30f) ?? 10f);
    }

    internal override SceneObject Build(SceneObject root)
    {
        var spin = root.AddChild("Spin", new Vector3(X, 0, Z));
        Moving(spin);
        var e = Obstacle(spin, Enemy.State.Spin, Value, 1f, Delay, Array.Empty<string>());
        e.IsLeft = Clockwise;
        e._angle = Speed;
        // Base, post and hub share the moving object with the bar; being round, they hardly show
        // the turn.
        GameArt.Shape(spin, "Base", MeshLibrary.Cylinder(20), GameArt.DarkSteel, new Vector3(0, 0.08f, 0), new Vector3(1.8f, 0.16f, 1.8f));
        GameArt.Shape(spin, "Post", MeshLibrary.Cylinder(16), GameArt.Steel, new Vector3(0, 0.8f, 0), new Vector3(0.5f, 1.6f, 0.5f), shadow: true);
        GameArt.Shape(spin, "Hub", MeshLibrary.Cylinder(16), GameArt.DarkSteel, new Vector3(0, 1.45f, 0), new Vector3(0.9f, 0.5f, 0.9f));

        var bar = spin.AddChild("Bar", new Vector3(0, 1.45f, 0));
        // The volume takes its length from the file as the beam does, so a change to one needs the
        // same in the other. It spans y 1.1 to 1.8.
        Volume(bar, new Vector3(Length, 0.7f, 0.7f));
        GameArt.Shape(bar, "Beam", GameArt.Box, GameArt.Hazard, Vector3.Zero, new Vector3(Length, 0.5f, 0.5f), shadow: true);
        // Black bands, so the turn reads even at a glance.
        for (float x = -Length / 2f + 0.6f; x < Length / 2f - 0.3f; x += 1.2f)
            GameArt.Shape(bar, "Band", GameArt.Box, GameArt.DarkSteel, new Vector3(x, 0, 0), new Vector3(0.35f, 0.52f, 0.52f));
        GameArt.Shape(bar, "End", GameArt.Box, GameArt.Glove, new Vector3(-Length / 2f, 0, 0), new Vector3(0.3f, 0.62f, 0.62f));
        GameArt.Shape(bar, "End", GameArt.Box, GameArt.Glove, new Vector3(Length / 2f, 0, 0), new Vector3(0.3f, 0.62f, 0.62f));
        return spin;
    }
}
