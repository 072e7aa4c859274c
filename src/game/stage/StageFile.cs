using System.Text.Json;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A stage as authored: its name, its length along z and what stands on it.</summary>
public sealed record StageFile(string Name, float Length, IReadOnlyList<StageItem> Items)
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

    /// <summary>Where the goal line stands; a stage that has passed its checks has exactly one.</summary>
    internal float GoalZ => Single<GoalItem>().Z;

    public static StageFile Load(string path) => Parse(Path.GetFileName(path), ReadText(path));

    /// <summary>
    /// The text of the stage file at <paramref name="path"/>, read only when it is a plain file of
    /// at most <see cref="StageLimits.MaxFileBytes"/>: a pipe would hang the game, a device such as
    /// /dev/zero never ends, and a file of gigabytes would be read whole before any rule could
    /// refuse it, so each is refused before it is read.
    /// </summary>
    public static string ReadText(string path)
    {
        var bytes = PlainFile.Read(path, StageLimits.MaxFileBytes, out var problem)
            ?? throw new StageFormatException(Path.GetFileName(path), null, null, problem!);
        // As the system reads text: UTF-8 unless a byte-order mark says otherwise.
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Reads and checks a stage; anything that would not play fails here, naming the place.</summary>
    public static StageFile Parse(string file, string json)
    {
        if (json.Length > StageLimits.MaxFileBytes)
            throw new StageFormatException(file, null, null, $"{json.Length} characters, over the limit of {StageLimits.FileSize} for a stage");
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
            var root = new StageFields(file, null, doc.RootElement, "stage");
            root.Allow("name", "length", "items");
            string name = root.OptionalString("name") ?? Path.GetFileNameWithoutExtension(file);
            float length = root.Above("length", 0f, MaxZ);
            var itemsElement = root.Array("items");
            int count = itemsElement.GetArrayLength();
            if (count > StageLimits.MaxItems)
                throw new StageFormatException(file, null, "items", $"{count} items; a stage holds at most {StageLimits.MaxItems}");

            var items = new List<StageItem>(count);
            var tally = new StageLimits.Tally(file);
            int index = 0;
            foreach (var e in itemsElement.EnumerateArray())
            {
                var item = ReadItem(file, index, e);
                tally.Add(item);
                items.Add(item);
                index++;
            }
            var stage = new StageFile(name, length, items);
            stage.Check(file);
            return stage;
        }
    }

    static StageItem ReadItem(string file, int index, JsonElement e)
    {
        var f = new StageFields(file, index, e, "item");
        string type = f.String("type");
        f.Kind = type;
        if (!StageKinds.Types.TryGetValue(type, out var read))
            throw f.Fault("type", $"unknown item type '{type}' ({string.Join(", ", StageKinds.Types.Keys)})");
        var item = read(f, index);
        return f.OptionalChoice("group", StageItem.Groups) is { } group ? item with { Group = group } : item;
    }

    /// <summary>
    /// The rules of the stage as a whole (a road to run on, one goal line, one boss beyond it,
    /// every marker once), then each item's own against the rest, then the partners.
    /// </summary>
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
                $"the goal line (z {StageItem.Show(goals[0].Z)}) must come before the end of the stage (length {StageItem.Show(Length)})");
        if (bosses[0].Z <= goals[0].Z)
            throw new StageFormatException(file, bosses[0].Index, "z", $"the boss must stand beyond the goal line (goal at {goals[0].Z}, boss at {bosses[0].Z})");
        foreach (var tag in MarkerTags)
        {
            int n = Items.OfType<MarkerItem>().Count(m => m.Tag == tag);
            if (n != 1) throw Whole($"a stage needs exactly one marker '{tag}', found {n}");
        }
        foreach (var item in Items) item.Check(file, this);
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
