/*
 * Puts four bad entries into a settings file, runs the host on that data folder, then checks its
 * exit code, its complaints on stderr, and that neither secret value shows up in the output or the
 * log.
 */
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>The player's own settings file, met the way a player meets it: in the data folder of a real run.</summary>
public class SettingsFileTests
{
    const string WrongKey = "9a41d07e-3b2f-4e18-b6c5-7f02a9e3d81";

    [Fact]
    public void EntriesTheCommandLineWouldRefuse_AreSaidOnceEach_ThePlayGoesOnOnDefaults_AndNoKeyIsWrittenOut()
    {
        using var dir = new HostTemp();
        // With two dollar signs only the doubled braces insert a value; single ones are plain
        // JSON. The nested entry is reported under its joined name, 'audioAds.key'.
        File.WriteAllText(dir.File(Settings.FileName), $$"""
            {
              "audioAds": { "key": "{{WrongKey}}" },
              "ads.sdkKey": 9876543210,
              "ledgerly.endpointHost": { "host": "x" },
              "render.msa": true
            }
            """);
        var r = HostProcess.Run(new[] { "--headless", "--frames", "120", "--scene", "Stage_Easy", "--data-dir", dir.Path });

        Assert.Equal(Program.ExitOk, r.ExitCode);
        var said = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(dir.File(Settings.FileName))).ToList();
        Assert.Equal(4, said.Count);
        foreach (var key in new[] { "'audioAds.key'", "'ads.sdkKey' is a number", "'ledgerly.endpointHost' is an object", "unknown setting 'render.msa' (did you mean 'render.msaa'?)" })
            Assert.Single(said, l => l.Contains(key));
        var everything = r.Stdout + r.Stderr + File.ReadAllText(dir.File(Log.FileName));
        // Looks for just the first eight characters, so a shortened key is caught too.
        Assert.DoesNotContain(WrongKey[..8], everything);
        Assert.DoesNotContain("9876543210", everything);
        Assert.DoesNotContain("audio ads: the key given is not valid", everything); // the shipped key stood in for it
    }
}
