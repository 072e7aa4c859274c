using System.Collections;
using System.Globalization;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A push door: a solid block across the track labelled with its value (-30). The runner that
/// runs into it slows down and shoves it ahead while the door shrinks and drains the number in
/// steps every tenth of a second; once the whole value is paid the door blows up and the run
/// goes on at full speed. Doors side by side are alternatives: pushing one makes its partners inert.
/// </summary>
public sealed class PushDoor : Behaviour, IChangesNumber
{
    public float Magni_Num;
    /// <summary>Seconds the drain lasts; above 0.</summary>
    public float Duration_Time;
    public bool Pushing;
    public SceneObject? Player;
    float SecondPerValue;
    float Tmp_Num;
    float StartScale;
    float _time;
    public SceneObject? Bomb_Effect;
    public Text Num_Text = null!;
    [NoCopy] RoutineHandle drainRoutine;
    public SceneObject[] Pair = Array.Empty<SceneObject>();
    /// <summary>True once a partner has been pushed: this door is then inert.</summary>
    public bool IsActive;

    /// <summary>The runner slows to this share of its speed while it pushes, and gets it back after.</summary>
    const float PushSlow = 0.4f, PushRestore = 2.5f;
    /// <summary>The door moves ahead at this share of the runner's speed, so the runner closes in on it.</summary>
    const float DoorPace = 0.75f;
    const float TickSeconds = 0.1f;

    static GameManager Stage => GameManager.instance;

    /// <summary>The whole value, drained while it is pushed; nothing once it or a partner is being pushed.</summary>
    public NumberChange? Change => IsActive || Pushing ? null : new NumberChange(Operation.Minus, Magni_Num);

    /// <summary>Doors side by side are alternatives: one blows up at a time, and its burst is made ready now.</summary>
    protected override void OnCreated()
    {
        if (Bomb_Effect != null) World.PrepareEffect(Bomb_Effect, 1);
    }

    protected override void OnFirstFrame()
    {
        SecondPerValue = Magni_Num / Duration_Time;
        StartScale = Transform.LocalScale.Z;
        Tmp_Num = Magni_Num;
        ShowLabel(Magni_Num);
        WriteDrainLabels();
    }

    /// <summary>The label: the value in general format, at most seven significant digits (-30, -27.5).</summary>
    void ShowLabel(float value) => Num_Text.Value = Label(value);

    static string Label(float value) => "-" + value.ToString("G7", CultureInfo.CurrentCulture);

    // The labels the drain will show, tick by tick, written while the door is placed: a push
    // must not make garbage. Worked out exactly as the drain counts them down.
    [NoCopy] string[] drainLabels = Array.Empty<string>();
    [NoCopy] float[] drainValues = Array.Empty<float>();

    void WriteDrainLabels()
    {
        float step = SecondPerValue / 10f;
        float loopTicks = (float)(Duration_Time * 10f) - 1f;
        int ticks = 0;
        while ((float)ticks < loopTicks && ticks < 10000) ticks++;
        drainLabels = new string[ticks];
        drainValues = new float[ticks];
        float left = Tmp_Num;
        for (int i = 0; i < ticks; i++)
        {
            left -= step;
            drainValues[i] = left;
            drainLabels[i] = Label(left);
        }
    }

    /// <summary>Authoring: shows the value again after it was changed.</summary>
    public void Value_Update()
    {
        Tmp_Num = Magni_Num;
        ShowLabel(Magni_Num);
        WriteDrainLabels();
    }

    /// <summary>The label's height over the road while the door stands, and its gap over the wall and the runner's head while pushed.</summary>
    const float LabelRise = 0.95f, LabelRate = 12f;
    /// <summary>The runner's digits at the top of their swell stand this tall at its own size.</summary>
    const float RunnerTop = 2.2f;

    protected override void OnFrame()
    {
        if (!Pushing || Stage.state == GameManager.State.Fail) return;
        var runner = Player!.GetComponent<PlayerMove>()!;
        KeepLabelInSight(runner);
        Transform.Position += new Vector3(0, 0, runner.Speed * DeltaTime * DoorPace);
        _time += DeltaTime;
        // Not clamped: past the drain's time the depth would turn negative, but by then the door has blown up.
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, s.Y, StartScale * (Duration_Time - _time) / Duration_Time);
    }

    protected override void OnCollisionEntered(Collider other)
    {
        if (!other.Object.CompareTag("Player") || Pushing || Stage.state != GameManager.State.Run || IsActive) return;
        foreach (var partner in Pair)
        {
            var door = partner.GetComponent<PushDoor>()!;
            door.IsActive = true;
            door.Enabled = false;
        }
        Player = other.Object;
        Stage.state = GameManager.State.Push;
        Pushing = true;
        // The first tick runs inside this call; a door of one tick is even gone before the slow-down below.
        drainRoutine = StartRoutine(MinusNum());
        var runner = Player.GetComponent<PlayerMove>()!;
        runner.IsPush = true;
        runner.Speed *= PushSlow;
        KeepLabelInSight(runner, at: true);
    }

    /// <summary>
    /// The runner pushing stands against the wall, where the label is: the label rises above the
    /// wall and the runner's head, so the cost left stays readable for the whole push.
    /// </summary>
    void KeepLabelInSight(PlayerMove runner, bool at = false)
    {
        var label = Num_Text.Transform.Parent ?? Num_Text.Transform;
        float wall = WallHeight > 0f ? WallHeight : label.LocalPosition.Y * 2f;
        float head = runner.Transform.LocalScale.Y * RunnerTop;
        float above = MathF.Max(wall, head) + LabelRise;
        var p = label.LocalPosition;
        // At the contact it jumps there; then it follows the runner's head as the number shrinks.
        float k = at ? 1f : 1f - MathF.Exp(-LabelRate * DeltaTime);
        label.LocalPosition = p with { Y = p.Y + (above - p.Y) * k };
    }

    /// <summary>How tall the wall stands (the stage sets it); the label rises above it while pushed.</summary>
    public float WallHeight;

    /// <summary>The drain: one tick every tenth of a second, the last one flips the digits, then the door blows up.</summary>
    IEnumerator MinusNum()
    {
        var runner = Player!.GetComponent<PlayerMove>()!;
        float step = SecondPerValue / 10f;
        // Worked out in single precision, as the ticks are counted: 1.1 s makes 11 ticks, not 12.
        float loopTicks = (float)(Duration_Time * 10f) - 1f;
        var tick = new WaitSeconds(TickSeconds);
        for (int i = 0; (float)i < loopTicks; i++)
        {
            runner.SpawnFuse();
            runner.MinusNum2(step, false);
            GameSounds.Play(World, SoundCue.DoorTick);
            Tmp_Num -= step;
            // Written ahead for the value this tick leaves (unless the door's numbers changed since).
            if (i < drainValues.Length && drainValues[i] == Tmp_Num) Num_Text.Value = drainLabels[i];
            else ShowLabel(Tmp_Num);
            if (Stage.state == GameManager.State.Fail)
            {
                // The fight is lost: the door stays where it stopped, for good.
                StopRoutine(drainRoutine);
                yield break;
            }
            yield return tick;
        }
        runner.MinusNum2(step, true);
        if (Stage.state == GameManager.State.Push) Stage.state = GameManager.State.Run;
        runner.IsPush = false;
        runner.Speed *= PushRestore;
        if (Bomb_Effect != null) Spawn(Bomb_Effect, Transform.Position, Quaternion.Identity);
        Object.SetActive(false);
    }
}
