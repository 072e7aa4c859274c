/*
 * Checks how settings text becomes key and pad bindings, from a player's file to the words shown
 * on screen. Load writes the text to a temporary file and reads it back with the bindings' rules,
 * collecting warnings in a log. Tests then build a World from those settings, or call
 * InputBindings.FromSettings directly, and compare the result with InputBindings.Table or
 * InputBindings.Defaults. The remaining tests hold the shipped settings file against the table and
 * check the wording Describe gives.
 */
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

public class BindingsTests
{
    static readonly string ShippedSettings = Path.Combine(AppContext.BaseDirectory, "content", Settings.FileName);

    /// <summary>A player's own settings file, read with the bindings' rules as the host reads it (the shipped defaults are the table's).</summary>
    static (Settings settings, Log log) Load(string playersFile)
    {
        // A folder of its own for each call keeps tests running side by side from overwriting each
        // other's file. It is deleted before the caller gets the settings, so nothing may go back
        // to the path later.
        var dir = Directory.CreateTempSubdirectory("tally-bindings-");
        try
        {
            var path = Path.Combine(dir.FullName, Settings.FileName);
            File.WriteAllText(path, playersFile);
            var log = new Log { Console = false };
            // The shipped file is passed as null, so an action the player's file leaves out falls
            // back to the table.
            var settings = Settings.Load(null, path, log, new SettingRules(InputBindings.SettingRules));
            return (settings, log);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void APlayersSettingsFile_RebindsAnAction_AndTheOldKeysLetGo()
    {
        // The nested object and the dotted name come to the same kind of setting,
        // input.steerLeft.keys and input.confirm.pad. The lower-case h must still be read as
        // Key.H.
        var (settings, log) = Load("""{ "input": { "steerLeft": { "keys": "J, h" }, "confirm.pad": "X" } }""");
        using var w = new World(new WorldOptions { Settings = settings, Log = log });
        var b = w.Input.Bindings;
        Assert.Equal(new[] { Key.J, Key.H }, b.KeysOf(InputAction.SteerLeft));
        Assert.Equal(new[] { PadButton.X }, b.PadOf(InputAction.Confirm));
        Assert.Equal(InputBindings.Defaults.KeysOf(InputAction.SteerRight), b.KeysOf(InputAction.SteerRight));

        w.Input.SetKey(Key.H, true);
        w.Step(1f / 60);
        Assert.Equal(1f, w.Input.ActionValue(InputAction.SteerLeft));
        // H is released in the same frame as Left goes down, so a value of 0 shows that the
        // default arrow was replaced, not kept beside the new keys.
        w.Input.SetKey(Key.H, false);
        w.Input.SetKey(Key.Left, true);
        w.Step(1f / 60);
        Assert.Equal(0f, w.Input.ActionValue(InputAction.SteerLeft));
        Assert.DoesNotContain(log.Kept!, l => l.level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("input.confirm.keys", "Enter, Retrun", "KeypadEnter")]
    [InlineData("input.steerLeft.pad", "DpadLeft, LeftStik", "LeftStickLeft")]
    [InlineData("input.pause.keys", "Esc, Escape, Escape, Escape, Escape, Escape, Escape, Escape, Escape", "Backspace")] // too many
    public void ANameThatIsNoKey_GetsOneWarningWithTheKnownNames_AndTheDefaultIsUsed(string key, string value, string aKnownName)
    {
        var (settings, log) = Load($$"""{ "{{key}}": "{{value}}" }""");
        using var w = new World(new WorldOptions { Settings = settings, Log = log });
        // One log serves both the reading of the file and the building of the world, so a second
        // warning from either would fail here.
        var warning = Assert.Single(log.Kept!, l => l.level == LogLevel.Warning).text;
        Assert.Contains($"'{key}'", warning);
        // The last case is longer than 60 characters, so just its first 20 are looked for in the
        // warning.
        Assert.Contains(value.Length > 60 ? value[..20] : value, warning);
        Assert.Contains(aKnownName, warning);
        Assert.Contains("using the default", warning);

        var row = InputBindings.Table.Single(r => key == r.KeysSetting || key == r.PadSetting);
        if (key.EndsWith(".keys", StringComparison.Ordinal)) Assert.Equal(row.Keys, w.Input.Bindings.KeysOf(row.Action));
        else Assert.Equal(row.Pad, w.Input.Bindings.PadOf(row.Action));
    }

    [Fact]
    public void ABadNameThatGotPastTheReader_IsWarnedOfOnce_AndTheDefaultIsUsed()
    {
        // Settings made in code have no rules to refuse it: the table says so itself.
        var settings = new Settings();
        settings.Set("input.mute.keys", "Mute");
        var log = new Log { Console = false };
        var b = InputBindings.FromSettings(settings, log);
        Assert.Equal(new[] { Key.M }, b.KeysOf(InputAction.Mute));
        var warning = Assert.Single(log.Kept!, l => l.level == LogLevel.Warning).text;
        Assert.Contains("'input.mute.keys' = 'Mute'", warning);
        Assert.Contains("F1 to F12", warning);
    }

    [Fact]
    public void AnEmptyValue_LeavesTheActionWithoutKeys()
    {
        // An empty value is a choice, unlike a missing setting: the default must not return.
        // Describe gives nothing even with the pad asked for, so no pad control is bound either.
        var (settings, log) = Load("""{ "input.fullScreen.keys": "" }""");
        var b = InputBindings.FromSettings(settings, log);
        Assert.Empty(b.KeysOf(InputAction.FullScreen));
        Assert.Equal("", b.Describe(InputAction.FullScreen, withPad: true, UiTexts.English));
    }

    [Fact]
    public void TheShippedSettings_HoldEveryActionsDefaults_AsTheTableHasThem()
    {
        var settings = Settings.Load(ShippedSettings, null, new Log { Console = false });
        foreach (var row in InputBindings.Table)
        {
            // Presence is checked first, because the empty fallback below would make a missing
            // setting look like an action deliberately left without bindings.
            Assert.True(settings.Has(row.KeysSetting), $"{row.KeysSetting} is not in the shipped settings");
            Assert.True(settings.Has(row.PadSetting), $"{row.PadSetting} is not in the shipped settings");
            Assert.True(InputBindings.TryKeys(settings.GetString(row.KeysSetting, ""), out var keys));
            Assert.True(InputBindings.TryPad(settings.GetString(row.PadSetting, ""), out var pad));
            Assert.Equal(row.Keys, keys);
            Assert.Equal(row.Pad, pad);
        }
    }

    [Theory]
    [InlineData(InputAction.SteerLeft, false, "en", "← / A")]
    [InlineData(InputAction.SteerLeft, true, "en", "← / A or D-pad / left stick")]
    [InlineData(InputAction.Start, false, "en", "Enter / keypad Enter / ↑ / W")]
    [InlineData(InputAction.Mute, true, "en", "M")] // no pad control: the keys alone
    [InlineData(InputAction.Pause, false, "pseudo", "[Ésç ~~]")] // the key's word from the language
    [InlineData(InputAction.SteerLeft, true, "pseudo", "← / A[ ör  ~~][Ð-páð ~~] / [léft stíçk ~~~~]")] // arrows and letters as they are
    public void AnActionsBindings_ReadAsTheGameShowsThem(InputAction action, bool withPad, string language, string text) =>
        Assert.Equal(text, InputBindings.Defaults.Describe(action, withPad, UiTexts.For(language)));
}
