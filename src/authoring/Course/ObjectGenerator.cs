using System.Numerics;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>
/// Lays out a straight course while a stage is authored: road segments ending in the goal
/// segment, a row of pickups and centre pieces at regular distances, and lines of trees on both
/// sides. It sits on the stage's own object; what it makes goes under its three groups and becomes
/// ordinary stage content once written. Nothing calls it while a stage is played.
/// </summary>
public sealed class ObjectGenerator : Behaviour
{
    public SceneObject Road_Group = null!;
    public SceneObject Tree_Group = null!;
    public SceneObject Door_Enemy_Group = null!;
    public SceneObject Road_Object = null!;
    /// <summary>The last road segment, with the goal; its <see cref="GoalSegment"/> says where the finish stands.</summary>
    public SceneObject Road_Goal_Object = null!;
    public SceneObject[] Tree_Object = new SceneObject[4];
    /// <summary>Kept for the scene's sake; the course has no use for it.</summary>
    public SceneObject? Door_Object;
    /// <summary>0 and 1: number pickups; 2: the piece that stands on the centre line.</summary>
    public SceneObject[] Enemy_Object = new SceneObject[3];
    public int Road_Count;
    public int Door_Enemy_Count;
    public float Door_Enemy_Distance;
    /// <summary>Sideways offset of a pickup; each placement rewrites its sign.</summary>
    public float Door_Enemy_Left = 2.5f;
    public int Tree_Count;
    public float Tree_Distance;
    public float Tree_Left = 8f;

    const float RoadStep = 24f;
    static readonly Vector3 SegmentScale = new(0.3f, 0.3f, 0.3f);

    /// <summary>Clears the three groups, then lays out placements, road and trees, and stands the finish at the goal segment.</summary>
    public void GenerateDoors()
    {
        DeleteObject();
        Placements();
        Road();
        Trees();
        PlaceFinish();
    }

    /// <summary>Removes everything under the three groups at once (an authoring tool cannot wait for the frame's end), last child first.</summary>
    public void DeleteObject()
    {
        foreach (var group in new[] { Door_Enemy_Group, Road_Group, Tree_Group })
            for (int i = group.Transform.ChildCount - 1; i >= 0; i--)
                World.RemoveImmediate(group.Transform.GetChild(i).Object);
    }

    void Placements()
    {
        for (int k = 1; k <= Door_Enemy_Count; k++)
        {
            // Both draws happen for every placement, whichever it turns out to be.
            int a = Random.Range(0, 3);
            int b = Random.Range(0, 2);
            Door_Enemy_Left = b == 1 ? -MathF.Abs(Door_Enemy_Left) : MathF.Abs(Door_Enemy_Left);
            float z = Door_Enemy_Distance * k + 5f;
            if (a == 2)
            {
                Place(Enemy_Object[2], new Vector3(0, 1.5f, z), Door_Enemy_Group);
                continue;
            }
            var copy = Place(Enemy_Object[a], new Vector3(Door_Enemy_Left, 1f, z), Door_Enemy_Group);
            var pickup = copy.GetComponent<Number_Person>()!;
            pickup.Magni_Num = Random.Range(5, 150);
            pickup.Value_Update();
        }
    }

    void Road()
    {
        for (int j = 0; j < Road_Count; j++)
        {
            SceneObject segment;
            if (j == Road_Count - 1)
            {
                segment = World.Spawn(Road_Goal_Object, new Vector3(-0.18f, -0.78f, RoadStep * j + 25.7f), Quaternion.Identity);
                segment.Transform.LocalScale = SegmentScale;
                segment.Transform.Rotation = MathX.Euler(0, 180, 0);
            }
            else
            {
                segment = World.Spawn(Road_Object, new Vector3(0, -1.5f, RoadStep * j), Quaternion.Identity);
                segment.Transform.LocalScale = SegmentScale;
            }
            segment.Transform.SetParent(Road_Group.Transform, true);
        }
    }

    void Trees()
    {
        float d = Tree_Distance, l = Tree_Left;
        for (int j = 0; j < Tree_Count; j++)
        {
            // Inner trees at ±L, outer ones further out and further along; facing trees differ.
            Place(Tree_Object[j % 4], new Vector3(-l, 1.5f, d * j), Tree_Group);
            Place(Tree_Object[(j + 2) % 4], new Vector3(-5f - l, 1.5f, d * j + 10f), Tree_Group);
            Place(Tree_Object[(j + 2) % 4], new Vector3(l, 1.5f, d * j), Tree_Group);
            Place(Tree_Object[j % 4], new Vector3(l + 10f, 1.5f, d * j + 10f), Tree_Group);
        }
    }

    SceneObject Place(SceneObject template, Vector3 at, SceneObject group)
    {
        var copy = World.Spawn(template, at, Quaternion.Identity);
        copy.Transform.SetParent(group.Transform, true);
        return copy;
    }

    /// <summary>
    /// The goal line, the boss and the four view markers stand where the goal segment puts them,
    /// as items of the stage's own (outside the groups, so clearing the course keeps them). One
    /// that is already there is moved, the boss keeping its number; a missing one is made.
    /// </summary>
    void PlaceFinish()
    {
        if (Road_Group.Transform.ChildCount == 0) return;
        var segment = Road_Group.Transform.GetChild(Road_Group.Transform.ChildCount - 1).Object;
        if (segment.GetComponent<GoalSegment>() is not { } goal) return;
        var at = new Vector3(0, 0, segment.Transform.Position.Z);
        foreach (var prototype in goal.Finish)
        {
            var item = prototype.DeepClone().AsObject();
            var piece = FindOwn(item);
            if (piece is null)
            {
                var o = Object.AddChild(Name(item));
                piece = StagePiece.Prototype(o, item);
            }
            else
            {
                if (piece.Type == "boss" && piece.Item["number"] is { } number) item["number"] = number.DeepClone();
                piece.Item = item;
                piece.Text = null;
                piece.FollowsPose = true;
            }
            piece.Transform.Position = at;
        }
    }

    /// <summary>The stage's own item of the same kind (a goal, the boss, a marker of the same tag), outside the groups.</summary>
    StagePiece? FindOwn(System.Text.Json.Nodes.JsonObject item)
    {
        string type = item["type"]!.GetValue<string>();
        string? tag = type == "marker" ? item["tag"]!.GetValue<string>() : null;
        foreach (var child in Transform.Children)
            if (child.Object.GetComponent<StagePiece>() is { } piece && piece.Type == type && piece.MarkerTag == tag) return piece;
        return null;
    }

    static string Name(System.Text.Json.Nodes.JsonObject item) =>
        item["type"]!.GetValue<string>() is "marker" ? item["tag"]!.GetValue<string>() : item["type"]!.GetValue<string>();
}

/// <summary>The goal segment's finish: the goal line, the boss and the markers, as offsets along the track from the segment.</summary>
public sealed class GoalSegment : Component
{
    /// <summary>Prototypes of the finish items, their "z" (and a marker's "y") measured from where the segment stands.</summary>
    public List<System.Text.Json.Nodes.JsonObject> Finish = new();
}
