using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The boss behind the goal line: a figure carrying a number of its own, shown with up to three
/// digit meshes. Its number is authored in the stage and lowered by the handicap after a lost fight.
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

    protected override void OnFirstFrame()
    {
        if (Enemy_One_Spawn_Point == null) Enemy_One_Spawn_Point = FindWithTag("Enemy_One_Spawn_Point")?.Transform;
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
    /// Called by the goal line as the boss phase begins. The boss's growth and its burst into
    /// enemy ones belong with the crowd fight; until the fighters exist the boss stands and waits.
    /// </summary>
    public void Check()
    {
    }
}
