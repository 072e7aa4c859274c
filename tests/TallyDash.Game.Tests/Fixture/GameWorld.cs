using System.Numerics;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

/// <summary>A headless game: the real scenes, stepped with a fixed frame time.</summary>
public sealed class GameWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public World World { get; }
    public MemoryKeyValueStore Store { get; }

    public GameWorld(Action<IKeyValueStore>? stored = null)
    {
        ResetStatics();
        Store = new MemoryKeyValueStore();
        stored?.Invoke(Store);
        World = new World(new WorldOptions
        {
            Seed = 7,
            Store = Store,
            Settings = TestServices.Shipped(),
            Resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content")),
            ThrowOnCallbackError = true,
            Log = new Log { Console = false },
        });
        World.Offline();
        // Test classes run side by side, and a collection stops every one of them: none at loads.
        World.CollectsAtLoads = false;
        GameEntry.Register(World);
    }

    /// <summary>Turns the developer setting on (the test keys and the test map entry); call before loading a scene.</summary>
    public GameWorld WithDevTools()
    {
        World.Settings.Set(GameManager.DevToolsSetting, "true");
        return this;
    }

    /// <summary>Builds a scene and runs its first frame (the controller's start-up).</summary>
    public GameWorld Load(int index, Action<GameManager>? beforeStart = null)
    {
        World.Scenes.LoadNow(index);
        if (beforeStart is not null) beforeStart(GameManager.instance);
        Step();
        return this;
    }

    /// <summary>The easy scene playing <paramref name="stage"/> on every level.</summary>
    public GameWorld OnStage(SceneObject stage) => Load(1, gm => gm.Stage = Enumerable.Repeat(stage, 5).ToArray());

    /// <summary>Starts the run as the start control does.</summary>
    public void Run()
    {
        Gm.Start_Stage();
        Step();
    }

    public GameManager Gm => GameManager.instance;
    public PlayerMove Player => Gm.Player.GetComponent<PlayerMove>()!;
    public ManualTranslate Steering => Gm.Player.GetComponent<ManualTranslate>()!;
    public Haptics Haptics => Haptics.Of(World);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Holds the pointer at <paramref name="at"/> (screen pixels) for one frame.</summary>
    public void Pointer(Vector2 at, bool held)
    {
        World.Input.SetPointer(at, held);
        Step();
    }

    /// <summary>
    /// A stage template with a goal and a boss of the given number (and any extra items). The
    /// crowds form round <paramref name="teamZ"/> and 30 beyond it, so both fight towards teamZ + 15.
    /// </summary>
    /// <remarks>
    /// The boss view stands at (0, <paramref name="bossViewY"/>, 70) and the fight view at (0, 10, 80), both looking straight ahead.
    /// </remarks>
    public static SceneObject MiniStage(string name, int bossNumber = 20, string extraItems = "", int teamZ = 86, float bossViewY = 12)
    {
        var json = $$"""
        { "name": "{{name}}", "length": 100, "items": [
          { "type": "road", "from": 0, "to": 130 },
          {{extraItems}}
          { "type": "goal", "z": 80 },
          { "type": "boss", "z": 95, "number": {{bossNumber}} },
          { "type": "marker", "tag": "Team_One_Spawn_Point", "z": {{teamZ}} },
          { "type": "marker", "tag": "Enemy_One_Spawn_Point", "z": {{teamZ + 30}} },
          { "type": "marker", "tag": "Cam_Pos", "y": {{bossViewY.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "z": 70 },
          { "type": "marker", "tag": "Cam_Pos2", "y": 10, "z": 80 } ] }
        """;
        var t = StageTemplates.Build(StageFile.Parse(name + ".json", json));
        t.Name = name;
        return t;
    }

    public static SceneObject[] MiniStages(int count, int bossNumber = 20) =>
        Enumerable.Range(0, count).Select(i => MiniStage($"T{i}", bossNumber)).ToArray();

    /// <summary>Controllers and services of an earlier test's world must not count as live in this one.</summary>
    static void ResetStatics()
    {
        GameManager.instance = null!;
        Quillbay.AdsManager.instance = null;
        Quillbay.EventsManager.instance = null;
        Quillbay.TimeInterstitialShower.instance = null;
        Quillbay.AudioAdsManager.instance = null;
        Quillbay.CustomReviewManager.instance = null;
    }

    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
    }
}
