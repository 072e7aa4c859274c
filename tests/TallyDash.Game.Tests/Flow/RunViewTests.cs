using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>
/// The run as the camera sees it: on every shipped stage, played by the bot from the start line to
/// the goal, nothing solid comes between the camera and the runner.
/// </summary>
public class RunViewTests
{
    static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "stages");

    static float NearZ(MeshRenderer r, Mesh mesh)
    {
        var world = r.Transform.LocalToWorld;
        float near = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            near = MathF.Min(near, Vector3.Transform(c, world).Z);
        }
        return near;
    }

    // The bot plays each shipped stage; every frame of the run, the lines from the camera to the
    // runner's middle and to the corners of its upper half cross nothing drawn at more than half
    // its strength. And what the runner has not reached yet is drawn as authored: the player must
    // see it coming. The stages play side by side, one headless world each on a worker of its
    // own, and every stage at fault is named.
    [Fact]
    public void NothingSolid_ComesBetweenTheCameraAndTheRunner_AndNothingAheadIsFaded()
    {
        var files = Directory.GetFiles(Folder, "*.json").Order().Select(f => Path.GetFileName(f)).ToList();
        Assert.True(files.Count > 50, $"only {files.Count} shipped stages found");
        var faults = SideBySide.Run(files, SideBySide.DefaultWorkers, (file, _) => Faults(file)).SelectMany(f => f).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>What one bot run of the stage in <paramref name="file"/> found in the way or faded ahead, in a few lines.</summary>
    static List<string> Faults(string file)
    {
        using var g = new GameWorld().OnStage(StageTemplates.Build(StageFile.Load(Path.Combine(Folder, file))));
        Bot.Attach(g.World);
        var cam = g.World.FindObjectOfType<CameraMove>()!.Transform;
        var renderers = new List<(MeshRenderer r, Mesh mesh, float alpha, float z)>();
        g.Gm.Stage_obj.ForEachInHierarchy(o =>
        {
            // Loose ones fly into the runner from every side: they are its own, not in the way.
            if (o.GetComponent<PlusNumberOne>() is not null) return;
            if (o.GetComponent<MeshRenderer>() is { } r && o.GetComponent<MeshFilter>()?.Mesh is { } m)
                renderers.Add((r, m, r.Material.Color.a, o.Transform.Position.Z));
        });
        var hits = new Dictionary<string, (int frames, float firstZ)>();
        var ghosts = new HashSet<string>();
        int runFrames = 0;
        for (int frame = 0; frame < 90 * 60 && g.Gm.state is State.Ready or State.Run or State.Push; frame++)
        {
            g.Step();
            if (g.Gm.state is not (State.Run or State.Push)) continue;
            runFrames++;
            var runner = g.Gm.Player;
            var eye = cam.Position;
            var s = runner.LocalScale;
            // The runner's body (it stands at its middle, its digits one unit a side at its own
            // size): the middle, and the corners of its upper half.
            var targets = new List<Vector3> { runner.Position };
            foreach (float x in new[] { -0.3f, 0.3f })
                foreach (float y in new[] { 0f, 0.8f })
                    targets.Add(runner.Position + new Vector3(x * s.X, y * s.Y, 0f));
            // Every line of sight lies in the box round the eye and the targets.
            Vector3 boxMin = eye, boxMax = eye;
            foreach (var t in targets)
            {
                boxMin = Vector3.Min(boxMin, t);
                boxMax = Vector3.Max(boxMax, t);
            }
            foreach (var (r, mesh, alpha, z) in renderers)
            {
                if (!r.Enabled || !r.Object.ActiveInHierarchy) continue;
                string Name() => $"{r.Object.Transform.Parent?.Object.Name}/{r.Object.Name}";
                float a = r.Material.Color.a;
                // Ahead: wholly beyond the runner's front (its body is 0.8 deep at its own size), with
                // half a unit for a bar that turns in the frame after the look.
                if (z > runner.Position.Z && z < runner.Position.Z + 40f && a < alpha - 0.01f && NearZ(r, mesh) > runner.Position.Z + 0.4f * s.Z + 0.5f)
                    ghosts.Add($"{Name()} at z {z:0.0} (runner at {runner.Position.Z:0.0})");
                if (a < 0.5f) continue;
                var toWorld = r.Transform.LocalToWorld;
                if (!Sight.MayReach(toWorld, mesh, boxMin, boxMax) || !Matrix4x4.Invert(toWorld, out var toLocal)) continue;
                foreach (var t in targets)
                    if (Sight.Crosses(toLocal, mesh, eye, t))
                    {
                        hits[Name()] = hits.TryGetValue(Name(), out var h) ? (h.frames + 1, h.firstZ) : (1, runner.Position.Z);
                        break;
                    }
            }
        }
        var faults = new List<string>();
        if (runFrames <= 300) faults.Add($"{file}: the run lasted only {runFrames} frames");
        if (hits.Count > 0) faults.Add($"{file}: in the way " + string.Join("; ", hits.Select(h => $"{h.Key} in {h.Value.frames} frames from z {h.Value.firstZ:0.0}")));
        if (ghosts.Count > 0) faults.Add($"{file}: faded ahead of the runner " + string.Join("; ", ghosts.Take(5)));
        return faults;
    }
}
