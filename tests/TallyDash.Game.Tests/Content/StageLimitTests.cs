/*
 * Checks the limits that StageFile enforces, from both sides. Parse must reject each HostileStages
 * case with a StageFormatException that names the item, field and file, yet accept a stage that
 * sits exactly on several limits together. Load must turn away paths that are not plain files, and
 * files that are too big, working in a temporary folder that is deleted afterwards.
 */
using TallyDash.Platform.Tests.Storage;

namespace TallyDash.Game.Tests;

public class StageLimitTests
{
    public static TheoryData<string> Cases => new(HostileStages.Cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStageAskingForMoreThanAnyStageNeeds_IsRefusedInOneShortLine_NamingTheLimit(string name)
    {
        // Only the name travels as theory data, so the case is looked up again here; Single throws
        // if two cases share a name.
        var c = HostileStages.Cases.Single(x => x.Name == name);
        var e = Assert.Throws<StageFormatException>(() => StageFile.Parse("big.json", c.Text()));

        // A negative Item in a case means the error should point at no item, so null is expected.
        Assert.Equal(c.Item < 0 ? null : c.Item, e.Item);
        Assert.Equal(c.Field, e.Field);
        Assert.Contains(c.Says, e.Message);
        Assert.StartsWith("big.json", e.Message);
        Assert.InRange(e.Message.Length, 20, 200);
    }

    [Fact]
    public void AStageAtEveryLimitAtOnce_StillLoads()
    {
        var rows = string.Join(",\n", Enumerable.Range(0, 5).Select(i => $$"""{ "type": "trees", "from": 0, "to": 999, "every": 1, "x": [{{20 + i}}] }"""));
        var ones = string.Join(",\n", Enumerable.Range(0, 2).Select(i => $$"""{ "type": "ones", "z": {{40 + 10 * i}}, "x": 0, "count": 500 }"""));
        // Gates fill the stage up to exactly MaxItems: the first 7 stands for the five tree rows
        // and two ones above, the second for the items Valid brings. Changing any of these breaks
        // the count asserted below. The remainder keeps z between 10 and 69, inside the length of
        // 100.
        var gates = string.Join(",\n", Enumerable.Range(0, StageLimits.MaxItems - 7 - 7).Select(i =>
            $$"""{ "type": "gate", "z": {{10 + i % 60}}, "side": "left", "op": "plus", "value": 1, "caption": "{{new string('+', StageLimits.MaxCaption)}}" }"""));
        var stage = StageFile.Parse("full.json", HostileStages.Stage($"{rows},\n{ones},\n{gates},\n{HostileStages.Valid}",
            $"\"length\": 100, \"name\": \"{new string('n', StageLimits.MaxText)}\""));

        Assert.Equal(StageLimits.MaxItems, stage.Items.Count);
        Assert.Equal(StageLimits.MaxTrees, stage.Items.Sum(i => i.Trees));
        Assert.Equal(StageLimits.MaxLooseOnes, stage.Items.Sum(i => i.LooseOnes));
        var template = StageTemplates.Build(stage);
        // Counts through the whole hierarchy, so the built template must hold as many trees as the
        // parsed items declare.
        static int Trees(Platform.Transform t) => (t.Object.Name == "Tree" ? 1 : 0) + t.Children.Sum(Trees);
        Assert.Equal(StageLimits.MaxTrees, Trees(template.Transform));
    }

    [UnixTheory]
    [InlineData("pipe", "not a plain file")]
    [InlineData("link to /dev/zero", "not a plain file")]
    [InlineData("folder", "a folder, not a file")]
    public void WhatStandsWhereAStageFileShouldBe_IsRefusedBeforeItIsRead(string kind, string says)
    {
        var dir = Directory.CreateTempSubdirectory("tally-stage-");
        try
        {
            var path = Path.Combine(dir.FullName, "easy_01.json");
            HostileFiles.Make(path, kind);
            var e = HostileFiles.Within(path, () => Assert.Throws<StageFormatException>(() => StageFile.Load(path)));
            // Only the start of the message is compared, so more text may follow.
            Assert.Equal("easy_01.json: " + says, e.Message[..("easy_01.json: ".Length + says.Length)]);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AStageFileOverTheSizeLimit_IsRefusedBeforeItIsRead()
    {
        var dir = Directory.CreateTempSubdirectory("tally-stage-");
        try
        {
            var path = Path.Combine(dir.FullName, "easy_01.json");
            using (var f = File.Create(path)) f.SetLength(StageLimits.MaxFileBytes + 300 * 1024); // sparse: nothing to write
            var e = Assert.Throws<StageFormatException>(() => StageFile.Load(path));
            // 300 KB is about 0.29 MB, so 4 MB plus that is shown as 4.3 MB.
            Assert.Equal("easy_01.json: 4.3 MB, over the limit of 4 MB", e.Message);
        }
        finally { dir.Delete(true); }
    }
}
