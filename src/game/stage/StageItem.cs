using System.Globalization;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// One thing placed along a stage, as read from its file. Every kind reads, checks and builds
/// itself in a file of its own (in kinds/) and is named once, in <see cref="StageKinds"/>.
/// </summary>
public abstract record StageItem(int Index)
{
    /// <summary>
    /// The course generator's group the item was made in ("road", "trees" or "placements"), or
    /// null for an item placed by hand. Play ignores it; the authoring tool's clear removes the groups.
    /// </summary>
    public string? Group { get; init; }

    /// <summary>The generator's groups, as an item's "group" names them.</summary>
    public static readonly string[] Groups = { "road", "trees", "placements" };

    /// <summary>Trees the item plants, and loose ones it places: the stage's totals have limits.</summary>
    internal virtual int Trees => 0;
    internal virtual int LooseOnes => 0;

    /// <summary>Rules against the rest of the stage, once the stage as a whole has passed its own.</summary>
    internal virtual void Check(string file, StageFile stage) { }

    /// <summary>
    /// Makes the item's objects under the stage root, and returns the one that stands for it (the
    /// one partners point at), or null where no one object does.
    /// </summary>
    internal abstract SceneObject? Build(SceneObject root);

    internal static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A thing on the track that the runner meets before the goal: a gate, a pickup, a push door, an
/// obstacle, a group of loose ones. Pickups and doors may name partners by id.
/// </summary>
public abstract record TrackItem(int Index, float Z) : StageItem(Index)
{
    /// <summary>The name partners use to point at this item, or null.</summary>
    public virtual string? Id => null;
    /// <summary>Ids of the items this one makes inert when it is taken.</summary>
    public virtual IReadOnlyList<string> Partners => Array.Empty<string>();

    /// <summary>Makes the item's objects under the stage root and returns the one partners point at.</summary>
    internal abstract override SceneObject Build(SceneObject root);

    /// <summary>Hands the built item its partners, once every item of the stage is built.</summary>
    internal virtual void Link(SceneObject built, IReadOnlyList<SceneObject> partners) { }

    /// <summary>Everything on the track stands before the goal line.</summary>
    internal override void Check(string file, StageFile stage)
    {
        float goal = stage.GoalZ;
        if (Z >= goal)
            throw new StageFormatException(file, Index, "z", $"({Kind}) must stand before the goal line ({Show(goal)}), got {Show(Z)}");
    }

    /// <summary>The item's "type" in the file, for messages.</summary>
    internal abstract string Kind { get; }
}
