using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// The camera's view and projection. The game's world is left-handed (+x to the right of a
/// camera looking along +z); OpenGL's eye space looks down -z, so the view is the camera's own
/// frame with its z turned round. The game never sees that turn.
/// </summary>
internal readonly struct ViewProjection
{
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Vector2 ScreenSize { get; }

    public ViewProjection(Vector3 position, Quaternion rotation, float fovDeg, float near, float far, Vector2 screenSize)
    {
        ScreenSize = screenSize;
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        near = MathF.Max(0.01f, near);
        View = ViewMatrix(position, rotation);
        Projection = PerspectiveGl(fovDeg, aspect, near, MathF.Max(near + 0.1f, far));
    }

    /// <summary>World to OpenGL eye space, row-vector form.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var camWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camWorld, out var toCamera);
        return toCamera * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL perspective (depth −1..1), row-vector form, vertical field of view in degrees.</summary>
    public static Matrix4x4 PerspectiveGl(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDeg, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Where a world point lands on the screen (pixels, y down) and how far in front of the camera it is (≤ 0: behind).</summary>
    public Vector2 WorldToScreen(Vector3 p, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), View * Projection);
        depth = clip.W;
        if (clip.W <= 1e-5f) return new Vector2(float.NaN);
        return new Vector2((clip.X / clip.W * 0.5f + 0.5f) * ScreenSize.X, (0.5f - clip.Y / clip.W * 0.5f) * ScreenSize.Y);
    }

    /// <summary>Screen pixels that one world unit spans at <paramref name="depth"/> in front of the camera.</summary>
    public float PixelsPerWorldUnit(float depth) => depth <= 1e-5f ? 0f : Projection.M22 * ScreenSize.Y * 0.5f / depth;
}
