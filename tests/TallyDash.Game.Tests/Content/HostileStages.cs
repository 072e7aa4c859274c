/*
 * Makes stage texts that each break one limit of the stage reader, together with the fault the
 * reader should report. A case joins a faulty item, or a run of repeated items, to Valid and wraps
 * the result with Stage, so that nothing else in the text is wrong. The texts are functions, so a
 * large one takes up memory only once a test calls it. Valid and Stage also serve the ordinary
 * stage file tests.
 */
namespace TallyDash.Game.Tests;

/// <summary>
/// Stages that ask for more than any stage needs, one limit each, made as text when a test needs
/// them (the biggest is a few MB: nothing of the sort is kept in the repository).
/// </summary>
internal static class HostileStages
{
    /// <summary>The rest of a stage that plays: road, goal at 80, boss, the four markers.</summary>
    public const string Valid = """
        { "type": "road", "from": 0, "to": 110 },
        { "type": "goal", "z": 80 },
        { "type": "boss", "z": 95, "number": 20 },
        { "type": "marker", "tag": "Team_One_Spawn_Point", "z": 86 },
        { "type": "marker", "tag": "Enemy_One_Spawn_Point", "z": 116 },
        { "type": "marker", "tag": "Cam_Pos", "z": 70 },
        { "type": "marker", "tag": "Cam_Pos2", "z": 80 }
        """;

    /// <summary>
    /// Wraps items and top-level fields into one JSON object. Both go in as they are, so the caller
    /// sets the commas between items, and a caller that passes its own top must include the length
    /// again.
    /// </summary>
    public static string Stage(string items, string top = "\"length\": 100") => $$"""{ {{top}}, "items": [ {{items}} ] }""";

    /// <summary>
    /// Puts a comma after the last item too, so that Valid can follow directly. n must be at least
    /// 1: zero items would leave a lone comma.
    /// </summary>
    static string Times(int n, Func<int, string> item) => string.Join(",\n", Enumerable.Range(0, n).Select(item)) + ",\n";

    /// <summary>
    /// Quoted words p0, p1 and so on for a JSON list, without a closing comma.
    /// </summary>
    static string Words(int n) => string.Join(", ", Enumerable.Range(0, n).Select(i => $"\"p{i}\""));

    /// <summary>One case: how the stage is made, the item and field at fault (-1 and null: none) and what the line says.</summary>
    public sealed record Case(string Name, Func<string> Text, int Item, string? Field, string Says);

    /// <summary>
    /// How the numbers arise: Valid brings 7 items, so 1994 roads make 2001. Trees from 0 to 5000
    /// every 0.001 are 5000001 along each x, twice that for two. Rows of 1000 trees pass 5000 at
    /// the sixth, item 5, and groups of 400 loose ones pass 1000 at the third, item 2. An overlong
    /// field name is quoted by its first 40 characters and an ellipsis.
    /// </summary>
    public static readonly Case[] Cases =
    {
        new("size", () => Stage(Valid) + new string(' ', (int)StageLimits.MaxFileBytes), -1, null, "over the limit of 4 MB"),
        new("items", () => Stage(Times(StageLimits.MaxItems + 1 - 7, _ => """{ "type": "road", "from": 0, "to": 10 }""") + Valid), -1, "items", "2001 items; a stage holds at most 2000"),
        new("trees in a row", () => Stage("""{ "type": "trees", "from": 0, "to": 5000, "every": 0.001, "x": [20, 30] },""" + Valid),
            0, "every", "makes 10000002 trees (2 along each x); a row holds at most 1000"),
        new("trees in a stage", () => Stage(Times(6, _ => """{ "type": "trees", "from": 0, "to": 999, "every": 1, "x": [20] }""") + Valid),
            5, null, "brings the stage's trees to 6000; a stage holds at most 5000"),
        new("list", () => Stage($$"""{ "type": "trees", "from": 0, "to": 10, "every": 5, "x": [{{string.Join(", ", Enumerable.Repeat("20", 101))}}] },""" + Valid),
            0, "x", "lists 101 entries; at most 100"),
        new("partners", () => Stage($$"""{ "type": "pickup", "z": 10, "side": "left", "op": "plus", "value": 3, "partners": [{{Words(101)}}] },""" + Valid),
            0, "partners", "lists 101 entries; at most 100"),
        new("loose ones", () => Stage(Times(3, i => $$"""{ "type": "ones", "z": {{40 + 10 * i}}, "x": 0, "count": 400 }""") + Valid),
            2, "count", "brings the stage's loose ones to 1200; a stage holds at most 1000"),
        new("caption", () => Stage($$"""{ "type": "gate", "z": 10, "side": "left", "op": "plus", "value": 5, "caption": "{{new string('+', 25)}}" },""" + Valid),
            0, "caption", "is 25 characters long; at most 24"),
        new("caption of 100000", () => Stage($$"""{ "type": "gate", "z": 10, "side": "left", "op": "plus", "value": 5, "caption": "{{new string('+', 100_000)}}" },""" + Valid),
            0, "caption", "is 100000 characters long; at most 24"),
        new("name", () => Stage(Valid, "\"length\": 100, \"name\": \"" + new string('n', 101) + "\""), -1, "name", "is 101 characters long; at most 100"),
        new("id", () => Stage($$"""{ "type": "pickup", "z": 10, "side": "left", "op": "plus", "value": 3, "id": "{{new string('i', 1000)}}" },""" + Valid),
            0, "id", "is 1000 characters long; at most 100"),
        new("word", () => Stage($$"""{ "type": "gate", "z": 10, "side": "left", "op": "{{new string('o', 200_000)}}", "value": 5 },""" + Valid),
            0, "op", "is 200000 characters long; at most 100"),
        new("field name", () => Stage($$"""{ "type": "road", "from": 0, "to": 10, "{{new string('f', 200_000)}}": 1 },""" + Valid),
            0, new string('f', 40) + "…", "unknown field"),
    };
}
