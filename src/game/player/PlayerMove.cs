using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The running number: moves forward along the track while the stage runs, is steered sideways
/// by <see cref="ManualTranslate"/>, grows and recolours with its value and walks to the formation
/// point at the goal. This file holds the running and the reset; the display and the number
/// changes have files of their own.
/// </summary>
public sealed partial class PlayerMove : Behaviour
{
    public float Speed = 5;
    public float Number;
    Vector3 MouseStartPos;
    Vector3 MouseMovePos;
    Vector3 PlayerStartPos;
    public SceneObject SingleDigit_Obj = null!, DoubleDigit_Obj = null!, ThreeDigit_Obj = null!;
    public Transform? Small_No1_Group;
    [NoCopy] public Queue<SceneObject>? Small_No1_Obj;
    public Vector3[] Small_No1_Tmp = Array.Empty<Vector3>();
    public float SideDir_Min, SideDir_Max, UpDir_Min, UpDir_Max, BackDir_Min, BackDir_Max;
    Vector3 Explosion_Dir;
    float ExplosionPower;
    public float ExplosionPower_Min, ExplosionPower_Max;
    public int Digit;
    public List<int> Digit_Num = new();
    public Mesh[] Number_Mesh = Array.Empty<Mesh>();
    public Material[] Color_mat = Array.Empty<Material>();
    public float Double_offset, Three_offset;
    public float[] Digit_Scale = Array.Empty<float>();
    public float Num_Change_Time;
    public bool UpdateCheck;
    public int Small_One_Count = 50;
    public int Tmp_Small_One_Count;
    public bool IsPush;
    [NoCopy] Sequence Testsequence;
    public SceneObject? Small_One_Team_Obj;
    bool IsSpawn;
    public SceneObject[] Effect_Templates = Array.Empty<SceneObject>();
    public Transform? Team_One_Spawn_Point;
    public float _angle, Dis_interval, Dis_offset;
    public SceneObject Get_Number_Canvas = null!;
    public Text Get_Number_Text = null!;

    [NoCopy] RoutineHandle pulseRoutine, layoutRoutine;

    static GameManager.State StageState => GameManager.instance.state;

    Collider PlayerCollider => GetComponent<Collider>()!;
    Animator PlayerAnimator => GetComponent<Animator>()!;
    ManualTranslate Steering => GetComponent<ManualTranslate>()!;

    /// <summary>Copies of each of the runner's bursts made ready: gates come at most a few a second.</summary>
    const int RunnerEffectCopies = 4;

    protected override void OnCreated()
    {
        BuildSmallOnePool();
        WriteCaptions();
        // The team's puffs are the fight's ready ones: found to be so now, not at the first pairing.
        if (Small_One_Team_Obj?.GetComponent<CrowdFighter>()?.Burst_Effect is { } puff) World.PrepareEffect(puff, FighterBuilder.FightPuffs);
        // The runner's own bursts (loss, fuse spark, gain sparkle) ready before its first gate.
        if (Effect_Templates is { } effects)
            foreach (var effect in effects)
                if (effect is not null) World.PrepareEffect(effect, RunnerEffectCopies);
        // Its bursts ride on it: room for all of them at once among its children.
        Transform.ReserveChildren(Transform.ChildCount + Effect_Templates.Length * RunnerEffectCopies);
    }

    protected override void OnFirstFrame() => OpeningSteps();

    void OpeningSteps()
    {
        Get_Number_Canvas.SetActive(false);
        DigitCheck();
        Testsequence = World.Tweens.Sequence();
        if (Team_One_Spawn_Point == null) Team_One_Spawn_Point = FindWithTag("Team_One_Spawn_Point")?.Transform;
        // One pulse and one layout at a time: a second pair would queue its tweens behind the
        // first pair's on the shared sequence, and the pulse would fall ever further behind.
        StopRoutine(pulseRoutine);
        StopRoutine(layoutRoutine);
        pulseRoutine = StartRoutine(MoveAnimation());
        layoutRoutine = StartRoutine(MoveAnimation2());
    }

    protected override void OnFrame()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, Transform.LocalScale.Y, p.Z);

        FollowValueScale();

        switch (StageState)
        {
            case GameManager.State.Ready:
                PlayerAnimator.Enabled = false;
                if (Input.PointerPressed) RecordPress();
                break;
            case GameManager.State.Run:
                PlayerAnimator.Enabled = true;
                Move();
                if (Tmp_Small_One_Count >= Small_One_Count)
                {
                    PlusNum(Small_One_Count, false);
                    Tmp_Small_One_Count = 0;
                }
                break;
            case GameManager.State.Push:
                Move();
                break;
            case GameManager.State.BossAni:
                var spawnZ = FindWithTag("Team_One_Spawn_Point")!.Transform.Position.Z;
                var target = new Vector3(0, Transform.LocalScale.Y, spawnZ);
                Transform.Position = Vector3.Lerp(Transform.Position, target, DeltaTime * 3f);
                break;
            case GameManager.State.Fight:
                if (!IsSpawn)
                {
                    IsSpawn = true;
                    BeginFormation();
                }
                break;
            case GameManager.State.Clear:
            case GameManager.State.Fail:
                PlayerAnimator.Enabled = false;
                break;
        }

        if (UpdateCheck) DigitCheck();
    }

    /// <summary>One forward step at <see cref="Speed"/>.</summary>
    public void Move() => Transform.Position += new Vector3(0, 0, Speed * DeltaTime);

    void RecordPress()
    {
        var pointer = Input.PointerPosition;
        MouseStartPos = new Vector3(pointer.X, pointer.Y, 0);
        PlayerStartPos = Transform.Position;
    }

    /// <summary>
    /// Steering straight from the finger, kept for a scene that wants it; play steers through
    /// <see cref="ManualTranslate"/> and never calls this.
    /// </summary>
    public void TouchMove()
    {
        if (Input.PointerPressed) RecordPress();
        float y = Transform.LocalScale.Y;
        if (Input.PointerHeld)
        {
            var pointer = Input.PointerPosition;
            MouseMovePos = (new Vector3(pointer.X, pointer.Y, 0) - MouseStartPos) * 0.03f;
            Transform.Position = new Vector3(PlayerStartPos.X + MouseMovePos.X, y, Transform.Position.Z);
        }
        // The road's edges hold whether or not the finger is down.
        float x = Transform.Position.X;
        if (x < -7.5f)
        {
            Transform.Position = new Vector3(-7.5f, y, Transform.Position.Z);
            MouseMovePos = Vector3.Zero;
        }
        else if (x > 7.5f)
        {
            Transform.Position = new Vector3(7.5f, y, Transform.Position.Z);
            MouseMovePos = Vector3.Zero;
        }
    }

    /// <summary>Back to the start with the number 1 for a new stage.</summary>
    public void Player_Initialize()
    {
        Number = 1;
        Transform.Position = new Vector3(0, 1.1f, 0);
        Transform.EulerAngles = Vector3.Zero;
        OpeningSteps();
        IsSpawn = false;
        TeamOnesSpawned = 0;
        // Ones gathered towards a batch belong to the stage they were gathered in: a retry or the
        // next stage paying +50 for a handful would be a gift from the last run.
        Tmp_Small_One_Count = 0;
        Digit = 1;
        SingleDigit_Obj.SetActive(true);
        DoubleDigit_Obj.SetActive(false);
        ThreeDigit_Obj.SetActive(false);
        PlayerCollider.Enabled = true;
        PlayerAnimator.Enabled = true;
        Steering.Init_limit();
        // The reset promises the runner stands at the start: steering still owed from the last
        // stage (a drag or a push door's held-back move when it died) must not slide it off-centre.
        Steering.DropPending();
    }

    // The pool of small ones, their throw on losses and the formation at the fight live with
    // the small ones; a build without them leaves these calls empty.
    partial void BuildSmallOnePool();
    partial void NumberExplosion(float val);
    partial void NumberExplosion2(float val);
    partial void BeginFormation();
}
