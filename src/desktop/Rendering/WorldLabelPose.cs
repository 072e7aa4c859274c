using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// Where a world canvas stands: the matrix that takes its laid-out elements (canvas units, x to
/// the right, y down, centred on the canvas) into the 3-D scene. A label that faces the camera
/// turns with the camera; a fixed one keeps its object's pose, like a caption painted on a panel.
/// </summary>
internal static class WorldLabelPose
{
    /// <summary>How far a fixed label is drawn towards the viewer, so a caption on a surface never sinks into it.</summary>
    public const float Lift = 0.03f;
    /// <summary>
    /// How far a label that faces the camera is drawn towards the viewer: it usually hangs over
    /// or inside the thing it names (the runner's pop-up), which must not swallow it.
    /// </summary>
    public const float BillboardLift = 1f;

    /// <summary>
    /// The canvas-to-world matrix (row-vector form). The label is drawn nearer to
    /// <paramref name="eye"/> by its lift and shrunk to match, so it covers the same pixels and
    /// only wins the depth test against what it stands on.
    /// </summary>
    public static Matrix4x4 Model(Canvas canvas, Vector3 eye, Quaternion cameraRotation)
    {
        float u = canvas.WorldUnitsPerCanvasUnit;
        // Flat in the canvas plane: the layout's y runs down the screen, the canvas's y up.
        var flat = new Matrix4x4(
            u, 0, 0, 0,
            0, -u, 0, 0,
            0, 0, 0, 0,
            0, 0, 0, 1);
        var t = canvas.Transform;
        Matrix4x4 place;
        if (canvas.FaceCamera)
        {
            var s = t.LossyScale;
            place = Matrix4x4.CreateScale(MathF.Abs(s.X), MathF.Abs(s.Y), 1f)
                * Matrix4x4.CreateFromQuaternion(cameraRotation)
                * Matrix4x4.CreateTranslation(t.Position);
        }
        else place = t.LocalToWorld;
        var m = flat * place;
        float d = Vector3.Distance(eye, t.Position);
        if (d <= 1e-4f) return m;
        float lift = MathF.Min(canvas.FaceCamera ? BillboardLift : Lift, d * 0.5f);
        return m * Matrix4x4.CreateScale((d - lift) / d, eye);
    }

    /// <summary>
    /// True when the viewer sees the canvas's front (the side a camera looking along the canvas's
    /// forward sees); a fixed caption seen from behind is skipped rather than shown mirrored.
    /// </summary>
    public static bool FacesViewer(Canvas canvas, Vector3 eye)
    {
        if (canvas.FaceCamera) return true;
        var t = canvas.Transform;
        var forward = Vector3.TransformNormal(Vector3.UnitZ, t.LocalToWorld);
        return Vector3.Dot(forward, t.Position - eye) > 0f;
    }
}
