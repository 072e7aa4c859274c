/*
 * Turns a stage file's fields into one tree and plants it under the scene root; rows of trees call
 * the same Plant for each of their places, so a change there alters both.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>One tree beside the road, <see cref="Scale"/> times its usual size.</summary>
public sealed record TreeItem(int Index, float X, float Z, float Scale) : StageItem(Index)
{
    internal static TreeItem Read(StageFields f, int index)
    {
        f.Allow("type", "x", "z", "scale");
        // A stage that leaves out the scale gets 1, the usual size.
        return new TreeItem(index, f.X("x"), f.Z("z"), f.OptionalAbove("scale", 0f, 20f) ?? 1f);
    }

    internal override int Trees => 1;

    internal override SceneObject? Build(SceneObject root) => Plant(root, X, Z, Scale);

    /// <summary>
    /// The turn depends on position alone, so a tree faces the same way at every build: x 10, z 20
    /// gives 370 + 220 = 590, which wraps to 230 degrees.
    /// </summary>
    internal static SceneObject Plant(SceneObject root, float x, float z, float scale)
    {
        var tree = root.AddChild("Tree", new Vector3(x, 0, z));
        // Set on the parent, so trunk and crown grow together.
        tree.Transform.LocalScale = new Vector3(1.9f * scale);
        // A little turn each, so the rows do not look stamped.
        tree.Transform.LocalRotation = MathX.Euler(0, (x * 37f + z * 11f) % 360f, 0);
        GameArt.Shape(tree, "Trunk", MeshLibrary.TreeTrunk, GameArt.Trunk, Vector3.Zero, Vector3.One);
        GameArt.Shape(tree, "Crown", MeshLibrary.TreeCrown, GameArt.Leaves, Vector3.Zero, Vector3.One, shadow: true);
        return tree;
    }
}
