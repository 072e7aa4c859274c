/*
 * Tests how a stage under authoring becomes a stage file. A course is generated or a hand-written
 * draft is read, StageWriter turns the AuthoringStage into text, and StageFile.Parse reads that
 * text back under the rules for playable stages, so the assertions look at what survives the round
 * trip. Items carrying a group belong to the generator and are replaced or cleared together, while
 * items without one are kept. StageSource.Parse is the more lenient reader: it accepts a draft
 * with no road, which StageFile refuses.
 */
using System.Numerics;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring.Tests;

public class StageFileWritingTests
{
    /// <summary>
    /// Sets the generator up and runs it, either on a new stage or on the one passed as into. The
    /// seed only reaches Create, so with into given it has no effect here. The caller owns the
    /// returned stage and disposes it.
    /// </summary>
    static AuthoringStage Course(int seed, AuthoringStage? into = null, int roads = 8, int placements = 5, int treeRows = 10)
    {
        var stage = into ?? AuthoringStage.Create("course", seed);
        var g = stage.Generator;
        g.Road_Count = roads;
        g.Door_Enemy_Count = placements;
        g.Door_Enemy_Distance = 30f;
        g.Tree_Count = treeRows;
        g.Tree_Distance = 13f;
        // The counts and distances have to be set before this call, which builds the course from
        // them.
        g.GenerateDoors();
        return stage;
    }

    /// <summary>
    /// Builds and disposes a stage of its own on each call, so comparing two results compares two
    /// separate generations and not one stage written twice.
    /// </summary>
    static string Written(int seed)
    {
        using var stage = Course(seed);
        return StageWriter.Write(stage);
    }

    [Fact]
    public void TheSameSeed_WritesTheSameFile_AndAnotherSeedAnother()
    {
        Assert.Equal(Written(5), Written(5));
        Assert.NotEqual(Written(5), Written(6));
    }

    [Fact]
    public void AGeneratedFile_PassesTheStageValidation_AndPlacesWhatTheWorldHeld()
    {
        using var stage = Course(seed: 1);
        var file = StageFile.Parse("course.json", StageWriter.Write(stage));

        // The road runs from the first segment's run-up to past the goal segment (24 × 7 + 25.7 = 193.7).
        var road = Assert.Single(file.Items.OfType<RoadItem>());
        // The road's end lies 55 past the goal: 193.7 + 55 = 248.7.
        Assert.Equal((-12f, 248.7f), (road.From, road.To));
        Assert.Equal(193.7f, file.Single<GoalItem>().Z, 3);
        // Checks both directions: the generated kinds all have a group, and goal, boss and markers
        // have none.
        Assert.All(file.Items, i => Assert.Equal(i is RoadItem or TreeRowItem or TreeItem or PickupItem or LooseOnesItem, i.Group is not null));

        // Seed 1: pickups of 72 (right), 141 (right, the second kind), 9 (left) and 148 (right); a centre piece at 65.
        var pickups = file.Items.OfType<PickupItem>().Select(p => (p.Z, p.X, p.Op, p.Value)).ToArray();
        // Five placements 30 apart stand at 35, 65, 95, 125 and 155. Four are pickups; the one at
        // 65 is the loose ones checked below.
        Assert.Equal(new[]
        {
            (35f, 2.5f, Number_Person.Operate.Plus, 72), (95f, 2.5f, Number_Person.Operate.Minus, 141),
            (125f, -2.5f, Number_Person.Operate.Plus, 9), (155f, 2.5f, Number_Person.Operate.Plus, 148),
        }, pickups);
        var ones = Assert.Single(file.Items.OfType<LooseOnesItem>());
        Assert.Equal((65f, 0f, 50), (ones.Z, ones.X, ones.Count));

        // The rows the writer made put a tree exactly where the generator put each, at its size:
        // a row has a tree at every x, every "every" from "from" to "to".
        var built = new List<(Vector3 at, float scale)>();
        // Unrolls each row into single trees. A row from 0 to 100 every 52 gives 0 and 52, since
        // 104 is past the end; the small tolerance keeps a last tree that rounding puts just
        // beyond "to".
        foreach (var row in file.Items.OfType<TreeRowItem>())
            for (int k = 0; row.From + k * row.Every <= row.To + 1e-3f; k++)
                foreach (var x in row.Xs) built.Add((new Vector3(x, 0, row.From + k * row.Every), row.Scale));
        foreach (var tree in file.Items.OfType<TreeItem>()) built.Add((new Vector3(tree.X, 0, tree.Z), tree.Scale));
        // Height is flattened to 0 because the positions rebuilt from the file have none. The
        // scale comes from the item each piece carries.
        var made = stage.Generator.Tree_Group.Transform.Children
            .Select(t => (at: t.Position with { Y = 0 }, scale: t.Object.GetComponent<StagePiece>()!.Item["scale"]!.GetValue<float>())).ToList();
        Assert.Equal(40, made.Count);
        // The search below only goes from made to built, so this count is what catches surplus
        // trees in the file.
        Assert.Equal(made.Count, built.Count);
        foreach (var tree in made)
            Assert.Contains(built, b => Vector3.Distance(b.at, tree.at) < 1e-3f && MathF.Abs(b.scale - tree.scale) < 1e-4f);
    }

    /// <summary>
    /// The road, the trees and the pickup have groups and so belong to the generator; the gate,
    /// goal, boss and markers do not. Spacing and comments matter, because the clearing test
    /// compares parts of this text literally.
    /// </summary>
    const string HandMade = """
        {
          // A stage being authored: a course from the generator and a few things placed by hand.
          "name": "draft",
          "length": 300,
          "items": [
            {"type": "road", "from": -12, "to": 200, "group": "road"},
            {"type": "trees", "from": 0, "to": 100, "every": 52, "x": [-8], "group": "trees"},

            // The one gate everyone must take.
            {"type": "gate", "z": 60, "side": "center", "op": "minus", "value": 10},
            {"type": "pickup", "z": 35, "x": 2.5, "op": "plus", "value": 72, "group": "placements"},
            {"type": "goal", "z": 150},
            {"type": "boss", "z": 176, "number": 77},
            {"type": "marker", "tag": "Team_One_Spawn_Point", "z": 158},
            {"type": "marker", "tag": "Enemy_One_Spawn_Point", "z": 188, "ry": 180},
            {"type": "marker", "tag": "Cam_Pos", "y": 15, "z": 136, "rx": 24},
            {"type": "marker", "tag": "Cam_Pos2", "y": 11, "z": 148, "rx": 22}
          ]
        }
        """;

    [Fact]
    public void Clear_DropsTheGroups_AndKeepsEverythingElseAsWritten()
    {
        using var stage = AuthoringStage.Read(StageSource.Parse("draft.json", HandMade), "draft");
        // Empties the generated groups without building new ones.
        stage.Generator.DeleteObject();
        string text = StageWriter.Write(stage);

        Assert.DoesNotContain("\"group\"", text);
        Assert.Contains("  // A stage being authored: a course from the generator and a few things placed by hand.", text);
        // Comment, indentation and the spacing inside the item must come back unchanged, with the
        // comment still directly above its gate.
        Assert.Contains("    // The one gate everyone must take.\n    {\"type\": \"gate\", \"z\": 60, \"side\": \"center\", \"op\": \"minus\", \"value\": 10},", text);
        foreach (var kept in new[] { "{\"type\": \"goal\", \"z\": 150}", "{\"type\": \"boss\", \"z\": 176, \"number\": 77}", "\"tag\": \"Cam_Pos2\", \"y\": 11, \"z\": 148" })
            Assert.Contains(kept, text);
        Assert.Contains("\"length\": 300", text);

        // What is left is an authoring state: no road, so it does not play.
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("draft.json", text));
        Assert.Contains("no road", e.Message);
        // The same text that makes Parse throw comes back from the check as a verdict, with no
        // best result.
        var check = StageCheck.Check("draft.json", text, testMap: false);
        Assert.Equal(Verdict.Unplayable, check.Verdict);
        Assert.Null(check.Best);
    }

    [Fact]
    public void GeneratingAgain_ReplacesTheCourse_AndMovesTheFinishToTheNewGoal_KeepingTheBossNumber()
    {
        // The draft already holds a road, a tree row and a pickup, so this generates over an
        // existing course.
        using var stage = Course(seed: 3, into: AuthoringStage.Read(StageSource.Parse("draft.json", HandMade), "draft"), roads: 5, placements: 2, treeRows: 2);
        var file = StageFile.Parse("draft.json", StageWriter.Write(stage));

        // Five segments put the goal at 24 × 4 + 25.7; the boss keeps the 77 it was given by hand.
        Assert.Equal(121.7f, file.Single<GoalItem>().Z, 3);
        // The boss stands 26 past the goal, as in the draft (176 - 150): 121.7 + 26 = 147.7. The
        // crowd's marker likewise stays 8 past it.
        var boss = file.Single<BossItem>();
        Assert.Equal((147.7f, 77), (boss.Z, boss.Number));
        Assert.Equal(129.7f, file.Items.OfType<MarkerItem>().Single(m => m.Tag == "Team_One_Spawn_Point").Z, 3);
        // The old course is gone; the hand-placed gate is not.
        Assert.Single(file.Items.OfType<RoadItem>());
        // The draft's own pickup was in this group too; had it stayed, there would be three.
        Assert.Equal(2, file.Items.Count(i => i.Group == "placements"));
        Assert.Single(file.Items.OfType<GateItem>());
        Assert.Equal(300f, file.Length);
    }

    /// <summary>
    /// The item is a zero-based index, and null when the fault is in the top level of the file. The
    /// field is null when the item is no object and so has no field to name.
    /// </summary>
    [Theory]
    [InlineData("group unknown", "{\"length\": 100, \"items\": [ {\"type\": \"road\", \"from\": 0, \"to\": 10, \"group\": \"roads\"} ]}", 0, "group")]
    [InlineData("no type", "{\"length\": 100, \"items\": [ {\"from\": 0, \"to\": 10} ]}", 0, "type")]
    [InlineData("item a number", "{\"length\": 100, \"items\": [ 7 ]}", 0, null)]
    [InlineData("unknown top field", "{\"length\": 100, \"colour\": 2, \"items\": []}", null, "colour")]
    [InlineData("no items", "{\"length\": 100}", null, "items")]
    public void AnAuthoringReadOfABrokenFile_NamesTheItemAndTheField(string _, string text, int? item, string? field)
    {
        var e = Assert.Throws<StageFormatException>(() => StageSource.Parse("broken.json", text));
        Assert.Equal((item, field), (e.Item, e.Field));
        Assert.StartsWith("broken.json", e.Message);
    }
}
