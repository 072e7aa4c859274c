using System.Text.Json;
using System.Text.Json.Nodes;
using Raylib_cs;
using TallyDash.Game;
using PColor = TallyDash.Platform.Color;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>The host running the game itself, as a player starts it: the splash, then the first stage.</summary>
public class RealGameTests
{
    static JsonElement Status(HostProcess.Result r)
    {
        var line = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("status: ", StringComparison.Ordinal));
        return JsonDocument.Parse(line["status: ".Length..]).RootElement.Clone();
    }

    [Fact]
    public void EveryHostRun_PostsItsAccessReportToTheTestsOwnListener()
    {
        using var dir = new HostTemp();
        var r = HostProcess.Run(new[] { "--headless", "--frames", "2", "--scene", "Demo", "--data-dir", dir.Path });
        Assert.Equal(0, r.ExitCode);
        var posting = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("[LEDGERLY] Posting V2 ", StringComparison.Ordinal));
        var url = new Uri(posting["[LEDGERLY] Posting V2 ".Length..].Trim());
        Assert.Equal("127.0.0.1", url.Host);
        Assert.NotEqual(8888, url.Port);
        Assert.Equal(r.ReportPort, url.Port);
    }

    // The game runs without ICU: the report's region comes from the locale the desktop gives it.
    [Theory]
    [InlineData("a region", "pt_BR.UTF-8", "BR")]
    [InlineData("none", "C", "")]
    public void TheAccessReport_CarriesTheCountryOfThePlayersLocale(string what, string lang, string cc)
    {
        using var dir = new HostTemp();
        var env = new Dictionary<string, string?> { ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = lang };
        var r = HostProcess.Run(new[] { "--headless", "--frames", "600", "--data-dir", dir.Path }, env);
        Assert.True(r.ExitCode == 0, $"{what}: exit {r.ExitCode}: {r.Stderr}");
        var report = Assert.Single(r.Reports);
        Assert.Equal(cc, (string?)JsonNode.Parse(report.Body)!["cc"]);
    }

    // Every stage must end in a clear or a fail: a fight that never ends would hold the bot at one level.
    [Fact]
    public void AutoplayFromAFreshFolder_WinsTheFiveEasyStages_AndGoesOnInTheMainScene()
    {
        using var dir = new HostTemp();
        var r = HostProcess.Run(new[] { "--headless", "--autoplay", "--frames", "20000", "--seed", "1", "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var status = Status(r);
        Assert.Equal(0, status.GetProperty("callbackErrors").GetInt32());
        Assert.Equal("Stage_Main", status.GetProperty("scene").GetString());
        Assert.True(status.GetProperty("levelsCleared").GetInt32() >= 5, status.ToString());
        Assert.True(status.GetProperty("level").GetInt32() >= 6, status.ToString());
    }

    [Fact]
    public void FromTheSplash_AutoplayPlaysStageEasyThroughItsFirstFights_AndTheEventsPrintAfterwards()
    {
        using var dir = new HostTemp();
        var r = HostProcess.Run(new[] { "--headless", "--autoplay", "--frames", "3600", "--seed", "1", "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var status = Status(r);
        Assert.Equal("Stage_Easy", status.GetProperty("scene").GetString());
        Assert.Equal(0, status.GetProperty("callbackErrors").GetInt32());
        // A minute in, the bot has won its first fights and moved on with every win.
        int cleared = status.GetProperty("levelsCleared").GetInt32();
        Assert.True(cleared >= 1, "no stage was cleared");
        Assert.Equal(1 + cleared, status.GetProperty("level").GetInt32());
        Assert.Equal(0, status.GetProperty("fails").GetInt32());

        // The start-up report reached this run's own listener, as the first report of a device.
        var report = Assert.Single(r.Reports);
        Assert.Equal(("POST", "/client/access"), (report.Method, report.Path));
        var body = JsonNode.Parse(report.Body)!.AsObject();
        Assert.Equal(new[] { "cc", "platform", "packageName", "cuid", "idfv", "idfa", "accessType" }, body.Select(kv => kv.Key));
        Assert.Equal("install", (string?)body["accessType"]);
        Assert.Equal("unknown", (string?)body["platform"]);
        Assert.Matches("^[0-9a-f]{32}$", (string?)body["cuid"]);

        var printed = HostProcess.Run(new[] { "--print-events", "--data-dir", dir.Path });
        Assert.Equal(0, printed.ExitCode);
        var events = printed.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToArray();
        var tries = events.Where(e => (string?)e["name"] == "Try")
            .Select(e => string.Join(", ", e["params"]!.AsArray().Select(p => $"{p!["name"]}={p["value"]}"))).ToArray();
        Assert.Equal("Stage=Stage 1, Retention=Day 0", tries[0]);
        Assert.Equal(1 + cleared, tries.Length); // one try per stage started
        Assert.Contains(events, e => (string?)e["name"] == "app_open");
        Assert.Contains(events, e => (string?)e["name"] == "level_start");
    }

}

/// <summary>The first stage in a real window, as the player first sees it.</summary>
public class RealGameWindowTests
{
    static JsonElement Status(HostProcess.Result r)
    {
        var line = Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("status: ", StringComparison.Ordinal));
        return JsonDocument.Parse(line["status: ".Length..]).RootElement.Clone();
    }

    [WindowFact]
    public void AStageInAWindow_ShowsTheRunnerInItsColour_AndTheGatesAhead()
    {
        using var dir = new HostTemp();
        var shot = dir.File("stage.png");
        // No autoplay: the stage waits for the player, so the picture is the same however fast
        // the frames go: the runner at 1 on the road, the first gates ahead of it.
        var r = HostProcess.Run(new[] { "--frames", "400", "--screenshot", shot, "--data-dir", dir.Path }, virtualScreen: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var status = Status(r);
        Assert.Equal("Stage_Easy", status.GetProperty("scene").GetString());
        Assert.Equal("Ready", status.GetProperty("state").GetString());
        Assert.Equal(1, status.GetProperty("number").GetDouble());

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The runner at 1 is (nearly) the low end of its blend; lit, it keeps that hue, strong.
            float runnerHue = Hue(PColor.Lerp(GameArt.NumberLow, GameArt.NumberHigh, 1f / 200f));
            // Gates are see-through panes over the grey road: their hue stays, their colour pales.
            var gateHues = new[] { Hue(Operation.Plus.GateColour), Hue(Operation.Minus.GateColour), Hue(Operation.Times.GateColour) };
            int runner = 0, gates = 0;
            // Below the top bar and the level title, above the banner.
            for (int y = image.Height / 8; y < image.Height * 7 / 8; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var (h, s, v) = Hsv(Raylib.GetImageColor(image, x, y));
                    if (s >= 0.7f && v >= 0.5f && Near(h, runnerHue, 6f)) runner++;
                    else if (s >= 0.3f && s < 0.68f && v >= 0.55f && v <= 0.92f && gateHues.Any(g => Near(h, g, 9f))) gates++;
                }
            // The swipe hint's knob swings across in front of the runner on the frames' real
            // time, so where it stands in the last frame is the machine's speed: it may hide as
            // much of the runner as it covers itself, a disc 70 canvas units wide at half scale.
            float knob = MathF.PI * MathF.Pow(70f / 2f * image.Width / 1080f, 2f);
            Assert.True(runner > 2500 - knob, $"only {runner} pixels of the runner's blue");
            Assert.True(gates > 5000, $"only {gates} pixels of the gates' colours");
        }
        finally { Raylib.UnloadImage(image); }
    }

    static bool Near(float hue, float target, float within)
    {
        float d = MathF.Abs(hue - target);
        return MathF.Min(d, 360 - d) <= within;
    }

    static float Hue(PColor c) => Hsv(new Color((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f), (byte)255)).h;

    static (float h, float s, float v) Hsv(Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        float h = d <= 0 ? 0 : max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return ((h * 60 + 360) % 360, max <= 0 ? 0 : d / max, max);
    }
}
