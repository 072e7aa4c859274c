using TallyDash.Game;

namespace TallyDash.Authoring.Tests;

public class CommandLineTests
{
    static (int code, string output) Run(params string[] args)
    {
        var writer = new StringWriter();
        int code = AuthoringCli.Run(args, Io.Into(writer));
        return (code, writer.ToString());
    }

    [Theory]
    [InlineData("generate", new[] { "OUT", "--seed", "--roads", "--placements", "--spacing", "--tree-rows", "--from", "--boss", "--force" })]
    [InlineData("clear", new[] { "FILE", "--out", "--force" })]
    [InlineData("check", new[] { "FILES", "--stages", "--jobs" })]
    [InlineData("chart", new[] { "OUT.png", "--stages", "--force", "--jobs" })]
    public void EveryCommand_DescribesItselfWithHelp(string command, string[] words)
    {
        var (code, output) = Run(command, "--help");
        Assert.Equal(0, code);
        Assert.Contains("Usage:", output);
        foreach (var w in words) Assert.Contains(w, output);
    }

    [Theory]
    [InlineData("generate", "--roads", "-1")]
    [InlineData("generate", "--spacing", "0")]
    [InlineData("generate", "--pickups", "plus")]
    [InlineData("generate", "--boss", "1000")]
    [InlineData("generate", "--centre", "saw")]
    public void ABadArgument_Exits2_SayingWhich(string command, string option, string value)
    {
        using var temp = new TempFolder();
        var (code, output) = Run(command, temp.File("x.json"), option, value);
        Assert.Equal(2, code);
        Assert.Contains(option.TrimStart('-'), output);
        Assert.False(File.Exists(temp.File("x.json")));
    }

    [Fact]
    public void Generate_NeverWritesOverAFile_WithoutForce()
    {
        using var temp = new TempFolder();
        var path = temp.File("stage.json");
        File.WriteAllText(path, "keep me");
        string[] args = { "generate", path, "--roads", "6", "--placements", "3", "--tree-rows", "4", "--boss", "30" };

        var (code, output) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("--force", output);
        Assert.Equal("keep me", File.ReadAllText(path));

        Assert.Equal(0, Run(args.Append("--force").ToArray()).code);
        Assert.Equal(30, StageFile.Load(path).Single<BossItem>().Number);
        Assert.Equal(new[] { "stage.json" }, Directory.GetFiles(temp.Path).Select(Path.GetFileName)); // no file left half-written beside it
    }

    [Fact]
    public void Generate_RefusesACourseThatDoesNotPlay_AndWritesNothing()
    {
        using var temp = new TempFolder();
        // Placements at 35 … 305 cannot stand before a goal line at 49.7.
        var (code, output) = Run("generate", temp.File("short.json"), "--roads", "2", "--placements", "10");
        Assert.Equal(2, code);
        Assert.Contains("before the goal line", output);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void Clear_WritesOverItsFile_OnlyWithForce_AndThenCheckCallsItUnplayable()
    {
        using var temp = new TempFolder();
        var path = temp.File("draft.json");
        Assert.Equal(0, Run("generate", path, "--roads", "6", "--placements", "3", "--tree-rows", "4", "--boss", "30").code);
        string generated = File.ReadAllText(path);

        Assert.Equal(2, Run("clear", path).code);
        Assert.Equal(generated, File.ReadAllText(path));

        var (code, output) = Run("clear", path, "--force");
        Assert.Equal(0, code);
        Assert.Contains("does not play until it is generated again", output);
        Assert.DoesNotContain("\"group\"", File.ReadAllText(path));

        var check = Run("check", path);
        Assert.Equal(1, check.code);
        Assert.Contains("unplayable", check.output);
    }

    [Fact]
    public void GenerateThenCheck_ProvesTheNewStage()
    {
        using var temp = new TempFolder();
        var path = temp.File("fresh.json");
        // Seed 7 opens with a minus pickup the careless route walks into.
        var made = Run("generate", path, "--seed", "7", "--roads", "8", "--placements", "5", "--tree-rows", "6");
        Assert.Equal(0, made.code);
        Assert.Contains("half of the best route's", made.output);

        var (code, output) = Run("check", path);
        Assert.True(code == 0, output);
        Assert.Contains("1 of 1 stages pass", output);
    }

    [Fact]
    public void Check_PrintsATableOfEveryStage_AndExits1_NamingTheStagesThatFail()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("easy.json"), Stages.Mini("easy", 20, Stages.PlusOrMinus));
        File.WriteAllText(temp.File("hard.json"), Stages.Mini("hard", 400, Stages.PlusOrMinus));

        var (code, output) = Run("check", temp.File("easy.json"), temp.File("hard.json"));

        Assert.Equal(1, code);
        foreach (var heading in new[] { "Stage", "Best at goal", "Boss", "Margin", "Careless route", "Verdict" }) Assert.Contains(heading, output);
        Assert.Matches(@"easy\s+│\s+51\s+│\s+20\s+│\s+2\.55\s+│ dies at z \d+\s+│ pass", output);
        Assert.Contains("too hard: the best route loses the fight, 51 against 400", output);
        Assert.Contains("1 of 2 stages fail: hard", output);
    }

    [Theory]
    // --boss, the boss the new file has
    [InlineData("keep", 77)]
    [InlineData("12", 12)]
    public void Generate_FromAStageOfYourOwn_KeepsItsBossOrSetsIt(string boss, int number)
    {
        using var temp = new TempFolder();
        var from = temp.File("draft.json");
        File.WriteAllText(from, Stages.Mini("draft", 77, Stages.PlusOrMinus));

        var (code, output) = Run("generate", temp.File("new.json"), "--from", from, "--roads", "6", "--placements", "2", "--boss", boss);

        Assert.True(code == 0, output);
        var stage = StageFile.Load(temp.File("new.json"));
        Assert.Equal(number, stage.Single<BossItem>().Number);
        Assert.Equal(2, stage.Items.OfType<GateItem>().Count()); // the file's own gates stay
        Assert.Equal("draft", stage.Name);
    }

    [Fact]
    public void Generate_CannotKeepABossItWasNotGiven()
    {
        using var temp = new TempFolder();
        var (code, output) = Run("generate", temp.File("new.json"), "--roads", "6", "--placements", "2", "--boss", "keep");
        Assert.Equal(2, code);
        Assert.Contains("--from", output);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }
}
