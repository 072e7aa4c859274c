using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The stage scenes' camera: its lens, the follow camera's values and the two confetti cannons
/// it carries for a clear.
/// </summary>
public static class CameraBuilder
{
    /// <summary>
    /// The run view. A portrait window sees little sideways, so the camera rides high and well
    /// back with a wide lens and follows the runner only 1.5 either way: in a 9 : 16 window both
    /// gates of a row stay whole until the row is about 9 in front of the runner, wherever it steers.
    /// </summary>
    public static readonly Vector3 RunOffset = new(0f, 12f, -14f);
    public const float RunPitch = 24f, FieldOfView = 62f, FollowBand = 1.5f, FollowRate = 8f;

    static readonly Color[] Confetti =
    {
        Color.FromHex("#FFD23F"), Color.FromHex("#FF5FA2"), Color.FromHex("#3BA7FF"),
        Color.FromHex("#2BD67B"), Color.FromHex("#FF8A3D"), Color.White,
    };

    public static SceneObject Build(World world)
    {
        var cam = world.CreateObject("Main Camera", RunOffset);
        cam.Transform.Rotation = MathX.Euler(RunPitch, 0f, 0f);
        cam.AddComponent<Camera>().FieldOfView = FieldOfView;
        var move = cam.AddComponent<CameraMove>();
        move.Pos = RunOffset;
        move.PosRange = FollowBand;
        move.PosOff = FollowBand;
        move.CamMoveSpeed = FollowRate;
        move.RunView = new Vector3(RunPitch, 0f, 0f);
        // After the follow camera, so it judges the line of sight from where the camera now is.
        cam.AddComponent<ClearView>();
        // Low in the two bottom corners of the view, tilted inwards, so the paper flies up across it.
        move.Ending_Particle = new[] { Cannon(cam, "Confetti_Left", -1f), Cannon(cam, "Confetti_Right", 1f) };
        return cam;
    }

    static ParticleSystem Cannon(SceneObject cam, string name, float side)
    {
        var o = cam.AddChild(name, new Vector3(side * 3.2f, -3.6f, 8f));
        o.Transform.LocalRotation = MathX.Euler(0f, 0f, side * 18f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.BurstCount = 80;
        ps.Lifetime = 3.6f;
        ps.SpeedMin = 10f;
        ps.SpeedMax = 18f;
        ps.SpreadAngle = 20f;
        ps.Gravity = 4f;
        ps.Drag = 1f;
        ps.StartSize = 0.18f;
        ps.EndSize = 0.16f;
        ps.Palette = Confetti;
        ps.StartColor = Color.White;
        ps.EndColor = Color.White.WithAlpha(0f);
        ps.Flakes = true;
        return ps;
    }
}
