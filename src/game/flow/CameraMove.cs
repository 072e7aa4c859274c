using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The game camera. Before the run it sits at a fixed offset from the runner; during the run it
/// follows, the sideways follow capped near the track's edges so both gates of a row stay in
/// view; at the goal it swings to the stage's boss view ("Cam_Pos"); during the fight it slides
/// towards the fight view ("Cam_Pos2") as the runner's team ones are used up; at the end it
/// settles near that view, tilted up so the winners stand low on the screen under the result
/// card, and, on a clear, fires the two confetti bursts. Its values are the scene's (see
/// CameraBuilder).
/// </summary>
public sealed class CameraMove : Behaviour
{
    /// <summary>Offset from the runner: x and z are added to the runner's, y is the camera's height.</summary>
    public Vector3 Pos;
    /// <summary>Half-width of the band in which the camera's x follows the runner's exactly.</summary>
    public float PosRange;
    /// <summary>The camera's x offset once the runner has left the band, on the side it left by.</summary>
    public float PosOff;
    public SceneObject? Player;
    /// <summary>Follow rate of the run: each frame closes frame time × this of the gap.</summary>
    public float CamMoveSpeed;
    /// <summary>The team ones found by the latest search of the fight.</summary>
    [NoCopy] public IReadOnlyList<SceneObject> Small_One = Array.Empty<SceneObject>();
    /// <summary>
    /// How many team ones the fight's latest search found. The search's list is the tag's shared
    /// answer, refilled by anyone's later search, so the ending keeps the count itself: the view
    /// holds still while the winners vanish.
    /// </summary>
    public int LastFightCount { get; private set; }
    public Transform? Cam_Pos;
    public Transform? Cam_Pos2;
    public ParticleSystem?[] Ending_Particle = new ParticleSystem?[2];
    /// <summary>Set once this stage's clear bursts are on their way.</summary>
    public bool isparticle;
    /// <summary>
    /// The run view's rotation (Euler angles, degrees). Only the boss and fight views turn the
    /// camera, so every stage start turns it back to this; otherwise the next stage would run
    /// tilted as the last fight left it.
    /// </summary>
    public Vector3 RunView;

    /// <summary>
    /// After the fight, this many team ones or more keep the camera at the boss view; fewer bring
    /// it nearer the fight view, none all the way.
    /// </summary>
    public const float EndingCrowd = 300f;

    /// <summary>
    /// How far down the screen the ending puts the meeting line, as a share of its height: low
    /// enough that the winners, hopping two units up, show whole under the result card, which
    /// ends about half-way down in every window shape; high enough that a big crowd of them
    /// stays above the banner.
    /// </summary>
    public const float EndingLine = 0.78f;

    /// <summary>How quickly the ending turns to its tilt: most of the way by the time the result card is in.</summary>
    public const float EndingTurnRate = 2.5f;

    [NoCopy] PlayerMove? runner;
    [NoCopy] Transform? teamPoint;
    [NoCopy] RoutineHandle confetti;

    /// <summary>Where the camera headed on the latest frame (for tests and the curious).</summary>
    public Vector3 Aim { get; private set; }

    protected override void OnFirstFrame()
    {
        if (Player == null) Player = FindWithTag("Player");
        if (Cam_Pos == null) Cam_Pos = FindWithTag("Cam_Pos")?.Transform;
        if (Cam_Pos2 == null) Cam_Pos2 = FindWithTag("Cam_Pos2")?.Transform;
    }

    protected override void OnFrame()
    {
        // A new stage copy takes the old markers away with the old copy; pick up the new ones.
        if (Cam_Pos == null) Cam_Pos = FindWithTag("Cam_Pos")?.Transform;
        if (Cam_Pos2 == null) Cam_Pos2 = FindWithTag("Cam_Pos2")?.Transform;
        if (Player == null) Player = FindWithTag("Player");

        var gm = GameManager.instance;
        if (gm == null || Player == null) return;
        var at = Player.Transform.Position;
        float dt = DeltaTime;

        switch (gm.state)
        {
            case GameManager.State.Ready:
                Aim = new Vector3(at.X + Pos.X, Pos.Y, at.Z + Pos.Z);
                Transform.Position = Aim;
                Transform.Rotation = MathX.Euler(RunView);
                isparticle = false;
                LastFightCount = 0;
                // A stage left within the second after its clear takes its confetti with it.
                StopRoutine(confetti);
                break;
            case GameManager.State.Run:
            case GameManager.State.Push:
                Aim = FollowTarget(at);
                MoveToward(Aim, dt * CamMoveSpeed);
                break;
            case GameManager.State.BossAni:
                if (Cam_Pos == null) break;
                Aim = Cam_Pos.Position;
                MoveToward(Aim, dt * 5f);
                TurnToward(Cam_Pos.Rotation, dt * 5f);
                break;
            case GameManager.State.Fight:
                Small_One = FindAllWithTag(CrowdFighter.TeamTag);
                LastFightCount = Small_One.Count;
                if (Cam_Pos == null || Cam_Pos2 == null) break;
                Aim = Along(FightShare(TeamOnesSpawned(Player), LastFightCount));
                MoveToward(Aim, dt);
                TurnToward(Cam_Pos2.Rotation, dt);
                break;
            case GameManager.State.Clear:
            case GameManager.State.Fail:
                if (gm.state == GameManager.State.Clear && !isparticle) confetti = StartRoutine(EndingParticle());
                if (Cam_Pos == null || Cam_Pos2 == null) break;
                Aim = Along(EndingShare(LastFightCount));
                MoveToward(Aim, dt);
                if (EndingLook(Aim) is { } look) TurnToward(look, dt * EndingTurnRate);
                else TurnToward(Cam_Pos2.Rotation, dt);
                break;
            case GameManager.State.Die:
                // The stage is lost where it stands: the camera holds still.
                break;
        }
    }

    /// <summary>
    /// The run's target: straight behind the runner while it keeps to the middle band; once it
    /// leaves the band the camera holds a fixed offset to that side, so the far gate of a row
    /// never slides out of view.
    /// </summary>
    Vector3 FollowTarget(Vector3 at)
    {
        float x = at.X >= -PosRange && at.X <= PosRange ? at.X + Pos.X
            : at.X > PosRange ? Pos.X + PosOff : Pos.X - PosOff;
        return new Vector3(x, Pos.Y, at.Z + Pos.Z);
    }

    /// <summary>
    /// How far from the boss view to the fight view the fight has come: the share of the team ones
    /// spawned that are gone. The count spawned, not the runner's number: a number of 20,000
    /// still spawns at most a thousand, and would start the fight nearly at the second view.
    /// </summary>
    static float FightShare(int spawned, int left) => spawned <= 0 ? 0f : MathX.Clamp01((spawned - left) / (float)spawned);

    /// <summary>After the fight: the fewer team ones were last seen, the nearer the ending view; a crowd of 300 or more stays at the boss view.</summary>
    static float EndingShare(int lastSeen) => MathX.Clamp01((EndingCrowd - lastSeen) / EndingCrowd);

    /// <summary>
    /// The ending's tilt from <paramref name="eye"/>: the fight view's own tilt would leave the
    /// meeting line near the middle of the screen, behind the result card, whenever the view
    /// stands back for a big crowd or has not arrived yet. Null on a stage without a team point.
    /// </summary>
    Quaternion? EndingLook(Vector3 eye)
    {
        if (teamPoint == null) teamPoint = FindWithTag("Team_One_Spawn_Point")?.Transform;
        if (teamPoint == null || GetComponent<Camera>() is not { } camera) return null;
        float line = teamPoint.Position.Z + CrowdFighter.MeetingDistance;
        float toLine = MathF.Atan2(eye.Y, line - eye.Z) * MathX.Rad2Deg;
        float belowMiddle = MathF.Atan(MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad) * (2f * EndingLine - 1f)) * MathX.Rad2Deg;
        return MathX.Euler(toLine - belowMiddle, 0f, 0f);
    }

    Vector3 Along(float share) => Cam_Pos!.Position + (Cam_Pos2!.Position - Cam_Pos.Position) * share;

    int TeamOnesSpawned(SceneObject player)
    {
        if (runner == null || runner.Object != player) runner = player.GetComponent<PlayerMove>();
        return runner?.TeamOnesSpawned ?? 0;
    }

    void MoveToward(Vector3 target, float f) =>
        Transform.Position = Transform.Position + (target - Transform.Position) * MathX.Clamp01(f);

    void TurnToward(Quaternion target, float f) =>
        Transform.Rotation = MathX.Nlerp(Transform.Rotation, target, MathX.Clamp01(f));

    /// <summary>A second after the clear, both confetti bursts go off, once per stage.</summary>
    IEnumerator EndingParticle()
    {
        if (isparticle) yield break;
        isparticle = true;
        yield return new WaitSeconds(1f);
        Ending_Particle[0]?.Play();
        Ending_Particle[1]?.Play();
    }
}
