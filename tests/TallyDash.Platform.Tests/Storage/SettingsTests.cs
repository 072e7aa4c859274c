namespace TallyDash.Platform.Tests.Storage;

public class SettingsTests
{
    const string Shipped = """
        {
          // what the game ships with
          "ads": { "sdkKey": "shipped-key", "fillRate": 0.75 },
          "analytics.endpoint": "https://example.test/events",
          "review.enabled": true,
          "retries": 3,
          "videos": ["a.mp4", "b.mp4"],
          "gone": null,
        }
        """;

    static Settings Load(TempFolder dir, string? shipped, string? user, out Log log)
    {
        log = new Log { Console = false };
        string? Write(string name, string? text)
        {
            if (text is null) return null;
            File.WriteAllText(dir.File(name), text);
            return dir.File(name);
        }
        return Settings.Load(Write("shipped.json", shipped), Write("user.json", user) ?? dir.File("absent.json"), log);
    }

    [Fact]
    public void UserFile_OverridesShippedValues_KeyByKey()
    {
        using var dir = new TempFolder();
        var s = Load(dir, Shipped, """{ "ads.sdkKey": "my-key", "retries": "5", "extra": false }""", out var log);

        Assert.Equal("my-key", s.GetString("ads.sdkKey", "d"));
        Assert.Equal(0.75f, s.GetFloat("ads.fillRate", 0));
        Assert.Equal("https://example.test/events", s.GetString("analytics.endpoint", "d"));
        Assert.True(s.GetBool("review.enabled", false));
        Assert.False(s.GetBool("extra", true));
        Assert.Equal(5, s.GetInt("retries", 0));
        Assert.Equal("""["a.mp4", "b.mp4"]""", s.GetString("videos", "d"));
        Assert.False(s.Has("gone"));
        Assert.False(s.Has("ads"));
        Assert.DoesNotContain(log.Kept!, l => l.level != LogLevel.Info);
    }

    [Fact]
    public void Values_AreInvariantText_WhateverTheCulture()
    {
        using var dir = new TempFolder();
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // The game runs without culture data, so a culture that writes 0,25 (as German does) is made by hand.
        var commas = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        commas.NumberFormat.NumberDecimalSeparator = ",";
        commas.NumberFormat.NumberGroupSeparator = ".";
        System.Globalization.CultureInfo.CurrentCulture = commas;
        try
        {
            var s = Load(dir, """{ "f": 0.25, "big": 1.5e3, "b": true }""", null, out _);
            Assert.Equal("0.25", s.GetString("f", ""));
            Assert.Equal(0.25f, s.GetFloat("f", 0));
            Assert.Equal(1500f, s.GetFloat("big", 0));
            Assert.Equal("true", s.GetString("b", ""));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    public static TheoryData<string, string> MalformedUserFiles => new()
    {
        { "syntax", """{ "ads.sdkKey": "my-key", """ },
        { "not an object", """[ "ads.sdkKey", "my-key" ]""" },
        { "empty", "" },
        { "binary", "\u0001\u0002\u00ff" },
    };

    [Theory]
    [MemberData(nameof(MalformedUserFiles))]
    public void MalformedUserFile_IsIgnoredWithAWarningNamingIt_AndShippedValuesStand(string what, string user)
    {
        using var dir = new TempFolder();
        var s = Load(dir, Shipped, user, out var log);

        Assert.Equal("shipped-key", s.GetString("ads.sdkKey", "d"));
        Assert.Equal(3, s.GetInt("retries", 0));
        var warning = Assert.Single(log.Kept!, l => l.level == LogLevel.Warning);
        Assert.True(warning.text.Contains(dir.File("user.json")), $"{what}: {warning.text}");
    }

    [Fact]
    public void MalformedShippedFile_StillTakesTheUserFile()
    {
        using var dir = new TempFolder();
        var s = Load(dir, """{ "ads.sdkKey": "shipped" ,, }""", """{ "retries": 2 }""", out var log);
        Assert.False(s.Has("ads.sdkKey"));
        Assert.Equal(2, s.GetInt("retries", 0));
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Warning && l.text.Contains(dir.File("shipped.json")));
    }

    [Fact]
    public void MissingFiles_GiveDefaults_OnlyAMissingShippedFileIsWorthAWarning()
    {
        using var dir = new TempFolder();
        var log = new Log { Console = false };
        var s = Settings.Load(dir.File("no-shipped.json"), dir.File("no-user.json"), log);
        Assert.Equal(7, s.GetInt("retries", 7));
        var warning = Assert.Single(log.Kept!);
        Assert.Contains("no-shipped.json", warning.text);

        var quiet = new Log { Console = false };
        Settings.Load(null, dir.File("no-user.json"), quiet);
        Assert.Empty(quiet.Kept!);
    }
}

public class SettingRuleTests
{
    static readonly SettingRules Rules = new(new[]
    {
        new SettingRule("net.port", SettingKind.Int, "a port") { Min = 1, Max = 65535 },
        new SettingRule("net.host", SettingKind.Host, "a host"),
        new SettingRule("ads.fillRate", SettingKind.Number, "a share") { Min = 0, Max = 1 },
        new SettingRule("ads.wait", SettingKind.Number, "seconds") { Min = 0 },
        new SettingRule("ads.on", SettingKind.Bool, "a switch"),
    });

    [Theory]
    [InlineData("net.port", "1", true)]
    [InlineData("net.port", "65535", true)]
    [InlineData("net.port", "0", false)]
    [InlineData("net.port", "99999", false)]
    [InlineData("net.port", "80.5", false)]
    [InlineData("net.port", "99999999999", false)]
    [InlineData("net.host", "127.0.0.1", true)]
    [InlineData("net.host", "access.example", true)]
    [InlineData("net.host", "::1", true)]
    [InlineData("net.host", "bad/host?x", false)]
    [InlineData("net.host", "", false)]
    [InlineData("net.host", "a b", false)]
    [InlineData("ads.fillRate", "0.9", true)]
    [InlineData("ads.fillRate", "1.5", false)]
    [InlineData("ads.fillRate", "NaN", false)]
    [InlineData("ads.wait", "1e39", false)] // beyond a float: it would read as infinity
    [InlineData("ads.wait", "Infinity", false)]
    [InlineData("ads.wait", "-1", false)]
    [InlineData("ads.on", "True", true)]
    [InlineData("ads.on", "yes", false)]
    public void Values_AreCheckedAgainstTheirRule(string key, string value, bool accepted)
    {
        Assert.True(Rules.TryGet(key, out var rule));
        Assert.Equal(accepted, rule.Accepts(value));
    }

    [Fact]
    public void ABadValueInTheUsersFile_IsSkippedWithAWarningNamingFileAndKey_AndTheShippedValueStays()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("shipped.json"), """{ "net.port": "8888", "net.host": "127.0.0.1", "ads.on": "true" }""");
        File.WriteAllText(dir.File("user.json"), """{ "net": { "port": 99999, "host": "bad/host?x" }, "ads.on": false }""");
        var log = new Log { Console = false };
        var s = Settings.Load(dir.File("shipped.json"), dir.File("user.json"), log, Rules);

        Assert.Equal(8888, s.GetInt("net.port", 1));
        Assert.Equal("127.0.0.1", s.GetString("net.host", "x"));
        Assert.False(s.GetBool("ads.on", true)); // the good value of the same file still applies
        var warnings = log.Kept!.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains(dir.File("user.json")) && w.Contains("'net.port' = '99999'") && w.Contains("from 1 to 65535"));
        Assert.Contains(warnings, w => w.Contains("'net.host'") && w.Contains("host name"));
    }

    [Fact]
    public void AValueThatBreaksItsRule_ReadsAsTheDefault_HoweverItGotIn()
    {
        var s = new Settings { Rules = Rules };
        s.Set("net.port", "0");
        s.Set("ads.wait", "1e39");
        Assert.Equal(8888, s.GetInt("net.port", 8888));
        Assert.Equal(2f, s.GetFloat("ads.wait", 2f));
    }

    [Theory]
    [InlineData("ads.fillrate", "ads.fillRate")]
    [InlineData("net.prot", "net.port")]
    [InlineData("fillRate", "ads.fillRate")]
    public void AMistypedKey_GetsTheNearestKnownOneSuggested(string typed, string suggested) =>
        Assert.Equal(suggested, Rules.Suggest(typed).FirstOrDefault());
}
