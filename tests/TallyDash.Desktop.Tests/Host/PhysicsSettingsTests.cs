using TallyDash.Desktop;

namespace TallyDash.Desktop.Tests.Host;

public class PhysicsSettingsTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("physics.quickContacts=false", false)]
    [InlineData("physics.quickContacts=true", true)]
    public void QuickContacts_AreOnUnlessTheSettingTurnsThemOff(string? set, bool quick)
    {
        using var temp = new HostTemp();
        var args = new List<string> { "--headless", "--frames", "1", "--data-dir", temp.Path };
        if (set is not null) args.AddRange(new[] { "--set", set });
        var o = HostOptions.Parse(args.ToArray(), out var error);
        Assert.NotNull(o);
        using var session = HostSession.Start(o!, out error);
        Assert.NotNull(session);
        Assert.Equal(quick, session!.World.Physics.QuickUprightContacts);
    }
}
