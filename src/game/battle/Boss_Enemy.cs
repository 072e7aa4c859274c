using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The boss behind the goal line: a figure carrying a number of its own, shown with up to three
/// digit meshes. Its number is authored in the stage and lowered by the handicap after a lost fight.
/// When the runner crosses the goal line it grows, starts the fight and bursts into as many enemy
/// ones as its number, laid out on a spiral facing the runner's crowd.
/// </summary>
public sealed class Boss_Enemy : Behaviour
{
    public SceneObject? Small_One_Enemy;
    public int Number;
    public float Spawn_Interval;
    public float Upforce_Min, Upforce_Max;
    public float SideForce_Min, SideForce_Max;
    public float BackForce_Min, BackForce_Max;
    public float Power;
    public SceneObject? Explosion_Effect;
    public Transform? Enemy_One_Spawn_Point;
    public float _angle;
    public float Dis_interval;
    public float Dis_offset;
    public SceneObject[] Digit_Obj = new SceneObject[3];
    public Mesh[] Number_Mesh = new Mesh[10];
    public float[] Offset = new float[2];

    /// <summary>Set by the first <see cref="Check"/>: a boss grows and breaks up once per stage.</summary>
    public bool IsCheck;

    protected override void OnFirstFrame()
    {
        if (Enemy_One_Spawn_Point == null) Enemy_One_Spawn_Point = FindWithTag("Enemy_One_Spawn_Point")?.Transform;
        // Each stage's boss brings its own crowd template: its puffs are found to be the fight's
        // ready ones now, not in the frame of the first pairing.
        if (Small_One_Enemy?.GetComponent<CrowdFighter>()?.Burst_Effect is { } puff) World.PrepareEffect(puff, FighterBuilder.FightPuffs);
        Value_Update();
    }

    /// <summary>
    /// Redraws the digits from <see cref="Number"/>. The boss faces the runner, so its −x, where
    /// the units stand, is on the runner's right.
    /// </summary>
    public void Value_Update()
    {
        if (Number < 10)
        {
            Show(0, 0f, Number % 10);
            Digit_Obj[1].SetActive(false);
            Digit_Obj[2].SetActive(false);
        }
        else if (Number < 100)
        {
            Show(0, -Offset[0], Number % 10);
            Show(1, Offset[0], Number / 10);
            Digit_Obj[2].SetActive(false);
        }
        else
        {
            Show(0, -Offset[1], Number % 10);
            Show(1, 0f, Number / 10 % 10);
            Show(2, Offset[1], Number / 100);
        }
    }

    void Show(int digit, float x, int value)
    {
        var holder = Digit_Obj[digit];
        holder.SetActive(true);
        holder.Transform.LocalPosition = new Vector3(x, 0.5f, 0f);
        holder.Transform.GetChild(0).Object.GetComponent<MeshFilter>()!.Mesh = Number_Mesh[value];
    }

    /// <summary>
    /// Called by the goal line as the boss phase begins. The runner may cross the line more than
    /// once; only the first crossing grows the boss and releases its crowd.
    /// </summary>
    public void Check()
    {
        if (IsCheck) return;
        IsCheck = true;
        StartRoutine(BossAni());
    }

    /// <summary>The boss swells for half a second, then the fight begins and it breaks up.</summary>
    IEnumerator BossAni()
    {
        Transform.TweenScale(new Vector3(3f), 0.5f);
        yield return new WaitSeconds(0.5f);
        GameManager.instance.state = GameManager.State.Fight;
        StartRoutine(Small_One_Spawn2());
    }

    /// <summary>
    /// The release the fight uses: a big burst, then exactly <see cref="Number"/> enemy ones at
    /// once, each standing where its turn of the spiral round the spawn point puts it.
    /// </summary>
    IEnumerator Small_One_Spawn2()
    {
        var burst = SpawnBurst();
        if (burst is not null) burst.Transform.LocalScale = new Vector3(7f);

        if (Enemy_One_Spawn_Point == null) Enemy_One_Spawn_Point = FindWithTag("Enemy_One_Spawn_Point")?.Transform;
        var point = Enemy_One_Spawn_Point!;
        // The enemy ones fight towards a line in front of their spawn point, towards the runner.
        float meetZ = point.Position.Z - CrowdFighter.MeetingDistance;
        for (int i = 0; i < Number; i++)
        {
            var one = Spawn(Small_One_Enemy!, Spiral.Place(point, i, _angle, Dis_interval, Dis_offset), Quaternion.Identity);
            one.GetComponent<FIght_Minus_One>()!.Position_z = meetZ;
        }

        yield return null;
        Object.SetActive(false);
    }

    /// <summary>
    /// Another way to release the crowd, for a boss whose own animation wants it: the ones are
    /// flung out of the boss one by one over <see cref="Spawn_Interval"/> seconds. The fight never
    /// starts it.
    /// </summary>
    public IEnumerator Small_One_Spawn()
    {
        SpawnBurst();
        for (int i = 0; i < Number; i++)
        {
            float side = Random.Range(SideForce_Min, SideForce_Max);
            float up = Random.Range(Upforce_Min, Upforce_Max);
            float back = Random.Range(BackForce_Min, BackForce_Max);
            var one = Spawn(Small_One_Enemy!, Transform.Position, Quaternion.Identity);
            one.GetComponent<Rigidbody>()!.AddForce(new Vector3(side, up, back) * Power, ForceMode.Force);
            yield return new WaitSeconds(Spawn_Interval / Number);
        }
        Object.SetActive(false);
    }

    SceneObject? SpawnBurst() =>
        Explosion_Effect is null ? null : Spawn(Explosion_Effect, Transform.Position, Quaternion.Identity);
}
