using Raylib_cs;
using TallyDash.Platform;

namespace TallyDash.Desktop.Rendering.Passes;

/// <summary>
/// One part of the scene's picture, drawn in the renderer's order (<see cref="SceneRenderer.Passes"/>).
/// Depth writes and back-face culling are on when it starts and when it ends.
/// </summary>
internal interface IScenePass : IDisposable
{
    /// <summary>What the drawing bench calls its part of the frame.</summary>
    string Name { get; }

    void Draw(SceneFrame frame);

    /// <summary>
    /// Ways it draws that a software rasteriser (llvmpipe) builds code for at their first draw:
    /// each is rehearsed once while a loading screen shows (see <see cref="SceneWarmer"/>).
    /// </summary>
    int Ways => 0;

    /// <summary>Draws a speck in its way number <paramref name="way"/>, inside a rehearsal frame's 3-D pass.</summary>
    void Rehearse(SceneFrame frame, int way) { }

    /// <summary>Room for the biggest crowd of <paramref name="crowd"/> (a mesh with a stand-in): buffers it keeps, made one at a time.</summary>
    void MakeRoom(Platform.Mesh crowd, RoomJobs jobs) { }

    void IDisposable.Dispose() { }
}

/// <summary>Draws the copies of one mesh gathered for the frame, inside a <see cref="MeshPass"/>.</summary>
internal interface IBatchPass : IDisposable
{
    void Draw(MeshBatch batch, SceneFrame frame);

    /// <inheritdoc cref="IScenePass.Ways"/>
    int Ways => 0;

    /// <inheritdoc cref="IScenePass.Rehearse"/>
    void Rehearse(SceneFrame frame, int way) { }

    /// <inheritdoc cref="IScenePass.MakeRoom"/>
    void MakeRoom(Platform.Mesh crowd, RoomJobs jobs) { }

    void IDisposable.Dispose() { }
}

/// <summary>Buffers to make before the first frame that needs them, each within a frame's budget.</summary>
internal sealed class RoomJobs
{
    readonly Queue<(BakedBatch batch, int copies)> jobs = new();

    public int Count => jobs.Count;

    public void Add(BakedBatch batch, int copies) => jobs.Enqueue((batch, copies));

    /// <summary>Makes one more buffer for the first job; done with it once there is room.</summary>
    public void MakeOne()
    {
        var (batch, copies) = jobs.Peek();
        if (batch.ReserveOne(copies)) jobs.Dequeue();
    }
}

/// <summary>The sky: a gradient from the camera's colour at the top to its horizon; drawn before the 3-D pass.</summary>
internal sealed class SkyPass : IScenePass
{
    public string Name => "sky";

    public void Draw(SceneFrame frame)
    {
        var cam = frame.List.Camera;
        var top = cam?.Background ?? new Platform.Color(0.55f, 0.78f, 0.97f);
        var horizon = cam?.SkyHorizon ?? new Platform.Color(0.93f, 0.96f, 1f);
        Raylib.ClearBackground(Colors.ToRaylib(horizon));
        Raylib.DrawRectangleGradientV(0, 0, (int)frame.Screen.X, (int)(frame.Screen.Y * 0.62f) + 1, Colors.ToRaylib(top), Colors.ToRaylib(horizon));
    }

    public int Ways => 1;

    public void Rehearse(SceneFrame frame, int way) =>
        Raylib.DrawRectangleGradientV(0, 0, 1, 1, Raylib_cs.Color.White, Raylib_cs.Color.White);
}

/// <summary>
/// What is described so far goes to the rasteriser now: a software rasteriser paints the opaque
/// part and the shadows while particles and labels are still being described.
/// </summary>
internal sealed class SendOnPass : IScenePass
{
    public string Name => "sending the opaque part on";

    public void Draw(SceneFrame frame)
    {
        Rlgl.DrawRenderBatchActive();
        GpuInfo.Flush();
    }
}

/// <summary>The world labels (gate and door captions, pop-ups): Raylib's 2-D calls in the scene, tested against its depth.</summary>
internal sealed class LabelPass : IScenePass
{
    public string Name => "world labels";

    public void Draw(SceneFrame frame)
    {
        if (frame.Overlay is not { } overlay) return;
        Begin();
        overlay.DrawInScene(frame);
        End();
    }

    public int Ways => 1;

    public void Rehearse(SceneFrame frame, int way)
    {
        Begin();
        Raylib.DrawTextEx(Raylib.GetFontDefault(), "0", System.Numerics.Vector2.Zero, 0.01f, 0f, Raylib_cs.Color.White);
        Raylib.DrawRectangleV(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.01f), Raylib_cs.Color.White);
        End();
    }

    // Raylib's shape and text calls go through its batch: flushed around the state they need.
    static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
