using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Keeps the runner in sight during the run: whatever of the stage stands between the camera and
/// the runner, or will within a moment (a pendulum's frame passing overhead, its rod, a chain, a
/// tree at the road's edge, a partner door), fades to a ghost of itself, and comes back once it
/// is out of the way. It sits on the camera and acts after the camera has moved.
/// </summary>
public sealed class ClearView : Behaviour
{
    /// <summary>How see-through a thing in the way is drawn.</summary>
    public float FadedAlpha = 0.25f;
    /// <summary>Seconds to fade out of the way, and to come back.</summary>
    public float FadeOutSeconds = 0.05f, FadeInSeconds = 0.3f;
    /// <summary>How far round the line of sight a thing counts as in the way, in world units, beyond the runner's own half-width.</summary>
    public float Margin = 0.5f;
    /// <summary>The same for an obstacle's moving parts, which can swing into the line faster than a fade.</summary>
    public float MoverMargin = 2.5f;
    /// <summary>A thing that will be in the way this soon is faded already, so it never shows whole in front of the runner.</summary>
    public float LookAhead = 0.3f;

    sealed class Piece
    {
        public MeshRenderer Renderer = null!;
        public Mesh Mesh = null!;
        public Transform Transform = null!;
        /// <summary>Where along the track its item stands, and how far from there any of it can reach (turning or swinging).</summary>
        public float Z, Reach;
        /// <summary>How far it is drawn as itself (1) or faded (<see cref="FadedAlpha"/>), and its own alpha when whole.</summary>
        public float Alpha = 1f, Solid = 1f;
        public bool Faded;
        /// <summary>A part of an obstacle: it swings, turns or hangs from what does.</summary>
        public bool Mover;
        /// <summary>
        /// The pieces that fade together with this one: a door's wall and blocks, so a runner
        /// sunk into the door it pushes shows through the whole wall, not through a patch of it.
        /// </summary>
        public List<Piece>? Together;
    }

    [NoCopy] SceneObject? piecesOf;
    [NoCopy] readonly List<Piece> pieces = new();
    [NoCopy] readonly List<Piece> faded = new();
    // This frame's lines of sight: from the eye to the runner now, and as both will stand in a moment.
    [NoCopy] Vector3 eye, body, soon;
    [NoCopy] float height, half, passed;

    /// <summary>The runner's half-width (and half-depth) at its own size: its body is 0.8 across.</summary>
    const float RunnerHalfWidth = 0.4f;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.Player == null) return;
        if (!ReferenceEquals(piecesOf, gm.Stage_obj)) Collect(gm.Stage_obj);

        bool running = gm.state is GameManager.State.Run or GameManager.State.Push;
        if (running)
        {
            var runner = gm.Player;
            eye = Transform.Position;
            // The runner's middle is where it stands, its digits reaching half their height above.
            height = runner.LocalScale.Y * GameArt.RunnerDigitHeight;
            body = runner.Position;
            soon = new Vector3(0f, 0f, runner.GetComponent<PlayerMove>()!.Speed * LookAhead);
            // The runner's front: what it has reached is beside it or behind.
            half = runner.LocalScale.X * RunnerHalfWidth;
            passed = runner.Position.Z + half;
            // Between the camera and the runner lies between their z: only those pieces are looked at closely.
            float from = eye.Z - Margin, to = body.Z + soon.Z + Margin;
            foreach (var p in pieces)
            {
                if (p.Faded || p.Z + p.Reach < from || p.Z - p.Reach > to || !p.Renderer.Object.ActiveInHierarchy) continue;
                if (InTheWay(p)) Fade(p);
            }
        }

        float dt = DeltaTime;
        for (int i = faded.Count - 1; i >= 0; i--)
        {
            var p = faded[i];
            bool still = running && p.Renderer.Object.ActiveInHierarchy && StillInTheWay(p);
            // A turning bar can swing back ahead of the runner: there it is whole again at once.
            if (running && !Reached(p, p.Transform.LocalToWorld)) p.Alpha = 1f;
            else p.Alpha = still ? MathF.Max(FadedAlpha, p.Alpha - dt * (1f - FadedAlpha) / FadeOutSeconds)
                : MathF.Min(1f, p.Alpha + dt * (1f - FadedAlpha) / FadeInSeconds);
            Paint(p);
            if (p.Alpha >= 1f)
            {
                p.Faded = false;
                faded.RemoveAt(i);
            }
        }
    }

    void Fade(Piece p)
    {
        if (p.Together is null) FadeOne(p);
        else foreach (var q in p.Together) FadeOne(q);
    }

    void FadeOne(Piece p)
    {
        if (p.Faded) return;
        p.Solid = p.Renderer.Material.Color.a;
        p.Faded = true;
        faded.Add(p);
    }

    bool StillInTheWay(Piece p)
    {
        if (p.Together is null) return InTheWay(p);
        foreach (var q in p.Together)
            if (q.Renderer.Object.ActiveInHierarchy && InTheWay(q)) return true;
        return false;
    }

    static void Paint(Piece p)
    {
        var m = p.Renderer.Material;
        m.Color = m.Color with { a = p.Solid * p.Alpha };
    }

    /// <summary>
    /// Whether the piece crosses a line of sight to the runner's middle or top, now or in a moment.
    /// Only what the runner has reached can come between it and the camera: what is still ahead
    /// stays whole, as the player must see it coming.
    /// </summary>
    bool InTheWay(Piece p)
    {
        var world = p.Transform.LocalToWorld;
        if (!Reached(p, world) || !Matrix4x4.Invert(world, out var toLocal)) return false;
        // Wide enough round the middle line to take in the runner's sides.
        float margin = (p.Mover ? MoverMargin : Margin) + half;
        var top = body + new Vector3(0f, height * 0.5f, 0f);
        var grow = Vector3.Abs(p.Transform.LossyScale);
        grow = new Vector3(margin / MathF.Max(1e-3f, grow.X), margin / MathF.Max(1e-3f, grow.Y), margin / MathF.Max(1e-3f, grow.Z));
        var min = p.Mesh.BoundsMin - grow;
        var max = p.Mesh.BoundsMax + grow;
        return Crosses(toLocal, min, max, eye, body) || Crosses(toLocal, min, max, eye, top)
            || Crosses(toLocal, min, max, eye + soon, body + soon) || Crosses(toLocal, min, max, eye + soon, top + soon);
    }

    /// <summary>Whether the runner's front has reached the nearest part of the piece.</summary>
    bool Reached(Piece p, in Matrix4x4 world)
    {
        for (int i = 0; i < 8; i++)
            if (Vector3.Transform(Corner(p.Mesh, i), world).Z < passed) return true;
        return false;
    }

    static Vector3 Corner(Mesh mesh, int i) => new(
        (i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
        (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
        (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box, in the piece's own space.</summary>
    static bool Crosses(in Matrix4x4 toLocal, Vector3 min, Vector3 max, Vector3 a, Vector3 b)
    {
        var o = Vector3.Transform(a, toLocal);
        var d = Vector3.Transform(b, toLocal) - o;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = min[axis], hi = max[axis], start = o[axis], dir = d[axis];
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            float u0 = (lo - start) / dir, u1 = (hi - start) / dir;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// The stage's drawn things that can stand in the way: everything with a mesh that rises off
    /// the road. Loose ones fly into the runner and the road lies under it, so neither counts.
    /// </summary>
    void Collect(SceneObject? stage)
    {
        piecesOf = stage;
        pieces.Clear();
        faded.Clear();
        if (stage == null) return;
        foreach (var item in stage.Transform.Children)
        {
            var root = item.Position;
            var together = item.Object.GetComponentInChildren<PushDoor>() is not null ? new List<Piece>() : null;
            bool mover = item.Object.GetComponentInChildren<Enemy>() is not null || item.Object.GetComponentInChildren<Enemy_Ball>() is not null
                || item.Object.GetComponentInChildren<Enemy_Gear>() is not null;
            item.Object.ForEachInHierarchy(o =>
            {
                if (o.GetComponent<PlusNumberOne>() is not null) return;
                if (o.GetComponent<MeshRenderer>() is not { } r || o.GetComponent<MeshFilter>()?.Mesh is not { } mesh) return;
                var world = o.Transform.LocalToWorld;
                float reach = 0f, top = float.NegativeInfinity;
                for (int i = 0; i < 8; i++)
                {
                    var corner = Vector3.Transform(Corner(mesh, i), world);
                    reach = MathF.Max(reach, Vector3.Distance(corner, root));
                    top = MathF.Max(top, corner.Y);
                }
                // The road and what lies flat on it stay under every line of sight.
                if (top < 0.3f) return;
                var piece = new Piece { Renderer = r, Mesh = mesh, Transform = o.Transform, Z = root.Z, Reach = reach, Mover = mover, Together = together };
                // Its own material now, with the stage, rather than in the frame it first fades.
                _ = r.Material;
                pieces.Add(piece);
                together?.Add(piece);
            });
        }
        // Room for every piece to fade at once, so a fade never grows the list mid-run.
        faded.Capacity = Math.Max(faded.Capacity, pieces.Count);
    }
}
