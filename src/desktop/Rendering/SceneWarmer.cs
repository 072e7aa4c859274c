using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TallyDash.Desktop.Rendering.Passes;
using TallyDash.Platform;
using PMesh = TallyDash.Platform.Mesh;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// Gets the scene ready to draw while a loading screen shows (the splash calls it every frame),
/// so the first frame of a stage or a fight uploads, grows and paints nothing: meshes go up to
/// the GPU, each batch and buffer a crowd needs is made, the cut-outs are painted, and every way
/// the passes draw is rehearsed once.
/// </summary>
internal sealed class SceneWarmer
{
    readonly SceneRenderer renderer;
    readonly GpuMeshRegistry meshes;
    readonly RenderList list;
    readonly SceneFrame frame;
    readonly CutoutSet cutouts;
    readonly Queue<PMesh> queue = new();
    readonly HashSet<PMesh> seen = new(ReferenceEqualityComparer.Instance);
    readonly RoomJobs room = new();
    int rehearsed;

    public SceneWarmer(SceneRenderer renderer, GpuMeshRegistry meshes, RenderList list, SceneFrame frame, CutoutSet cutouts)
    {
        this.renderer = renderer;
        this.meshes = meshes;
        this.list = list;
        this.frame = frame;
        this.cutouts = cutouts;
    }

    /// <summary>
    /// Works through every library mesh built so far and every mesh in the world's scene (hidden
    /// objects too), each with its low-detail stand-in and its cut-out, until
    /// <paramref name="budgetMs"/> is spent. True once nothing is left.
    /// </summary>
    public bool Warm(World world, double budgetMs)
    {
        long start = Stopwatch.GetTimestamp();
        bool Spent() => Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs;
        if (queue.Count == 0)
        {
            foreach (var m in MeshLibrary.Built()) Queue(m);
            var roots = world.Roots;
            for (int i = 0; i < roots.Count; i++) QueueMeshes(roots[i]);
        }
        while (queue.Count > 0 || room.Count > 0)
        {
            // The kept buffers go up one at a time, each within a frame's budget: all of them at
            // once held the splash's second frame for 47 ms.
            if (room.Count > 0) room.MakeOne();
            else Ready(queue.Dequeue());
            if (Spent()) return false;
        }
        if (!cutouts.UploadOne()) return false;
        // One way of drawing a frame each time: each costs the rasteriser a few milliseconds.
        return Rehearse();
    }

    void Ready(PMesh mesh)
    {
        GpuMesh.Of(mesh, meshes);
        // Its batches too: a digit or a door first seen halfway down the road makes nothing, nor
        // does a piece the camera looks past, drawn see-through the first time it fades.
        list.Reserve(mesh, 0);
        list.Reserve(mesh, 0, seeThrough: true);
        if (mesh.LowDetail is { } low)
        {
            GpuMesh.Of(low, meshes);
            // A mesh with a stand-in is drawn by the thousand: room for the biggest crowd now, so
            // the fight's first frames on screen grow nothing.
            list.Reserve(mesh, CrowdPass.Room);
            // Both crowds may stand on the ground at once, each one with its shadow.
            list.ReserveShadows(2 * CrowdPass.Room);
            foreach (var pass in renderer.Passes) pass.MakeRoom(mesh, room);
        }
        cutouts.Paint(mesh);
    }

    void Queue(PMesh m)
    {
        if (m.GpuHandle is null && seen.Add(m)) queue.Enqueue(m);
    }

    void QueueMeshes(SceneObject o)
    {
        var filter = o.GetComponent<MeshFilter>();
        if (filter?.Mesh is { } m) Queue(m);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) QueueMeshes(kids[i].Object);
    }

    /// <summary>
    /// Draws one speck in the next way of drawing the scene, into the frame about to be cleared. A
    /// software rasteriser (llvmpipe) builds its code for each such way at its first draw: the
    /// first frame of a stage spent 14-21 ms on that. True once every way is done.
    /// </summary>
    bool Rehearse()
    {
        int way = rehearsed++;
        var sky = renderer.Sky;
        var size = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        frame.BeginRehearsal(size);
        if (way < sky.Ways)
        {
            sky.Rehearse(frame, way);
            return false;
        }
        way -= sky.Ways;
        foreach (var pass in renderer.Passes)
        {
            if (way >= pass.Ways) { way -= pass.Ways; continue; }
            frame.Begin3D();
            pass.Rehearse(frame, way);
            Raylib.EndMode3D();
            return false;
        }
        return true;
    }
}
