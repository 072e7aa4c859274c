using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A stretch of road from <see cref="From"/> to <see cref="To"/>: tiles with lane lines and striped kerbs.</summary>
public sealed record RoadItem(int Index, float From, float To) : StageItem(Index)
{
    internal static RoadItem Read(StageFields f, int index)
    {
        f.Allow("type", "from", "to");
        var (from, to) = f.Stretch();
        return new RoadItem(index, from, to);
    }

    internal override SceneObject? Build(SceneObject root)
    {
        for (float z = From; z < To - 0.001f; z += MeshLibrary.RoadLength)
        {
            float len = MathF.Min(MeshLibrary.RoadLength, To - z);
            GameArt.Shape(root, "Road", MeshLibrary.RoadSegment, GameArt.RoadA, new Vector3(0, 0, z), new Vector3(1, 1, len / MeshLibrary.RoadLength));
            // Dashed lane lines down the middle of each half.
            for (float s = 1f; s < len - 1f; s += 6f)
                foreach (var x in new[] { -StageFile.SideGateX, 0f, StageFile.SideGateX })
                    GameArt.Shape(root, "Dash", GameArt.Box, GameArt.RoadB, new Vector3(x, 0.005f, z + s + 1.5f), new Vector3(0.18f, 0.01f, 3f));
            // Red and white stripes along the outside of the kerbs.
            for (float s = 0; s < len - 0.001f; s += 4f)
            {
                var colour = ((int)((z + s) / 4f) % 2 == 0) ? GameArt.Curb : GameArt.CurbRed;
                float piece = MathF.Min(4f, len - s);
                foreach (var side in new[] { -1f, 1f })
                    GameArt.Shape(root, "Stripe", GameArt.Box, colour,
                        new Vector3(side * (MeshLibrary.RoadWidth / 2 + 0.25f), -0.05f, z + s + piece / 2), new Vector3(0.5f, 0.4f, piece));
            }
        }
        return null;
    }
}
