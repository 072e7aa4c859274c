/*
 * Generates courses in memory from a seed and a few counts, then compares the placed objects with
 * positions, values and variants worked out by hand. Generated builds the stage; Children and Near
 * read and compare the result. The expected pickups and sides hang on the exact sequence of draws
 * for seed 1, so one draw added, dropped or reordered in the generator shifts everything after it.
 * Lists are compared by index, which makes the order of children in a group part of what is
 * tested.
 */
using System.Numerics;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring.Tests;

public class GeneratorTests
{
    /// <summary>
    /// When into is given, the seed is not used: the course is generated again on that same stage,
    /// which is also what is returned. The caller disposes it once, through the variable that first
    /// held it.
    /// </summary>
    static AuthoringStage Generated(int seed, int roads, int placements, int treeRows, float spacing = 30f, float side = 2.5f, AuthoringStage? into = null)
    {
        var stage = into ?? AuthoringStage.Create("g", seed);
        var g = stage.Generator;
        g.Road_Count = roads;
        g.Door_Enemy_Count = placements;
        g.Door_Enemy_Distance = spacing;
        g.Door_Enemy_Left = side;
        g.Tree_Count = treeRows;
        // Fixed for every test here; the second tree row is therefore expected 13 further along
        // than the first.
        g.Tree_Distance = 13f;
        g.GenerateDoors();
        return stage;
    }

    /// <summary>
    /// ToList takes a snapshot, so the objects can still be examined after a later run has emptied
    /// the group.
    /// </summary>
    static List<SceneObject> Children(SceneObject group) => group.Transform.Children.Select(c => c.Object).ToList();

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    // roads, then where each segment stands (the last is the goal segment)
    [InlineData(1, new[] { -0.18f, -0.78f, 25.7f })]
    [InlineData(3, new[] { 0f, -1.5f, 0f, 0f, -1.5f, 24f, -0.18f, -0.78f, 73.7f })]
    public void TheRoad_IsPlainSegments24Apart_EndingInTheGoalSegment(int roads, float[] at)
    {
        // The expected positions come as one flat array, three numbers a segment, because
        // attribute arguments cannot hold vectors. With three roads the goal stands at 24 × 2 +
        // 25.7 = 73.7.
        using var stage = Generated(seed: 1, roads, placements: 0, treeRows: 0);
        var segments = Children(stage.Generator.Road_Group);

        Assert.Equal(roads, segments.Count);
        for (int i = 0; i < roads; i++)
        {
            Near(new Vector3(at[3 * i], at[3 * i + 1], at[3 * i + 2]), segments[i].Transform.Position);
            Near(new Vector3(0.3f), segments[i].Transform.LocalScale);
        }
        // The goal segment takes the place of the last plain one, so one road gives a goal and
        // nothing before it.
        var goal = segments[^1];
        Assert.NotNull(goal.GetComponent<GoalSegment>());
        Assert.All(segments.SkipLast(1), s => Assert.Null(s.GetComponent<GoalSegment>()));
        // Turned round: it faces back down the track.
        Near(new Vector3(0, 0, -1), goal.Transform.Forward);
        Assert.All(segments.SkipLast(1), s => Near(new Vector3(0, 0, 1), s.Transform.Forward));
    }

    [Fact]
    public void ZeroCounts_LeaveTheGroupsEmpty_EvenAfterAnEarlierCourse()
    {
        using var stage = Generated(seed: 1, roads: 4, placements: 5, treeRows: 3);
        // Collected before the second run, since the groups no longer lead to these objects
        // afterwards. The list still holds real references, so the check at the end uses == null;
        // Assert.Null would look at the reference itself and fail.
        var earlier = new[] { stage.Generator.Road_Group, stage.Generator.Tree_Group, stage.Generator.Door_Enemy_Group }.SelectMany(Children).ToList();
        // Four segments, five placements and three rows of four trees: the groups really were full
        // before being emptied.
        Assert.Equal(4 + 5 + 12, earlier.Count);

        Generated(seed: 1, roads: 0, placements: 0, treeRows: 0, into: stage);

        Assert.Equal(0, stage.Generator.Road_Group.Transform.ChildCount);
        Assert.Equal(0, stage.Generator.Tree_Group.Transform.ChildCount);
        Assert.Equal(0, stage.Generator.Door_Enemy_Group.Transform.ChildCount);
        // Gone at once, not at the end of a frame that never comes: every reference reads as unset.
        Assert.All(earlier, o => Assert.True(o == null, "a generated object is still there"));
    }

    [Fact]
    public void ZeroCounts_OnAFreshStage_MakeNoFinishEither()
    {
        using var stage = Generated(seed: 1, roads: 0, placements: 0, treeRows: 0);
        // With no road there is no goal segment for the finish to stand at, so no goal, boss or
        // marker may appear.
        Assert.Empty(stage.OwnPieces);
    }

    // Seed 1 draws, placement by placement (a, b, then a value for a pickup):
    // pickup 0 right 72, centre, pickup 1 right 141, pickup 0 left 9, pickup 0 right 148.
    [Fact]
    public void EachPickup_ShowsItsOwnDrawnValue()
    {
        using var stage = Generated(seed: 1, roads: 0, placements: 5, treeRows: 0);
        var placed = Children(stage.Generator.Door_Enemy_Group);

        Assert.Equal(5, placed.Count);
        // Placement i stands at 35 + 30 × i, so the second is at 65. It is a centre piece and
        // carries no number, which is why index 1 is left out of the pickups below.
        Near(new Vector3(0, 1.5f, 65), placed[1].Transform.Position);
        Assert.Null(placed[1].GetComponent<Number_Person>());

        var pickups = new[] { placed[0], placed[2], placed[3], placed[4] };
        // Digits are listed ones first, to match the slots: 72 is 2, 7 and 148 is 8, 4, 1.
        var expected = new[]
        {
            (x: 2.5f, z: 35f, op: Number_Person.Operate.Plus, value: 72, digits: new[] { 2, 7 }),
            (x: 2.5f, z: 95f, op: Number_Person.Operate.Minus, value: 141, digits: new[] { 1, 4, 1 }),
            (x: -2.5f, z: 125f, op: Number_Person.Operate.Plus, value: 9, digits: new[] { 9 }),
            (x: 2.5f, z: 155f, op: Number_Person.Operate.Plus, value: 148, digits: new[] { 8, 4, 1 }),
        };
        for (int i = 0; i < pickups.Length; i++)
        {
            var figure = pickups[i].GetComponent<Number_Person>()!;
            var want = expected[i];
            Assert.Equal(want.value, figure.Magni_Num);
            Assert.Equal(want.op, figure._operate);
            Assert.Equal(want.x, pickups[i].Transform.Position.X, 3);
            Assert.Equal(want.z, pickups[i].Transform.Position.Z, 3);
            // Ones, tens, hundreds: the slots a value needs are on and show its digits, the rest are off.
            for (int slot = 0; slot < 3; slot++)
            {
                // A value of 9 fills slot 0 only, so slots 1 and 2 must be off; a leading zero
                // would fail here.
                var holder = figure.Digit_Obj[slot];
                Assert.Equal(slot < want.digits.Length, holder.ActiveSelf);
                if (slot < want.digits.Length)
                    Assert.Same(figure.Number_Mesh[want.digits[slot]], holder.Transform.GetChild(0).Object.GetComponent<MeshFilter>()!.Mesh);
            }
        }
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(-2.5f)]
    public void TheSidesComeFromTheDraws_WhicheverSignTheOffsetStartsWith(float start)
    {
        // Seed 1 draws the sides right, (centre), right, left, right, (centre), left, (centre).
        using var stage = Generated(seed: 1, roads: 0, placements: 8, treeRows: 0, side: start);
        // Rounded to three decimals so that the array can be compared exactly.
        var xs = Children(stage.Generator.Door_Enemy_Group).Select(o => MathF.Round(o.Transform.Position.X, 3)).ToArray();

        Assert.Equal(new[] { 2.5f, 0f, 2.5f, -2.5f, 2.5f, 0f, -2.5f, 0f }, xs);
        // Placement 6 is the last pickup and goes left; the centre piece after it leaves the field
        // alone. Both starting signs must end at the same value.
        Assert.Equal(-2.5f, stage.Generator.Door_Enemy_Left); // the last pickup's side stays in the field
    }

    [Fact]
    public void EveryTreeRow_HasFourTrees_OuterOnesFurtherOutAndAlong_FacingTreesDiffer()
    {
        using var stage = Generated(seed: 1, roads: 0, placements: 0, treeRows: 2);
        var trees = Children(stage.Generator.Tree_Group);
        // The kit's scales serve to recognise which variant a placed tree was made from, so two
        // variants of equal scale could not be told apart here.
        var kit = stage.Kit.Trees.Select(t => t.GetComponent<StagePiece>()!.Item["scale"]!.GetValue<float>()).ToArray();

        Assert.Equal(8, trees.Count);
        // Within a row the order is left inner, left outer, right inner, right outer. The outer
        // trees stand 10 further along, and the second row adds 13 to each z.
        var rowAt = new[]
        {
            new Vector3(-8, 1.5f, 0), new Vector3(-13, 1.5f, 10), new Vector3(8, 1.5f, 0), new Vector3(18, 1.5f, 10),
            new Vector3(-8, 1.5f, 13), new Vector3(-13, 1.5f, 23), new Vector3(8, 1.5f, 13), new Vector3(18, 1.5f, 23),
        };
        // Variants by row j: j, j+2, j+2, j (mod 4).
        var variants = new[] { 0, 2, 2, 0, 1, 3, 3, 1 };
        // Tree 5, for example, is the left outer one of row 1: variant 1 + 2 = 3, at z 13 + 10 =
        // 23.
        for (int i = 0; i < trees.Count; i++)
        {
            Near(rowAt[i], trees[i].Transform.Position);
            Assert.Equal(kit[variants[i]], trees[i].GetComponent<StagePiece>()!.Item["scale"]!.GetValue<float>());
        }
    }

    [Fact]
    public void TheFinish_StandsAtTheGoalSegment_OutsideTheGroups()
    {
        using var stage = Generated(seed: 1, roads: 5, placements: 0, treeRows: 0);
        // Markers share a type, so they are keyed by their tag and other pieces by type.
        // ToDictionary throws on a repeated key, so a second goal or boss fails the test here.
        var own = stage.OwnPieces.ToDictionary(p => p.MarkerTag ?? p.Type, p => StageWriter.Fields(p));

        // The goal segment of five stands at 24 × 4 + 25.7.
        Assert.Equal(121.7, own["goal"]["z"]!.GetValue<double>(), 3);
        // Offsets from the goal at 121.7: boss +26, team spawn +8, enemy spawn +38, first camera
        // −3, second camera +10.5.
        Assert.Equal(147.7, own["boss"]["z"]!.GetValue<double>(), 3);
        Assert.Equal(129.7, own["Team_One_Spawn_Point"]["z"]!.GetValue<double>(), 3);
        Assert.Equal(159.7, own["Enemy_One_Spawn_Point"]["z"]!.GetValue<double>(), 3);
        Assert.Equal(118.7, own["Cam_Pos"]["z"]!.GetValue<double>(), 3);
        Assert.Equal(16, own["Cam_Pos"]["y"]!.GetValue<double>(), 3);
        Assert.Equal(132.2, own["Cam_Pos2"]["z"]!.GetValue<double>(), 3);
        // The six looked up above are the whole finish; an extra piece would fail here.
        Assert.Equal(6, own.Count);
        Assert.All(stage.OwnPieces, p => Assert.Same(stage.Root, p.Transform.Parent!.Object));
    }
}
