using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>
/// A stage being authored: its items as objects in a world of their own (never stepped), the
/// course generator on the stage's object, its three groups and the course templates. Items read
/// from a file stand under the stage in file order; those the generator made stand under their group.
/// </summary>
public sealed class AuthoringStage : IDisposable
{
    public World World { get; }
    /// <summary>The stage's own object: the generator sits on it, the groups and the hand-placed items stand under it.</summary>
    public SceneObject Root { get; }
    public ObjectGenerator Generator { get; }
    public CourseKit Kit { get; }
    public string Name { get; set; }
    /// <summary>The stage's length as its file gave it, or null to have the writer set it beyond the boss.</summary>
    public float? Length { get; set; }
    /// <summary>Comments at the top of the file.</summary>
    public List<string> Header { get; } = new();
    /// <summary>Comments after the last item.</summary>
    public List<string> Trailing { get; } = new();

    AuthoringStage(string name, int seed, KitChoice? kit)
    {
        Name = name;
        // The generator draws from the world's random source, so the seed decides the course.
        World = new World(new WorldOptions { Seed = seed, Log = new Log(keep: false) { Console = false }, ThrowOnCallbackError = true });
        Kit = CourseKit.Make(kit);
        Root = World.CreateObject("Stage");
        Generator = Root.AddComponent<ObjectGenerator>();
        Generator.Road_Object = Kit.Road;
        Generator.Road_Goal_Object = Kit.Goal;
        Generator.Tree_Object = Kit.Trees;
        Generator.Enemy_Object = Kit.Placements;
    }

    /// <summary>The group an item's "group" names, and back.</summary>
    public SceneObject GroupFor(string group) => group switch
    {
        "road" => Generator.Road_Group,
        "trees" => Generator.Tree_Group,
        "placements" => Generator.Door_Enemy_Group,
        _ => throw new ArgumentException($"no group '{group}'"),
    };

    public string? GroupName(SceneObject group) =>
        group == Generator.Road_Group ? "road" : group == Generator.Tree_Group ? "trees" : group == Generator.Door_Enemy_Group ? "placements" : null;

    /// <summary>A stage with nothing on it yet but its empty groups.</summary>
    public static AuthoringStage Create(string name, int seed = 1, KitChoice? kit = null)
    {
        var stage = new AuthoringStage(name, seed, kit);
        foreach (var g in StageItem.Groups) stage.AddGroup(g);
        return stage;
    }

    /// <summary>
    /// A stage from its file: every item an object, under its group if it names one. Groups the
    /// file does not use stand before its first item.
    /// </summary>
    public static AuthoringStage Read(StageSource source, string name, int seed = 1, KitChoice? kit = null)
    {
        var stage = new AuthoringStage(source.Name ?? name, seed, kit);
        stage.Length = source.Length;
        stage.Header.AddRange(source.Header);
        stage.Trailing.AddRange(source.Trailing);
        var used = source.Items.Select(i => i.Group).Where(g => g is not null).ToHashSet();
        foreach (var g in StageItem.Groups)
            if (!used.Contains(g)) stage.AddGroup(g);
        foreach (var item in source.Items)
        {
            SceneObject parent = stage.Root;
            if (item.Group is { } g)
            {
                // A group stands where its first item stood.
                if (used.Remove(g)) stage.AddGroup(g);
                parent = stage.GroupFor(g);
            }
            var o = parent.AddChild(item.Type);
            var piece = o.AddComponent<StagePiece>();
            piece.Item = item.Fields;
            piece.Text = item.Text;
            piece.Comments = item.Comments.ToArray();
            piece.BlankBefore = item.BlankBefore;
        }
        return stage;
    }

    void AddGroup(string group)
    {
        var o = Root.AddChild(group switch { "road" => "Road_Group", "trees" => "Tree_Group", _ => "Door_Enemy_Group" });
        switch (group)
        {
            case "road": Generator.Road_Group = o; break;
            case "trees": Generator.Tree_Group = o; break;
            default: Generator.Door_Enemy_Group = o; break;
        }
    }

    /// <summary>The pieces of one group, in order.</summary>
    public IEnumerable<StagePiece> PiecesOf(SceneObject group) =>
        group.Transform.Children.Select(c => c.Object.GetComponent<StagePiece>()).OfType<StagePiece>();

    /// <summary>The stage's own pieces, outside the groups.</summary>
    public IEnumerable<StagePiece> OwnPieces =>
        Root.Transform.Children.Select(c => c.Object.GetComponent<StagePiece>()).OfType<StagePiece>();

    /// <summary>Sets the boss's number (the boss the finish placed, or the file's own).</summary>
    public bool SetBossNumber(int number)
    {
        var boss = OwnPieces.FirstOrDefault(p => p.Type == "boss");
        if (boss is null) return false;
        var item = boss.Item.DeepClone().AsObject();
        item["number"] = number;
        boss.Item = item;
        if (!boss.FollowsPose) boss.Text = null; // written anew from its fields, where it stands
        return true;
    }

    public void Dispose() => World.Dispose();
}
