namespace TallyDash.Platform.Sdk;

/// <summary>Result of the event analytics start-up check; only <see cref="Available"/> (0) lets it work.</summary>
public enum DependencyStatus { Available = 0, Missing = 1, Disabled = 2, UpdateRequired = 3, Other = 4 }

/// <summary>The event analytics service's app object, there once its dependencies are available.</summary>
public sealed class AnalyticsApp
{
    public string Name { get; } = "[DEFAULT]";
}

/// <summary>
/// Stand-in for the event analytics SDK: named events with string or number parameters, a user
/// id, a start-up dependency check that ends on a worker thread, and predefined names. Every
/// event is handed to the <see cref="AnalyticsRecorder"/> under the sdk name "events".
/// The setting "analytics.failDependencies" (false) makes the check fail.
/// </summary>
public sealed class EventAnalyticsSdk
{
    public const string EventAppOpen = "app_open";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterLevelName = "level_name";

    readonly World world;
    readonly AnalyticsRecorder recorder;

    public EventAnalyticsSdk(World world, AnalyticsRecorder recorder)
    {
        this.world = world;
        this.recorder = recorder;
    }

    public static EventAnalyticsSdk For(World world) =>
        world.Services.GetOrAdd(world, static w => new EventAnalyticsSdk(w, AnalyticsRecorder.For(w)));

    public AnalyticsApp? DefaultApp { get; private set; }
    public string? UserId { get; private set; }

    /// <summary>Checks the service's dependencies off the calling thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        bool fail = world.Settings.GetBool("analytics.failDependencies", false);
        return Task.Run(() =>
        {
            var status = fail ? DependencyStatus.Missing : DependencyStatus.Available;
            if (status == DependencyStatus.Available) DefaultApp ??= new AnalyticsApp();
            return status;
        });
    }

    public void SetUserId(string id)
    {
        UserId = id;
        recorder.Record("events", "set_user_id", new EventParameter("user_id", id));
    }

    public void LogEvent(string name, params ReadOnlySpan<EventParameter> parameters) => recorder.Record("events", name, parameters);
}

/// <summary>
/// Stand-in for the app-activation analytics SDK: initialise with a completion callback (called
/// on a later frame), report whether initialised, activate the app. Records what it is told
/// under the sdk name "activation". The setting "activation.failInit" (false) makes the start fail.
/// </summary>
public sealed class AppActivationSdk
{
    readonly World world;
    readonly AnalyticsRecorder recorder;

    public AppActivationSdk(World world, AnalyticsRecorder recorder)
    {
        this.world = world;
        this.recorder = recorder;
    }

    public static AppActivationSdk For(World world) =>
        world.Services.GetOrAdd(world, static w => new AppActivationSdk(w, AnalyticsRecorder.For(w)));

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action? onInitComplete)
    {
        bool fail = world.Settings.GetBool("activation.failInit", false);
        MainThreadQueue.For(world).Post(() =>
        {
            if (!fail) IsInitialized = true;
            recorder.Record("activation", "init", new EventParameter("initialized", IsInitialized ? "true" : "false"));
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized) { world.Log.Warning("app activation asked before the activation SDK started"); return; }
        Activations++;
        recorder.Record("activation", "activate_app");
    }
}

/// <summary>Stand-in for the attribution SDK: it only keeps the custom user id it is given (sdk name "attribution").</summary>
public sealed class AttributionSdk
{
    readonly AnalyticsRecorder recorder;

    public AttributionSdk(AnalyticsRecorder recorder) { this.recorder = recorder; }

    public static AttributionSdk For(World world) =>
        world.Services.GetOrAdd(world, static w => new AttributionSdk(AnalyticsRecorder.For(w)));

    public string? CustomUserId { get; private set; }

    public void SetCustomUserId(string id)
    {
        CustomUserId = id;
        recorder.Record("attribution", "custom_user_id", new EventParameter("id", id));
    }
}
