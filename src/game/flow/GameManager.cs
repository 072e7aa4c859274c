using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The spine of a stage: picks the stage from the stored level, places a copy of its template,
/// resets the player, holds the game-flow state and runs the HUD, the ending and the moves to the
/// next, the same or the previous stage. One lives in each stage scene.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public enum State { Ready = 0, Run = 1, Push = 2, BossAni = 3, Fight = 4, Clear = 5, Fail = 6, Die = 7 }

    public const string StageLevelKey = "StageLevel";
    public const string ClearKey = "Clear";
    public const string BossNumKey = "BossNum";
    public const string HapticOnKey = "HapticOn";
    /// <summary>
    /// The developer setting: the test keys (1 and 2 step the stored level, Space retries) and
    /// the test map entry work only with it on, so a stray key never skips a player's levels.
    /// </summary>
    public const string DevToolsSetting = "dev.tools";

    public bool IsHidden;
    public State state;
    /// <summary>
    /// The live controller; every other part of the game reaches the stage through it. One a
    /// thread, so worlds played side by side (the stage tools' proofs) never see each other's.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2019", Justification = "Null is what every thread starts at; the initialiser only says so to the compiler.")]
    [ThreadStatic] public static GameManager instance = null!;
    public SceneObject[] Stage = Array.Empty<SceneObject>();
    public SceneObject[] Tmp_Stage = Array.Empty<SceneObject>();
    public IReadOnlyList<SceneObject> Enemy = Array.Empty<SceneObject>();
    public IReadOnlyList<SceneObject> Team = Array.Empty<SceneObject>();
    public Boss_Enemy Boss = null!;
    public int Stage_Level = 1;
    public bool isCounting;
    public Transform Player = null!;
    public float Vive_interval = 0.04f;
    public float _vivetime;
    public SceneObject ReadyPanel = null!;
    public Text ReadyText = null!;
    public int HapticOn = 1;
    public Button HapticButton = null!;
    public Sprite[] Haptic_Image = new Sprite[2];
    public Text Stage_Level_Text = null!;
    public SceneObject Stage_UI_Group = null!;
    public Text Stage_Level_SliderText = null!;
    public Slider Stage_Slider = null!;
    public SceneObject Count_UI = null!;
    public Text[] Count_Text = new Text[2];
    public SceneObject Clear_Panel = null!;
    public SceneObject Fail_Panel = null!;
    public AnimationCurve[] Anicurve = new AnimationCurve[2];
    public bool ending;
    public SceneObject Stage_obj = null!;
    public float AdInterval = 1f;
    public bool ClickNext;
    public int adCount;

    /// <summary>Track length the progress slider divides by: the short easy scene, and every scene from level 6 on.</summary>
    public const float EasyTrackLength = 255f, MainTrackLength = 450f;

    // The blink and count routines of the stage on screen; a new stage stops the old ones so
    // they never pile up on the same text.
    [NoCopy] RoutineHandle blinkRoutine, countRoutine;
    // Set when this controller is on its way out, as a second one in its scene or after start-up
    // handed over to the other stage scene: it places no stage and runs no frame step.
    [NoCopy] bool leavingScene;

    IKeyValueStore Store => World.Store;
    bool DevTools => World.Settings.GetBool(DevToolsSetting, false);
    /// <summary>The test keys work with the developer setting, and not under a menu or a dialog.</summary>
    bool TestKey(Key key) => DevTools && !Input.PlayHeldBack && Input.KeyPressed(key);
    PlayerMove PlayerMove => Player.GetComponent<PlayerMove>()!;

    /// <summary>Whether the static <see cref="instance"/> is a controller alive in this world.</summary>
    bool InstanceIsLive => instance != null && instance.Object.World == World;

    protected override void OnCreated()
    {
        World.TargetFrameRate = 60;
        WriteCountCaptions();
        if (InstanceIsLive)
        {
            Remove(Object);
            leavingScene = true;
        }
        if (Stage_Level > 10) BuildTmpStage();
        if (!InstanceIsLive) instance = this;
        PublisherCalls.ListenInterstitialHidden(this);
    }

    protected override void OnRemoved()
    {
        // A replaced scene's controller stops counting interstitials: only the live one pairs them with audio ads.
        PublisherCalls.StopListeningInterstitialHidden(this);
    }

    void BuildTmpStage()
    {
        int n = Math.Max(0, Stage.Length - 10);
        Tmp_Stage = new SceneObject[n];
        for (int i = 0; i < n; i++) Tmp_Stage[i] = Stage[i + 10];
    }

    // ---------------------------------------------------------------- start-up

    protected override void OnFirstFrame()
    {
        if (leavingScene) return;
        PublisherCalls.ShowBanner();

        if (ReadyPanel == null) ReadyPanel = FindWithTag("ReadyPanel")!;

        if (!Store.HasKey(HapticOnKey))
        {
            HapticOn = 1;
            Store.SetInt(HapticOnKey, 1);
        }
        else HapticOn = Store.GetInt(HapticOnKey);
        if (HapticOn == 0) HapticButton.Sprite = Haptic_Image[0];

        Stage_Level = Store.GetInt(StageLevelKey);
        if (IsHidden) Stage_Level = 1;
        else
        {
            if (Stage_Level == 0)
            {
                Stage_Level = 1;
                Store.SetInt(StageLevelKey, 1);
            }
            if (Stage_Level > 5 && World.Scenes.ActiveIndex != 2)
            {
                leavingScene = true;
                World.Scenes.Load(2);
                return;
            }
        }

        if (Count_UI == null) Count_UI = FindWithTag("CountUI")!;
        Player = FindWithTag("Player")!.Transform;
        if (Count_Text[0] == null) Count_Text[0] = FindWithTag("EnemyCountText")!.GetComponent<Text>()!;
        if (Count_Text[1] == null) Count_Text[1] = FindWithTag("TeamCountText")!.GetComponent<Text>()!;

        Stage_Initialize();

        Boss = FindWithTag("Boss")!.GetComponent<Boss_Enemy>()!;
        ApplyBossHandicap();
    }

    /// <summary>A boss fight lost last time leaves the boss at 90 % for the retry; a win clears it.</summary>
    void ApplyBossHandicap()
    {
        if (!Store.HasKey(ClearKey)) Store.SetInt(ClearKey, 1);
        else
        {
            int clear = Store.GetInt(ClearKey);
            if (clear == 1) Store.SetInt(BossNumKey, 0);
            else if (clear == 0)
            {
                Boss.Number = Store.GetInt(BossNumKey);
                Boss.Value_Update();
            }
        }
    }

    // ---------------------------------------------------------------- frame step

    protected override void OnFrame()
    {
        if (leavingScene) return;

        _vivetime += DeltaTime;

        float trackLength = Stage_Level < 6 ? EasyTrackLength : MainTrackLength;
        Stage_Slider.Value = Player.Position.Z / trackLength;

        if (TestKey(Key.Alpha1))
        {
            Stage_Level = Math.Min(Stage_Level + 1, Stage.Length);
            StoreLevel(Stage_Level);
            StageByKey();
        }
        else if (TestKey(Key.Alpha2))
        {
            Stage_Level = Math.Max(Stage_Level - 1, 1);
            StoreLevel(Stage_Level);
            StageByKey();
        }

        switch (state)
        {
            case State.BossAni:
                // Asked every frame of the boss phase; the routine itself lets only the first one
                // run, and a frame that would only be turned away starts nothing.
                if (isCounting) break;
                var count = StartRoutine(CountUI());
                if (count.IsRunning) countRoutine = count;
                break;
            case State.Fight:
                if (FightLeftNobody()) state = State.Fail;
                break;
            case State.Clear:
            case State.Fail:
            case State.Die:
                if (!ending)
                {
                    ending = true;
                    RunTally.Of(World).Count(state);
                    if (Stage_Level == 5) PublisherCalls.StoreReview();
                    int val = state == State.Clear ? 1 : state == State.Fail ? 2 : 3;
                    StartRoutine(Delay_Ending(val));
                }
                break;
        }

        if (TestKey(Key.Space)) RetryButton();
    }

    /// <summary>
    /// The test keys swap the stage in place while the run goes on. Mid-push, at the boss or in
    /// the fight that would leave a stage with no door to end the push and no crowd to end the
    /// fight, so there the stage starts afresh, as Previous does, with the old crowds cleared.
    /// </summary>
    void StageByKey()
    {
        if (state is State.Push or State.BossAni or State.Fight)
        {
            Stage_Initialize();
            RemoveFighters();
        }
        else Stage_Update();
    }

    /// <summary>
    /// The last two ones can pair off in the same frame, leaving nobody to end the stage. Once both
    /// crowds are out (the boss's came with the fight, the runner's a frame later), an empty field
    /// is a fight the boss was not beaten in.
    /// </summary>
    bool FightLeftNobody() =>
        PlayerMove.TeamReleased && FindAllWithTag(CrowdFighter.TeamTag).Count == 0 && FindAllWithTag(CrowdFighter.EnemyTag).Count == 0;

    /// <summary>The count panel's place while hidden: just above the top edge, so it slides in from there.</summary>
    public static readonly Vector3 CountPanelRest = new(0, 1450, 0);
    /// <summary>Where the count panel slides in to: the top edge.</summary>
    public static readonly Vector3 CountPanelPlace = new(0, 940, 0);
}
