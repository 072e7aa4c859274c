using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// One figure of the digit one in the crowd fight. The team's ones (<see cref="Fight_Plus_One"/>)
/// and the boss's ones (<see cref="FIght_Minus_One"/>) are twins: they pop up after a random delay,
/// turn towards the meeting point on the track's centre line and are driven there by force. Every
/// touch of two ones of opposite sides removes both, with a burst. The side that still has ones
/// when the other has none wins: its ones gather, jump for joy and end the stage.
/// </summary>
/// <remarks>
/// This runs for every one of up to two thousand ones every frame, so it looks its components up
/// once, keeps the tag registry's shared answer instead of copying it, and allocates nothing per pass.
/// </remarks>
public abstract class CrowdFighter : Behaviour
{
    public enum State { Wait = 0, Find = 1, Fight = 2, Clear = 3 }

    /// <summary>The two sides' tags; each one's template carries its own.</summary>
    public const string TeamTag = "SmallTeam", EnemyTag = "SmallEnemy";

    public State state;
    public float Delay_Min;
    public float Delay_Max;
    /// <summary>The opponents found by the latest search: the tag registry's own answer, shared by every one of the side.</summary>
    [NoCopy] public IReadOnlyList<SceneObject> Enemy = Array.Empty<SceneObject>();
    float _delay;
    float _scale;
    /// <summary>Paired off in a collision: the one removes itself at its next pass.</summary>
    public bool IsCol;
    public float Speed;
    public SceneObject? Burst_Effect;
    /// <summary>Ease of the victory jump: [0] rising, [1] falling; one missing jumps with the default ease.</summary>
    // No array of its own by default: every copy is made with the default and then given its template's.
    public AnimationCurve[] Ani_curve = Array.Empty<AnimationCurve>();
    public float Jump_Time;
    /// <summary>World z of the meeting point, written by the spawner before the one's first frame.</summary>
    public float Position_z;

    /// <summary>How far each crowd's point stands from the meeting line (the points are twice this apart).</summary>
    public const float MeetingDistance = 15f;

    // What tells the twins apart: set by each twin's constructor, never copied.
    readonly string opponentTag;
    readonly float aimShift;
    readonly GameManager.State winState;
    readonly bool pulses;

    /// <summary>
    /// Seconds without a pairing anywhere in the fight, after which a one gives up its line and
    /// goes for the nearest opponent until the fight is over.
    /// </summary>
    public const float StallTime = 3f;

    [NoCopy] int _opponentsSeen = -1;
    [NoCopy] float _stalled;
    [NoCopy] bool _hunting;
    [NoCopy] NearestFoe foes = null!;
    [NoCopy] Rigidbody body = null!;
    [NoCopy] Transform facing = null!;
    // The one's only timed wait, made at its first frame and shared by all its routines: a wait's
    // time is read as it is yielded, so each sets its own just before, and a winner makes none.
    [NoCopy] WaitSeconds? passWait;

    static readonly Quaternion BurstTurn = MathX.Euler(-90f, 0f, 0f);
    static readonly Quaternion FacingBack = MathX.Euler(0f, 180f, 0f);
    static readonly WaitSeconds GrowTime = new(1f), FindPause = new(0.5f), Settle = new(0.5f);
    static readonly Vector3 JumpHeight = new(0f, 2f, 0f);

    private protected CrowdFighter(string opponentTag, float aimShift, GameManager.State winState, bool pulses)
    {
        this.opponentTag = opponentTag;
        this.aimShift = aimShift;
        this.winState = winState;
        this.pulses = pulses;
    }

    /// <summary>The tag of the side this one fights.</summary>
    public string OpponentTag => opponentTag;

    /// <summary>Gave up its line after <see cref="StallTime"/> without a pairing: it goes for the nearest opponent.</summary>
    public bool Hunting => _hunting;

    /// <summary>
    /// What turns when the one turns: its figure, the first child. The body itself never turns, so
    /// the physics keeps every contact it has cached; turning two thousand bodies a frame made a
    /// fight step four times dearer. A one without a figure turns itself.
    /// </summary>
    public Transform Facing => facing;

    protected override void OnCreated()
    {
        body = GetComponent<Rigidbody>()!;
        facing = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        // Hidden from the moment it is spawned, so a crowd never flashes at full size in the frame
        // it appears; the full size is the template's.
        _scale = Transform.LocalScale.X;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnFirstFrame()
    {
        foes = NearestFoe.Of(World);
        state = State.Wait;
        _delay = Random.Range(Delay_Min, Delay_Max);
        StartRoutine(StateRoutine());
    }

    /// <summary>One pass after another for as long as the one lives, each about a frame apart.</summary>
    IEnumerator StateRoutine()
    {
        while (true)
        {
            switch (state)
            {
                case State.Wait:
                    yield return Wait.Seconds(ref passWait, _delay);
                    Transform.TweenScale(new Vector3(_scale), 1f);
                    facing.TweenLookAt(Vector3.Normalize(new Vector3(0f, 0.5f, Position_z)), 1f);
                    yield return GrowTime;
                    state = State.Fight;
                    break;
                case State.Find:
                    yield return FindPause;
                    break;
                case State.Fight:
                    FightPass();
                    break;
                case State.Clear:
                    if (IsCol) Vanish();
                    break;
            }
            yield return Wait.Seconds(ref passWait, DeltaTime);
        }
    }

    void FightPass()
    {
        Enemy = FindAllWithTag(opponentTag);
        int left = Enemy.Count;
        if (left > 0)
        {
            if (IsCol) Vanish();
            if (left != _opponentsSeen)
            {
                _opponentsSeen = left;
                _stalled = 0f;
            }
            else _stalled += DeltaTime;
            // Each side marches on its own line. Lines that are not one (crowd points not 30 apart)
            // leave both crowds standing apart, and even at one line a few ones of each can slip
            // past each other, the more so as a crowd still to beat draws the aim a step towards
            // it. So once nobody has been paired for a while, the one goes for the nearest
            // opponent, for good: the nearest pair of all is always closing in, so the fight ends.
            if (_stalled >= StallTime) _hunting = true;
            if (_hunting && foes.Nearest(Enemy, opponentTag, Transform.Position, out var foe)) Head(foe.X, foe.Z);
            else Head(0f, left > 5 ? Position_z + aimShift : Position_z);
        }
        else
        {
            // A one taken away with its stage (Retry, Next, Previous) still runs out the frame; the
            // stage placed in its stead is not its to end.
            if (Object.IsRemovalQueued) return;
            state = State.Clear;
            StartRoutine(Pos_adjust());
            StartRoutine(Jumping());
            GameManager.instance.state = winState;
        }
    }

    /// <summary>Within this of its aim a one eases off, so ones that reach it stand rather than jostle.</summary>
    public const float ArriveDistance = 1f;

    /// <summary>
    /// Faces a point on the ground (the meeting point on the centre line, or an opponent's place)
    /// and pushes on towards it. The push is the facing's forward along the ground: the aim stands
    /// a unit up, and a one drives fast enough that the upward part, as it nears its aim, would lift
    /// it off the ground. The last unit to the aim it eases off, as a runner arriving does.
    /// </summary>
    void Head(float x, float z)
    {
        facing.LookAt(new Vector3(x, 1f, z));
        var forward = facing.Forward;
        var at = Transform.Position;
        float dx = x - at.X, dz = z - at.Z;
        float ease = MathF.Min(1f, MathF.Sqrt(dx * dx + dz * dz) / ArriveDistance);
        body.AddForce(new Vector3(forward.X, 0f, forward.Z) * (Speed * ease));
    }

    /// <summary>The burst where the one stood; the one itself goes at the end of the frame.</summary>
    void Vanish()
    {
        if (Burst_Effect is not null) Spawn(Burst_Effect, Transform.Position, BurstTurn);
        Remove(Object);
    }

    /// <summary>The pairing rule: one of each side goes for every touch between the sides.</summary>
    protected override void OnCollisionEntered(Collider other)
    {
        var o = other.Object;
        if (!o.CompareTag(opponentTag) || IsCol) return;
        var foe = o.GetComponent<CrowdFighter>();
        if (foe is null || foe.IsCol) return;

        var gm = GameManager.instance;
        if (pulses && gm.HapticOn == 1 && gm._vivetime >= gm.Vive_interval)
        {
            gm._vivetime = 0f;
            Haptics.Of(World).Play(HapticKind.LightImpact, fallbackToVibration: false);
        }

        IsCol = true;
        foe.IsCol = true;
        Vanish();
        GameSounds.Play(World, SoundCue.FightersPop);
    }

    /// <summary>The winners close up on the meeting point for a moment.</summary>
    IEnumerator Pos_adjust()
    {
        body.Velocity = Vector3.Zero;
        float t = 0f;
        while (t <= 0.4f)
        {
            Head(0f, Position_z);
            t += DeltaTime;
            yield return Wait.Seconds(ref passWait, DeltaTime * 0.5f);
        }
    }

    /// <summary>The winners turn to the camera and hop, each on its own beat, until the stage ends.</summary>
    IEnumerator Jumping()
    {
        yield return Settle;
        facing.Rotation = FacingBack;
        yield return Wait.Seconds(ref passWait, Random.Range(0f, 1f));
        // Then up and down for good, half a beat each way.
        for (bool rising = true; ; rising = !rising)
        {
            if (rising) JumpEase(Transform.TweenPosition(Transform.Position + JumpHeight, 0.5f), 0);
            else JumpEase(Transform.TweenPosition(Transform.Position - JumpHeight, 0.5f), 1);
            yield return Wait.Seconds(ref passWait, Jump_Time * 0.5f);
        }
    }

    void JumpEase(Tween jump, int i)
    {
        if (i < Ani_curve.Length && Ani_curve[i] is { } curve) jump.SetEase(curve);
    }
}
