using System.Text.Json.Nodes;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>What stands on the centre line where a placement draws no pickup.</summary>
public enum CentrePiece
{
    /// <summary>A group of 50 loose ones: a batch the runner is paid for whole.</summary>
    Ones,
    /// <summary>A bar turning on a post, taking 10 from a runner that does not steer round it.</summary>
    Spin,
    /// <summary>A toothed gear, taking 100 once.</summary>
    Gear,
}

/// <summary>The choices behind a kit: the two pickups' operations and the centre piece.</summary>
public sealed record KitChoice(Number_Person.Operate FirstPickup = Number_Person.Operate.Plus,
    Number_Person.Operate SecondPickup = Number_Person.Operate.Minus, CentrePiece Centre = CentrePiece.Ones);

/// <summary>
/// The course templates the generator copies: a road segment, the goal segment with the finish,
/// four tree variants, two pickups and a centre piece. Lengths are along the track in world
/// units, whatever scale the generator gives a segment.
/// </summary>
public sealed class CourseKit
{
    /// <summary>A plain segment reaches half a step either side of where it stands: the first gives a short run-up behind the start.</summary>
    public const float RoadHalf = 12f;
    /// <summary>The goal segment stands 25.7 beyond its step: its road starts where the last plain segment ends…</summary>
    public const float GoalBack = 37.7f;
    /// <summary>…and runs on past the goal line under the boss and both crowds.</summary>
    public const float GoalAhead = 55f;
    public static readonly float[] TreeScales = { 1f, 1.3f, 0.8f, 1.15f };
    /// <summary>Only a value the generator draws is ever shown; the template's own is a placeholder.</summary>
    const int TemplateValue = 5;

    public SceneObject Road { get; }
    public SceneObject Goal { get; }
    public SceneObject[] Trees { get; }
    /// <summary>0 and 1: pickups; 2: the centre piece.</summary>
    public SceneObject[] Placements { get; }

    CourseKit(SceneObject road, SceneObject goal, SceneObject[] trees, SceneObject[] placements)
    {
        Road = road; Goal = goal; Trees = trees; Placements = placements;
    }

    public static CourseKit Make(KitChoice? choice = null)
    {
        choice ??= new KitChoice();
        var road = SceneObject.CreateTemplate("Road_Object");
        StagePiece.Prototype(road, Item("road", ("from", -RoadHalf), ("to", RoadHalf)));

        var goal = SceneObject.CreateTemplate("Road_Goal_Object");
        StagePiece.Prototype(goal, Item("road", ("from", -GoalBack), ("to", GoalAhead)));
        goal.AddComponent<GoalSegment>().Finish = Finish();

        var trees = new SceneObject[TreeScales.Length];
        for (int i = 0; i < trees.Length; i++)
        {
            trees[i] = SceneObject.CreateTemplate($"Tree_{i}");
            StagePiece.Prototype(trees[i], Item("tree", ("z", 0), ("x", 0), ("scale", TreeScales[i])));
        }

        var placements = new[] { Pickup(choice.FirstPickup), Pickup(choice.SecondPickup), Centre(choice.Centre) };
        return new CourseKit(road, goal, trees, placements);
    }

    /// <summary>
    /// The finish as the shipped stages have it: the runner's crowd forms 8 beyond the goal line,
    /// the boss stands at 26 and its crowd forms at 38, 30 beyond the runner's (both crowds then
    /// fight towards one line). The two camera views are the shipped ones for a boss of up to
    /// 300; a bigger boss needs them higher and further back (the stages README has the table).
    /// </summary>
    static List<JsonObject> Finish() => new()
    {
        Item("goal", ("z", 0)),
        Marker("Team_One_Spawn_Point", ("z", 8)),
        Item("boss", ("z", 26), ("number", 1)),
        Marker("Enemy_One_Spawn_Point", ("z", 38), ("ry", 180)),
        Marker("Cam_Pos", ("y", 16), ("z", -3), ("rx", 37)),
        Marker("Cam_Pos2", ("y", 16), ("z", 10.5), ("rx", 40)),
    };

    static SceneObject Pickup(Number_Person.Operate op)
    {
        // The game's own figure, so the generator lays out real digits.
        var holder = SceneObject.CreateTemplate("Pickups");
        var figure = new PickupItem(0, 0f, 0f, op, TemplateValue, false, 0f, 0.5f, null, Array.Empty<string>()).Build(holder);
        figure.Transform.SetParent(null, true);
        string word = Operation.Of(op).Word;
        figure.Name = "Pickup_" + word;
        StagePiece.Prototype(figure, Item("pickup", ("z", 0), ("x", 0), ("op", word), ("value", TemplateValue)));
        return figure;
    }

    static SceneObject Centre(CentrePiece kind)
    {
        var o = SceneObject.CreateTemplate("Centre_" + kind);
        StagePiece.Prototype(o, kind switch
        {
            CentrePiece.Spin => Item("obstacle", ("kind", "spin"), ("z", 0), ("x", 0), ("value", 10), ("speed", 120), ("length", 10)),
            CentrePiece.Gear => Item("obstacle", ("kind", "gear"), ("z", 0), ("x", 0), ("speed", 220)),
            _ => Item("ones", ("z", 0), ("x", 0), ("count", 50)),
        });
        return o;
    }

    static JsonObject Marker(string tag, params (string key, object value)[] fields) =>
        Item("marker", new[] { ("tag", (object)tag) }.Concat(fields).ToArray());

    static JsonObject Item(string type, params (string key, object value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (key, value) in fields)
            o[key] = value switch
            {
                string s => JsonValue.Create(s),
                int i => JsonValue.Create(i),
                float f => JsonValue.Create(f),
                double d => JsonValue.Create(d),
                _ => throw new ArgumentException($"no JSON for {value}"),
            };
        return o;
    }
}
