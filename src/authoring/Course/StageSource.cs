using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>One item of a stage file as the designer wrote it: its text, the comments above it, its fields.</summary>
public sealed record SourceItem(JsonObject Fields, string Text, IReadOnlyList<string> Comments, bool BlankBefore)
{
    public string Type => Fields["type"]?.GetValue<string>() ?? "";
    public string? Group => Fields["group"]?.GetValue<string>();
}

/// <summary>
/// A stage file read for authoring: its name, length and items, each kept as written (comments
/// included), so that a tool can drop or add items and write the rest back untouched. Whether the
/// stage plays is not asked here: a stage being authored may well have no road yet.
/// </summary>
public sealed record StageSource(string? Name, float? Length, IReadOnlyList<string> Header, IReadOnlyList<SourceItem> Items, IReadOnlyList<string> Trailing)
{
    static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true };
    static readonly JsonDocumentOptions NodeOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the file as the game does: only a plain file within the stage limits.</summary>
    public static StageSource Load(string path) => Parse(Path.GetFileName(path), StageFile.ReadText(path));

    /// <summary>Reads the file's layout; a fault names the file, the item and the field as the game's reader does.</summary>
    public static StageSource Parse(string file, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, ReaderOptions);
        string? name = null;
        float? length = null;
        var header = new List<string>();
        var trailing = new List<string>();
        List<SourceItem>? items = null;
        try
        {
            Next(bytes, ref reader, header);
            if (reader.TokenType != JsonTokenType.StartObject) throw new StageFormatException(file, null, null, "the stage must be a JSON object");
            while (Next(bytes, ref reader, header) && reader.TokenType != JsonTokenType.EndObject)
            {
                string field = reader.GetString()!;
                Next(bytes, ref reader, header);
                switch (field)
                {
                    case "name":
                        if (reader.TokenType != JsonTokenType.String) throw new StageFormatException(file, null, "name", "must be a string");
                        name = reader.GetString();
                        break;
                    case "length":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var l) || !float.IsFinite(l))
                            throw new StageFormatException(file, null, "length", "must be a number");
                        length = l;
                        break;
                    case "items":
                        if (reader.TokenType != JsonTokenType.StartArray) throw new StageFormatException(file, null, "items", "must be an array");
                        items = ReadItems(file, bytes, ref reader, trailing);
                        break;
                    default:
                        throw new StageFormatException(file, null, field, "unknown field (allowed here: name, length, items)");
                }
            }
        }
        catch (JsonException e)
        {
            throw new StageFormatException(file, null, null, $"not valid JSON {JsonFault.Describe(e)}", e);
        }
        if (items is null) throw new StageFormatException(file, null, "items", "missing");
        return new StageSource(name, length, header, items, trailing);
    }

    static List<SourceItem> ReadItems(string file, byte[] bytes, ref Utf8JsonReader reader, List<string> trailing)
    {
        var items = new List<SourceItem>();
        var comments = new List<string>();
        long gapStart = reader.BytesConsumed;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Comment:
                    comments.Add(CommentText(bytes, reader));
                    continue;
                case JsonTokenType.EndArray:
                    trailing.AddRange(comments);
                    return items;
                case JsonTokenType.StartObject:
                    break;
                default:
                    throw new StageFormatException(file, items.Count, null, "every item must be a JSON object");
            }
            int start = (int)reader.TokenStartIndex;
            bool blank = HasBlankLine(bytes, (int)gapStart, start);
            reader.Skip();
            int end = (int)reader.BytesConsumed;
            gapStart = end;
            string raw = Encoding.UTF8.GetString(bytes, start, end - start);
            var fields = JsonNode.Parse(raw, documentOptions: NodeOptions)!.AsObject();
            int index = items.Count;
            if (fields["type"] is not JsonValue t || !t.TryGetValue<string>(out _))
                throw new StageFormatException(file, index, "type", "missing, or not a string");
            if (fields["group"] is { } g && (g is not JsonValue gv || !gv.TryGetValue<string>(out var group) || !StageItem.Groups.Contains(group)))
                throw new StageFormatException(file, index, "group", $"must be one of {string.Join(", ", StageItem.Groups)}");
            items.Add(new SourceItem(fields, raw, comments.ToArray(), blank));
            comments.Clear();
        }
        throw new StageFormatException(file, null, "items", "the list of items is not closed");
    }

    /// <summary>The comment as written, markers included, so it is written back the same.</summary>
    static string CommentText(byte[] bytes, Utf8JsonReader reader) =>
        Encoding.UTF8.GetString(bytes, (int)reader.TokenStartIndex, (int)(reader.BytesConsumed - reader.TokenStartIndex)).TrimEnd();

    static bool HasBlankLine(byte[] bytes, int from, int to)
    {
        int newlines = 0;
        for (int i = from; i < to; i++)
        {
            if (bytes[i] == (byte)'\n') { if (++newlines >= 2) return true; }
            else if (bytes[i] is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)',')) newlines = 0;
        }
        return false;
    }

    // The reader's next token; comments met on the way (round the name and the length) are kept.
    static bool Next(byte[] bytes, ref Utf8JsonReader reader, List<string> comments)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.Comment) return true;
            comments.Add(CommentText(bytes, reader));
        }
        return false;
    }
}
