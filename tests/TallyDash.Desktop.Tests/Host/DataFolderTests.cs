using System.Diagnostics;
using System.Text.Json;
using TallyDash.Platform;
using TallyDash.Platform.Tests.Storage;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>A data folder that will not take writes, met as a player meets it: a real run on it.</summary>
public class DataFolderTests
{
    static void StoreLevelThree(string folder)
    {
        using var s = KeyValueStore.Open(folder, new Log { Console = false });
        s.SetInt("StageLevel", 3);
        s.SetInt("Clear", 1);
        s.SetInt("HapticOn", 1);
    }

    static JsonElement Status(string stdout)
    {
        var line = Assert.Single(stdout.Split('\n'), l => l.StartsWith("status: ", StringComparison.Ordinal));
        return JsonDocument.Parse(line["status: ".Length..]).RootElement;
    }

    [ReadOnlyFolderFact]
    public void AReadOnlyCopyOfTheFolder_PlaysTheStoredLevel_AndSaysOnceThatNothingIsSaved()
    {
        using var dir = new HostTemp();
        StoreLevelThree(dir.Path);
        var before = File.ReadAllBytes(dir.File(KeyValueStore.FileName));
        HostProcess.Result r;
        using (var view = new ReadOnlyView(dir.Path))
            r = HostProcess.Run(new[] { "--headless", "--autoplay", "--frames", "2400", "--seed", "1", "--data-dir", view.Path });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be written", line);
        Assert.Contains("your progress is loaded", line);
        var status = Status(r.Stdout);
        int cleared = status.GetProperty("levelsCleared").GetInt32();
        Assert.True(cleared >= 1, "the bot cleared no stage: no stage end wrote anything");
        // Played from the stored level 3, stepped by each clear once the bot presses Next.
        Assert.InRange(status.GetProperty("level").GetInt32(), Math.Max(3, 2 + cleared), 3 + cleared);
        Assert.Equal(before, File.ReadAllBytes(dir.File(KeyValueStore.FileName)));
    }

    [TinyDiskFact]
    public void AFullDisk_PlaysTheStoredLevel_SaysSoOnce_AndSavesEverythingOnceThereIsRoom()
    {
        using var disk = new TinyDisk(8192); // room for the log and the events the run writes once it is freed
        var data = Path.Combine(disk.Path, "data");
        StoreLevelThree(data);
        disk.Fill();

        using var reports = new TallyDash.Game.Tests.Services.AccessServer(200);
        using var p = Process.Start(HostProcess.StartInfo(new[] { "--headless", "--autoplay", "--frames", "6000", "--seed", "1", "--data-dir", data }, reports, data))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        // The disk is full when the store opens; room comes back before the first stage end.
        var first = p.StandardError.ReadLine() ?? "";
        disk.Free();
        var rest = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the run did not end");

        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {first}\n{rest}");
        Assert.Contains("the disk is full", first);
        Assert.Contains("your progress is loaded", first);
        Assert.DoesNotContain("store:", rest); // said once
        var status = Status(stdout.Result);
        int cleared = status.GetProperty("levelsCleared").GetInt32();
        Assert.True(cleared >= 2, $"only {cleared} stages cleared");
        // From level 3 on: each clear steps the level once the bot presses Next, which the run's end may cut short.
        Assert.InRange(status.GetProperty("level").GetInt32(), 2 + cleared, 3 + cleared);
        Assert.Contains("store: progress is being saved again; nothing was lost", stdout.Result);
        using var saved = KeyValueStore.Open(data, new Log { Console = false });
        Assert.Equal(status.GetProperty("level").GetInt32(), saved.GetInt("StageLevel"));
    }
}
