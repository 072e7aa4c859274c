using System.Globalization;
using System.Text.Json;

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
public abstract record StageItem(int Index);
public sealed record RoadItem(int Index, float From, float To) : StageItem(Index);
public sealed record TreeItem(int Index, float X, float Z, float Scale) : StageItem(Index);
public sealed record TreeRowItem(int Index, float From, float To, float Every, float[] Xs) : StageItem(Index);
public sealed record GateItem(int Index, float Z, float X, float Width, PassDoor.State Op, int Value, string Caption) : StageItem(Index);
public sealed record SplitItem(int Index, float From, float To) : StageItem(Index);
public sealed record GoalItem(int Index, float Z) : StageItem(Index);
public sealed record BossItem(int Index, float Z, int Number) : StageItem(Index);
public sealed record MarkerItem(int Index, string Tag, float X, float Y, float Z, float Rx, float Ry, float Rz) : StageItem(Index);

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
            throw new StageFormatException(file, null, null, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        using (doc)
        {
            var root = new Fields(file, null, doc.RootElement, "stage");
            root.Allow("name", "length", "items");
            string name = root.OptionalString("name") ?? Path.GetFileNameWithoutExtension(file);
            float length = root.Number("length");
            if (length <= 0) throw root.Fault("length", "must be above 0");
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

    static StageItem ReadItem(string file, int index, JsonElement e)
    {
        var f = new Fields(file, index, e, "item");
        string type = f.String("type");
        f.Kind = type;
        switch (type)
        {
            case "road":
                f.Allow("type", "from", "to");
                return new RoadItem(index, f.Number("from"), f.Above("to", f.Number("from")));
            case "tree":
                f.Allow("type", "x", "z", "scale");
                return new TreeItem(index, f.Number("x"), f.Number("z"), f.OptionalNumber("scale") ?? 1f);
            case "trees":
                f.Allow("type", "from", "to", "every", "x");
                float every = f.Number("every");
                if (every <= 0) throw f.Fault("every", "must be above 0");
                return new TreeRowItem(index, f.Number("from"), f.Above("to", f.Number("from")), every, f.Numbers("x"));
            case "gate":
                return ReadGate(f, index);
            case "split":
                f.Allow("type", "from", "to");
                return new SplitItem(index, f.Number("from"), f.Above("to", f.Number("from")));
            case "goal":
                f.Allow("type", "z");
                return new GoalItem(index, f.Number("z"));
            case "boss":
                f.Allow("type", "z", "number");
                int number = f.Whole("number");
                if (number < 0 || number > 999) throw f.Fault("number", $"must be 0 to 999 (the boss shows at most three digits), got {number}");
                return new BossItem(index, f.Number("z"), number);
            case "marker":
                f.Allow("type", "tag", "x", "y", "z", "rx", "ry", "rz");
                string tag = f.String("tag");
                if (!MarkerTags.Contains(tag)) throw f.Fault("tag", $"must be one of {string.Join(", ", MarkerTags)}, got '{tag}'");
                return new MarkerItem(index, tag, f.OptionalNumber("x") ?? 0, f.OptionalNumber("y") ?? 0, f.Number("z"),
                    f.OptionalNumber("rx") ?? 0, f.OptionalNumber("ry") ?? 0, f.OptionalNumber("rz") ?? 0);
            default:
                throw f.Fault("type", $"unknown item type '{type}' (road, tree, trees, gate, split, goal, boss, marker)");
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

        string? sideName = f.OptionalString("side");
        float? x = f.OptionalNumber("x");
        if (sideName is null && x is null) throw f.Fault("side", "a gate needs a side (left, right, center) or an x");
        if (sideName is not null && x is not null) throw f.Fault("x", "give either side or x, not both");
        var side = sideName switch
        {
            null => GateSide.Center,
            "left" => GateSide.Left,
            "right" => GateSide.Right,
            "center" => GateSide.Center,
            var other => throw f.Fault("side", $"must be left, right or center, got '{other}'"),
        };
        float gateX = x ?? side switch { GateSide.Left => -SideGateX, GateSide.Right => SideGateX, _ => 0f };
        float width = f.OptionalNumber("width") ?? (sideName is null || side != GateSide.Center ? SideGateWidth : 2 * RoadHalfWidth - 0.5f);
        if (width <= 0) throw f.Fault("width", "must be above 0");

        string caption = f.OptionalString("caption") ?? DefaultCaption(op, value);
        return new GateItem(index, f.Number("z"), gateX, width, op, value, caption);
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
        if (bosses[0].Z <= goals[0].Z)
            throw new StageFormatException(file, bosses[0].Index, "z", $"the boss must stand beyond the goal line (goal at {goals[0].Z}, boss at {bosses[0].Z})");
        if (goals[0].Z >= Length)
            throw new StageFormatException(file, goals[0].Index, "z", $"the goal line must come before the end of the stage ({Length})");
        foreach (var tag in MarkerTags)
        {
            int n = Items.OfType<MarkerItem>().Count(m => m.Tag == tag);
            if (n != 1) throw Whole($"a stage needs exactly one marker '{tag}', found {n}");
        }
        foreach (var g in Items.OfType<GateItem>())
            if (g.Z >= goals[0].Z)
                throw new StageFormatException(file, g.Index, "z", $"a gate must stand before the goal line ({goals[0].Z}), got {g.Z}");
    }

    /// <summary>Reads one JSON object's fields, naming the place of any fault.</summary>
    sealed class Fields(string file, int? item, JsonElement element, string what)
    {
        public string? Kind;

        public StageFormatException Fault(string field, string problem) =>
            new(file, item, field, Kind is null ? problem : $"({Kind}) {problem}");

        void RequireObject()
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw new StageFormatException(file, item, null, $"the {what} must be a JSON object, got {element.ValueKind}");
        }

        public void Allow(params string[] names)
        {
            RequireObject();
            foreach (var p in element.EnumerateObject())
                if (!names.Contains(p.Name)) throw Fault(p.Name, $"unknown field (allowed here: {string.Join(", ", names)})");
        }

        bool TryGet(string name, out JsonElement value)
        {
            RequireObject();
            return element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
        }

        JsonElement Required(string name) => TryGet(name, out var v) ? v : throw Fault(name, "missing");

        public float Number(string name) => AsNumber(name, Required(name));
        public float? OptionalNumber(string name) => TryGet(name, out var v) ? AsNumber(name, v) : null;

        float AsNumber(string name, JsonElement v)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
                throw Fault(name, $"must be a number, got {Show(v)}");
            return (float)d;
        }

        public float Above(string name, float floor)
        {
            float v = Number(name);
            if (v <= floor) throw Fault(name, $"must be above {floor.ToString(CultureInfo.InvariantCulture)}, got {v.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }

        public int Whole(string name)
        {
            var v = Required(name);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Fault(name, $"must be a whole number, got {Show(v)}");
            return i;
        }

        public string String(string name)
        {
            var v = Required(name);
            if (v.ValueKind != JsonValueKind.String) throw Fault(name, $"must be a string, got {Show(v)}");
            return v.GetString()!;
        }

        public string? OptionalString(string name)
        {
            if (!TryGet(name, out var v)) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fault(name, $"must be a string, got {Show(v)}");
            return v.GetString();
        }

        public JsonElement Array(string name)
        {
            var v = Required(name);
            if (v.ValueKind != JsonValueKind.Array) throw Fault(name, $"must be an array, got {Show(v)}");
            return v;
        }

        public float[] Numbers(string name)
        {
            var list = new List<float>();
            foreach (var e in Array(name).EnumerateArray()) list.Add(AsNumber(name, e));
            if (list.Count == 0) throw Fault(name, "must list at least one number");
            return list.ToArray();
        }

        static string Show(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"'{v.GetString()}'" : v.GetRawText();
    }
}
