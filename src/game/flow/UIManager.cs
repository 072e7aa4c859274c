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
        // One of each is all a stage end plays: made now, not in the frames of the first.
        World.Routines.Reserve<ClearUIAni>(1);
        World.Routines.Reserve<FailUIAni>(1);
        World.Routines.Reserve<AlphaAni>(1);
        World.Routines.Reserve<Light_rotate>(1);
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
        // The routines end at once when an entrance has begun; skip starting them at all then.
        if (AniPlay) return;
        if (ClearPanel.ActiveInHierarchy) entrance = StartRoutine<ClearUIAni>();
        else if (FailPanel.ActiveInHierarchy) entrance = StartRoutine<FailUIAni>();
    }

    // The entrance and its fade and spin play at every stage end: kept routines, so none of them
    // makes garbage after the first stage.

    sealed class ClearUIAni : Entrance
    {
        protected override void Begin() => Of(Owner.Welldone_Image, Owner.Clear_Light, ClearSpin);
    }

    sealed class FailUIAni : Entrance
    {
        protected override void Begin() => Of(Owner.Soclosed_Image, Owner.Fail_Light, FailSpin);
    }

    static readonly WaitSeconds EntranceStep = new(0.2f);

    /// <summary>0.2 s, the caption fades in and slides into place; 0.2 s, the light pops up and turns.</summary>
    abstract class Entrance : RoutineSteps<UIManager>
    {
        SceneObject caption = null!, light = null!;
        float angle;
        int step;

        protected void Of(SceneObject caption, SceneObject light, float angle)
        {
            this.caption = caption;
            this.light = light;
            this.angle = angle;
            step = 0;
        }

        protected override object? Step()
        {
            var ui = Owner;
            switch (step++)
            {
                case 0:
                    if (ui.AniPlay) return End;
                    ui.AniPlay = true;
                    return EntranceStep;
                case 1:
                    caption.SetActive(true);
                    ui.fade = ui.StartRoutine<AlphaAni, SceneObject>(caption);
                    ui.slide = caption.Transform.TweenLocalPosition(CaptionPlace, 0.2f);
                    return EntranceStep;
                case 2:
                    light.SetActive(true);
                    light.Transform.LocalScale = Vector3.Zero;
                    ui.grow = light.Transform.TweenScale(Vector3.One, 0.8f);
                    ui.spin = ui.StartRoutine<Light_rotate, (SceneObject, float)>((light, angle));
                    return End;
                default:
                    return End;
            }
        }
    }

    /// <summary>The caption fades in over about a second; the last alpha written stays just under full.</summary>
    sealed class AlphaAni : RoutineSteps<UIManager, SceneObject>
    {
        Image image = null!;
        WaitSeconds? wait = new(0f);
        float t;

        protected override void Begin()
        {
            image = Args.GetComponent<Image>()!;
            t = 0f;
        }

        protected override object? Step()
        {
            if (t >= 1f) return End;
            image.Color = image.Color.WithAlpha(t);
            t += Owner.DeltaTime;
            return Wait.Seconds(ref wait, Owner.DeltaTime * 0.1f);
        }
    }

    /// <summary>Turns the light clockwise at its angle in degrees a second for as long as it lasts.</summary>
    sealed class Light_rotate : RoutineSteps<UIManager, (SceneObject light, float angle)>
    {
        WaitSeconds? wait = new(0f);
        float t;

        protected override void Begin() => t = 0f;

        protected override object? Step()
        {
            var (light, angle) = Args;
            light.Transform.Rotation = MathX.Euler(0f, 0f, -t * angle);
            t += Owner.DeltaTime;
            return Wait.Seconds(ref wait, Owner.DeltaTime);
        }
    }
}
