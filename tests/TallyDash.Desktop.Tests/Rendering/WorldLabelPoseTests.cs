using System.Numerics;
using TallyDash.Desktop.Rendering;
using TallyDash.Desktop.Tests.Ui;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Rendering;

public class WorldLabelPoseTests
{
    // The runner's view: behind and above, looking down the road (+z).
    static readonly Vector3 Eye = new(0, 6, -10);
    static readonly Quaternion CameraTurn = MathX.LookRotation(new Vector3(0, -6, 10), Vector3.UnitY);

    static Canvas Label(World w, Vector3 at, float yaw, bool faceCamera)
    {
        var c = UiFixture.Canvas(w);
        c.Mode = CanvasMode.World;
        c.WorldUnitsPerCanvasUnit = 0.01f;
        c.FaceCamera = faceCamera;
        c.Transform.Position = at;
        c.Transform.Rotation = MathX.Euler(0, yaw, 0);
        return c;
    }

    /// <summary>Where a point of the layout (canvas units, y down) ends up, relative to where the canvas centre is drawn.</summary>
    static Vector3 Axis(Matrix4x4 m, Vector2 layoutPoint) =>
        Vector3.Transform(new Vector3(layoutPoint, 0), m) - Vector3.Transform(Vector3.Zero, m);

    static void Parallel(Vector3 expected, Vector3 actual)
    {
        var e = Vector3.Normalize(expected);
        var a = Vector3.Normalize(actual);
        Assert.True(Vector3.Dot(e, a) > 0.999f, $"expected along {e}, got {a}");
    }

    [Theory]
    // A fixed caption keeps its object's pose: its right is the object's right, its up the world's up.
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-35f)]
    public void FixedLabel_TurnsWithItsObject_NotWithTheCamera(float yaw)
    {
        using var w = UiFixture.World();
        var c = Label(w, new Vector3(2, 2, 20), yaw, faceCamera: false);
        var m = WorldLabelPose.Model(c, Eye, CameraTurn);
        Parallel(Vector3.Transform(Vector3.UnitX, MathX.Euler(0, yaw, 0)), Axis(m, new Vector2(100, 0)));
        // The layout's y runs down the screen, so its +y is the world's down.
        Parallel(-Vector3.UnitY, Axis(m, new Vector2(0, 100)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void FacingLabel_LiesInTheCamerasPlane_WhateverItsObjectsTurn(float yaw)
    {
        using var w = UiFixture.World();
        var c = Label(w, new Vector3(2, 2, 20), yaw, faceCamera: true);
        var m = WorldLabelPose.Model(c, Eye, CameraTurn);
        Parallel(Vector3.Transform(Vector3.UnitX, CameraTurn), Axis(m, new Vector2(100, 0)));
        Parallel(-Vector3.Transform(Vector3.UnitY, CameraTurn), Axis(m, new Vector2(0, 100)));
    }

    [Theory]
    [InlineData(false, WorldLabelPose.Lift)]
    [InlineData(true, WorldLabelPose.BillboardLift)]
    public void Label_IsDrawnNearerByItsLift_OnTheSamePixels(bool faceCamera, float lift)
    {
        using var w = UiFixture.World();
        var at = new Vector3(1, 2, 15);
        var c = Label(w, at, 20f, faceCamera);
        var m = WorldLabelPose.Model(c, Eye, CameraTurn);
        var view = new ViewProjection(Eye, CameraTurn, 60f, 0.3f, 400f, new Vector2(540, 960));

        Assert.Equal(Vector3.Distance(Eye, at) - lift, Vector3.Distance(Eye, Vector3.Transform(Vector3.Zero, m)), 3);
        foreach (var corner in new[] { new Vector2(150, -80), new Vector2(-150, 80) })
        {
            // Where the corner stands without the lift: in the canvas's plane, 0.01 world units per canvas unit, y up.
            var plane = faceCamera ? CameraTurn : c.Transform.Rotation;
            var standing = at + Vector3.Transform(new Vector3(corner.X, -corner.Y, 0) * 0.01f, plane);
            var expected = view.WorldToScreen(standing, out float standingDepth);
            var actual = view.WorldToScreen(Vector3.Transform(new Vector3(corner, 0), m), out float drawnDepth);
            Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"{expected} vs {actual}");
            Assert.True(drawnDepth < standingDepth);
        }
    }

    [Theory]
    // The caption faces -z (towards a runner coming up the road): seen from the runner's side it reads, from beyond the gate it is skipped.
    [InlineData(false, -10f, true)]
    [InlineData(false, 40f, false)]
    [InlineData(true, 40f, true)]
    public void FixedLabel_IsSkipped_FromBehind(bool faceCamera, float eyeZ, bool shown)
    {
        using var w = UiFixture.World();
        var c = Label(w, new Vector3(0, 2, 20), 0f, faceCamera);
        Assert.Equal(shown, WorldLabelPose.FacesViewer(c, new Vector3(0, 5, eyeZ)));
    }
}
