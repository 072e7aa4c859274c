namespace TallyDash.Authoring.Tests;

/// <summary>Small stages to check, and a temporary folder that goes when the test does.</summary>
internal static class Stages
{
    /// <summary>
    /// A short stage: the given items, a goal at 80 and a boss of <paramref name="boss"/> at 95,
    /// the crowds forming 30 apart so both fight towards one line.
    /// </summary>
    public static string Mini(string name, int boss, string items) => $$"""
        { "name": "{{name}}", "length": 100, "items": [
          { "type": "road", "from": -20, "to": 140 },
          {{items}}
          { "type": "goal", "z": 80 },
          { "type": "marker", "tag": "Team_One_Spawn_Point", "z": 86 },
          { "type": "boss", "z": 95, "number": {{boss}} },
          { "type": "marker", "tag": "Enemy_One_Spawn_Point", "z": 116, "ry": 180 },
          { "type": "marker", "tag": "Cam_Pos", "y": 12, "z": 70, "rx": 24 },
          { "type": "marker", "tag": "Cam_Pos2", "y": 10, "z": 78, "rx": 22 }
        ] }
        """;

    /// <summary>A choice at z 30: +50 on the left, -50 on the right. The best route reaches the goal with 51; the careless one dies.</summary>
    public const string PlusOrMinus = """
        { "type": "gate", "z": 30, "side": "left", "op": "plus", "value": 50 },
        { "type": "gate", "z": 30, "side": "right", "op": "minus", "value": 50 },
        """;

    /// <summary>One gate across the road: every route takes +50.</summary>
    public const string OnlyPlus = """
        { "type": "gate", "z": 30, "side": "center", "op": "plus", "value": 50 },
        """;
}

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tallydash-authoring-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
