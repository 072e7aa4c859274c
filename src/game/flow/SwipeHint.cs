using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>The knob on the ready panel that swings from side to side, showing the drag that steers.</summary>
public sealed class SwipeHint : Behaviour
{
    public float Reach = 150f;
    public float Speed = 2.6f;
    [NoCopy] float t;

    protected override void OnFrame()
    {
        t += DeltaTime;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Reach * MathF.Sin(t * Speed), p.Y, p.Z);
    }
}
