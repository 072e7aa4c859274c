using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Plays the entrance of the result panels once per stage: the caption fades in and slides into
/// place, then the light behind it pops up and keeps turning. The stage controller shows the
/// panels and calls <see cref="ResetScreens"/> at every stage start.
/// </summary>
public sealed class UIManager : Behaviour, IResultScreens
{
    public SceneObject ClearPanel = null!;
    public SceneObject Clear_Light = null!;
    public SceneObject Welldone_Image = null!;
    public SceneObject FailPanel = null!;
    public SceneObject Fail_Light = null!;
    public SceneObject Soclosed_Image = null!;
    /// <summary>Set once an entrance has begun in this stage.</summary>
    public bool AniPlay;

    /// <summary>Where a caption comes to rest, on the panel.</summary>
    public static readonly Vector3 CaptionPlace = new(0, 470, 0);
    public const float ClearSpin = 120f, FailSpin = 60f;

    // The entrance, fade and spin under way, and the tweens they began: a reset stops them all, so
    // an entrance cut short by a retry never shows its caption or light in the next stage, and no
    // old spin keeps turning a light under a new one.
    [NoCopy] RoutineHandle entrance, fade, spin;
    [NoCopy] Tween? slide, grow;
    // The captions' places as built: each entrance slides in from there.
    [NoCopy] Vector3 clearCaptionStart, failCaptionStart;

    protected override void OnCreated()
    {
        clearCaptionStart = Welldone_Image.Transform.LocalPosition;
        failCaptionStart = Soclosed_Image.Transform.LocalPosition;
    }

    protected override void OnFirstFrame() => ResetScreens();

    /// <summary>Hides both captions and lights and makes the next panel play its entrance again.</summary>
    public void ResetScreens()
    {
        StopRoutine(entrance);
        StopRoutine(fade);
        StopRoutine(spin);
        slide?.Kill();
        grow?.Kill();
        slide = grow = null;

        AniPlay = false;
        Clear_Light.SetActive(false);
        Welldone_Image.SetActive(false);
        Fail_Light.SetActive(false);
        Soclosed_Image.SetActive(false);
        Welldone_Image.Transform.LocalPosition = clearCaptionStart;
        Soclosed_Image.Transform.LocalPosition = failCaptionStart;
    }

    protected override void OnFrame()
    {
        // A dialog over a result panel (the review prompt at level 5, an ad) would leave the
        // panel's card and caption peeking round it: the panel waits, unseen, and makes its
        // entrance once the dialog has closed.
        bool underDialog = DialogAbove();
        Hide(ClearPanel, underDialog);
        Hide(FailPanel, underDialog);
        if (underDialog) return;
        // The routines end at once when an entrance has begun; skip starting them at all then.
        if (AniPlay) return;
        if (ClearPanel.ActiveInHierarchy) entrance = StartRoutine(ClearUIAni());
        else if (FailPanel.ActiveInHierarchy) entrance = StartRoutine(FailUIAni());
    }

    bool DialogAbove() => UiSystem.Of(World).TopScreen is { Modal: true } top && top.Layer > HudBuilder.ResultLayer;

    static void Hide(SceneObject panel, bool hidden)
    {
        if (!panel.ActiveSelf || panel.GetComponent<CanvasGroup>() is not { } group) return;
        float alpha = hidden ? 0f : 1f;
        if (group.Alpha != alpha) group.Alpha = alpha;
    }

    IEnumerator ClearUIAni() => Entrance(Welldone_Image, Clear_Light, ClearSpin);
    IEnumerator FailUIAni() => Entrance(Soclosed_Image, Fail_Light, FailSpin);

    static readonly WaitSeconds EntranceStep = new(0.2f);

    /// <summary>0.2 s, the caption fades in and slides into place; 0.2 s, the light pops up and turns.</summary>
    IEnumerator Entrance(SceneObject caption, SceneObject light, float angle)
    {
        if (AniPlay) yield break;
        AniPlay = true;
        yield return EntranceStep;
        caption.SetActive(true);
        fade = StartRoutine(AlphaAni(caption));
        slide = caption.Transform.TweenLocalPosition(CaptionPlace, 0.2f);
        yield return EntranceStep;
        light.SetActive(true);
        light.Transform.LocalScale = Vector3.Zero;
        grow = light.Transform.TweenScale(Vector3.One, 0.8f);
        spin = StartRoutine(Light_rotate(light, angle));
    }

    /// <summary>The caption fades in over about a second; the last alpha written stays just under full.</summary>
    IEnumerator AlphaAni(SceneObject caption)
    {
        var image = caption.GetComponent<Image>()!;
        // Its step waits change with the frame time: one wait, set anew at each yield.
        WaitSeconds? step = null;
        float t = 0f;
        while (t < 1f)
        {
            image.Color = image.Color.WithAlpha(t);
            t += DeltaTime;
            yield return Wait.Seconds(ref step, DeltaTime * 0.1f);
        }
    }

    /// <summary>Turns the light clockwise at its angle in degrees a second for as long as it lasts.</summary>
    IEnumerator Light_rotate(SceneObject light, float angle)
    {
        WaitSeconds? step = null;
        float t = 0f;
        while (true)
        {
            light.Transform.Rotation = MathX.Euler(0f, 0f, -t * angle);
            t += DeltaTime;
            yield return Wait.Seconds(ref step, DeltaTime);
        }
    }
}
