/*
 * Checks how stage files are read, built and loaded, from three sources. Shipped stages come from
 * the content folder and must load, build and keep the rules of level design. Made-up texts start
 * from Valid, with one thing added or replaced, and a faulty one must raise a StageFormatException
 * that names the file, the item's position and the field. The scene tests write files to a
 * temporary folder and load them through a StageScene in a world. An item put ahead of Valid is
 * item 0; a fault made inside Valid is reported at its own position there.
 */
using System.Globalization;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

public class StageFileTests
{
    /// <summary>
    /// The stages are read from beside the running test assembly, so a stage has to be copied to
    /// the build output before these tests see it.
    /// </summary>
    static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "stages");

    /// <summary>
    /// Gives the theories below one case per stage file, so a failure names its stage. The names
    /// are sorted because the file system promises no order, and a missing folder throws here,
    /// before a test body runs.
    /// </summary>
    public static TheoryData<string> ShippedStages()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Folder, "*.json").Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Fact]
    public void EveryListedStageIsShipped_AndEveryShippedStagePlaysALevel()
    {
        var shipped = Directory.GetFiles(Folder, "*.json").Select(Path.GetFileName).ToHashSet();
        // The test map belongs to neither list, so it is added by hand; otherwise the last check
        // would report it as a stage nobody plays.
        var listed = GameEntry.EasyStages.Concat(GameEntry.MainStages).Append("test_map.json").ToList();
        foreach (var file in listed)
            Assert.Contains(file, shipped);
        // Five easy levels, and levels 6 to 50 each a stage of their own.
        Assert.Equal(5, GameEntry.EasyStages.Distinct().Count());
        // Distinct counts stages and not entries: a name typed twice in place of another stage
        // would bring this down to 44.
        Assert.Equal(45, GameEntry.MainStages.Distinct().Count());
        // A file no list plays is a stage nobody ever sees.
        Assert.Empty(shipped.Except(listed));
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void AShippedStage_LoadsAndOffersRealChoices(string file)
    {
        var stage = StageFile.Load(Path.Combine(Folder, file));
        bool main = file.StartsWith("main_", StringComparison.Ordinal);
        // The length follows from the file name: 450 for a name that starts with main_, and 255
        // for the rest, the test map included.
        Assert.Equal(main ? 450f : 255f, stage.Length);

        var gates = stage.Items.OfType<GateItem>().ToList();
        // Gates form a row when their z is exactly equal; a pair typed as 40 and 40.1 counts as
        // two rows of one gate.
        var rows = gates.GroupBy(g => g.Z).ToList();
        Assert.True(rows.Count >= 5, "at least five rows of gates");
        Assert.True(rows.Count(r => r.Count() == 2) >= 4, "mostly left/right choices");
        // Rows of one gate, or of more than two, are left out here, since these rules concern a
        // choice between two sides.
        foreach (var pair in rows.Where(r => r.Count() == 2))
        {
            var (a, b) = (pair.First(), pair.Last());
            // The product is negative when one x is left of the middle and the other right of it.
            // A gate at x 0 makes it zero and fails.
            Assert.True(a.X * b.X < 0, $"the pair at z {pair.Key} stands on both sides");
            // Two gates are the same offer when both op and value agree: +5 beside +6 passes, and
            // so does +5 beside -5.
            Assert.False(a.Op == b.Op && a.Value == b.Value, $"the pair at z {pair.Key} offers two different gates");
        }
        Assert.Contains(gates, g => g.Op == PassDoor.State.Plus);
        Assert.Contains(gates, g => g.Op == PassDoor.State.Minus);
        Assert.Contains(gates, g => g.Op == PassDoor.State.Multiple);

        var boss = stage.Single<BossItem>();
        // Stricter than the reader, which also accepts a boss of 0.
        Assert.InRange(boss.Number, 1, 999);
        // Compares the far end of the furthest road with the boss, so the boss does not stand past
        // the last of the road.
        Assert.True(stage.Items.OfType<RoadItem>().Max(r => r.To) > boss.Z, "the road reaches the boss");
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void AShippedStage_BuildsATemplateTheControllerCanPlay(string file)
    {
        var template = StageTemplates.Build(StageFile.Load(Path.Combine(Folder, file)));
        Assert.True(template.IsTemplate);
        var tags = new List<string>();
        // Collects the tag of each object in the template, so the checks below catch a doubled
        // boss or marker as well as a missing one.
        template.ForEachInHierarchy(o => tags.Add(o.Tag));
        Assert.Equal(1, tags.Count(t => t == "Boss"));
        foreach (var marker in StageFile.MarkerTags) Assert.Equal(1, tags.Count(t => t == marker));
        // Inactive objects are included, so the search does not depend on whether the template or
        // its parts are switched on.
        Assert.NotNull(template.GetComponentInChildren<GoalLine>(includeInactive: true));
        Assert.NotNull(template.GetComponentInChildren<PassDoor>(includeInactive: true));
    }

    // Each crowd fights towards a line 15 from its own point: 30 apart, the two lines are one, so
    // the last ones cannot pass each other and wait at two lines for ever.
    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void AShippedStage_SendsBothCrowdsToOneMeetingLine_OnTheGroundUnderTheFight(string file)
    {
        var stage = StageFile.Load(Path.Combine(Folder, file));
        // ToDictionary throws on a repeated tag, but loading has already made sure that each
        // marker is there exactly once.
        var markers = stage.Items.OfType<MarkerItem>().ToDictionary(m => m.Tag);
        var team = markers["Team_One_Spawn_Point"];
        var enemy = markers["Enemy_One_Spawn_Point"];
        // Shipped stages are held to exactly 30, without the 0.01 of slack that the reader grants.
        Assert.Equal(30f, enemy.Z - team.Z);
        Assert.Equal(0f, team.X);
        Assert.Equal(0f, enemy.X);

        // Both crowds of a thousand, within 11 of their points, stand on the ground the boss brings.
        var template = StageTemplates.Build(stage);
        var ground = template.Transform.Find("Arena")!;
        var box = ground.Object.GetComponent<BoxCollider>()!;
        // The collider's size is in the ground's own units, so it is multiplied by the scale
        // before being halved.
        float half = box.Size.Z * ground.LocalScale.Z / 2f;
        // Testing the team's near edge and the enemy's far edge is enough: with the enemy 30
        // further on, the other two edges lie between these.
        Assert.InRange(team.Z - 11f, ground.LocalPosition.Z - half, ground.LocalPosition.Z + half);
        Assert.InRange(enemy.Z + 11f, ground.LocalPosition.Z - half, ground.LocalPosition.Z + half);
    }

    /// <summary>
    /// Positions in Valid, which the tests that alter it rely on: 0 road, 1 goal at z 80, 2 boss at
    /// z 95, 3 team point at z 86, 4 enemy point at z 116, 5 and 6 the camera markers. An item put
    /// in front moves each of them up by one.
    /// </summary>
    const string Valid = HostileStages.Valid;

    static string Stage(string items, string top = "\"length\": 100") => HostileStages.Stage(items, top);

    /// <summary>
    /// Several of the whole-file cases have an empty item list and yet must be blamed on the length
    /// or on an unknown field. Those checks therefore come before the search for a missing goal,
    /// boss or road.
    /// </summary>
    [Theory]
    // case, file text, item at fault (-1: none), field at fault, words of the message
    [InlineData("cut short", "{ \"length\": 100, \"items\": [ ", -1, null, "not valid JSON")]
    [InlineData("not an object", "[]", -1, null, "must be a JSON object")]
    [InlineData("no length", "{ \"items\": [] }", -1, "length", "missing")]
    [InlineData("negative length", "{ \"length\": -5, \"items\": [] }", -1, "length", "above 0")]
    [InlineData("unknown top field", "{ \"length\": 100, \"items\": [], \"colour\": 1 }", -1, "colour", "unknown field")]
    [InlineData("gate divide", "ITEM:{ \"type\": \"gate\", \"z\": 10, \"side\": \"left\", \"op\": \"divide\", \"value\": 2 }", 0, "op", "plus, minus or times")]
    [InlineData("gate fraction", "ITEM:{ \"type\": \"gate\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 2.5 }", 0, "value", "whole number")]
    [InlineData("gate negative", "ITEM:{ \"type\": \"gate\", \"z\": 10, \"side\": \"left\", \"op\": \"minus\", \"value\": -1 }", 0, "value", "at least 0 (the op gives the sign)")]
    [InlineData("gate text value", "ITEM:{ \"type\": \"gate\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": \"ten\" }", 0, "value", "whole number")]
    [InlineData("gate no side", "ITEM:{ \"type\": \"gate\", \"z\": 10, \"op\": \"plus\", \"value\": 2 }", 0, "side", "side")]
    [InlineData("gate side up", "ITEM:{ \"type\": \"gate\", \"z\": 10, \"side\": \"up\", \"op\": \"plus\", \"value\": 2 }", 0, "side", "left, right or center")]
    [InlineData("gate no z", "ITEM:{ \"type\": \"gate\", \"side\": \"left\", \"op\": \"plus\", \"value\": 2 }", 0, "z", "missing")]
    [InlineData("gate typo field", "ITEM:{ \"type\": \"gate\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 2, \"vlaue\": 3 }", 0, "vlaue", "unknown field")]
    [InlineData("gate past goal", "ITEM:{ \"type\": \"gate\", \"z\": 90, \"side\": \"left\", \"op\": \"plus\", \"value\": 2 }", 0, "z", "before the goal")]
    [InlineData("unknown type", "ITEM:{ \"type\": \"ramp\", \"z\": 10 }", 0, "type", "unknown item type")]
    [InlineData("trees every 0", "ITEM:{ \"type\": \"trees\", \"from\": 0, \"to\": 10, \"every\": 0, \"x\": [1] }", 0, "every", "above 0")]
    [InlineData("road backwards", "ITEM:{ \"type\": \"road\", \"from\": 50, \"to\": 10 }", 0, "to", "above 50")]
    [InlineData("marker tag", "ITEM:{ \"type\": \"marker\", \"tag\": \"Camera\", \"z\": 10 }", 0, "tag", "must be one of")]
    [InlineData("item a number", "ITEM:7", 0, null, "must be a JSON object")]
    [InlineData("group unknown", "ITEM:{ \"type\": \"road\", \"from\": 0, \"to\": 10, \"group\": \"roads\" }", 0, "group", "road, trees or placements")]
    [InlineData("trees scale 0", "ITEM:{ \"type\": \"trees\", \"from\": 0, \"to\": 10, \"every\": 5, \"x\": [1], \"scale\": 0 }", 0, "scale", "above 0")]
    [InlineData("top-level group", "{ \"length\": 100, \"group\": \"road\", \"items\": [] }", -1, "group", "unknown field")]
    public void AFaultyStage_FailsNamingFileItemAndField(string _, string text, int item, string? field, string words)
    {
        // A text marked ITEM: is one item, put in front of Valid so that it becomes item 0 of a
        // stage that is otherwise in order. Any other text is the whole file, which is how broken
        // JSON and top-level faults are tested.
        string json = text.StartsWith("ITEM:", StringComparison.Ordinal) ? Stage(text[5..] + ", " + Valid) : text;
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("broken.json", json));
        Assert.Equal("broken.json", e.File);
        // The case data writes -1 for no item, where the exception holds null.
        Assert.Equal(item < 0 ? null : item, e.Item);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
        Assert.StartsWith("broken.json", e.Message);
    }

    /// <summary>
    /// Each case is a single item, so the fault has to be at item 0. Two details are easily missed.
    /// An absent curve list is reported as missing, while a list that is too short is told how many
    /// curves its kind needs. And the fields allowed depend on the kind: reach belongs to a punch
    /// and is an unknown field on a spin.
    /// </summary>
    [Theory]
    // case, the item, the field at fault, words of the message
    [InlineData("pickup 1000", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 1000 }", "value", "0 to 999")]
    [InlineData("pickup -1", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"minus\", \"value\": -1 }", "value", "0 to 999")]
    [InlineData("pickup divide", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"divide\", \"value\": 3 }", "op", "plus, minus or times")]
    [InlineData("pickup mystery text", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 3, \"mystery\": \"yes\" }", "mystery", "true or false")]
    [InlineData("pickup no side", "{ \"type\": \"pickup\", \"z\": 10, \"op\": \"plus\", \"value\": 3 }", "side", "side")]
    [InlineData("partner missing", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 3, \"partners\": [\"nobody\"] }", "partners", "no item has the id 'nobody'")]
    [InlineData("own partner", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 3, \"id\": \"me\", \"partners\": [\"me\"] }", "partners", "its own partner")]
    [InlineData("empty id", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 3, \"id\": \"\" }", "id", "must not be empty")]
    [InlineData("door duration 0", "{ \"type\": \"door\", \"z\": 10, \"side\": \"left\", \"value\": 30, \"duration\": 0 }", "duration", "above 0")]
    [InlineData("door duration -1.5", "{ \"type\": \"door\", \"z\": 10, \"side\": \"left\", \"value\": 30, \"duration\": -1.5 }", "duration", "above 0")]
    [InlineData("door value 0", "{ \"type\": \"door\", \"z\": 10, \"side\": \"left\", \"value\": 0, \"duration\": 1 }", "value", "above 0")]
    [InlineData("door no value", "{ \"type\": \"door\", \"z\": 10, \"side\": \"left\", \"duration\": 1 }", "value", "missing")]
    [InlineData("door past goal", "{ \"type\": \"door\", \"z\": 90, \"side\": \"left\", \"value\": 5, \"duration\": 1 }", "z", "before the goal")]
    [InlineData("punch no curves", "{ \"type\": \"obstacle\", \"kind\": \"punch\", \"z\": 10, \"from\": \"left\" }", "curves", "missing")]
    [InlineData("punch one curve", "{ \"type\": \"obstacle\", \"kind\": \"punch\", \"z\": 10, \"from\": \"left\", \"curves\": [\"snap\"] }", "curves", "needs 2 curves")]
    [InlineData("axe no curves", "{ \"type\": \"obstacle\", \"kind\": \"axe\", \"z\": 10, \"from\": \"right\" }", "curves", "missing")]
    [InlineData("axe unknown curve", "{ \"type\": \"obstacle\", \"kind\": \"axe\", \"z\": 10, \"from\": \"right\", \"curves\": [\"chop\", \"wobbly\"] }", "curves", "unknown curve 'wobbly'")]
    [InlineData("axe no side", "{ \"type\": \"obstacle\", \"kind\": \"axe\", \"z\": 10, \"curves\": [\"chop\", \"smooth\"] }", "from", "missing")]
    [InlineData("pendulum no curve", "{ \"type\": \"obstacle\", \"kind\": \"pendulum\", \"z\": 10, \"x\": 0, \"curves\": [] }", "curves", "needs 1 curve")]
    [InlineData("spin reach", "{ \"type\": \"obstacle\", \"kind\": \"spin\", \"z\": 10, \"x\": 0, \"reach\": 3 }", "reach", "unknown field")]
    [InlineData("unknown kind", "{ \"type\": \"obstacle\", \"kind\": \"saw\", \"z\": 10 }", "kind", "punch, spin, pendulum, swamp, axe, ball or gear")]
    [InlineData("ball no time", "{ \"type\": \"obstacle\", \"kind\": \"ball\", \"z\": 10, \"x\": 4, \"curve\": \"smooth\" }", "time", "missing")]
    [InlineData("gear no speed", "{ \"type\": \"obstacle\", \"kind\": \"gear\", \"z\": 10, \"x\": 4 }", "speed", "missing")]
    [InlineData("swamp into goal", "{ \"type\": \"obstacle\", \"kind\": \"swamp\", \"z\": 70, \"x\": 0, \"depth\": 12 }", "depth", "runs into the goal line")]
    [InlineData("punch time 0", "{ \"type\": \"obstacle\", \"kind\": \"punch\", \"z\": 10, \"from\": \"left\", \"time\": 0, \"curves\": [\"snap\", \"snap\"] }", "time", "above 0")]
    [InlineData("ones catch 2", "{ \"type\": \"ones\", \"z\": 40, \"x\": 0, \"count\": 20, \"catch\": 2 }", "catch", "above 2")]
    [InlineData("ones catch 1.5", "{ \"type\": \"ones\", \"z\": 40, \"x\": 0, \"count\": 20, \"catch\": 1.5 }", "catch", "above 2")]
    [InlineData("ones count 0", "{ \"type\": \"ones\", \"z\": 40, \"x\": 0, \"count\": 0 }", "count", "1 to 500")]
    [InlineData("ones power reversed", "{ \"type\": \"ones\", \"z\": 40, \"x\": 0, \"count\": 10, \"power\": [300, 100] }", "power", "[min, max]")]
    [InlineData("ones wake at start", "{ \"type\": \"ones\", \"z\": 15, \"x\": 0, \"count\": 10, \"wake\": 20 }", "wake", "before the run begins")]
    public void AFaultyTrackThing_FailsNamingFileItemAndField(string _, string item, string field, string words)
    {
        // The item goes first, because the assertions below expect its fault at position 0.
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("broken.json", Stage(item + ", " + Valid)));
        Assert.Equal("broken.json", e.File);
        Assert.Equal(0, e.Item);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
        // Pins the order of the message's opening, file then item then field, which a Contains
        // check would not notice changing.
        Assert.StartsWith("broken.json, item 0, field '" + field + "'", e.Message);
    }

    /// <summary>
    /// These cases pair with the refusals above. A pickup takes 0 and 999 but not -1 or 1000, and a
    /// group of loose ones takes 1 and 500 but not 0. The catch distance has an open lower end: 2
    /// is refused and 2.01 is read.
    /// </summary>
    [Theory]
    // case, the item, its field read back and the value read: a range takes its own edges
    [InlineData("pickup 0", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 0 }", "Value", 0)]
    [InlineData("pickup 999", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 999 }", "Value", 999)]
    [InlineData("gate 9999", "{ \"type\": \"gate\", \"z\": 10, \"side\": \"left\", \"op\": \"times\", \"value\": 9999 }", "Value", 9999)]
    [InlineData("gate 0", "{ \"type\": \"gate\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 0 }", "Value", 0)]
    [InlineData("obstacle 9999", "{ \"type\": \"obstacle\", \"kind\": \"spin\", \"z\": 10, \"x\": 0, \"value\": 9999 }", "Value", 9999)]
    [InlineData("obstacle 0", "{ \"type\": \"obstacle\", \"kind\": \"spin\", \"z\": 10, \"x\": 0, \"value\": 0 }", "Value", 0)]
    [InlineData("ones count 1", "{ \"type\": \"ones\", \"z\": 40, \"x\": 0, \"count\": 1 }", "Count", 1)]
    [InlineData("ones count 500", "{ \"type\": \"ones\", \"z\": 40, \"x\": 0, \"count\": 500 }", "Count", 500)]
    [InlineData("ones catch 2.01", "{ \"type\": \"ones\", \"z\": 40, \"x\": 0, \"count\": 5, \"catch\": 2.01 }", "Catch", 2.01)]
    [InlineData("ones catch 50", "{ \"type\": \"ones\", \"z\": 40, \"x\": 0, \"count\": 5, \"catch\": 50 }", "Catch", 50)]
    [InlineData("obstacle x -100", "{ \"type\": \"obstacle\", \"kind\": \"spin\", \"z\": 10, \"x\": -100, \"value\": 5 }", "X", -100)]
    [InlineData("obstacle x 100", "{ \"type\": \"obstacle\", \"kind\": \"spin\", \"z\": 10, \"x\": 100, \"value\": 5 }", "X", 100)]
    [InlineData("pickup z -500", "{ \"type\": \"pickup\", \"z\": -500, \"side\": \"left\", \"op\": \"plus\", \"value\": 5 }", "Z", -500)]
    [InlineData("pickup delay 0", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 5, \"delay\": 0 }", "Delay", 0)]
    [InlineData("pickup delay 60", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 5, \"delay\": 60 }", "Delay", 60)]
    [InlineData("pickup bob 10", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 5, \"bob\": 10 }", "Bob", 10)]
    [InlineData("door value 9999", "{ \"type\": \"door\", \"z\": 10, \"side\": \"center\", \"value\": 9999, \"duration\": 1 }", "Value", 9999)]
    [InlineData("door duration 60", "{ \"type\": \"door\", \"z\": 10, \"side\": \"center\", \"value\": 30, \"duration\": 60 }", "Duration", 60)]
    public void AValueAtTheEdgeOfItsRange_IsRead(string _, string item, string field, double value)
    {
        var stage = StageFile.Parse("edge.json", Stage(item + ", " + Valid));
        var read = stage.Items[0];
        // The items are of different types, so the property is looked up by name: field is the C#
        // name, such as Value, and not the JSON one. Int and float are both brought to double and
        // compared to 4 decimals, because 2.01 held as a float is not exactly 2.01.
        Assert.Equal(value, Convert.ToDouble(read.GetType().GetProperty(field)!.GetValue(read), CultureInfo.InvariantCulture), 4);
    }

    [Theory]
    // The group stands 0.5 up, the runner starts 1.1 up at z 0: a group at z 8.99 is
    // √(8.99² + 0.6²) = √81.1801 = 9.01 from the start, so it must not wake within 9.01.
    [InlineData("at its reach", 9.01f, true)]
    [InlineData("beyond its reach", 9f, false)]
    public void ALooseOnesGroup_ThatWouldWakeAtTheStart_IsRefused_EvenAtExactlyItsWakeDistance(string _, float wake, bool refused)
    {
        // The invariant culture keeps the decimal point; a culture that writes 9,01 would make the
        // JSON invalid and fail the test for the wrong reason.
        var item = $$"""{ "type": "ones", "z": 8.99, "x": 0, "count": 10, "wake": {{wake.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }""";
        // Record.Exception returns null when nothing is thrown, so the accepted and the refused
        // case share one call.
        var read = Record.Exception(() => StageFile.Parse("wake.json", Stage(item + ", " + Valid)));
        if (!refused)
        {
            Assert.Null(read);
            return;
        }
        var e = Assert.IsType<StageFormatException>(read);
        Assert.Equal((0, "wake"), (e.Item, e.Field));
        // The message gives both figures, here equal: the group is refused when its distance is
        // less than or equal to its wake distance.
        Assert.Contains("stands 9.01 from the start and wakes within 9.01", e.Message);
    }

    [Theory]
    // case, the boss's number, whether the stage loads: it shows at most three digits
    [InlineData("0", 0, true)]
    [InlineData("999", 999, true)]
    [InlineData("1000", 1000, false)]
    [InlineData("-1", -1, false)]
    public void ABossNumber_IsReadFrom0To999(string _, int number, bool loads)
    {
        // Replace leaves the text unchanged if it does not find the words, so this depends on
        // Valid spelling its boss number exactly so. The same holds for the other tests that
        // replace part of Valid.
        var text = Stage(Valid.Replace("\"number\": 20", $"\"number\": {number}"));
        if (loads) Assert.Equal(number, StageFile.Parse("b.json", text).Single<BossItem>().Number);
        else Assert.Equal("number", Assert.Throws<StageFormatException>(() => StageFile.Parse("b.json", text)).Field);
    }

    [Theory]
    // A partner must be an item of the same type, and ids are unique; the second item is at fault.
    [InlineData("door partner pickup", "{ \"type\": \"pickup\", \"z\": 10, \"side\": \"left\", \"op\": \"plus\", \"value\": 3, \"id\": \"a\" }",
                "{ \"type\": \"door\", \"z\": 20, \"side\": \"left\", \"value\": 3, \"duration\": 1, \"partners\": [\"a\"] }", "partners", "a door's partners are doors")]
    [InlineData("id taken", "{ \"type\": \"door\", \"z\": 20, \"side\": \"left\", \"value\": 3, \"duration\": 1, \"id\": \"a\" }",
                "{ \"type\": \"door\", \"z\": 20, \"side\": \"right\", \"value\": 4, \"duration\": 1, \"id\": \"a\" }", "id", "already taken by item 0")]
    public void PartnersAndIds_AreChecked(string _, string first, string second, string field, string words)
    {
        // The two items take positions 0 and 1 ahead of Valid. In the first case the id exists but
        // belongs to a pickup, so the fault is the partner's type and not an unknown id.
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("p.json", Stage(first + ", " + second + ", " + Valid)));
        Assert.Equal(1, e.Item);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
    }

    /// <summary>
    /// Two checks meet here. A float ends near 3.4e38, so 1e39 and 1e40 cannot be held and are
    /// called far too large. 1e30 and 1e38 do fit in a float, so they get past that and are refused
    /// by the field's own range, at most 5000 for a length and at most 9999 for a door.
    /// </summary>
    [Theory]
    // Numbers a float cannot hold, or far outside what a stage can be: refused where they stand.
    [InlineData("length 1e39", "{ \"length\": 1e39, \"items\": [] }", -1, "length", "far too large a number, got 1e39")]
    [InlineData("length 1e30", "{ \"length\": 1e30, \"items\": [] }", -1, "length", "at most 5000")]
    [InlineData("road from -1e39", "ITEM:{ \"type\": \"road\", \"from\": -1e39, \"to\": 10 }", 0, "from", "far too large")]
    [InlineData("tree x 1e6", "ITEM:{ \"type\": \"tree\", \"x\": 1e6, \"z\": 10 }", 0, "x", "from -100 to 100")]
    [InlineData("tree scale 0", "ITEM:{ \"type\": \"tree\", \"x\": 12, \"z\": 10, \"scale\": 0 }", 0, "scale", "above 0")]
    [InlineData("marker rx 1e9", "ITEM:{ \"type\": \"marker\", \"tag\": \"Cam_Pos\", \"z\": 10, \"rx\": 1e9 }", 0, "rx", "from -720 to 720")]
    [InlineData("gate z 1e12", "ITEM:{ \"type\": \"gate\", \"z\": 1e12, \"side\": \"left\", \"op\": \"plus\", \"value\": 2 }", 0, "z", "from -500 to 5000")]
    [InlineData("gate times 100000", "ITEM:{ \"type\": \"gate\", \"z\": 10, \"side\": \"left\", \"op\": \"times\", \"value\": 100000 }", 0, "value", "at most 9999")]
    [InlineData("trees x 1e40", "ITEM:{ \"type\": \"trees\", \"from\": 0, \"to\": 10, \"every\": 2, \"x\": [1, 1e40] }", 0, "x", "far too large")]
    [InlineData("door value 1e38", "ITEM:{ \"type\": \"door\", \"z\": 10, \"side\": \"left\", \"value\": 1e38, \"duration\": 1 }", 0, "value", "at most 9999")]
    [InlineData("spin speed 1e20", "ITEM:{ \"type\": \"obstacle\", \"kind\": \"spin\", \"z\": 10, \"x\": 0, \"speed\": 1e20 }", 0, "speed", "from 0 to 3600")]
    public void ANumberNoStageCanHold_IsRefused(string _, string text, int item, string field, string words)
    {
        string json = text.StartsWith("ITEM:", StringComparison.Ordinal) ? Stage(text[5..] + ", " + Valid) : text;
        // The refusal must come from the reader as its own exception type; Assert.Throws does not
        // accept an overflow or a JSON exception in its place.
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("huge.json", json));
        Assert.Equal(item < 0 ? null : item, e.Item);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
    }

    // A door drains every tenth of a second: between whole tenths it would take a tick more or
    // fewer than its time (5 over 0.25 s takes 6). Kept within a ten-thousandth of a second.
    [Theory]
    [InlineData("quarter", 0.25f, false)]
    [InlineData("twentieth", 0.05f, false)]
    [InlineData("a hair off", 1.0002f, false)]
    [InlineData("within slack", 1.00005f, true)]
    [InlineData("tenth", 0.1f, true)]
    [InlineData("tenths", 1.2f, true)]
    [InlineData("whole", 2f, true)]
    public void ADoorsDuration_IsAWholeNumberOfTenths(string _, float duration, bool plays)
    {
        // Written with a decimal point whatever the machine's culture, both for the JSON and for
        // the search in the message below.
        string d = duration.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string json = Stage($"{{ \"type\": \"door\", \"z\": 10, \"side\": \"left\", \"value\": 5, \"duration\": {d} }}, " + Valid);
        if (plays)
        {
            // The duration comes back as it was written, not rounded to the nearest tenth: 1.00005
            // is accepted and stays 1.00005. The slack is needed in any case, since a float cannot
            // hold 1.2 exactly.
            Assert.Equal(duration, StageFile.Parse("door.json", json).Single<PushDoorItem>().Duration);
            return;
        }
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("door.json", json));
        Assert.Equal((0, "duration"), (e.Item, e.Field));
        Assert.StartsWith("door.json, item 0, field 'duration'", e.Message);
        Assert.Contains("whole number of tenths", e.Message);
        // The message must repeat the duration given, so the author can find it in the file.
        Assert.Contains(d, e.Message);
    }

    // The crowds fight towards lines 15 from their points: only 30 apart (within 0.01) are the lines one.
    [Theory]
    // case, the enemy point's z (the team point stands at 86), the distance the refusal names (null: it plays)
    [InlineData("12 apart", 98f, "12")]
    [InlineData("50 apart", 136f, "50")]
    [InlineData("just over", 116.02f, "30.02")]
    [InlineData("behind", 56f, "-30")]
    [InlineData("on it", 86f, "0")]
    [InlineData("exactly", 116f, null)]
    [InlineData("within slack", 116.005f, null)]
    [InlineData("within slack short", 115.995f, null)]
    public void CrowdPointsNot30Apart_AreRefused_NamingBothMarkersAndTheDistance(string _, float enemyZ, string? apart)
    {
        // The same text goes into the file and into the expected message, so the refusal has to
        // print z as it was typed.
        string z = enemyZ.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The tag is part of the text replaced, so the enemy point alone moves.
        var text = Stage(Valid.Replace("\"Enemy_One_Spawn_Point\", \"z\": 116", $"\"Enemy_One_Spawn_Point\", \"z\": {z}"));
        if (apart is null)
        {
            // A distance within the slack is accepted without being corrected: the marker keeps
            // the z it was given.
            Assert.Equal(enemyZ, StageFile.Parse("crowds.json", text).Items.OfType<MarkerItem>().Single(m => m.Tag == "Enemy_One_Spawn_Point").Z);
            return;
        }

        // The distance is enemy z minus team z, with its sign: 116.02 - 86 = 30.02 is too far, and
        // 56 - 86 = -30 is refused although its size is right. The case at z 136 also leaves the
        // ground under the fight, and still the spacing is what must be reported.
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("crowds.json", text));

        // The enemy point, item 4, is blamed for the spacing, and the message points back to the
        // team point as item 3.
        Assert.Equal((4, "z"), (e.Item, e.Field));
        Assert.StartsWith("crowds.json, item 4, field 'z'", e.Message);
        Assert.Contains($"Enemy_One_Spawn_Point (z {z}) stands {apart} beyond Team_One_Spawn_Point (item 3, z 86)", e.Message);
        Assert.Contains("must stand 30 beyond", e.Message);
    }

    // The boss at 95 brings the ground from 45 to 135, 80 wide; a crowd of a thousand needs 11 round its point.
    [Theory]
    [InlineData("team far behind", "\"Team_One_Spawn_Point\", \"z\": 86", "\"Team_One_Spawn_Point\", \"z\": 40", 3, "z", "Team_One_Spawn_Point stands at z 40; it must stand at z 56 to 124")]
    [InlineData("boss too near", "\"boss\", \"z\": 95", "\"boss\", \"z\": 81", 4, "z", "Enemy_One_Spawn_Point stands at z 116; it must stand at z 42 to 110")]
    [InlineData("team off the side", "\"Team_One_Spawn_Point\", \"z\": 86", "\"Team_One_Spawn_Point\", \"x\": 30, \"z\": 86", 3, "x", "Team_One_Spawn_Point stands at x 30")]
    [InlineData("enemy underground", "\"Enemy_One_Spawn_Point\", \"z\": 116", "\"Enemy_One_Spawn_Point\", \"y\": -1, \"z\": 116", 4, "y", "Enemy_One_Spawn_Point stands at y -1")]
    public void ACrowdPointOffTheFightsGround_IsRefused(string _, string from, string to, int item, string field, string words)
    {
        // With 11 kept free at both ends, the ground from 45 to 135 allows z 56 to 124. A boss at
        // 81 moves the ground to 31 to 121 and so the limits to 42 to 110, which puts the enemy
        // point at fault although the boss was moved. Across, 40 - 11 = 29, so x 30 is too far. A
        // team point at 40 also stands 76 from the enemy, but the ground is what must be reported.
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("ground.json", Stage(Valid.Replace(from, to))));

        Assert.Equal((item, field), (e.Item, e.Field));
        Assert.Contains(words, e.Message);
        Assert.Contains("on the ground under the fight", e.Message);
    }

    [Fact]
    public void AGoalBeyondTheEnd_IsTheGoalsFault_NamingTheGoalAndTheLength()
    {
        // A goal typed 500 for 50: past the end, and so past the boss too. The goal is what is wrong.
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("g.json",
            Stage(Valid.Replace("\"z\": 80 }", "\"z\": 500 }"), top: "\"length\": 450")));
        // Item 1 is the goal. The boss at 95 now stands before it, yet item 2 must not be blamed,
        // because the goal is beyond the length of 450.
        Assert.Equal(1, e.Item);
        Assert.Equal("z", e.Field);
        Assert.Contains("z 500", e.Message);
        Assert.Contains("length 450", e.Message);
    }

    [Fact]
    public void TrackThings_ReadWithTheirDefaults()
    {
        // The items leave out the fields whose defaults are tested. The second pickup gives an x
        // in place of a side, and the first names it as partner without being named back, so
        // partners need not be mutual.
        var stage = StageFile.Parse("t.json", Stage("""
            { "type": "pickup", "z": 10, "side": "right", "op": "times", "value": 3, "mystery": true, "id": "a", "partners": ["b"] },
            { "type": "pickup", "z": 10, "x": -2, "op": "minus", "value": 7, "id": "b" },
            { "type": "door", "z": 20, "side": "left", "value": 27.5, "duration": 1.5 },
            { "type": "door", "z": 30, "side": "center", "value": 5, "duration": 0.5 },
            { "type": "obstacle", "kind": "punch", "z": 40, "from": "right", "curves": ["snap", "smooth"] },
            { "type": "obstacle", "kind": "spin", "z": 45, "x": 1 },
            { "type": "ones", "z": 50, "side": "left", "count": 25 },
            """ + Valid));
        var pickups = stage.Items.OfType<PickupItem>().ToList();
        Assert.Equal((3.9f, Number_Person.Operate.Multiple, 3, true), (pickups[0].X, pickups[0].Op, pickups[0].Value, pickups[0].Mystery));
        Assert.Equal(new[] { "b" }, pickups[0].Partners);
        // Without a partners field the list is empty and not null, so callers can loop over it
        // without a check.
        Assert.Empty(pickups[1].Partners);
        var doors = stage.Items.OfType<PushDoorItem>().ToList();
        // A side door is centred at 3.75 and 7.5 wide, so the left one covers -7.5 to 0 and a pair
        // meets in the middle. A center door is 15 wide and closes the road from -7.5 to 7.5.
        Assert.Equal((-3.75f, 7.5f, 27.5f, 1.5f), (doors[0].X, doors[0].Width, doors[0].Value, doors[0].Duration));
        Assert.Equal((0f, 15f), (doors[1].X, doors[1].Width));
        var punch = stage.Items.OfType<PunchItem>().Single();
        // The class's own defaults: 10 a hit, legs of 1 s, a reach of 9.
        Assert.Equal((8.6f, false, 10, 1f, 0f, 9f), (punch.X, punch.FromLeft, punch.Value, punch.Time, punch.Delay, punch.Reach));
        var spin = stage.Items.OfType<SpinItem>().Single();
        Assert.Equal((1f, false, 10, 5f), (spin.X, spin.Clockwise, spin.Value, spin.Speed));
        var ones = stage.Items.OfType<LooseOnesItem>().Single();
        // The side gives loose ones the same 3.9 from the middle as it gives pickups.
        Assert.Equal((-3.9f, 25), (ones.X, ones.Count));
        // Holds the default to the rule the reader sets for a written value, which must be above
        // 2.
        Assert.True(ones.Catch > 2f);
    }

    [Fact]
    public void AnItemMayNameTheGeneratorGroupThatMadeIt_AndPlayIgnoresIt()
    {
        const string course = """
            { "type": "trees", "from": 0, "to": 20, "every": 10, "x": [-9], "group": "trees" },
            { "type": "trees", "from": 0, "to": 20, "every": 10, "x": [9], "scale": 1.5 },
            { "type": "gate", "z": 30, "side": "left", "op": "plus", "value": 5, "group": "placements" },
            """;
        var grouped = StageFile.Parse("g.json", Stage(course + Valid));
        // Made from the same text with the group fields cut out, so the two stages can differ in
        // nothing else.
        var plain = StageFile.Parse("g.json", Stage(course.Replace(", \"group\": \"trees\"", "").Replace(", \"group\": \"placements\"", "") + Valid));

        // The second row has no group, and its null shows that a group is not carried over from
        // the item before.
        Assert.Equal(new string?[] { "trees", null, "placements" }, grouped.Items.Take(3).Select(i => i.Group));
        Assert.All(plain.Items, i => Assert.Null(i.Group));
        // The same stage either way.
        static List<(string, System.Numerics.Vector3, System.Numerics.Vector3)> Built(StageFile f)
        {
            var all = new List<(string, System.Numerics.Vector3, System.Numerics.Vector3)>();
            StageTemplates.Build(f).ForEachInHierarchy(o => all.Add((o.Name, o.Transform.Position, o.Transform.LocalScale)));
            return all;
        }
        Assert.Equal(Built(plain), Built(grouped));
        // A row's scale sizes each of its trees: half as large again as a row without.
        var trees = Built(plain).Where(t => t.Item1 == "Tree").ToList();
        // From 0 to 20 every 10 gives trees at 0, 10 and 20, both ends included; two rows make 6.
        Assert.Equal(6, trees.Count);
        // Compares two trees at the same z as a ratio, so the test does not depend on the size of
        // an unscaled tree. Single throws if no tree stands at exactly that place.
        Assert.Equal(1.5f, trees.Single(t => t.Item2 == new System.Numerics.Vector3(9, 0, 10)).Item3.X / trees.Single(t => t.Item2 == new System.Numerics.Vector3(-9, 0, 10)).Item3.X, 4);
    }

    [Fact]
    public void AStageList_OpensWithItsLeadingFiles_ThenCyclesItsOwn()
    {
        // The two leading files count towards the length of 8, so c, d and e fill the remaining
        // six places by going round twice.
        var scene = new StageScene("List", 9) { LeadingFiles = new[] { "a", "b" }, StageFiles = new[] { "c", "d", "e" }, ListLength = 8 };
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "c", "d", "e" }, scene.EntryFiles());
        // A length of 1 does not cut the list short: both files still get their place.
        Assert.Equal(new[] { "x", "y" }, new StageScene("Short", 9) { StageFiles = new[] { "x", "y" }, ListLength = 1 }.EntryFiles());
    }

    [Theory]
    [InlineData("goal", "exactly one goal")]
    [InlineData("boss", "exactly one boss")]
    [InlineData("Cam_Pos2", "exactly one marker 'Cam_Pos2'")]
    [InlineData("road", "no road")]
    public void AStageMissingAPart_FailsSayingWhich(string part, string words)
    {
        // Valid has one item to a line, so dropping the lines that hold the quoted word removes
        // one item. The quotes matter, as they let Cam_Pos2 go without touching Cam_Pos. The
        // commas are stripped and set again, because a removed last line would otherwise leave a
        // comma at the end of the list.
        var items = Valid.Split('\n').Where(l => !l.Contains($"\"{part}\"")).Select(l => l.Trim().TrimEnd(','));
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("short.json", Stage(string.Join(",", items.Where(l => l.Length > 0)))));
        Assert.Contains(words, e.Message);
        // No item can be blamed for one that is absent, so the fault is put on the list.
        Assert.Equal("items", e.Field);
    }

    [Fact]
    public void ABossBeforeTheGoal_FailsAtTheBoss()
    {
        // The goal at 80 lies within the length, so here the boss at 60 is the one in the wrong
        // place; compare the goal typed beyond the end, where the goal is blamed.
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("b.json", Stage(Valid.Replace("\"z\": 95", "\"z\": 60"))));
        Assert.Equal(2, e.Item);
        Assert.Equal("z", e.Field);
    }

    [Fact]
    public void ABossNumberTheDigitsCannotShow_Fails()
    {
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("b.json", Stage(Valid.Replace("\"number\": 20", "\"number\": 1000"))));
        Assert.Equal("number", e.Field);
    }

    [Theory]
    // however the scene is asked for: now, at the end of the frame, or prepared in the background
    [InlineData("now")]
    [InlineData("next frame")]
    [InlineData("background")]
    public void AFaultyFile_StopsTheSceneFromLoading_NamingTheSceneTheFileAndTheItem(string how)
    {
        // A folder name of its own keeps tests that run at the same time from reading or deleting
        // each other's files.
        var root = Path.Combine(Path.GetTempPath(), "td-stages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "stages"));
        try
        {
            // The gate has a type and a z but none of its other fields, so it fails as item 0.
            File.WriteAllText(Path.Combine(root, "stages", "bad.json"), Stage("{ \"type\": \"gate\", \"z\": 1 }, " + Valid));
            using var world = new World(new WorldOptions { Resources = new Resources(root), Log = new Log { Console = false } }).Offline();
            world.Scenes.Register(new StageScene("Broken", 9) { StageFiles = new[] { "bad.json" } });
            void NextFrame()
            {
                // Load just asks for the scene; the file's fault comes out of the step that
                // carries the load through.
                world.Scenes.Load(9);
                world.Step(1f / 60);
            }
            void InBackground()
            {
                // Activation is allowed at once, so the scene may open as soon as it is ready, and
                // ten steps leave time for the fault to surface.
                world.Scenes.LoadInBackground(9).AllowActivation = true;
                for (int i = 0; i < 10; i++) world.Step(1f / 60);
            }
            Action load = how switch
            {
                "now" => () => world.Scenes.LoadNow(9),
                "next frame" => NextFrame,
                _ => InBackground,
            };
            // Each of the three ways has to end in the same exception type, thrown to whoever made
            // the call or the step.
            var e = Assert.Throws<SceneLoadException>(load);
            Assert.Equal("Broken", e.Scene);
            // The reader's own exception is kept inside, so a host can still get at the file and
            // the item without taking the message apart.
            var cause = Assert.IsType<StageFormatException>(e.InnerException);
            Assert.Equal("bad.json", cause.File);
            Assert.Equal(0, cause.Item);
            Assert.StartsWith("cannot load scene 'Broken': bad.json, item 0", e.Message);
            // The world goes on (a host can still draw its message and close cleanly).
            world.Step(1f / 60);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void AStagePreparedInTheBackground_MakesTheFightsBodiesAFewHundredAFrame_AndAllOfThemBeforeItOpens()
    {
        var root = Path.Combine(Path.GetTempPath(), "td-stages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "stages"));
        try
        {
            File.WriteAllText(Path.Combine(root, "stages", "one.json"), Stage(Valid));
            using var world = new World(new WorldOptions { Resources = new Resources(root), Log = new Log { Console = false } }).Offline();
            world.Scenes.Register(new StageScene("One", 9) { StageFiles = new[] { "one.json" } });
            // The fighter is the key for the count below: the physics world is asked how many
            // bodies it has ready for this one.
            var fighter = FighterBuilder.Team();
            var load = world.Scenes.LoadInBackground(9);
            int before = 0, most = 0, frames = 0;
            // Ends after 60 frames if the load hangs, and the check that follows then reports it.
            while (!load.IsDone && frames++ < 60)
            {
                world.Step(1f / 60);
                int now = world.Physics.ReadyBodies(fighter);
                // Keeps the largest number of bodies made in one frame, which is what would show
                // up as a stutter.
                most = Math.Max(most, now - before);
                before = now;
                // The scene is held back until its progress is all but complete, so what is
                // counted up to then was made during preparation and not at the opening.
                if (load.Progress >= 0.99f) load.AllowActivation = true;
            }
            Assert.True(load.IsDone, "the scene opened");
            // The total is that of the largest possible fight, the most team ones plus the highest
            // boss number, although the boss of this stage has just 20.
            Assert.Equal(PlayerMove.MaxTeamOnes + BossItem.MaxNumber, world.Physics.ReadyBodies(fighter));
            // The lower bound of 1 makes sure that some bodies were seen being made; without it, a
            // count stuck at 0 would pass.
            Assert.InRange(most, 1, 250);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void TheNextScenesFiles_AreReadWhileThisOnePlays_AndOnlyTheStagePlayedIsMadeAtTheSwitch()
    {
        var root = Path.Combine(Path.GetTempPath(), "td-stages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "stages"));
        try
        {
            // Each stage carries its own name, so the templates and the stage in play can be told
            // apart below.
            foreach (var name in new[] { "a", "b", "c", "d" })
                File.WriteAllText(Path.Combine(root, "stages", name + ".json"), Stage(Valid, $"\"name\": \"{name}\", \"length\": 100"));
            using var world = new World(new WorldOptions { Resources = new Resources(root), Log = new Log { Console = false } }).Offline();
            var next = new StageScene("Next", 9) { StageFiles = new[] { "b.json", "c.json", "d.json" }, ListLength = 3 };
            // ReadsAhead names the scene whose files are read while this one plays.
            world.Scenes.Register(new StageScene("First", 8) { StageFiles = new[] { "a.json" }, ListLength = 1, ReadsAhead = "Next" });
            world.Scenes.Register(next);
            world.Scenes.LoadNow(8);
            // Loading the first scene does not read the next one's files; that work is left to the
            // frames that follow.
            Assert.Null(next.StageList);
            for (int i = 0; i < 5; i++) world.Step(1f / 60);
            Assert.Equal("First", world.Scenes.ActiveName);
            Assert.Equal(new[] { "Stage_b", "Stage_c", "Stage_d" }, next.StageList!.Select(t => t.Name));
            // Reading ahead leaves templates that have a name but no objects yet, so the cost of
            // building them is not paid during play.
            Assert.All(next.StageList!, t => Assert.False(t.IsFilled));

            world.Scenes.Load(9);
            world.Step(1f / 60);
            world.Step(1f / 60);
            Assert.Equal("Next", world.Scenes.ActiveName);
            // Level 1 plays the first entry: it alone was made, and its copy stands with its boss.
            Assert.Equal(new[] { true, false, false }, next.StageList!.Select(t => t.IsFilled));
            // By now the static instance belongs to the new scene, and its stage comes from the
            // first entry in the list.
            Assert.Equal("Stage_b", GameManager.instance.Stage_obj.Name);
            Assert.NotNull(GameManager.instance.Boss);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void GateDefaults_FollowTheSide()
    {
        // The fourth gate gives x, width and caption itself, in place of what a side would supply.
        var stage = StageFile.Parse("d.json", Stage("""
            { "type": "gate", "z": 10, "side": "left", "op": "plus", "value": 5 },
            { "type": "gate", "z": 10, "side": "right", "op": "minus", "value": 6 },
            { "type": "gate", "z": 20, "side": "center", "op": "times", "value": 2 },
            { "type": "gate", "z": 30, "x": 4.5, "width": 5.5, "op": "plus", "value": 1, "caption": "?" },
            """ + Valid));
        var gates = stage.Items.OfType<GateItem>().ToList();
        // A side gate is centred 3.9 from the middle and 6.4 wide, so the left one covers -7.1 to
        // -0.7 and a pair leaves 1.4 free between them. The caption is made from the op's sign and
        // the value, with X for times.
        Assert.Equal((-3.9f, 6.4f, "+5"), (gates[0].X, gates[0].Width, gates[0].Caption));
        Assert.Equal((3.9f, 6.4f, "-6"), (gates[1].X, gates[1].Width, gates[1].Caption));
        Assert.Equal((0f, 14.5f, "X2"), (gates[2].X, gates[2].Width, gates[2].Caption));
        // A caption that is written out replaces the one made from op and value: this gate adds 1
        // and shows a question mark.
        Assert.Equal((4.5f, 5.5f, "?"), (gates[3].X, gates[3].Width, gates[3].Caption));
    }
}
