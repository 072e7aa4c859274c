using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

// The number is made of small ones: losses throw some out of a fixed pool, and at the fight the
// whole number turns into its crowd of team ones and the runner vanishes.
public sealed partial class PlayerMove
{
    /// <summary>
    /// The most team ones a number turns into. The number has no upper bound (times gates take it
    /// into the tens of thousands), but no boss holds more than 999, so a crowd of a thousand wins
    /// every fight the number would, without a frame that spawns tens of thousands of bodies.
    /// </summary>
    public const int MaxTeamOnes = 1000;

    /// <summary>Team ones the formation of this stage spawned (0 until it has run).</summary>
    public int TeamOnesSpawned { get; private set; }

    /// <summary>Whether this stage's team ones are out: the formation spawns all of them in the frame it begins.</summary>
    public bool TeamReleased => IsSpawn;

    /// <summary>How many team ones a number turns into: the smallest whole number not below it, none for nothing, at most <see cref="MaxTeamOnes"/>.</summary>
    public static int TeamOneCount(float number)
    {
        if (!(number > 0f)) return 0;
        if (number >= MaxTeamOnes) return MaxTeamOnes;
        return (int)MathF.Ceiling(number);
    }

    /// <summary>The pool: every child of the group, front first, with the world position each rests at.</summary>
    partial void BuildSmallOnePool()
    {
        int n = Small_No1_Group?.ChildCount ?? 0;
        Small_No1_Obj = new Queue<SceneObject>(n);
        Small_No1_Tmp = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var child = Small_No1_Group!.GetChild(i);
            Small_No1_Obj.Enqueue(child.Object);
            Small_No1_Tmp[i] = child.Position;
            child.Object.SetActive(false);
        }
    }

    /// <summary>A hit's throw: the ones fly out to either side and forwards.</summary>
    partial void NumberExplosion(float val)
    {
        int n = ThrowCount(val);
        for (int i = 0; i < n; i++)
        {
            float s = Random.Range(SideDir_Min, SideDir_Max);
            float side = s > 0f ? Random.Range(0, 300) : Random.Range(-300, 0);
            float up = Random.Range(UpDir_Min, UpDir_Max);
            float back = Random.Range(BackDir_Min, BackDir_Max);
            Explosion_Dir = new Vector3(side, up, back);
            ExplosionPower = Random.Range(ExplosionPower_Min, ExplosionPower_Max);
            ThrowFront(i);
        }
    }

    /// <summary>A drain step's throw: the ones spill sideways by any amount and backwards.</summary>
    partial void NumberExplosion2(float val)
    {
        int n = ThrowCount(val);
        for (int i = 0; i < n; i++)
        {
            float side = Random.Range(SideDir_Min, SideDir_Max);
            float up = Random.Range(UpDir_Min, UpDir_Max);
            float back = Random.Range(BackDir_Min, BackDir_Max);
            Explosion_Dir = new Vector3(side, up, -back);
            ExplosionPower = Random.Range(ExplosionPower_Min, ExplosionPower_Max);
            ThrowFront(i);
        }
    }

    /// <summary>
    /// One small one per unit lost, counting a part as a whole, and never more than the pool holds:
    /// the i-th throw rests at the i-th place, and a bigger loss takes its whole amount off the
    /// number all the same.
    /// </summary>
    int ThrowCount(float val)
    {
        int pool = Small_No1_Tmp.Length;
        if (!(val > 0f)) return 0;
        return val >= pool ? pool : Math.Min(pool, (int)MathF.Ceiling(val));
    }

    /// <summary>The front member flies from its resting place round the runner, then waits at the back of the queue.</summary>
    void ThrowFront(int i)
    {
        var queue = Small_No1_Obj!;
        var member = queue.Peek();
        member.SetActive(true);
        var fade = member.GetComponent<MinusNumberOne>()!;
        fade.Disappear();
        var body = member.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        member.Transform.Position = Transform.Position + Small_No1_Tmp[i];
        body.AddForce(Explosion_Dir * ExplosionPower, ForceMode.Force);
        queue.Enqueue(queue.Dequeue());
    }

    partial void BeginFormation() => StartRoutine(Small_One_Spawn());

    /// <summary>
    /// The formation: a burst where the runner stands, one team one per unit of the number laid
    /// out on the spiral round the formation point, and a frame later the runner is gone.
    /// </summary>
    IEnumerator Small_One_Spawn()
    {
        var burst = World.Spawn(Effect_Templates[0], Transform.Position, Quaternion.Identity);
        burst.Transform.LocalScale = new Vector3(4f);

        // Looked up when the player was reset, which happens before a new stage is placed: from the
        // second stage on that was the removed stage's point.
        if (Team_One_Spawn_Point == null) Team_One_Spawn_Point = FindWithTag("Team_One_Spawn_Point")?.Transform;
        var point = Team_One_Spawn_Point!;

        // One count for spawning and laying out, so the two can never disagree.
        int count = TeamOneCount(Number);
        TeamOnesSpawned = count;
        // The team ones fight towards a line beyond their point, towards the boss.
        float meetZ = point.Position.Z + CrowdFighter.MeetingDistance;
        for (int i = 0; i < count; i++)
        {
            var one = World.Spawn(Small_One_Team_Obj!, Spiral.Place(point, i, _angle, Dis_interval, Dis_offset), Quaternion.Identity);
            one.GetComponent<Fight_Plus_One>()!.Position_z = meetZ;
        }

        yield return null;
        Object.SetActive(false);
    }
}
