using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

// Everything on the track that changes the number goes through these operations: the value
// changes at once, a haptic pulse plays, the display refreshes (which applies death), and the
// show (spin, flip, pop-up, effects) runs on by itself.
public sealed partial class PlayerMove
{
    /// <summary>Adds <paramref name="val"/>; a hidden amount is revealed by the pop-up "+{0}".</summary>
    public void PlusNum(int val, bool isunkown)
    {
        Vive(0);
        Number += val;
        StartRoutine(ChangeAnimation2());
        DigitCheck();
        if (isunkown)
        {
            Get_Number_Text.Value = PopUpCaption(plusCaptions, Operation.Plus, val);
            StartRoutine(GetNumberAni());
        }
    }

    /// <summary>Multiplies by <paramref name="val"/>; a hidden factor is revealed by the pop-up "X{0}".</summary>
    public void MultipleNum(int val, bool isunkown)
    {
        Vive(2);
        Number *= val;
        StartRoutine(ChangeAnimation2());
        DigitCheck();
        if (isunkown)
        {
            Get_Number_Text.Value = PopUpCaption(timesCaptions, Operation.Times, val);
            StartRoutine(GetNumberAni());
        }
    }

    /// <summary>One hit: subtracts <paramref name="val"/> with a burst, thrown small ones and a flip.</summary>
    public void MinusNum(float val)
    {
        Vive(1);
        Number -= val;
        var burst = World.Spawn(Effect_Templates[0], Transform.Position, Quaternion.Identity);
        burst.Transform.SetParent(Transform, true);
        NumberExplosion(val);
        DigitCheck();
        StartRoutine(ChangeAnimation());
    }

    /// <summary>One drain step (push doors, swamps); it takes nothing once the run is over.</summary>
    public void MinusNum2(float val, bool last)
    {
        if (StageState != GameManager.State.Run && StageState != GameManager.State.Push) return;
        Vive(0);
        Number -= val;
        NumberExplosion2(val);
        DigitCheck();
        if (last) StartRoutine(ChangeAnimation());
    }

    /// <summary>The push door's spark on the number, at the template's own offset.</summary>
    public void SpawnFuse()
    {
        var template = Effect_Templates[1];
        var fuse = World.Spawn(template, Transform.Position + template.Transform.LocalPosition, MathX.Euler(-135f, 0f, 0f));
        fuse.Transform.SetParent(Transform, true);
    }

    /// <summary>A haptic pulse by kind: 0 light, 1 medium, 2 heavy, 3 success; only while haptics are on.</summary>
    public void Vive(int num)
    {
        if (GameManager.instance.HapticOn != 1 || num < 0 || num > 3) return;
        var kind = num switch
        {
            0 => HapticKind.LightImpact,
            1 => HapticKind.MediumImpact,
            2 => HapticKind.HeavyImpact,
            _ => HapticKind.Success,
        };
        Haptics.Of(World).Play(kind, fallbackToVibration: false);
    }

    /// <summary>The digit flip on losses: ten frames round the x axis.</summary>
    IEnumerator ChangeAnimation()
    {
        for (int i = 1; i <= 10; i++)
        {
            var turn = MathX.Euler(i * 36f, 0f, 0f);
            SingleDigit_Obj.Transform.Rotation = turn;
            DoubleDigit_Obj.Transform.Rotation = turn;
            ThreeDigit_Obj.Transform.Rotation = turn;
            yield return Wait.Seconds(ref stepWait, DeltaTime * 0.1f);
        }
        StartRoutine(ReturnRotate());
    }

    // The flips' and spins' one-frame steps: a wait's length is read as it is yielded, so running
    // flips and spins may share it.
    [NoCopy] WaitSeconds? stepWait = new(0f);

    // The pop-up's captions, each written once: a stage reveals the same few amounts again and again.
    static readonly string?[] plusCaptions = new string?[1000], timesCaptions = new string?[1000];
    static bool captionsWritten;

    /// <summary>
    /// Every caption a pickup can show, written while the stage is built: the first one written in
    /// a run made the runtime set up its formatting buffers there (16 KB in a frame of play).
    /// </summary>
    static void WriteCaptions()
    {
        if (captionsWritten) return;
        captionsWritten = true;
        for (int i = 0; i < plusCaptions.Length; i++)
        {
            PopUpCaption(plusCaptions, Operation.Plus, i);
            PopUpCaption(timesCaptions, Operation.Times, i);
        }
    }

    static string PopUpCaption(string?[] written, Operation op, int val)
    {
        if ((uint)val >= (uint)written.Length) return op.Caption(val);
        return written[val] ??= op.Caption(val);
    }

    /// <summary>The spin on gains: the whole number turns once round in ten frames, the gain effect halfway.</summary>
    IEnumerator ChangeAnimation2()
    {
        for (int i = 1; i <= 10; i++)
        {
            Transform.Rotation = MathX.Euler(0f, i * 36f, 0f);
            if (i == 6)
            {
                var gain = World.Spawn(Effect_Templates[2], Transform.Position, Quaternion.Identity);
                gain.Transform.LocalScale = Transform.LocalScale;
                gain.Transform.SetParent(Transform, true);
            }
            yield return Wait.Seconds(ref stepWait, DeltaTime * 0.1f);
        }
        StartRoutine(ReturnRotate());
    }

    /// <summary>Back upright: the number and its digit holders turn back to none over half a second.</summary>
    IEnumerator ReturnRotate()
    {
        Transform.TweenRotation(Vector3.Zero, 0.5f);
        SingleDigit_Obj.Transform.TweenRotation(Vector3.Zero, 0.5f);
        DoubleDigit_Obj.Transform.TweenRotation(Vector3.Zero, 0.5f);
        ThreeDigit_Obj.Transform.TweenRotation(Vector3.Zero, 0.5f);
        yield return Wait.NoTime;
    }

    static readonly WaitSeconds PopUpTime = new(0.5f);

    /// <summary>The pop-up: the revealed amount rises from −75 to −45 and vanishes after 0.5 s.</summary>
    IEnumerator GetNumberAni()
    {
        Get_Number_Canvas.SetActive(true);
        var rise = Get_Number_Text.Transform.TweenLocalPosition(new Vector3(0, -45, 0), 0.5f);
        yield return PopUpTime;
        // The rise ends in this same frame; stop it so its last step cannot undo the reset below.
        rise.Kill();
        Get_Number_Text.Transform.LocalPosition = new Vector3(0, -75, 0);
        Get_Number_Canvas.SetActive(false);
    }
}
