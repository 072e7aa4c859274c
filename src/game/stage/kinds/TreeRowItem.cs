using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>Rows of trees: one at every x of <see cref="Xs"/>, each <see cref="Every"/> along from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed record TreeRowItem(int Index, float From, float To, float Every, float[] Xs, float Scale) : StageItem(Index)
{
    internal static TreeRowItem Read(StageFields f, int index)
    {
        f.Allow("type", "from", "to", "every", "x", "scale");
        float every = f.Above("every", 0f, StageFile.MaxZ);
        return new TreeRowItem(index, f.Z("from"), f.Above("to", f.Z("from"), StageFile.MaxZ), every,
            f.Numbers("x", -StageFile.MaxAcross, StageFile.MaxAcross), f.OptionalAbove("scale", 0f, 20f) ?? 1f);
    }

    internal override SceneObject? Build(SceneObject root)
    {
        for (float z = From; z <= To + 0.001f; z += Every)
            foreach (var x in Xs) TreeItem.Plant(root, x, z, Scale);
        return null;
    }
}
