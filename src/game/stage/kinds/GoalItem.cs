using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>The goal line across the road at <see cref="Z"/>: crossing it starts the boss phase.</summary>
public sealed record GoalItem(int Index, float Z) : StageItem(Index)
{
    internal static GoalItem Read(StageFields f, int index)
    {
        f.Allow("type", "z");
        return new GoalItem(index, f.Z("z"));
    }

    internal override SceneObject? Build(SceneObject root)
    {
        var goal = root.AddChild("GoalLine", new Vector3(0, 0, Z));
        var c = goal.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(2 * StageFile.RoadHalfWidth + 1f, 4f, 1f);
        c.Center = new Vector3(0, 2f, 0);
        goal.AddComponent<GoalLine>();

        // A chequered strip across the road.
        const int squares = 16;
        float w = (2 * StageFile.RoadHalfWidth + 1f) / squares;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < squares; i++)
                GameArt.Shape(goal, "Check", GameArt.Box, (i + row) % 2 == 0 ? Color.White : new Color(0.12f, 0.12f, 0.15f),
                    new Vector3(-StageFile.RoadHalfWidth - 0.5f + w * (i + 0.5f), 0.02f, (row - 0.5f) * w), new Vector3(w, 0.04f, w));
        // Two posts beside the road; nothing spans it, so the boss view stays open.
        foreach (var side in new[] { -1f, 1f })
        {
            GameArt.Shape(goal, "GoalPost", MeshLibrary.Cylinder(12), Color.White, new Vector3(side * 8.6f, 2.5f, 0), new Vector3(0.5f, 5f, 0.5f), shadow: true);
            GameArt.Shape(goal, "GoalFlag", GameArt.Box, GameArt.CurbRed, new Vector3(side * 7.9f, 4.4f, 0), new Vector3(1.4f, 0.9f, 0.08f));
        }
        return goal;
    }
}
