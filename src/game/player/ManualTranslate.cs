using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Smoothed steering: translate requests add to a pending delta that is paid out over the
/// following frames, and the runner is kept between a left and a right limit that depend on the
/// road zone it is in.
/// </summary>
public sealed class ManualTranslate : Behaviour
{
    public SceneObject? Target;
    public Space Space = Space.World;
    public Vector3 DirectionA = Vector3.UnitX;
    public Vector3 DirectionB = Vector3.UnitY;
    public float Multiplier = 1f;
    public float Dampening = 10f;
    public bool ScaleByTime;
    Vector3 remainingDelta;
    public float Idle_limit = 7.5f;
    public float Half_limit = 1.5f;
    public float Left_limit;
    public float Right_limit;

    Transform Moved => Target != null ? Target.Transform : Transform;

    /// <summary>Pending translation not yet paid out.</summary>
    public Vector3 RemainingDelta => remainingDelta;

    public void TranslateA(float magnitude) => Translate(DirectionA * magnitude);
    public void TranslateB(float magnitude) => Translate(DirectionB * magnitude);
    public void TranslateAB(Vector2 magnitude) => Translate(DirectionA * magnitude.X + DirectionB * magnitude.Y);

    public void Translate(Vector3 vector)
    {
        if (Space == Space.Self) vector = Moved.TransformVector(vector);
        TranslateWorld(vector);
    }

    public void TranslateWorld(Vector3 vector)
    {
        if (ScaleByTime) vector *= DeltaTime;
        remainingDelta += vector * Multiplier;
    }

    /// <summary>Forgets the translation not yet paid out.</summary>
    public void DropPending() => remainingDelta = Vector3.Zero;

    public void Init_limit()
    {
        Left_limit = -Idle_limit;
        Right_limit = Idle_limit;
    }

    protected override void OnFrame()
    {
        var moved = Moved;
        float f = Dampening < 0f ? 1f : 1f - MathF.Exp(-Dampening * DeltaTime);
        var next = Vector3.Lerp(remainingDelta, Vector3.Zero, f);

        // A push door holds the runner and a dead runner stays put: requests pile up meanwhile.
        var state = GameManager.instance.state;
        if (state != GameManager.State.Push && state != GameManager.State.Die)
        {
            moved.Position += remainingDelta - next;
            remainingDelta = next;
        }

        var p = Transform.Position;
        float y = Transform.LocalScale.Y;
        if (p.X < Left_limit) Transform.Position = new Vector3(Left_limit, y, p.Z);
        else if (p.X > Right_limit) Transform.Position = new Vector3(Right_limit, y, p.Z);
    }

    protected override void OnTriggerEntered(Collider other) => EnterZone(other);
    protected override void OnTriggerLeft(Collider other) => LeaveZone(other);

    /// <summary>A split road narrows the steering to the side the runner entered.</summary>
    internal void EnterZone(Collider other)
    {
        if (other.Object.CompareTag("Left_Road"))
        {
            Left_limit = -Idle_limit;
            Right_limit = -Half_limit;
        }
        else if (other.Object.CompareTag("Right_Road"))
        {
            Left_limit = Half_limit;
            Right_limit = Idle_limit;
        }
    }

    internal void LeaveZone(Collider other)
    {
        if (other.Object.CompareTag("Left_Road") || other.Object.CompareTag("Right_Road")) Init_limit();
    }
}
