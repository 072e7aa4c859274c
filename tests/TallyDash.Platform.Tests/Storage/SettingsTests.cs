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
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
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
