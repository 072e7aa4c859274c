/*
 * Puts a bad stage in a content folder and checks that the host refuses it with one short line on
 * stderr. The case table joins the texts of HostileStages with two special files left out on
 * Windows, and the test looks each case up again by name.
 */
using TallyDash.Game.Tests;
using TallyDash.Platform.Tests.Storage;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>Stage files past the limits, or not files at all, met through --content as a designer would.</summary>
public class HostileStageTests
{
    public static TheoryData<string> Cases
    {
        get
        {
            var data = new TheoryData<string>(HostileStages.Cases.Select(c => c.Name));
            if (!OperatingSystem.IsWindows()) data.AddRange("pipe", "link to /dev/zero");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStageNoGameNeeds_EndsTheRunWithTwo_InOneLineNamingFileAndLimit_BeforeAnythingIsBuilt(string name)
    {
        // Null for "pipe" and "link to /dev/zero", which have no text; null then selects
        // HostileFiles.Make and the "not a plain file" message below.
        var c = HostileStages.Cases.SingleOrDefault(x => x.Name == name);
        using var temp = new HostTemp();
        var content = BrokenContentTests.ContentWith(temp, stage =>
        {
            File.Delete(stage);
            if (c is null) HostileFiles.Make(stage, name);
            else File.WriteAllText(stage, c.Text());
        });
        // A host that tried to read a silent pipe or an endless device to its end would run into
        // this time-out.
        var r = HostProcess.Run(new[] { "--headless", "--frames", "10", "--scene", "Stage_Easy", "--content", content, "--data-dir", temp.File("data") },
            timeoutSeconds: 60);

        Assert.Equal(Program.ExitBadContent, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: cannot load scene 'Stage_Easy': easy_01.json", line);
        Assert.Contains(c?.Says ?? "not a plain file", line);
        Assert.True(line.Length < 300, $"{line.Length} characters");
    }
}
