namespace TallyDash.Platform.Sdk;

/// <summary>
/// Sets up the SDK stand-ins of one world. The host calls <see cref="Install"/> once, before the
/// start-up hooks, with the user's data folder; without it each stand-in is made on first use
/// and the analytics are kept in memory only.
/// </summary>
public static class SdkStandIns
{
    sealed class Environment(string? dataDir) { public readonly string? DataDir = dataDir; }

    public static void Install(World world, string? dataDir)
    {
        world.Services.Add(new Environment(dataDir));
        MainThreadQueue.For(world);
        var recorder = new AnalyticsRecorder(dataDir);
        world.Services.Add(recorder);
        world.Services.Add(new Device(world, dataDir));
        world.Services.Add(new EventAnalyticsSdk(world, recorder));
        world.Services.Add(new AppActivationSdk(world, recorder));
        world.Services.Add(new AttributionSdk(recorder));
        MediationSdk.For(world);
        WebClient.For(world);
    }

    /// <summary>The data folder given to <see cref="Install"/>, or null.</summary>
    public static string? DataDirOf(World world) => world.Services.Get<Environment>()?.DataDir;
}
