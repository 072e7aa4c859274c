using System.Text.Json;

namespace TallyDash.Game;

/// <summary>Where a thing stands across the road, as an item's "side" says.</summary>
public enum GateSide { Left, Right, Center }

/// <summary>
/// Reads one JSON object's fields, naming the file, the item and the field of any fault; every
/// number is checked against the range its field can hold.
/// </summary>
internal sealed class StageFields(string file, int? item, JsonElement element, string what)
{
    public string? Kind;

    public StageFormatException Fault(string field, string problem) =>
        new(file, item, field, Kind is null ? problem : $"({Kind}) {problem}");

    void RequireObject()
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new StageFormatException(file, item, null, $"the {what} must be a JSON object, got {element.ValueKind}");
    }

    /// <summary>Refuses any field not named here; every item may also say which generator group made it.</summary>
    public void Allow(params string[] names)
    {
        RequireObject();
        bool isItem = item is not null;
        foreach (var p in element.EnumerateObject())
            if (!names.Contains(p.Name) && !(isItem && p.Name == "group"))
                throw Fault(Cut(p.Name), $"unknown field (allowed here: {string.Join(", ", names)}{(isItem ? ", group" : "")})");
    }

    bool TryGet(string name, out JsonElement value)
    {
        RequireObject();
        return element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    JsonElement Required(string name) => TryGet(name, out var v) ? v : throw Fault(name, "missing");

    public bool Has(string name) => TryGet(name, out _);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Number(string name, float min, float max) => InRange(name, AsNumber(name, Required(name)), min, max);
    public float? OptionalNumber(string name, float min, float max) =>
        TryGet(name, out var v) ? InRange(name, AsNumber(name, v), min, max) : null;

    /// <summary>A number above <paramref name="floor"/> (not included) and at most <paramref name="max"/>.</summary>
    public float Above(string name, float floor, float max) => AboveFloor(name, AsNumber(name, Required(name)), floor, max);
    public float? OptionalAbove(string name, float floor, float max) =>
        TryGet(name, out var v) ? AboveFloor(name, AsNumber(name, v), floor, max) : null;

    /// <summary>A z along the track.</summary>
    public float Z(string name) => Number(name, StageFile.MinZ, StageFile.MaxZ);
    /// <summary>A stretch along the track: "from", and "to" beyond it.</summary>
    public (float from, float to) Stretch()
    {
        float from = Z("from");
        return (from, Above("to", from, StageFile.MaxZ));
    }

    /// <summary>An x across the track.</summary>
    public float X(string name) => Number(name, -StageFile.MaxAcross, StageFile.MaxAcross);

    float AsNumber(string name, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw Fault(name, $"must be a number, got {Show(v)}");
        // Finite as a double is not enough: 1e39 turns into infinity as the game's float.
        if (!float.IsFinite((float)d)) throw Fault(name, $"is far too large a number, got {Show(v)}");
        return (float)d;
    }

    float InRange(string name, float v, float min, float max)
    {
        if (v < min || v > max) throw Fault(name, $"must be from {StageItem.Show(min)} to {StageItem.Show(max)}, got {StageItem.Show(v)}");
        return v;
    }

    float AboveFloor(string name, float v, float floor, float max)
    {
        if (v <= floor) throw Fault(name, $"must be above {StageItem.Show(floor)}, got {StageItem.Show(v)}");
        if (v > max) throw Fault(name, $"must be at most {StageItem.Show(max)}, got {StageItem.Show(v)}");
        return v;
    }

    public int Whole(string name)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Fault(name, $"must be a whole number, got {Show(v)}");
        return i;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Whole(string name, int min, int max)
    {
        int i = Whole(name);
        if (i < min || i > max) throw Fault(name, $"must be {min} to {max}, got {i}");
        return i;
    }

    public int? OptionalWhole(string name, int min, int max) => Has(name) ? Whole(name, min, max) : null;

    public bool? OptionalBool(string name)
    {
        if (!TryGet(name, out var v)) return null;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fault(name, $"must be true or false, got {Show(v)}");
        return v.GetBoolean();
    }

    /// <summary>One of the given words.</summary>
    public string Choice(string name, params string[] words)
    {
        string v = String(name);
        if (!words.Contains(v)) throw Fault(name, $"must be {Words(words)}, got '{v}'");
        return v;
    }

    public string? OptionalChoice(string name, params string[] words) => Has(name) ? Choice(name, words) : null;

    /// <summary>An arithmetic operation, by its word.</summary>
    public Operation Op(string name) => Operation.FromWord(Choice(name, Operation.Words))!;

    static string Words(string[] words) => words.Length == 1 ? words[0] : string.Join(", ", words[..^1]) + " or " + words[^1];

    /// <summary>
    /// Where a thing stands across the road: "side" (left, right, center) puts it at
    /// ∓<paramref name="sideX"/> or 0; "x" puts it anywhere. One of the two is needed.
    /// </summary>
    public (float x, GateSide side) Across(float sideX, string what)
    {
        bool hasSide = Has("side"), hasX = Has("x");
        if (!hasSide && !hasX) throw Fault("side", $"{what} needs a side (left, right, center) or an x");
        if (hasSide && hasX) throw Fault("x", "give either side or x, not both");
        if (hasX) return (X("x"), GateSide.Center);
        var side = String("side") switch
        {
            "left" => GateSide.Left,
            "right" => GateSide.Right,
            "center" => GateSide.Center,
            var other => throw Fault("side", $"must be left, right or center, got '{other}'"),
        };
        return (side switch { GateSide.Left => -sideX, GateSide.Right => sideX, _ => 0f }, side);
    }

    public string? Id()
    {
        string? id = OptionalString("id");
        if (id is { Length: 0 }) throw Fault("id", "must not be empty");
        return id;
    }

    public string[] Strings(string name)
    {
        var list = new List<string>();
        foreach (var e in List(name).EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw Fault(name, $"must list strings, got {Show(e)}");
            list.Add(Text(name, e, StageLimits.MaxText));
        }
        return list.ToArray();
    }

    public string[] OptionalStrings(string name) => Has(name) ? Strings(name) : System.Array.Empty<string>();

    public string String(string name)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.String) throw Fault(name, $"must be a string, got {Show(v)}");
        return Text(name, v, StageLimits.MaxText);
    }

    public string? OptionalString(string name, int max = StageLimits.MaxText)
    {
        if (!TryGet(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw Fault(name, $"must be a string, got {Show(v)}");
        return Text(name, v, max);
    }

    // No text of a stage needs more than a line: a caption of 100,000 characters would be drawn every frame.
    string Text(string name, JsonElement v, int max)
    {
        var text = v.GetString()!;
        if (text.Length > max) throw Fault(name, $"is {text.Length} characters long; at most {max}");
        return text;
    }

    public JsonElement Array(string name)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Array) throw Fault(name, $"must be an array, got {Show(v)}");
        return v;
    }

    public float[] Numbers(string name, float min, float max)
    {
        var list = new List<float>();
        foreach (var e in List(name).EnumerateArray()) list.Add(InRange(name, AsNumber(name, e), min, max));
        if (list.Count == 0) throw Fault(name, "must list at least one number");
        return list.ToArray();
    }

    /// <summary>An item's list, refused before its entries are read when it is longer than any item needs.</summary>
    JsonElement List(string name)
    {
        var v = Array(name);
        int n = v.GetArrayLength();
        if (n > StageLimits.MaxList) throw Fault(name, $"lists {n} entries; at most {StageLimits.MaxList}");
        return v;
    }

    // What the file said, as a message echoes it: never more than a few words of it.
    static string Show(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"'{Cut(v.GetString()!)}'" : Cut(v.GetRawText());

    static string Cut(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
