using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A number pickup: a small bobbing figure of a sign and up to three digits (or a "?" when its
/// value is a mystery). The runner touching it gets its operation once and the figure vanishes;
/// its partners, the alternatives beside it, stay where they are but are used up.
/// </summary>
public sealed class Number_Person : Behaviour, IChangesNumber
{
    public enum Operate { Plus = 0, Minus = 1, Multiple = 2 }
    public enum State { Single = 0, Double = 1, Three = 2 }

    public int Magni_Num;
    /// <summary>The runner that collected this pickup.</summary>
    public SceneObject? Player { get; private set; }
    public float Delay_time;
    public Operate _operate;
    public SceneObject[] Pair = Array.Empty<SceneObject>();
    /// <summary>True once a partner has been collected: the pickup is used up and ignores contacts.</summary>
    public bool IsActive;
    public State Digit_state;
    public SceneObject Operate_Obj = null!;
    /// <summary>Digit slots: 0 ones, 1 tens, 2 hundreds. Each shows its digit through its first child's mesh.</summary>
    public SceneObject[] Digit_Obj = new SceneObject[3];
    /// <summary>The digits 0 to 9, then the mystery placeholder at 10.</summary>
    public Mesh[] Number_Mesh = new Mesh[11];
    /// <summary>Sideways digit offset: [0] for two digits, [1] for three.</summary>
    public float[] Offset = new float[2];
    public float Ani_time;
    public bool Unkown;

    /// <summary>Height of the bob: the figure rises this much, then falls it again.</summary>
    const float BobStep = 0.5f;

    // Every activation settles the figure and starts a bob, and the first frame does the same:
    // on the first activation two bobs therefore run side by side.
    protected override void OnEnabled() => Settle();
    protected override void OnFirstFrame() => Settle();

    void Settle()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, Transform.LocalScale.Y, p.Z);
        StartRoutine(MoveAni());
    }

    /// <summary>
    /// The bob: after <see cref="Delay_time"/>, up <see cref="BobStep"/>, down again, each leg
    /// <see cref="Ani_time"/> long, for as long as the figure is out.
    /// </summary>
    IEnumerator MoveAni()
    {
        // One wait for every leg: a bob runs all stage long.
        WaitSeconds? leg = null;
        yield return Wait.Seconds(ref leg, Delay_time);
        for (float h = BobStep; ; h = -h)
        {
            Transform.TweenPosition(Transform.Position + new Vector3(0, h, 0), Ani_time);
            yield return Wait.Seconds(ref leg, Ani_time);
        }
    }

    /// <summary>Its operation, once, a mystery's too; nothing once a partner has been taken.</summary>
    public NumberChange? Change => IsActive ? null : new NumberChange(Operation.Of(_operate), Magni_Num);

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag("Player") || IsActive) return;
        foreach (var partner in Pair)
        {
            var pickup = partner.GetComponent<Number_Person>()!;
            pickup.IsActive = true;
            pickup.Enabled = false;
        }
        Player = other.Object;
        var runner = other.Object.GetComponent<PlayerMove>()!;
        var op = Operation.Of(_operate);
        op.Give(runner, Magni_Num, reveal: Unkown);
        GameSounds.Play(World, op.PickupSound);
        Object.SetActive(false);
    }

    /// <summary>Lays out the digits for <see cref="Magni_Num"/>, or the lone placeholder for a mystery.</summary>
    public void Value_Update()
    {
        int n = Magni_Num;
        if (n <= 9)
        {
            Slot(0, 0f, n % 10);
            Digit_Obj[1].SetActive(false);
            Digit_Obj[2].SetActive(false);
            Operate_Obj.Transform.LocalPosition = new Vector3(-2f, 0.5f, 0);
        }
        else if (n <= 99)
        {
            Slot(0, Offset[0], n % 10);
            Slot(1, -Offset[0], n / 10);
            Digit_Obj[2].SetActive(false);
            Operate_Obj.Transform.LocalPosition = new Vector3(-2.3f, 0.5f, 0);
        }
        else
        {
            Slot(0, Offset[1], n % 10);
            Slot(1, 0f, n / 10 % 10);
            Slot(2, -Offset[1], n / 100);
            Operate_Obj.Transform.LocalPosition = new Vector3(-3f, 0.5f, 0);
        }

        if (Unkown)
        {
            Slot(0, 0f, 10);
            Digit_Obj[1].SetActive(false);
            Digit_Obj[2].SetActive(false);
            Operate_Obj.Transform.LocalPosition = new Vector3(-2f, 0.5f, 0);
        }
    }

    void Slot(int slot, float x, int mesh)
    {
        var holder = Digit_Obj[slot];
        holder.SetActive(true);
        holder.Transform.LocalPosition = new Vector3(x, -0.5f, 0);
        holder.Transform.GetChild(0).Object.GetComponent<MeshFilter>()!.Mesh = Number_Mesh[mesh];
    }

    /// <summary>Authoring: a random operand from 5 to 149, laid out at once.</summary>
    public void RandomNum(GameRandom random)
    {
        Magni_Num = random.Range(5, 150);
        Value_Update();
    }

    public void RandomNum() => RandomNum(Random);
}
