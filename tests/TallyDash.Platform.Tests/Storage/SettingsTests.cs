/*
 * Covers Settings.Load, which merges a shipped JSON file and a user's JSON file into one flat set
 * of dotted keys, the user's values winning key by key. SettingsTests loads without rules and
 * looks at merging, conversion and unreadable files. SettingRuleTests passes SettingRules, so
 * entries are checked as they are loaded and a refused one leaves the shipped value standing. Most
 * tests switch the console off and count the warnings in log.Kept, since a problem should be said
 * once and name its file.
 */
namespace TallyDash.Platform.Tests.Storage;

public class SettingsTests
{
    /// <summary>
    /// Mixes what the reader must cope with: a comment, a trailing comma, a nested group beside an
    /// already dotted key, and a value of each JSON type. The sdkKey inside "ads" is read back as
    /// "ads.sdkKey".
    /// </summary>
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

    /// <summary>
    /// A null text means that the file is not written. The shipped path is then null, while the
    /// user path points at a file that does not exist; neither case logs a warning.
    /// </summary>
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
        // The user wrote "5" as a string and the shipped file has the number 3; both read as an
        // int, because values are converted when asked for.
        Assert.Equal(5, s.GetInt("retries", 0));
        // A list is kept as its raw JSON text, spacing included.
        Assert.Equal("""["a.mp4", "b.mp4"]""", s.GetString("videos", "d"));
        // A null entry leaves no key, and neither does a group: only the values inside "ads" are
        // settings.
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
        // With these separators a culture-bound parse would take the point in 0.25 for a group
        // mark and read 25, and a culture-bound format would write 0,25. The clone is needed
        // because InvariantCulture itself is read-only.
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

    /// <summary>
    /// The second entry is valid JSON with the wrong root, so a check for syntax alone would let it
    /// by.
    /// </summary>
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

        // The "syntax" file breaks off after a complete pair for this very key, so the shipped
        // value shows that a malformed file is dropped whole and not applied up to the error.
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
        // The pair stands before the doubled comma, yet it is lost with the rest of its file. The
        // user's file is read on its own and still applies.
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
        // No filter on the level here: the absent user file must not leave a line of any kind.
        var warning = Assert.Single(log.Kept!);
        Assert.Contains("no-shipped.json", warning.text);

        var quiet = new Log { Console = false };
        // A null shipped path means that no such file is expected, so unlike a path that leads
        // nowhere it is not warned about.
        Settings.Load(null, dir.File("no-user.json"), quiet);
        Assert.Empty(quiet.Kept!);
    }
}

/// <summary>
/// Here the settings have rules: what a rule accepts, what Load says of an entry that breaks one,
/// and which value is read afterwards.
/// </summary>
public class SettingRuleTests
{
    /// <summary>
    /// Min and Max are inclusive, and either may be left out: ads.wait has no upper bound of its
    /// own, so the range of a float is what stops it.
    /// </summary>
    static readonly SettingRules Rules = new(new[]
    {
        new SettingRule("net.port", SettingKind.Int, "a port") { Min = 1, Max = 65535 },
        new SettingRule("net.host", SettingKind.Host, "a host"),
        new SettingRule("ads.fillRate", SettingKind.Number, "a share") { Min = 0, Max = 1 },
        new SettingRule("ads.wait", SettingKind.Number, "seconds") { Min = 0 },
        new SettingRule("ads.on", SettingKind.Bool, "a switch"),
    });

    /// <summary>
    /// The rows sit on both sides of each bound. 99999999999 does not fit an int and has to be
    /// refused without an overflow error. NaN needs care, since it is neither below Min nor above
    /// Max when compared. Booleans ignore case, but "yes" is not one.
    /// </summary>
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
    [InlineData("ads.fillRate", "0", true)]
    [InlineData("ads.fillRate", "1", true)]
    [InlineData("ads.fillRate", "-0.001", false)]
    [InlineData("ads.fillRate", "1.001", false)]
    [InlineData("ads.fillRate", "1.5", false)]
    [InlineData("ads.wait", "0", true)]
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

        // Refusal goes entry by entry: port and host keep their shipped values while ads.on from
        // the same file applies. The fallbacks 1, "x" and true differ from the expected results,
        // so a lost value would be noticed.
        Assert.Equal(8888, s.GetInt("net.port", 1));
        Assert.Equal("127.0.0.1", s.GetString("net.host", "x"));
        Assert.False(s.GetBool("ads.on", true)); // the good value of the same file still applies
        var warnings = log.Kept!.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToList();
        Assert.Equal(2, warnings.Count);
        // The port was nested under "net" as a number; the warning gives the dotted key and the
        // value as text.
        Assert.Contains(warnings, w => w.Contains(dir.File("user.json")) && w.Contains("'net.port' = '99999'") && w.Contains("from 1 to 65535"));
        Assert.Contains(warnings, w => w.Contains("'net.host'") && w.Contains("host name"));
    }

    /// <summary>
    /// Adds text settings to the port and host. Accept narrows what a Text rule takes, AllowedText
    /// is how warnings describe that, and Secret keeps the value out of them.
    /// </summary>
    static readonly SettingRules WithText = new(new[]
    {
        new SettingRule("net.port", SettingKind.Int, "a port") { Min = 1, Max = 65535 },
        new SettingRule("net.host", SettingKind.Host, "a host"),
        new SettingRule("app.name", SettingKind.Text, "a name"),
        new SettingRule("ads.key", SettingKind.Text, "a key") { Secret = true, Accept = k => k.Length == 8, AllowedText = "8 characters" },
    });

    /// <summary>
    /// "SHIPPED1" has exactly the 8 characters that the ads.key rule asks for, so the shipped file
    /// loads without a warning.
    /// </summary>
    const string ShippedWithText = """{ "net.port": "8888", "net.host": "127.0.0.1", "app.name": "shipped", "ads.key": "SHIPPED1" }""";

    // Entries --set would refuse: each is said once, naming the file and the key, and the shipped value stands.
    [Theory]
    [InlineData("unknown key", """{ "net.prot": 80 }""", "unknown setting 'net.prot' (did you mean 'net.port'?); ignoring it")]
    [InlineData("unknown group", """{ "audio": { "volume": 1 } }""", "'audio' is not a known setting, nor a group of them")]
    [InlineData("number for text", """{ "app.name": 12 }""", "'app.name' is a number where any text is expected; using the default")]
    [InlineData("number for a host", """{ "net": { "host": 127 } }""", "'net.host' is a number where a host name")]
    [InlineData("switch for text", """{ "app.name": true }""", "'app.name' is true or false where any text is expected")]
    [InlineData("object for text", """{ "app.name": { "first": "x" } }""", "'app.name' is an object where any text is expected")]
    [InlineData("list for a number", """{ "net.port": [80] }""", "'net.port' is a list where a whole number from 1 to 65535 is expected")]
    [InlineData("twice in the file", """{ "net.port": 0, "net.port": 1e9 }""", "'net.port' = '0' is not allowed")]
    [InlineData("secret refused", """{ "ads.key": "LEAKED-KEY-123" }""", "'ads.key' = (a secret, not shown) is not allowed (8 characters)")]
    [InlineData("secret as a number", """{ "ads.key": 12345678 }""", "'ads.key' is a number where 8 characters is expected")]
    public void AnEntryTheCommandLineWouldRefuse_IsWarnedOnce_NamingFileAndKey_AndTheDefaultStands(string what, string user, string said)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("shipped.json"), ShippedWithText);
        File.WriteAllText(dir.File("user.json"), user);
        var log = new Log { Console = false };
        var s = Settings.Load(dir.File("shipped.json"), dir.File("user.json"), log, WithText);

        // Exactly one warning, even for the file that sets net.port twice to bad values, where the
        // first, '0', is the one quoted. An unknown group is likewise reported as 'audio', not
        // once per setting inside it.
        var warning = Assert.Single(log.Kept!, l => l.level == LogLevel.Warning).text;
        Assert.True(warning.StartsWith($"settings: {dir.File("user.json")}: ", StringComparison.Ordinal) && warning.Contains(said), $"{what}: {warning}");
        // The refused key has 14 characters where 8 are allowed; the warning must say so without
        // quoting it.
        Assert.DoesNotContain("LEAKED", warning);
        Assert.Equal((8888, "127.0.0.1", "shipped", "SHIPPED1"),
            (s.GetInt("net.port", 1), s.GetString("net.host", "x"), s.GetString("app.name", "x"), s.GetString("ads.key", "x")));
        // An unknown key is not stored either, so it can't be read back later by its wrong name.
        Assert.DoesNotContain(s.Keys, k => !WithText.TryGet(k, out _));
    }

    [Fact]
    public void TheShippedFile_MayHoldSettingsOfPartsNotLoaded_OnlyThePlayersUnknownKeysAreSaid()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("shipped.json"), """{ "app.name": "shipped", "render": { "msaa": true }, "input.left": "A" }""");
        File.WriteAllText(dir.File("user.json"), """{ "input.left": "B" }""");
        var log = new Log { Console = false };
        var s = Settings.Load(dir.File("shipped.json"), dir.File("user.json"), log, WithText);

        var warning = Assert.Single(log.Kept!, l => l.level == LogLevel.Warning).text;
        Assert.Contains($"{dir.File("user.json")}: unknown setting 'input.left'", warning);
        // Unknown keys in the shipped file are kept without a word and can be read. The user's "B"
        // is refused although the shipped file holds the same key, because it is the rules that
        // decide what is known.
        Assert.Equal(("A", "true"), (s.GetString("input.left", "x"), s.GetString("render.msaa", "x")));
    }

    // What stands in the file's place, or what it is written in, is said in one line, and the other file still applies.
    [Theory]
    [InlineData("utf-16 with a mark", "utf16bom", "is UTF-16 text, not UTF-8")]
    [InlineData("utf-16 without one", "utf16", "is UTF-16 text, not UTF-8")]
    [InlineData("latin-1", "latin1", "is not UTF-8 text")]
    [InlineData("too big", "big", "over the limit of 256 KB")]
    public void AUserFileThatIsNotUtf8JsonOfSaneSize_IsIgnoredInOneLine(string what, string how, string said)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("shipped.json"), ShippedWithText);
        const string json = """{ "app.name": "Zoë" }""";
        // In Latin-1 the ë is a single byte that is not valid UTF-8 before a quote. UTF-16 without
        // its mark has to be told by its bytes, where each ASCII character is followed by a zero.
        // The last case is valid JSON of just over 300 KB, so only its size can be the objection.
        byte[] bytes = how switch
        {
            "utf16bom" => System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes(json)).ToArray(),
            "utf16" => System.Text.Encoding.Unicode.GetBytes(json),
            "latin1" => System.Text.Encoding.Latin1.GetBytes(json),
            _ => System.Text.Encoding.UTF8.GetBytes("{ \"app.name\": \"" + new string('x', 300 * 1024) + "\" }"),
        };
        File.WriteAllBytes(dir.File("user.json"), bytes);
        var log = new Log { Console = false };
        var s = Settings.Load(dir.File("shipped.json"), dir.File("user.json"), log, WithText);

        var warning = Assert.Single(log.Kept!, l => l.level == LogLevel.Warning).text;
        // A space follows the path here, where warnings about a single entry have a colon: the
        // complaint is about the file as a whole.
        Assert.True(warning.StartsWith($"settings: {dir.File("user.json")} ", StringComparison.Ordinal) && warning.Contains(said), $"{what}: {warning}");
        Assert.Equal("shipped", s.GetString("app.name", "x"));
    }

    [Fact]
    public void AUtf8FileWithItsMark_IsRead()
    {
        using var dir = new TempFolder();
        // The mark is three bytes ahead of the opening brace and no part of the JSON, so it has to
        // be skipped before parsing.
        File.WriteAllText(dir.File("user.json"), """{ "app.name": "Zoë" }""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var log = new Log { Console = false };
        Assert.Equal("Zoë", Settings.Load(null, dir.File("user.json"), log, WithText).GetString("app.name", "x"));
        Assert.Empty(log.Kept!);
    }

    [UnixTheory]
    [MemberData(nameof(HostileKinds))]
    public void WhatStandsInTheUsersFilesPlace_IsSaidInOneLine_WithoutHanging(string kind)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("shipped.json"), ShippedWithText);
        HostileFiles.Make(dir.File("user.json"), kind);
        var log = new Log { Console = false };
        // The whole load runs under Within, because a pipe or an endless device in the file's
        // place could otherwise block the test for good.
        var s = HostileFiles.Within(dir.File("user.json"), () => Settings.Load(dir.File("shipped.json"), dir.File("user.json"), log, WithText));

        var warning = Assert.Single(log.Kept!, l => l.level == LogLevel.Warning).text;
        Assert.StartsWith($"settings: {dir.File("user.json")} is ", warning);
        Assert.EndsWith("; ignoring it", warning);
        Assert.Equal("shipped", s.GetString("app.name", "x"));
    }

    public static TheoryData<string> HostileKinds => new(HostileFiles.Kinds);

    [Fact]
    public void AValueThatBreaksItsRule_ReadsAsTheDefault_HoweverItGotIn()
    {
        // Set takes both values without complaint, past the checks that Load makes. The rule is
        // applied again on reading, so the getter returns the caller's default: 0 is below the
        // port's Min, and 1e39 is beyond the largest float, about 3.4e38.
        var s = new Settings { Rules = Rules };
        s.Set("net.port", "0");
        s.Set("ads.wait", "1e39");
        Assert.Equal(8888, s.GetInt("net.port", 8888));
        Assert.Equal(2f, s.GetFloat("ads.wait", 2f));
    }

    /// <summary>
    /// Three kinds of slip: wrong case, two letters swapped, and the group left off. Suggestions
    /// come nearest first, so the test looks at the first one.
    /// </summary>
    [Theory]
    [InlineData("ads.fillrate", "ads.fillRate")]
    [InlineData("net.prot", "net.port")]
    [InlineData("fillRate", "ads.fillRate")]
    public void AMistypedKey_GetsTheNearestKnownOneSuggested(string typed, string suggested) =>
        Assert.Equal(suggested, Rules.Suggest(typed)[0]);
}
