using System.Globalization;
using System.Text.Json;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A stage file that cannot be played: names the file, the item and the field at fault.</summary>
public sealed class StageFormatException : Exception
{
    public string File { get; }
    /// <summary>0-based index in "items", or null when the fault is in the file as a whole.</summary>
    public int? Item { get; }
    public string? Field { get; }

    public StageFormatException(string file, int? item, string? field, string problem, Exception? inner = null)
        : base(Describe(file, item, field, problem), inner)
    {
        File = file; Item = item; Field = field;
    }

    static string Describe(string file, int? item, string? field, string problem)
    {
        var where = file;
        if (item is int i) where += $", item {i}";
        if (field is not null) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}

public enum GateSide { Left, Right, Center }

/// <summary>One thing placed along a stage, as read from its file.</summary>
public abstract record StageItem(int Index)
{
    /// <summary>
    /// The course generator's group the item was made in ("road", "trees" or "placements"), or
    /// null for an item placed by hand. Play ignores it; the authoring tool's clear removes the groups.
    /// </summary>
    public string? Group { get; init; }

    /// <summary>The generator's groups, as an item's "group" names them.</summary>
    public static readonly string[] Groups = { "road", "trees", "placements" };
}
public sealed record RoadItem(int Index, float From, float To) : StageItem(Index);
public sealed record TreeItem(int Index, float X, float Z, float Scale) : StageItem(Index);
public sealed record TreeRowItem(int Index, float From, float To, float Every, float[] Xs, float Scale) : StageItem(Index);
public sealed record GateItem(int Index, float Z, float X, float Width, PassDoor.State Op, int Value, string Caption) : StageItem(Index);
public sealed record SplitItem(int Index, float From, float To) : StageItem(Index);
public sealed record GoalItem(int Index, float Z) : StageItem(Index);
public sealed record BossItem(int Index, float Z, int Number) : StageItem(Index)
{
    /// <summary>The biggest boss: it shows at most three digits.</summary>
    public const int MaxNumber = 999;
}
public sealed record MarkerItem(int Index, string Tag, float X, float Y, float Z, float Rx, float Ry, float Rz) : StageItem(Index);

/// <summary>
/// A thing on the track that reads, checks and builds itself: pickups, push doors, obstacles and
/// loose ones each keep their record, their rules and their model in one file of their own.
/// </summary>
public abstract record TrackItem(int Index, float Z) : StageItem(Index)
{
    /// <summary>The name partners use to point at this item, or null.</summary>
    public virtual string? Id => null;
    /// <summary>Ids of the items this one makes inert when it is taken.</summary>
    public virtual IReadOnlyList<string> Partners => Array.Empty<string>();

    /// <summary>Makes the item's objects under the stage root and returns the one partners point at.</summary>
    internal abstract SceneObject Build(SceneObject root);

    /// <summary>Hands the built item its partners, once every item of the stage is built.</summary>
    internal virtual void Link(SceneObject built, IReadOnlyList<SceneObject> partners) { }

    /// <summary>Rules against the rest of the stage. Everything on the track stands before the goal line.</summary>
    internal virtual void Check(string file, StageFile stage, GoalItem goal)
    {
        if (Z >= goal.Z)
            throw new StageFormatException(file, Index, "z", $"({Kind}) must stand before the goal line ({Show(goal.Z)}), got {Show(Z)}");
    }

    /// <summary>The item's "type" in the file, for messages.</summary>
    internal abstract string Kind { get; }

    internal static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A stage as authored: its name, its length along z and what stands on it.</summary>
public sealed partial record StageFile(string Name, float Length, IReadOnlyList<StageItem> Items)
{
    public static readonly string[] MarkerTags = { "Cam_Pos", "Cam_Pos2", "Team_One_Spawn_Point", "Enemy_One_Spawn_Point" };

    /// <summary>Half the road's width: a side gate stands centred on its half.</summary>
    public const float RoadHalfWidth = 7.5f;

    /// <summary>
    /// A side gate leaves a gap of 1.4 in the middle of the road: a small number passes one gate
    /// only, and only a runner grown past about 100 is wide enough to take both.
    /// </summary>
    public const float SideGateX = 3.9f, SideGateWidth = 6.4f;

    // The bounds of a sane stage. Past them a number is a slip of the keyboard, not a design
    // (a length of 1e39 would become infinity and "play"), so the file is refused.
    /// <summary>Along the track: lengths and every z, from a run-up behind the start to far beyond any stage.</summary>
    public const float MinZ = -500f, MaxZ = 5000f;
    /// <summary>Across the track: the road is 15 wide, the scenery stands a little beside it.</summary>
    public const float MaxAcross = 100f;
    /// <summary>Heights (markers) and turns in degrees.</summary>
    public const float MinY = -20f, MaxY = 200f, MaxTurn = 720f;
    /// <summary>A whole number on the track (a gate's operand) the number can still take.</summary>
    public const int MaxOperand = 9999;

    public T Single<T>() where T : StageItem => Items.OfType<T>().Single();

    public static StageFile Load(string path) => Parse(Path.GetFileName(path), System.IO.File.ReadAllText(path));

    /// <summary>Reads and checks a stage; anything that would not play fails here, naming the place.</summary>
    public static StageFile Parse(string file, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new StageFormatException(file, null, null, $"not valid JSON {JsonFault.Describe(e)}", e);
        }
        using (doc)
        {
            var root = new Fields(file, null, doc.RootElement, "stage");
            root.Allow("name", "length", "items");
            string name = root.OptionalString("name") ?? Path.GetFileNameWithoutExtension(file);
            float length = root.Above("length", 0f, MaxZ);
            var itemsElement = root.Array("items");

            var items = new List<StageItem>();
            int index = 0;
            foreach (var e in itemsElement.EnumerateArray())
            {
                items.Add(ReadItem(file, index, e));
                index++;
            }
            var stage = new StageFile(name, length, items);
            stage.Check(file);
            return stage;
        }
    }

    /// <summary>The track items, each read by its own kind; a new kind is one line here and a README row.</summary>
    static readonly Dictionary<string, Func<Fields, int, TrackItem>> TrackKinds = new()
    {
        ["pickup"] = PickupItem.Read,
        ["door"] = PushDoorItem.Read,
        ["obstacle"] = ObstacleItem.Read,
        ["ones"] = LooseOnesItem.Read,
    };

    static StageItem ReadItem(string file, int index, JsonElement e)
    {
        var f = new Fields(file, index, e, "item");
        string type = f.String("type");
        f.Kind = type;
        var item = ReadKind(f, index, type);
        return f.OptionalChoice("group", StageItem.Groups) is { } group ? item with { Group = group } : item;
    }

    static StageItem ReadKind(Fields f, int index, string type)
    {
        switch (type)
        {
            case "road":
                f.Allow("type", "from", "to");
                return new RoadItem(index, f.Z("from"), f.Above("to", f.Z("from"), MaxZ));
            case "tree":
                f.Allow("type", "x", "z", "scale");
                return new TreeItem(index, f.X("x"), f.Z("z"), f.OptionalAbove("scale", 0f, 20f) ?? 1f);
            case "trees":
                f.Allow("type", "from", "to", "every", "x", "scale");
                float every = f.Above("every", 0f, MaxZ);
                return new TreeRowItem(index, f.Z("from"), f.Above("to", f.Z("from"), MaxZ), every, f.Numbers("x", -MaxAcross, MaxAcross),
                    f.OptionalAbove("scale", 0f, 20f) ?? 1f);
            case "gate":
                return ReadGate(f, index);
            case "split":
                f.Allow("type", "from", "to");
                return new SplitItem(index, f.Z("from"), f.Above("to", f.Z("from"), MaxZ));
            case "goal":
                f.Allow("type", "z");
                return new GoalItem(index, f.Z("z"));
            case "boss":
                f.Allow("type", "z", "number");
                int number = f.Whole("number");
                if (number < 0 || number > BossItem.MaxNumber) throw f.Fault("number", $"must be 0 to 999 (the boss shows at most three digits), got {number}");
                return new BossItem(index, f.Z("z"), number);
            case "marker":
                f.Allow("type", "tag", "x", "y", "z", "rx", "ry", "rz");
                string tag = f.String("tag");
                if (!MarkerTags.Contains(tag)) throw f.Fault("tag", $"must be one of {string.Join(", ", MarkerTags)}, got '{tag}'");
                return new MarkerItem(index, tag, f.OptionalNumber("x", -MaxAcross, MaxAcross) ?? 0, f.OptionalNumber("y", MinY, MaxY) ?? 0, f.Z("z"),
                    f.OptionalNumber("rx", -MaxTurn, MaxTurn) ?? 0, f.OptionalNumber("ry", -MaxTurn, MaxTurn) ?? 0, f.OptionalNumber("rz", -MaxTurn, MaxTurn) ?? 0);
            default:
                if (TrackKinds.TryGetValue(type, out var read)) return read(f, index);
                throw f.Fault("type", $"unknown item type '{type}' (road, tree, trees, gate, split, goal, boss, marker, {string.Join(", ", TrackKinds.Keys)})");
        }
    }

    static GateItem ReadGate(Fields f, int index)
    {
        f.Allow("type", "z", "side", "x", "width", "op", "value", "caption");
        var op = f.String("op") switch
        {
            "plus" => PassDoor.State.Plus,
            "minus" => PassDoor.State.Minus,
            "times" => PassDoor.State.Multiple,
            var other => throw f.Fault("op", $"must be plus, minus or times, got '{other}'"),
        };
        int value = f.Whole("value");
        if (value < 0) throw f.Fault("value", $"must not be negative (the op gives the sign), got {value}");
        if (value > MaxOperand) throw f.Fault("value", $"must be at most {MaxOperand}, got {value}");

        var (gateX, side) = f.Across(SideGateX, "a gate");
        float width = f.OptionalAbove("width", 0f, 2 * MaxAcross) ?? (side != GateSide.Center || f.Has("x") ? SideGateWidth : 2 * RoadHalfWidth - 0.5f);

        string caption = f.OptionalString("caption") ?? DefaultCaption(op, value);
        return new GateItem(index, f.Z("z"), gateX, width, op, value, caption);
    }

    public static string DefaultCaption(PassDoor.State op, int value) => op switch
    {
        PassDoor.State.Plus => string.Format(CultureInfo.InvariantCulture, "+{0}", value),
        PassDoor.State.Minus => string.Format(CultureInfo.InvariantCulture, "-{0}", value),
        _ => string.Format(CultureInfo.InvariantCulture, "X{0}", value),
    };

    /// <summary>The whole-stage rules: a road to run on, one goal line, one boss beyond it, every marker once.</summary>
    void Check(string file)
    {
        StageFormatException Whole(string problem) => new(file, null, "items", problem);

        if (!Items.OfType<RoadItem>().Any()) throw Whole("the stage has no road");
        var goals = Items.OfType<GoalItem>().ToList();
        if (goals.Count != 1) throw Whole($"a stage needs exactly one goal, found {goals.Count}");
        var bosses = Items.OfType<BossItem>().ToList();
        if (bosses.Count != 1) throw Whole($"a stage needs exactly one boss, found {bosses.Count}");
        // The goal is checked against the length first: a goal past the end is the goal's fault,
        // even though the boss behind it is then out of place too.
        if (goals[0].Z >= Length)
            throw new StageFormatException(file, goals[0].Index, "z",
                $"the goal line (z {TrackItem.Show(goals[0].Z)}) must come before the end of the stage (length {TrackItem.Show(Length)})");
        if (bosses[0].Z <= goals[0].Z)
            throw new StageFormatException(file, bosses[0].Index, "z", $"the boss must stand beyond the goal line (goal at {goals[0].Z}, boss at {bosses[0].Z})");
        foreach (var tag in MarkerTags)
        {
            int n = Items.OfType<MarkerItem>().Count(m => m.Tag == tag);
            if (n != 1) throw Whole($"a stage needs exactly one marker '{tag}', found {n}");
        }
        foreach (var g in Items.OfType<GateItem>())
            if (g.Z >= goals[0].Z)
                throw new StageFormatException(file, g.Index, "z", $"a gate must stand before the goal line ({goals[0].Z}), got {g.Z}");
        foreach (var t in Items.OfType<TrackItem>()) t.Check(file, this, goals[0]);
        CheckPartners(file);
    }

    /// <summary>Ids are unique; a partner is another item of the same type, named by its id.</summary>
    void CheckPartners(string file)
    {
        var byId = new Dictionary<string, TrackItem>();
        foreach (var t in Items.OfType<TrackItem>())
        {
            if (t.Id is not { } id) continue;
            if (byId.TryGetValue(id, out var first))
                throw new StageFormatException(file, t.Index, "id", $"({t.Kind}) id '{id}' is already taken by item {first.Index}");
            byId[id] = t;
        }
        foreach (var t in Items.OfType<TrackItem>())
            foreach (var p in t.Partners)
            {
                if (!byId.TryGetValue(p, out var partner))
                    throw new StageFormatException(file, t.Index, "partners", $"({t.Kind}) no item has the id '{p}'");
                if (ReferenceEquals(partner, t))
                    throw new StageFormatException(file, t.Index, "partners", $"({t.Kind}) an item cannot be its own partner ('{p}')");
                if (partner.GetType() != t.GetType())
                    throw new StageFormatException(file, t.Index, "partners", $"({t.Kind}) '{p}' is a {partner.Kind}; a {t.Kind}'s partners are {t.Kind}s");
            }
    }
}
