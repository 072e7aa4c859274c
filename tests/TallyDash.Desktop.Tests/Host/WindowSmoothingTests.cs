using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>
/// The window opens before the settings are read when its smoothing is plain without them: that
/// early answer must be the one the settings then give, and where a file or the command line might
/// set it, there is no early answer.
/// </summary>
public class WindowSmoothingTests
{
    [Theory]
    [InlineData("no settings files", null, null, null, true)]
    [InlineData("files that leave it alone", """{ "ads.testPanel": "false" }""", """{ "input.start.keys": "Enter" }""", null, true)]
    [InlineData("the shipped file sets it", """{ "render.msaa": "true" }""", null, null, false)]
    [InlineData("the player's file sets it, nested", null, """{ "render": { "msaa": false } }""", null, false)]
    [InlineData("the player's file sets it, in capitals", null, """{ "Render.MSAA": true }""", null, false)]
    [InlineData("the command line sets it", null, null, "render.msaa=true", false)]
    [InlineData("a broken file that names it", null, """{ "render.msaa": """, null, false)]
    public void TheEarlyAnswer_IsGivenOnlyWhenNothingMightSetIt_AndThenAgreesWithTheSettings(string _, string? shipped, string? players, string? set, bool early)
    {
        using var dir = new HostTemp();
        string shippedFile = dir.File("shipped-" + Settings.FileName), playersFile = dir.File(Settings.FileName);
        if (shipped is not null) File.WriteAllText(shippedFile, shipped);
        if (players is not null) File.WriteAllText(playersFile, players);
        var args = new List<string> { "--headless" };
        if (set is not null) args.AddRange(new[] { "--set", set });
        var o = HostOptions.Parse(args, out var error) ?? throw new InvalidOperationException(error);

        var answer = StartWindow.SmoothingUnlessNamed(o, shippedFile, playersFile);

        Assert.Equal(early, answer is not null);
        if (answer is { } smooth)
        {
            var settings = Settings.Load(shippedFile, playersFile, new Log(keep: false) { Console = false }, HostOptions.KnownSettings);
            foreach (var (k, v) in o.SettingOverrides) settings.Set(k, v);
            Assert.Equal(StartWindow.Smoothing(settings), smooth);
        }
    }
}
