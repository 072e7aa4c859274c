using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>Rows of trees: one at every x of <see cref="Xs"/>, each <see cref="Every"/> along from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed record TreeRowItem(int Index, float From, float To, float Every, float[] Xs, float Scale) : StageItem(Index)
{
    internal static TreeRowItem Read(StageFields f, int index)
    {
        f.Allow("type", "from", "to", "every", "x", "scale");
        float every = f.Above("every", 0f, StageFile.MaxZ);
        var (from, to) = f.Stretch();
        var xs = f.Numbers("x", -StageFile.MaxAcross, StageFile.MaxAcross);
        // Counted before a tree is made: a spacing of a hair would make billions of them.
        double trees = Along(from, to, every) * xs.Length;
        if (trees > StageLimits.MaxTreesInRow)
            throw f.Fault("every", $"makes {trees:0} trees ({xs.Length} along each x); a row holds at most {StageLimits.MaxTreesInRow}");
        return new TreeRowItem(index, from, to, every, xs, f.OptionalAbove("scale", 0f, 20f) ?? 1f);
    }

    /// <summary>Trees along one x: from <paramref name="from"/>, one each <paramref name="every"/>, up to <paramref name="to"/>.</summary>
    static double Along(float from, float to, float every) => Math.Floor((to + 0.001 - from) / every) + 1;

    internal override int Trees => (int)Along(From, To, Every) * Xs.Length;

    internal override SceneObject? Build(SceneObject root)
    {
        // Each place counted from the start rather than stepped from the last: far down the
        // track a short step would be lost in the float's rounding and never move on.
        int along = (int)Along(From, To, Every);
        for (int i = 0; i < along; i++)
            foreach (var x in Xs) TreeItem.Plant(root, x, From + i * Every, Scale);
        return null;
    }
}
