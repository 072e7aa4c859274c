/*
 * Loads the settings file from the content folder beside the tests and looks up each key in
 * HostOptions.KnownSettings, so a key without a rule, or a value its rule rejects, fails by name.
 */
using TallyDash.Desktop;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

public class KnownSettingsTests
{
    [Fact]
    public void EveryShippedSetting_IsKnown_AndItsShippedValueIsAllowed()
    {
        var log = new Log { Console = false };
        var shipped = Settings.Load(Path.Combine(AppContext.BaseDirectory, "content", Settings.FileName), null, log);
        // With no keys the loop would pass without checking anything.
        Assert.NotEmpty(shipped.Keys);
        foreach (var key in shipped.Keys)
        {
            Assert.True(HostOptions.KnownSettings.TryGet(key, out var rule), $"'{key}' is shipped but --set would refuse it");
            var value = shipped.GetString(key, "");
            Assert.True(rule.Accepts(value), $"the shipped '{key}' = '{value}' breaks its own rule ({rule.Allowed})");
        }
    }
}
