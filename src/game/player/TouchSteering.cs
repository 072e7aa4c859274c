using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The scene's input wiring for steering: the finger's drag of this frame (and, on the desktop,
/// the steering keys and the pad's stick or d-pad) become sideways translate requests on the
/// runner's <see cref="ManualTranslate"/>.
/// </summary>
public sealed class TouchSteering : Behaviour
{
    /// <summary>Share of the screen's width a drag needs to carry the runner across the whole road.</summary>
    public float ScreenShareForRoad = 0.45f;
    /// <summary>Width of the road the drag is measured against, in world units.</summary>
    public float RoadWidth = 15f;
    /// <summary>Sideways speed of a held steering key (or a stick leant all the way), in world units per second.</summary>
    public float KeySpeed = 14f;

    ManualTranslate Steering => GetComponent<ManualTranslate>()!;

    /// <summary>World units per screen pixel of drag, for the current window width.</summary>
    public float DragFactor => RoadWidth / (ScreenShareForRoad * MathF.Max(1f, Input.ScreenSize.X));

    protected override void OnFrame()
    {
        // The runner stands still on the start line until the run begins, and a dead runner's
        // requests would pile up unpaid and slide it sideways at the next stage's start: the
        // wiring passes none in either state.
        if (GameManager.instance != null && GameManager.instance.state is GameManager.State.Ready or GameManager.State.Die) return;

        // A drag that began on a button is the button's, not the runner's.
        if (Input.PointerHeld && !Input.PointerOverUi && Input.Drag.X != 0f)
        {
            Steering.TranslateA(Input.Drag.X * DragFactor);
            Learnt();
        }

        // Keys steer at full speed, a pad's stick as far as it leans; nothing while a dialog is up.
        if (Input.PlayHeldBack) return;
        float keys = Input.ActionValue(InputAction.SteerRight) - Input.ActionValue(InputAction.SteerLeft);
        if (keys != 0f)
        {
            Steering.TranslateA(keys * KeySpeed * DeltaTime);
            Learnt();
        }
    }

    [NoCopy] SteeringLearnt? learnt;

    void Learnt() => (learnt ??= SteeringLearnt.Of(World)).Steered = true;
}
