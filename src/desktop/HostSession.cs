using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using TallyDash.Desktop.Demo;
using TallyDash.Game;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Desktop;

/// <summary>
/// One run of the game: the data folder, the world with its store, settings and log, the
/// registered scenes, the first scene, and the frame-time bookkeeping for the status line.
/// The window and the headless loop both drive it.
/// </summary>
internal sealed class HostSession : IDisposable
{
    public World World { get; }
    public HostHooks Hooks { get; }
    public HostOptions Options { get; }
    public string DataDir { get; }
    /// <summary>The OpenGL renderer's name once the window is open (for the status line).</summary>
    public string? Renderer { get; set; }

    readonly Stopwatch clock = Stopwatch.StartNew();
    double workSeconds, frameSeconds, stepSeconds, drawSeconds, swapSeconds;
    /// <summary>Every counted frame's whole length (work and the wait that paces it), for the spread and the hitches.</summary>
    readonly FrameTimeStats frameTimes = new(60);
    long frames;
    bool disposed;
    LogFile? logFile;

    HostSession(HostOptions options, World world, string dataDir)
    {
        Options = options;
        World = world;
        DataDir = dataDir;
        Hooks = HostHooks.Of(world);
    }

    /// <summary>Set when this run is being recorded (--record).</summary>
    public RunRecorder? Recorder { get; private set; }
    /// <summary>Set when this run plays a recording again (--replay).</summary>
    public RunReplay? Replay { get; private set; }

    /// <summary>The frames to play: the replay's own, else --frames, else for ever.</summary>
    public long FrameLimit => Replay?.Frames ?? Options.Frames ?? long.MaxValue;

    /// <summary>The access report's lines, the only info lines the console shows unasked.</summary>
    static bool AccessReportLine(ReadOnlySpan<char> line) => line.StartsWith(Quillbay.Ledgerly.LinePrefix, StringComparison.Ordinal);

    /// <summary>
    /// Makes the world and loads the first scene. A bad --scene gives null and a one-line error to
    /// print; a scene that cannot be loaded gives null with the reason already logged (error null).
    /// <paramref name="opened"/> hears of the session as soon as its world and log are made.
    /// </summary>
    public static HostSession? Start(HostOptions o, out string? error, Action<HostSession>? opened = null, StartWindow? window = null)
    {
        error = null;
        RunReplay? replay = null;
        if (o.ReplayPath is { } replayPath && (replay = RunReplay.Load(replayPath, out error)) is null) return null;
        var dataDir = DataFolder.Resolve(o.DataDir is { } d ? new[] { DataFolder.Option, d } : Array.Empty<string>());
        // The console shows what a player needs: errors and warnings, the status line and the
        // access report's lines; every other line is in the log file (and, with --verbose, here too).
        var log = new Log(keep: false) { ConsoleDebug = o.Verbose, ConsoleInfo = AccessReportLine };
        // An unusable data folder is said once, plainly; the game then plays without saving.
        var folderProblem = DataFolder.Problem(dataDir);
        var logFile = folderProblem is null ? log.AddFileSink(Path.Combine(dataDir, Log.FileName)) : null;
        // Each run's lines in the file open with the version, so a report says what it came from.
        log.Debug(AppVersion.LogLine());
        // A replay starts from the recorded progress and never touches the player's. A window opens
        // meanwhile: the progress holds where the player left it.
        IKeyValueStore OpenStore() => replay is not null ? Replays.StoreOf(replay.Header) : folderProblem is null ? KeyValueStore.Open(dataDir, log) : ReadOnlyStore(dataDir, folderProblem, log);
        var opening = window is null ? Task.FromResult(OpenStore()) : Task.Run(OpenStore);
        var content = o.ContentDir is { } c ? Path.GetFullPath(c) : ShippedContent(AppContext.BaseDirectory);
        var stagesFolder = Path.Combine(content, "stages");
        if (replay is not null && Replays.ChangedStages(replay.Header.Stages, Replays.StageHashes(stagesFolder)) is { } changed)
        {
            error = $"the stage files changed since the replay was recorded ({changed}), so it would not play the same; it is not played";
            opening.GetAwaiter().GetResult().Dispose();
            logFile?.Dispose();
            return null;
        }
        // A folder the game cannot write to can still be read: the player's own settings apply.
        var userSettings = Directory.Exists(dataDir) ? Path.Combine(dataDir, Settings.FileName) : null;
        var settings = Settings.Load(Path.Combine(content, Settings.FileName), userSettings, log, HostOptions.KnownSettings);
        if (replay is not null) ForceSettings(settings, replay.Header, log);
        foreach (var (k, v) in o.SettingOverrides) settings.Set(k, v);
        if (window is not null && !window.Open(o, settings))
        {
            opening.GetAwaiter().GetResult().Dispose();
            logFile?.Dispose();
            return null;
        }
        var store = opening.GetAwaiter().GetResult();
        window?.Show(o, store, log);
        // A recorded run needs a seed it can write down.
        int? seed = replay?.Header.Seed ?? o.Seed ?? (o.RecordPath is not null ? Random.Shared.Next() : null);
        bool exact = replay is not null || o.RecordPath is not null;
        var world = new World(new WorldOptions
        {
            Seed = seed,
            Log = log,
            Store = store,
            Settings = settings,
            Resources = new Resources(content),
            // Threaded steps are not the same twice: a recorded run and its replay step on one thread.
            PhysicsMultithreaded = !exact,
        });
        world.Physics.ThreadedFromAwakeBodies = settings.GetInt(HostSettings.ThreadedPhysicsSetting, PhysicsWorld.DefaultThreadedFromAwakeBodies);
        world.Physics.QuickUprightContacts = settings.GetBool(HostSettings.QuickContactsSetting, true);
        world.Physics.KeepWorkersAwake = o.Headless && settings.GetBool(HostSettings.HeadlessWorkersAwakeSetting, true);
        if (!o.Headless)
        {
            int workers = settings.GetInt(HostSettings.DrawnWorkersSetting, 0);
            PhysicsWorld.WorkerThreads = workers > 0 ? workers : PhysicsWorld.DrawnWorkerThreads(Environment.ProcessorCount);
        }
        var s = new HostSession(o, world, dataDir) { logFile = logFile, Replay = replay };
        opened?.Invoke(s);
        if (o.RecordPath is { } recordPath)
        {
            var header = new ReplayHeader
            {
                GameVersion = AppVersion.Text, Seed = seed!.Value, Scene = o.Scene, Autoplay = o.Autoplay, Headless = o.Headless,
                Settings = settings.Keys.ToDictionary(k => k, k => IsSecret(k) ? (settings.GetString(k, "").Length > 0 ? ReplayHeader.SecretMark : "") : settings.GetString(k, ""), StringComparer.Ordinal),
                Stored = Replays.Snapshot(world.Store), Stages = Replays.StageHashes(stagesFolder),
            };
            try { s.Recorder = RunRecorder.Start(recordPath, header); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"--record: cannot write '{recordPath}': {e.Message.TrimEnd('.')}";
                s.Dispose();
                return null;
            }
            log.Notice($"recording this run to {Path.GetFullPath(recordPath)} (--replay plays it again)");
        }
        if (replay is not null) log.Notice($"replaying {Path.GetFullPath(o.ReplayPath!)}: {replay.Frames} frames, seed {replay.Header.Seed}");
        s.Hooks.Headless = o.Headless;
        s.Hooks.Version = AppVersion.Text;
        s.Hooks.AutoplayRequested = replay?.Header.Autoplay ?? o.Autoplay;
        s.Hooks.WatchStages = o.Watch;
        s.Hooks.PrintEventsRequested = o.PrintEvents;
        UiSystem.Of(world);
        MeshDetail.AttachDefaults();
        // A desktop has no motor to feel: the game keeps its haptics switch in the pause menu, and
        // on screen only while a gamepad (whose rumble plays the pulses) is plugged in.
        Haptics.Of(world).CanVibrate = false;

        // The SDK stand-ins first: the start-up hooks and the first scene's services use them.
        SdkStandIns.Install(world, folderProblem is null && replay is null ? dataDir : null);
        // The ads and the review prompt show as UI: made now, while the game starts, not in the
        // frame of play they first appear in.
        SdkStandIns.PrepareScreens(world);
        // Headless runs (tests, the bot) never start a browser; a window's store links do.
        if (!o.Headless) world.Services.Add(WebOpener.WithSystemOpener(log));

        // The game's own scenes and hooks; the demo joins unless the game brings one of that name.
        GameEntry.Register(world);
        if (!world.Scenes.Has(DemoScene.SceneName)) world.Scenes.Register(new DemoScene());
        // The splash plays for over two seconds: time enough to build the meshes and compile the game's code in the
        // background, so the first stage does not stall on its first frames.
        MeshLibrary.WarmInBackground();
        CodeWarmer.WarmInBackground(typeof(GameEntry).Assembly, typeof(World).Assembly, typeof(Jitter2.World).Assembly, typeof(HostSession).Assembly);
        // A scene asked for that does not exist ends the run before anything starts.
        if (!s.HasWantedScene(out error))
        {
            s.Dispose();
            return null;
        }
        // Start-up hooks run once the code is loaded and before the first scene is built.
        StartupHooks.RunAll(world, typeof(GameEntry).Assembly);

        if (!s.LoadFirstScene(out var failure))
        {
            // Said through the log, so the file has it too; the caller has nothing more to print.
            s.Fail(failure!);
            s.Dispose();
            return null;
        }
        if (o.PrintEvents) foreach (var p in s.Hooks.PrintEvents) p(Console.Out);
        if (s.Hooks.AutoplayRequested) foreach (var a in s.Hooks.Autoplay) a();
        return s;
    }

    // A data folder that cannot be written (a read-only disk or copy) still holds the player's
    // progress: it is played from, and the one line says it will not be saved.
    static IKeyValueStore ReadOnlyStore(string dataDir, string problem, Log log)
    {
        if (Directory.Exists(dataDir) && KeyValueStore.OpenReadOnly(dataDir, log, problem) is { } stored)
        {
            log.Error($"the data folder {dataDir} cannot be written ({problem}): your progress is loaded, but neither it nor the log is saved this time; choose another folder with --data-dir to save.");
            return stored;
        }
        log.Error($"cannot use the data folder {dataDir}: {problem}. Progress and the log are not saved this time; choose another folder with --data-dir.");
        return new MemoryKeyValueStore();
    }

    /// <summary>
    /// The content that came with the game: beside the program, or in the Resources folder of the
    /// macOS application bundle the program sits in (Contents/MacOS beside Contents/Resources).
    /// </summary>
    internal static string ShippedContent(string programFolder)
    {
        var beside = Path.Combine(programFolder, "content");
        if (Directory.Exists(beside)) return beside;
        var bundled = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "content"));
        return Directory.Exists(bundled) ? bundled : beside;
    }

    static bool IsSecret(string key) => HostOptions.KnownSettings.TryGet(key, out var rule) && rule.Secret;

    /// <summary>
    /// The recording's settings over this machine's: every one as it was, but for a secret (never
    /// written down), which stays this machine's own; one set here and not there, or the other way
    /// round, is said, as what it drives (ads) may then play otherwise.
    /// </summary>
    static void ForceSettings(Settings settings, ReplayHeader header, Log log)
    {
        foreach (var (k, v) in header.Settings)
        {
            if (!IsSecret(k)) { settings.Set(k, v); continue; }
            bool here = settings.GetString(k, "").Length > 0, there = v.Length > 0;
            if (here != there) log.Warning($"the replay was recorded with {k} {(there ? "set" : "not set")}, and here it is {(here ? "set" : "not set")}: the replay may part from the recording");
        }
    }

    bool HasWantedScene(out string? error)
    {
        error = null;
        var wanted = Replay?.Header.Scene ?? Options.Scene;
        if (wanted is null) return true;
        bool has = int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out int index) ? World.Scenes.Has(index) : World.Scenes.Has(wanted);
        if (!has) error = HostOptions.NoSuchScene(wanted);
        return has;
    }

    bool LoadFirstScene(out string? error)
    {
        error = null;
        var wanted = Replay?.Header.Scene ?? Options.Scene;
        try
        {
            if (wanted is null) GameEntry.Start(World);
            else if (int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) World.Scenes.LoadNow(index);
            else World.Scenes.LoadNow(wanted);
        }
        catch (SceneLoadException e)
        {
            error = e.Message;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The meshes have been building on a worker since the start, while the window opened: the
    /// first drawn frames wait for them here rather than build them again inside a frame (a stage's
    /// first boss needs all ten digits).
    /// </summary>
    public void AwaitMeshes()
    {
        var waited = Stopwatch.StartNew();
        MeshLibrary.WarmInBackground().Wait(TimeSpan.FromSeconds(3));
        World.Log.Debug($"meshes ready {waited.Elapsed.TotalMilliseconds:0} ms after the window opened");
    }

    /// <summary>Why the run could not go on (a scene that cannot be loaded), once said; null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Says why the run stops, on the console and in the log file.</summary>
    public void Fail(string why)
    {
        Failure ??= why;
        World.Log.Error(why);
        World.Log.Flush();
    }

    /// <summary>The log file's path, or null when there is none.</summary>
    public string? LogPath => logFile?.Path;

    /// <summary>Counts one frame: <paramref name="work"/> is the time spent on it, <paramref name="total"/> the time until the next.</summary>
    public void CountFrame(double work, double total)
    {
        frames++;
        workSeconds += work;
        frameSeconds += total;
        frameTimes.Add(total * 1000.0);
        // A slow frame says where its time went (the log file has it; the console only with --verbose).
        if (total * 1000.0 > 2 * frameTimes.BudgetMs) World.Log.Debug(SlowFrame(total));
        collectionsSeen = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
    }

    int collectionsSeen;

    /// <summary>What the game says of itself on the status line (its level and state), for a slow frame's line.</summary>
    string GameState()
    {
        var said = new Dictionary<string, object?>();
        foreach (var provide in HostHooks.Of(World).StatusProviders) provide(said);
        return said.Count == 0 ? "" : ", " + string.Join(", ", said.Select(kv => $"{kv.Key} {kv.Value}"));
    }

    string SlowFrame(double total)
    {
        var t = World.Probe;
        int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - collectionsSeen;
        return $"frame {frames} took {total * 1000.0:0.0} ms: step {lastStep * 1000.0:0.0} [first frames {t.Ms(FrameTimings.FirstFrames):0.0}, physics {t.Ms(FrameTimings.Physics):0.0}, " +
               $"behaviours {t.Ms(FrameTimings.Behaviours):0.0}, routines {t.Ms(FrameTimings.Routines):0.0}, tweens {t.Ms(FrameTimings.Tweens):0.0}, end of frame {t.Ms(FrameTimings.EndOfFrame):0.0}], " +
               $"draw {lastDraw * 1000.0:0.0}, present {lastSwap * 1000.0:0.0}; {collections} collections; scene '{World.Scenes.ActiveName}'{GameState()}";
    }

    double lastStep, lastDraw, lastSwap;

    /// <summary>Where a drawn frame's work went: the world's step, building the draw calls, and presenting (where a software rasteriser does its work).</summary>
    public void CountPhases(double step, double draw, double swap)
    {
        (lastStep, lastDraw, lastSwap) = (step, draw, swap);
        stepSeconds += step;
        drawSeconds += draw;
        swapSeconds += swap;
    }

    public long Frames => frames;

    /// <summary>The spread of the counted frames' lengths.</summary>
    public FrameTimeStats FrameTimes => frameTimes;

    /// <summary>Milliseconds from the process's start to the first frame on screen (windowed runs; null before it).</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>
    /// Notes the first frame shown (at <paramref name="at"/>, or now), measured from when the system
    /// started the process (runtime start-up included).
    /// </summary>
    public void FirstFrameShown(DateTime? at = null)
    {
        if (FirstFrameMs is not null) return;
        using var self = Process.GetCurrentProcess();
        FirstFrameMs = Math.Round(((at ?? DateTime.Now) - self.StartTime).TotalMilliseconds, 1);
        World.Log.Debug($"first frame on screen {FirstFrameMs} ms after the start");
        // In the file at once: a run ended from outside (the system's task manager) still says it.
        World.Log.Flush();
    }

    /// <summary>The closing status line: scene, frames, mean frame times and whatever the game adds.</summary>
    public string StatusLine()
    {
        var status = new Dictionary<string, object?>
        {
            ["scene"] = World.Scenes.ActiveName,
            ["sceneIndex"] = World.Scenes.ActiveIndex,
            ["frames"] = frames,
            ["meanFrameMs"] = Ms(frameSeconds),
            ["meanWorkMs"] = Ms(workSeconds),
            ["meanStepMs"] = Ms(Options.Headless ? workSeconds : stepSeconds),
            ["p95FrameMs"] = Math.Round(frameTimes.Percentile(95), 3),
            ["p99FrameMs"] = Math.Round(frameTimes.Percentile(99), 3),
            ["maxFrameMs"] = Math.Round(frameTimes.MaxMs, 3),
            ["framesOverTwoBudgets"] = frameTimes.OverTwoBudgets,
            ["headless"] = Options.Headless,
            ["callbackErrors"] = World.CallbackErrors.Count,
            // Since the process began: each generation's count includes the older ones' collections.
            ["collections"] = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) },
        };
        if (Failure is not null) status["error"] = Failure;
        if (!Options.Headless)
        {
            status["meanDrawMs"] = Ms(drawSeconds);
            status["meanPresentMs"] = Ms(swapSeconds);
            if (Renderer is not null) status["renderer"] = Renderer;
            if (FirstFrameMs is not null) status["firstFrameMs"] = FirstFrameMs;
        }
        var game = new Dictionary<string, object>();
        try { GameStatus.Fill(game); }
        catch (Exception e) when (e is not OutOfMemoryException) { game["statusError"] = e.Message; }
        foreach (var (k, v) in game) status[k] = v;
        Hooks.FillStatus(status);
        string json;
        try { json = JsonSerializer.Serialize(status, StatusJson.Default.DictionaryStringObject); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
        {
            var fallback = new Dictionary<string, object?> { ["scene"] = World.Scenes.ActiveName, ["frames"] = frames, ["statusError"] = e.Message };
            json = JsonSerializer.Serialize(fallback, StatusJson.Default.DictionaryStringObject);
        }
        return "status: " + json;
    }

    double Ms(double seconds) => frames == 0 ? 0 : Math.Round(seconds * 1000.0 / frames, 3);

    public double ElapsedSeconds => clock.Elapsed.TotalSeconds;

    /// <summary>Closes the store and flushes the log (closing the window ends here too).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Recorder?.Dispose();
        World.Dispose();
        logFile?.Dispose();
    }
}

/// <summary>
/// The status line's values are plain texts, numbers, flags and the collections' counts; a value of
/// another kind makes the line fall back to the scene, the frames and what went wrong.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
internal sealed partial class StatusJson : JsonSerializerContext
{
}
