using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using TallyDash.Game;

namespace TallyDash.Authoring;

/// <summary>
/// Turns an authoring world into a stage file a person can read top to bottom: one item a line,
/// the course's road as one stretch and its trees as rows, hand-placed items exactly as written.
/// </summary>
public static class StageWriter
{
    /// <summary>Behind the boss the stage runs on a little, as the shipped stages do.</summary>
    public const float LengthPastGoal = 33f;
    /// <summary>What a stage with no goal yet says for its length.</summary>
    const float LengthWithoutGoal = 255f;

    // Names and texts as a person wrote them: accents, dashes and &, <, > stay as they are, not \u escapes.
    static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly StageText Text = new(TextOptions);

    static string Quoted(string text) => JsonSerializer.Serialize(text, Text.String);

    sealed record Entry(bool Blank, IReadOnlyList<string> Comments, string Text);

    public static string Write(AuthoringStage stage, IReadOnlyDictionary<string, string>? groupNotes = null)
    {
        var entries = new List<Entry>();
        bool afterGroup = false;
        foreach (var child in stage.Root.Transform.Children)
        {
            var o = child.Object;
            if (stage.GroupName(o) is { } group)
            {
                var block = Group(stage, o, group, groupNotes?.GetValueOrDefault(group));
                if (block.Count == 0) continue;
                block[0] = block[0] with { Blank = entries.Count > 0 };
                entries.AddRange(block);
                afterGroup = true;
                continue;
            }
            if (o.GetComponent<StagePiece>() is not { } piece) continue;
            var entry = Own(piece, null);
            if (afterGroup) entry = entry with { Blank = true };
            entries.Add(entry);
            afterGroup = false;
        }

        var sb = new StringBuilder();
        sb.Append("{\n");
        foreach (var c in stage.Header) sb.Append("  ").Append(c).Append('\n');
        sb.Append("  \"name\": ").Append(Quoted(stage.Name)).Append(",\n");
        sb.Append("  \"length\": ").Append(Number(LengthOf(stage))).Append(",\n");
        sb.Append("  \"items\": [\n");
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Blank && i > 0) sb.Append('\n');
            foreach (var c in e.Comments) sb.Append("    ").Append(c).Append('\n');
            sb.Append("    ").Append(e.Text).Append(i < entries.Count - 1 ? ",\n" : "\n");
        }
        foreach (var c in stage.Trailing) sb.Append("    ").Append(c).Append('\n');
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>The file's length if it still reaches past the goal line; otherwise a little past the boss.</summary>
    public static float LengthOf(AuthoringStage stage)
    {
        float? goal = null;
        foreach (var p in stage.OwnPieces)
            if (p.Type == "goal" && Fields(p)["z"] is JsonValue z) { goal = (float)Read(z); break; }
        if (stage.Length is { } l && (goal is null || l > goal)) return l;
        return goal is { } g ? MathF.Ceiling(g + LengthPastGoal) : LengthWithoutGoal;
    }

    static Entry Own(StagePiece piece, string? group) =>
        !piece.FollowsPose && piece.Text is { } text
            ? new Entry(piece.BlankBefore, piece.Comments, text)
            : new Entry(piece.BlankBefore, piece.Comments, Line(WithGroup(Fields(piece), group)));

    /// <summary>A group's items: as written where read from a file; where made here, the road joined into stretches and the trees into rows.</summary>
    static List<Entry> Group(AuthoringStage stage, Platform.SceneObject group, string name, string? note)
    {
        var entries = new List<Entry>();
        var pieces = stage.PiecesOf(group).ToList();
        var roads = pieces.Where(p => p.FollowsPose && p.Type == "road").ToList();
        var trees = pieces.Where(p => p.FollowsPose && p.Type == "tree").ToList();
        bool roadsDone = false, treesDone = false, noted = note is null;
        foreach (var p in pieces)
        {
            IEnumerable<JsonObject> made;
            if (!p.FollowsPose) { entries.Add(Own(p, name)); continue; }
            if (p.Type == "road") { if (roadsDone) continue; roadsDone = true; made = Stretches(roads); }
            else if (p.Type == "tree") { if (treesDone) continue; treesDone = true; made = Rows(trees); }
            else made = new[] { Fields(p) };
            foreach (var item in made)
            {
                var comments = noted ? Array.Empty<string>() : new[] { note! };
                noted = true;
                entries.Add(new Entry(false, comments, Line(WithGroup(item, name))));
            }
        }
        return entries;
    }

    /// <summary>The item as it stands: offsets added to the object's pose, a pickup's value as its figure shows it.</summary>
    public static JsonObject Fields(StagePiece piece)
    {
        var item = piece.Item.DeepClone().AsObject();
        if (!piece.FollowsPose) return item;
        var at = piece.Transform.Position;
        foreach (var key in new[] { "z", "from", "to" }) Shift(item, key, at.Z);
        Shift(item, "x", at.X);
        Shift(item, "y", at.Y);
        if (piece.GetComponent<Number_Person>() is { } figure)
        {
            item["op"] = Operation.Of(figure._operate).Word;
            item["value"] = figure.Magni_Num;
            if (figure.Unkown) item["mystery"] = true;
        }
        return item;
    }

    static void Shift(JsonObject item, string key, float by)
    {
        if (item[key] is JsonValue v) item[key] = Read(v) + by;
    }

    static JsonObject WithGroup(JsonObject item, string? group)
    {
        if (group is null) return item;
        item.Remove("group");
        item["group"] = group;
        return item;
    }

    /// <summary>Road segments that meet, as one stretch of road each.</summary>
    static IEnumerable<JsonObject> Stretches(List<StagePiece> roads)
    {
        var spans = roads.Select(Fields).Select(r => (from: Read(r["from"]!), to: Read(r["to"]!))).OrderBy(s => s.from).ToList();
        var joined = new List<(double from, double to)>();
        foreach (var s in spans)
        {
            if (joined.Count > 0 && s.from <= joined[^1].to + 0.01) joined[^1] = (joined[^1].from, Math.Max(joined[^1].to, s.to));
            else joined.Add(s);
        }
        return joined.Select(j => new JsonObject { ["type"] = "road", ["from"] = j.from, ["to"] = j.to });
    }

    /// <summary>
    /// Trees of one size in one line across the road at even steps along it, as rows; rows alike
    /// but for their x as one row with several. A tree that fits no row stays a tree of its own.
    /// </summary>
    static IEnumerable<JsonObject> Rows(List<StagePiece> trees)
    {
        var rows = new List<(double from, double to, double every, double scale, List<double> xs)>();
        var singles = new List<(double x, double z, double scale)>();
        var lines = trees.Select(Fields)
            .Select(t => (x: Round(Read(t["x"]!)), z: Round(Read(t["z"]!)), scale: t["scale"] is { } s ? Round(Read(s)) : 1.0))
            .GroupBy(t => (t.x, t.scale));
        foreach (var line in lines)
        {
            var zs = line.Select(t => t.z).OrderBy(z => z).ToList();
            int i = 0;
            while (i < zs.Count)
            {
                int j = i;
                double step = i + 1 < zs.Count ? zs[i + 1] - zs[i] : 0;
                if (step > 0.01)
                    while (j + 1 < zs.Count && Math.Abs(zs[j + 1] - zs[j] - step) < 0.01) j++;
                if (j == i) singles.Add((line.Key.x, zs[i], line.Key.scale));
                else
                {
                    var same = rows.FindIndex(r => Near(r.from, zs[i]) && Near(r.to, zs[j]) && Near(r.every, step) && r.scale == line.Key.scale);
                    if (same >= 0) rows[same].xs.Add(line.Key.x);
                    else rows.Add((zs[i], zs[j], Round(step), line.Key.scale, new List<double> { line.Key.x }));
                }
                i = j + 1;
            }
        }
        foreach (var r in rows.OrderBy(r => r.from).ThenBy(r => r.xs.Min()))
        {
            var row = new JsonObject { ["type"] = "trees", ["from"] = r.from, ["to"] = r.to, ["every"] = r.every, ["x"] = new JsonArray(r.xs.OrderBy(x => x).Select(x => (JsonNode)x).ToArray()) };
            if (r.scale != 1.0) row["scale"] = r.scale;
            yield return row;
        }
        foreach (var t in singles.OrderBy(t => t.z).ThenBy(t => t.x))
        {
            var tree = new JsonObject { ["type"] = "tree", ["x"] = t.x, ["z"] = t.z };
            if (t.scale != 1.0) tree["scale"] = t.scale;
            yield return tree;
        }
    }

    static bool Near(double a, double b) => Math.Abs(a - b) < 0.01;

    static double Read(JsonNode node) => double.Parse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Positions are worked out in floats; three decimals is all a stage ever means.</summary>
    static double Round(double v) => Math.Round(v, 3) is var r && r == 0 ? 0 : r;

    static string Number(double v) => Round(v).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>One item on one line, as the shipped stages are written.</summary>
    public static string Line(JsonNode? node) => node switch
    {
        JsonObject o => "{" + string.Join(", ", o.Select(kv => Quoted(kv.Key) + ": " + Line(kv.Value))) + "}",
        JsonArray a => "[" + string.Join(", ", a.Select(Line)) + "]",
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => Number(Read(v)),
        JsonValue v => v.ToJsonString(TextOptions),
        _ => "null",
    };
}

[JsonSerializable(typeof(string))]
internal sealed partial class StageText : JsonSerializerContext
{
}
