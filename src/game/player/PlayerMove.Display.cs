using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

// The number on screen: which digit holders show which digit mesh, the colour blend, the body
// scale, and the two routines that pulse the digits and lay them out side by side.
public sealed partial class PlayerMove
{
    /// <summary>The value's colour is c0 at 0 and reaches c1 at this value.</summary>
    const float FullColourValue = 200f;

    /// <summary>Refreshes the digits and the colour from <see cref="Number"/>; a value below 1 is death.</summary>
    public void DigitCheck()
    {
        if (Number < 1)
        {
            GameManager.instance.state = GameManager.State.Die;
            Number = 0;
            Digit = 1;
            SingleDigit_Obj.SetActive(false);
            DoubleDigit_Obj.SetActive(false);
            ThreeDigit_Obj.SetActive(false);
            PlayerCollider.Enabled = false;
            PlayerAnimator.Enabled = false;
            return;
        }

        // Every value from 1000 up shows as 999, so the split stops at the thousands entry.
        Digit = Math.Min((int)(Math.Log10(Number) + 1), Digit_Num.Count);

        double whole = Math.Min(Math.Floor((double)Number), 1e15);
        long integer = (long)whole;
        long power = 1;
        for (int i = 0; i < Digit; i++)
        {
            Digit_Num[i] = (int)(integer / power % 10);
            power *= 10;
        }
        for (int i = Digit_Num.Count - 1; i >= Digit; i--) Digit_Num[i] = 0;

        if (Digit >= 3) ThreeDigit();
        else if (Digit == 2) DoubleDigit();
        else SingleDigit();

        var c0 = Color_mat[0].GetColor(Material.MainColor);
        var c1 = Color_mat[1].GetColor(Material.MainColor);
        var colour = Number < FullColourValue ? c0 + (c1 - c0) * (Number / FullColourValue) : c1;
        HolderMaterial(SingleDigit_Obj).SetColor(Material.MainColor, colour);
        HolderMaterial(DoubleDigit_Obj).SetColor(Material.MainColor, colour);
        HolderMaterial(ThreeDigit_Obj).SetColor(Material.MainColor, colour);
    }

    public void SingleDigit()
    {
        DoubleDigit_Obj.SetActive(false);
        ThreeDigit_Obj.SetActive(false);
        SetDigitMesh(SingleDigit_Obj, Digit_Num[0]);
    }

    public void DoubleDigit()
    {
        DoubleDigit_Obj.SetActive(true);
        ThreeDigit_Obj.SetActive(false);
        SetDigitMesh(SingleDigit_Obj, Digit_Num[0]);
        SetDigitMesh(DoubleDigit_Obj, Digit_Num[1]);
    }

    public void ThreeDigit()
    {
        DoubleDigit_Obj.SetActive(true);
        ThreeDigit_Obj.SetActive(true);
        SetDigitMesh(SingleDigit_Obj, Digit_Num[0]);
        SetDigitMesh(DoubleDigit_Obj, Digit_Num[1]);
        SetDigitMesh(ThreeDigit_Obj, Digit_Num[2]);
        if (Number >= 1000)
        {
            SetDigitMesh(SingleDigit_Obj, 9);
            SetDigitMesh(DoubleDigit_Obj, 9);
            SetDigitMesh(ThreeDigit_Obj, 9);
        }
    }

    /// <summary>A holder shows its digit through its first child's mesh and that child's own material.</summary>
    static SceneObject HolderBody(SceneObject holder) => holder.Transform.GetChild(0).Object;

    void SetDigitMesh(SceneObject holder, int digit) => HolderBody(holder).GetComponent<MeshFilter>()!.Mesh = Number_Mesh[digit];

    static Material HolderMaterial(SceneObject holder) => HolderBody(holder).GetComponent<MeshRenderer>()!.Material;

    /// <summary>Eases the body toward the value's size: 1 at 0, 2.5 at 200 and above.</summary>
    void FollowValueScale()
    {
        float k = DeltaTime * 3f;
        var scale = Transform.LocalScale;
        if (Number < 1) scale = Vector3.Lerp(scale, Vector3.One, k);
        if (Number < FullColourValue) scale = Vector3.Lerp(scale, Vector3.One * (1f + 1.5f * Number / FullColourValue), k);
        else if (Number > FullColourValue) scale = Vector3.Lerp(scale, new Vector3(2.5f), k);
        Transform.LocalScale = scale;
    }

    /// <summary>The digits swell to 1.1 and shrink to 0.9 of their base scale in turn, 0.8 s each way.</summary>
    IEnumerator MoveAnimation()
    {
        float s = 0.1f;
        var halfBeat = new WaitSeconds(0.8f);
        while (true)
        {
            var to = Vector3.One * Digit_Scale[Digit - 1] * (1f + s);
            var sequence = Testsequence;
            sequence.Append(SingleDigit_Obj.Transform.TweenScale(to, 0.8f));
            sequence.Join(DoubleDigit_Obj.Transform.TweenScale(to, 0.8f));
            sequence.Join(ThreeDigit_Obj.Transform.TweenScale(to, 0.8f));
            s = -s;
            yield return halfBeat;
        }
    }

    [NoCopy] WaitSeconds? layoutWait;

    /// <summary>Slides the shown digits to their places, units rightmost, every <see cref="Num_Change_Time"/>.</summary>
    IEnumerator MoveAnimation2()
    {
        while (true)
        {
            float d = 2f * Num_Change_Time;
            switch (Digit)
            {
                case 1:
                    SingleDigit_Obj.Transform.TweenLocalPosition(Vector3.Zero, d).SetEase(Ease.OutCubic);
                    break;
                case 2:
                    SingleDigit_Obj.Transform.TweenLocalPosition(new Vector3(Double_offset, 0, 0), d).SetEase(Ease.OutCubic);
                    DoubleDigit_Obj.Transform.TweenLocalPosition(new Vector3(-Double_offset, 0, 0), d).SetEase(Ease.OutCubic);
                    break;
                case 3:
                case 4:
                    SingleDigit_Obj.Transform.TweenLocalPosition(new Vector3(Three_offset, 0, 0), d).SetEase(Ease.OutCubic);
                    DoubleDigit_Obj.Transform.TweenLocalPosition(Vector3.Zero, d).SetEase(Ease.OutCubic);
                    ThreeDigit_Obj.Transform.TweenLocalPosition(new Vector3(-Three_offset, 0, 0), d).SetEase(Ease.OutCubic);
                    break;
            }
            yield return Wait.Seconds(ref layoutWait, Num_Change_Time);
        }
    }
}
