/*
 * Starts host sessions inside the test process and reads the physics switches their worlds ended
 * up with. The worker count is static and so shared by the whole process, which is why the class
 * sits in a collection that runs beside no other and the second test puts the count back.
 */
using TallyDash.Desktop;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>A windowed session sets the process's physics workers: these run on their own, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsSettingsGroup { public const string Name = "host physics settings"; }

[Collection(PhysicsSettingsGroup.Name)]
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
        using var host = new SessionInProcess(args.ToArray());
        Assert.Equal(quick, host.Session.World.Physics.QuickUprightContacts);
    }

    /// <summary>
    /// The setting can turn waking off in a headless session but cannot turn it on in a windowed
    /// one: false with "=true" still gives false.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, "physics.headlessWorkersAwake=false", false)]
    [InlineData(false, null, false)]
    [InlineData(false, "physics.headlessWorkersAwake=true", false)]
    public void WorkersStayAwakeBetweenSteps_OnlyHeadless(bool headless, string? set, bool awake)
    {
        using var temp = new HostTemp();
        var args = new List<string> { "--frames", "1", "--data-dir", temp.Path };
        if (headless) args.Add("--headless");
        if (set is not null) args.AddRange(new[] { "--set", set });
        // Read before the session starts, since starting one may change it.
        int workers = TallyDash.Platform.PhysicsWorld.WorkerThreads;
        try
        {
            // Declared inside the try, so the session is disposed before the finally block
            // restores the count.
            using var host = new SessionInProcess(args.ToArray());
            Assert.Equal(awake, host.Session.World.Physics.KeepWorkersAwake);
        }
        finally
        {
            // A windowed session sets the process's workers for drawing; give them back.
            TallyDash.Platform.PhysicsWorld.WorkerThreads = workers;
        }
    }
}
