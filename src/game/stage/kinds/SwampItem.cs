/*
 * Reads a mud patch from a stage file, checks that it ends short of the goal and builds it. Z is
 * the patch's near edge, and both Check and Build measure Depth onwards from there. One object
 * holds the trigger volume and the Enemy behaviour; unlike obstacles that move, it gets no
 * kinematic body.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A muddy patch <see cref="Width"/> across and <see cref="Depth"/> long that drains the runner inside it.</summary>
public sealed record SwampItem(int Index, float Z, float X, int Value, float Delay, float Width, float Depth)
    : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFields f, int index)
    {
        f.Allow("type", "kind", "z", "side", "x", "value", "delay", "width", "depth");
        var (x, _) = f.Across(StageFile.SideGateX, "a swamp");
        return new SwampItem(index, f.Z("z"), x, ReadValue(f), ReadDelay(f),
            f.OptionalAbove("width", 0f, 2 * StageFile.RoadHalfWidth) ?? 6f, f.OptionalAbove("depth", 0f, 100f) ?? 6f);
    }

    /// <summary>The whole patch lies before the goal line.</summary>
    internal override void Check(string file, StageFile stage)
    {
        base.Check(file, stage);
        float goal = stage.GoalZ;
        // Touching the line is refused too: with the goal at 46, a swamp at z 40 may be 5.9 deep
        // but not 6.
        if (Z + Depth >= goal)
            throw new StageFormatException(file, Index, "depth", $"({Kind}) the swamp runs into the goal line ({Show(goal)}): it ends at {Show(Z + Depth)}");
    }

    internal override SceneObject Build(SceneObject root)
    {
        // The origin is the patch's middle, half of Depth past Z, because the volume and the mud
        // are centred on it.
        var swamp = root.AddChild("Swamp", new Vector3(X, 0, Z + Depth / 2f));
        Volume(swamp, new Vector3(Width, 2f, Depth), new Vector3(0, 1f, 0));
        Obstacle(swamp, Enemy.State.Swamp, Value, 1f, Delay, Array.Empty<string>());

        GameArt.Shape(swamp, "Mud", MeshLibrary.Cylinder(28), GameArt.Mud, new Vector3(0, 0.03f, 0), new Vector3(Width, 0.06f, Depth));
        // Wet patches and slime, placed the same way in every swamp.
        var blobs = new (float x, float z, float s, bool slime)[]
        {
            (-0.22f, -0.2f, 0.38f, false), (0.25f, 0.15f, 0.3f, false), (0.05f, 0.32f, 0.2f, true),
            (-0.28f, 0.25f, 0.16f, true), (0.3f, -0.3f, 0.18f, true), (0.02f, -0.05f, 0.22f, false),
        };
        // Places and sizes are fractions of the patch, so the blobs stretch with it: at 6 by 6 the
        // first lies at x -1.32, 2.28 wide. Their tops, at 0.075, show above the mud's 0.06.
        foreach (var (x, z, s, slime) in blobs)
            GameArt.Shape(swamp, slime ? "Slime" : "Wet", MeshLibrary.Cylinder(16), slime ? GameArt.Slime : GameArt.MudWet,
                new Vector3(x * Width, 0.065f, z * Depth), new Vector3(s * Width, 0.02f, s * Depth * 0.8f));

        var bubbles = swamp.AddChild("Bubbles", new Vector3(0, 0.1f, 0));
        var ps = GameArt.AddBurst(bubbles, 0, 1.1f, (0.4f, 1.1f), 25f, 0f, (0.32f, 0.05f), GameArt.Slime, GameArt.MudWet.WithAlpha(0f));
        // The rate grows with area to keep the bubbles equally dense: 5 a second at 6 by 6, 10 at
        // 12 by 6.
        ps.EmitPerSecond = 5f * Width * Depth / 36f;
        ps.Loop = true;
        return swamp;
    }
}
