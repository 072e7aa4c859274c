using System.Net;
using TallyDash.Game;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Authoring;

/// <summary>How one run of a stage went.</summary>
public sealed record PlayResult(
    BotRoute Route,
    State End,
    /// <summary>The runner's number as it crossed the goal line, or null if it never did.</summary>
    float? AtGoal,
    int Boss,
    /// <summary>How far down the track the runner got.</summary>
    float EndZ,
    float EndNumber,
    float Seconds,
    IReadOnlyList<string> Errors)
{
    public bool Ended => End is State.Clear or State.Fail or State.Die;
    public bool Cleared => End == State.Clear;
}

/// <summary>
/// Plays a stage with the real game rules, headless, on fixed 1/60 s frames: the stage scene with
/// its controller, runner, HUD and services, and the bot steering by the chosen route, from Ready
/// to the end of the fight. Each run has a world of its own with nothing stored, so no handicap
/// from an earlier fight counts, and no way out to the network.
/// </summary>
public static class StagePlayer
{
    public const float Frame = 1f / 60f;
    /// <summary>A run that has not ended after this much game time never will.</summary>
    public const float MaxSeconds = 240f;

    static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static PlayResult Play(StageFile stage, BotRoute route, int seed = 7) => Play(StageTemplates.Build(stage), route, seed);

    /// <summary>
    /// The publisher's identity is the process's, as the game's start-up makes it once: here in a
    /// world of its own that never steps and reaches no network, made before any proof. Every
    /// proof's ad and analytics services read that one id; were it bound to a proof's world, the
    /// end of that world would take it from the proofs still running beside it.
    /// </summary>
    static readonly World Identity = MakeIdentity();

    static World MakeIdentity()
    {
        var world = new World(new WorldOptions { Store = new MemoryKeyValueStore(), Log = new Log(keep: false) { Console = false } });
        world.Services.Add(new Platform.Sdk.WebClient(new HttpClient(new NoNetwork())));
        Quillbay.Ledgerly.initialize();
        _ = Quillbay.Ledgerly.CustomUserID;
        return world;
    }

    public static PlayResult Play(SceneObject template, BotRoute route, int seed = 7)
    {
        GC.KeepAlive(Identity);
        ResetStatics();
        var log = new Log(keep: false) { Console = false };
        var errors = new List<string>();
        log.AddSink((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        try
        {
            using var world = new World(new WorldOptions
            {
                Seed = seed,
                Store = new MemoryKeyValueStore(),
                Settings = Settings.Load(Path.Combine(ContentRoot, Settings.FileName), null, log),
                Resources = new Resources(ContentRoot),
                Log = log,
            });
            // No frame here waits on a collection, and a collection is the whole process's: other
            // workers' proofs would stop at every load of this one.
            world.CollectsAtLoads = false;
            world.Services.Add(new Platform.Sdk.WebClient(new HttpClient(new NoNetwork())));
            world.Scenes.Register(new StageScene(GameEntry.EasySceneName, GameEntry.EasySceneIndex) { Templates = new[] { template }, ListLength = 1 });
            world.Scenes.LoadNow(GameEntry.EasySceneIndex);
            var bot = Bot.Attach(world);
            bot.Route = route;

            var gm = GameManager.instance;
            float? atGoal = null;
            int boss = 0;
            int frames = 0, limit = (int)(MaxSeconds / Frame);
            for (; frames < limit; frames++)
            {
                world.Step(Frame);
                gm = GameManager.instance;
                if (atGoal is null && gm.Boss != null) boss = gm.Boss.Number;
                // The boss's number as the runner meets it: the fight counts it down.
                if (atGoal is null && gm.state is State.BossAni or State.Fight or State.Clear or State.Fail) atGoal = Number(gm);
                if (gm.state is State.Clear or State.Fail or State.Die) break;
            }
            var end = gm.state;
            return new PlayResult(route, end, atGoal, boss, gm.Player.Position.Z, Number(gm), frames * Frame, errors.Distinct().ToList());
        }
        finally
        {
            ResetStatics();
        }
    }

    static float Number(GameManager gm) => gm.Player.GetComponent<PlayerMove>()!.Number;

    /// <summary>The controller and the services are found through static instances: none of an earlier run may count in this one.</summary>
    static void ResetStatics()
    {
        GameManager.instance = null!;
        Quillbay.AdsManager.instance = null;
        Quillbay.EventsManager.instance = null;
        Quillbay.TimeInterstitialShower.instance = null;
        Quillbay.AudioAdsManager.instance = null;
        Quillbay.CustomReviewManager.instance = null;
    }

    /// <summary>The publisher's calls answer inside the process: a check posts nothing anywhere.</summary>
    sealed class NoNetwork : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
    }
}
