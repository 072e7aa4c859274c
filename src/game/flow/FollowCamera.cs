using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A plain chase camera behind and above the runner; at the goal it swings to the stage's boss
/// view marker "Cam_Pos".
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public Vector3 Offset = new(0, 10.5f, -13.5f);
    public float Pitch = 26f;
    /// <summary>How much of the runner's sideways move the camera follows.</summary>
    public float SideFollow = 0.55f;
    public float FollowRate = 8f;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.Player == null) return;
        var runner = gm.Player.Position;
        var rest = MathX.Euler(Pitch, 0, 0);
        var follow = new Vector3(runner.X * SideFollow + Offset.X, Offset.Y, runner.Z + Offset.Z);
        float k = MathX.Clamp01(DeltaTime * FollowRate);
        switch (gm.state)
        {
            case GameManager.State.Ready:
                Transform.Position = follow;
                Transform.Rotation = rest;
                break;
            case GameManager.State.Run:
            case GameManager.State.Push:
                Transform.Position = Vector3.Lerp(Transform.Position, follow, k);
                Transform.Rotation = MathX.Nlerp(Transform.Rotation, rest, k);
                break;
            case GameManager.State.Die:
                break;
            default:
                var view = FindWithTag("Cam_Pos");
                if (view == null) break;
                float s = MathX.Clamp01(DeltaTime * 3f);
                Transform.Position = Vector3.Lerp(Transform.Position, view.Transform.Position, s);
                Transform.Rotation = MathX.Nlerp(Transform.Rotation, view.Transform.Rotation, s);
                break;
        }
    }
}
