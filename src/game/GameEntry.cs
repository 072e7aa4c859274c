using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game;

/// <summary>What the host needs from the game: its scenes, the scene to start in, and its status.</summary>
public static class GameEntry
{
    public const string EasySceneName = "Stage_Easy";
    public const string MainSceneName = "Stage_Main";
    public const string TestMapName = "Test_Map";
    public const int EasySceneIndex = 1, MainSceneIndex = 2, TestMapIndex = 3;

    public static readonly string[] EasyStages = { "easy_01.json", "easy_02.json", "easy_03.json", "easy_04.json", "easy_05.json" };
    /// <summary>Levels 6–50, one stage each: main_01 plays level 6, main_45 level 50.</summary>
    public static readonly string[] MainStages = Enumerable.Range(1, 45).Select(i => $"main_{i:00}.json").ToArray();
    public static readonly string[] TestMapStages = { "test_map.json" };

    /// <summary>Levels 1–5; while they play, the main scene's stage files are read, so the switch after level 5 has only its own objects to make.</summary>
    public static StageScene EasyScene() => new(EasySceneName, EasySceneIndex) { StageFiles = EasyStages, ListLength = EasyStages.Length, ReadsAhead = MainSceneName };
    /// <summary>Levels 1–50: the easy stages open the list, then the 45 main stages, one a level.</summary>
    public static StageScene MainScene() => new(MainSceneName, MainSceneIndex) { LeadingFiles = EasyStages, StageFiles = MainStages, ListLength = 50 };
    /// <summary>The hidden test map: one of everything, never a level of its own.</summary>
    public static StageScene TestMapScene() => new(TestMapName, TestMapIndex) { StageFiles = TestMapStages, ListLength = 1, IsHidden = true };

    /// <summary>Registers the splash and the stage scenes: levels 1–5, levels 6 and up (50 list entries), and the hidden test map.</summary>
    public static void Register(World world)
    {
        // The splash hands over to the scene the stored level plays in, so a returning player skips a second load.
        world.Scenes.Register(new Quillbay.SplashScene { NextScene = w => w.Store.GetInt("StageLevel") > 5 ? MainSceneName : EasySceneName });
        world.Scenes.Register(EasyScene());
        world.Scenes.Register(MainScene());
        world.Scenes.Register(TestMapScene());

        // --autoplay: the bot plays through the same input a player gives.
        HostHooks.Of(world).Autoplay.Add(() => Bot.Attach(world));
    }

    /// <summary>The scenes by build index, with what each is for (the host's help lists them).</summary>
    public static readonly IReadOnlyList<(int index, string name, string about)> Scenes = new[]
    {
        (Quillbay.SplashScene.Index, "Splash", "the publisher's logo, then the stage the stored level plays in (where the game starts)"),
        (EasySceneIndex, EasySceneName, "levels 1 to 5"),
        (MainSceneIndex, MainSceneName, "levels 6 and up"),
        (TestMapIndex, TestMapName, "the hidden test map (never changes the stored level)"),
    };

    /// <summary>The settings the game reads, with what each may hold.</summary>
    public static readonly IReadOnlyList<SettingRule> SettingRules = new[]
    {
        new SettingRule(Quillbay.AdsManager.SdkKeySetting, SettingKind.Text, "the ad network's SDK key (none: no ads)") { Secret = true },
        new SettingRule("ads.interstitialInterval", SettingKind.Number, "the least time between two interstitials, in seconds") { Min = 0, Max = 86400 },
        new SettingRule("ads.testPanel", SettingKind.Bool, "shows the ad test panel"),
        new SettingRule("ledgerly.endpointHost", SettingKind.Host, "the access report's server"),
        new SettingRule("ledgerly.testEndpointHost", SettingKind.Host, "the access report's server in test builds"),
        new SettingRule("ledgerly.testEndpointPort", SettingKind.Int, "the access report's port in test builds") { Min = 1, Max = 65535 },
        new SettingRule(Quillbay.Accessor.TimeoutSetting, SettingKind.Number, "how long the access report waits for its server, in seconds") { Min = 0.1, Max = 3600 },
        new SettingRule(Quillbay.AudioAdsManager.KeySetting, SettingKind.Text, "the audio-ad network's key (none: no audio ads)")
            { Secret = true, Accept = k => k.Length == 0 || AudioAdSdk.IsWellFormedKey(k), AllowedText = $"a key of {AudioAdSdk.KeyForm}, or nothing" },
        new SettingRule(GameManager.DevToolsSetting, SettingKind.Bool, "developer tools: the test keys (1, 2, Space) and the test map in the pause menu"),
    };

    /// <summary>Opens the splash, which loads the first stage scene behind the publisher's logo.</summary>
    public static void Start(World world) => world.Scenes.LoadNow(Quillbay.SplashScene.Index);
}

/// <summary>The game's part of the host's status line.</summary>
public static class GameStatus
{
    public static void Fill(IDictionary<string, object> status)
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        var tally = RunTally.Of(gm.World);
        status["levelsCleared"] = tally.LevelsCleared;
        status["fails"] = tally.Fails;
        status["level"] = gm.Stage_Level;
        status["state"] = gm.state.ToString();
        if (gm.Player != null && gm.Player.GetComponent<PlayerMove>() is { } player) status["number"] = player.Number;
    }
}
