using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// One thing on the track as the bot sees it: the stretch of road it can touch (for moving
/// obstacles, all of the road their motion sweeps) and what touching it does to the number, as
/// the thing itself says.
/// </summary>
internal sealed class Piece
{
    public float Z0, Z1, X0, X1;
    public Operation Op = Operation.Plus;
    public float Value;
    /// <summary>Doors: only one door of a row is ever pushed.</summary>
    public bool IsDoor;
    /// <summary>Pickups: taking this one makes these inert.</summary>
    public SceneObject[] Partners = Array.Empty<SceneObject>();
    public SceneObject? Owner;

    public float Apply(float n) => Op.Apply(n, Value);

    public static Piece Gate(PassDoor gate) => Boxed(gate.GetComponent<BoxCollider>(), gate.Object, gate.Change!.Value);

    /// <summary>A piece as new: <paramref name="reuse"/> if given (the bot reads the track every frame), else a new one.</summary>
    internal static Piece Fresh(Piece? reuse, SceneObject owner, Operation op, float value)
    {
        var p = reuse ?? new Piece();
        p.Z0 = p.Z1 = p.X0 = p.X1 = 0f;
        p.Op = op;
        p.Value = value;
        p.IsDoor = false;
        p.Partners = Array.Empty<SceneObject>();
        p.Owner = owner;
        return p;
    }

    internal static Piece Boxed(BoxCollider? box, SceneObject owner, NumberChange change, Piece? reuse = null)
    {
        var p = Fresh(reuse, owner, change.Op, change.Value);
        if (box is null)
        {
            var at = owner.Transform.Position;
            (p.X0, p.X1, p.Z0, p.Z1) = (at.X - 1f, at.X + 1f, at.Z - 0.3f, at.Z + 0.3f);
        }
        else (p.X0, p.X1, p.Z0, p.Z1) = TrackReading.Bounds(box);
        return p;
    }
}

/// <summary>What the bot reads off the stage: every live thing that can change the number.</summary>
internal static class TrackReading
{
    /// <summary>
    /// The live pieces of the placed stage, into <paramref name="into"/>. The pieces of the last
    /// reading are filled again rather than made anew, so reading every frame costs nothing.
    /// </summary>
    public static void Read(List<Behaviour> things, float runnerSpeed, List<Piece> into)
    {
        int used = 0;
        foreach (var b in things)
        {
            if (b == null || !b.Object.ActiveInHierarchy || ((IChangesNumber)b).Change is not { } change) continue;
            var reuse = used < into.Count ? into[used] : null;
            // Where it can be touched is read off its volumes; what it does, it says itself.
            var piece = b switch
            {
                PassDoor gate => Piece.Boxed(gate.GetComponent<BoxCollider>(), gate.Object, change, reuse),
                Number_Person pickup => Pickup(pickup, change, reuse),
                PushDoor door => Door(door, change, reuse),
                Enemy enemy => Obstacle(enemy, change, runnerSpeed, reuse),
                Enemy_Ball ball => Ball(ball, change, reuse),
                Enemy_Gear gear => Gear(gear, change, reuse),
                _ => null,
            };
            if (piece is null) continue;
            if (used < into.Count) into[used] = piece; else into.Add(piece);
            used++;
        }
        into.RemoveRange(used, into.Count - used);
    }

    /// <summary>The track things under <paramref name="stage"/>, found once per placed stage.</summary>
    public static void Collect(SceneObject? stage, List<Behaviour> into)
    {
        into.Clear();
        stage?.ForEachInHierarchy(o =>
        {
            foreach (var c in o.Components)
                if (c is IChangesNumber and Behaviour b) into.Add(b);
        });
    }

    // The bot has played these stages before: it knows what a mystery pickup holds.
    static Piece Pickup(Number_Person p, NumberChange change, Piece? reuse)
    {
        var piece = Piece.Boxed(p.GetComponent<BoxCollider>(), p.Object, change, reuse);
        piece.Partners = p.Pair;
        return piece;
    }

    static Piece Door(PushDoor d, NumberChange change, Piece? reuse)
    {
        var piece = Piece.Boxed(d.GetComponent<BoxCollider>(), d.Object, change, reuse);
        piece.IsDoor = true;
        return piece;
    }

    static Piece? Obstacle(Enemy e, NumberChange change, float runnerSpeed, Piece? reuse)
    {
        var volume = FirstLiveCollider(e.Object);
        if (volume is null) return null;
        var (x0, x1, z0, z1) = Bounds(volume);
        var pivot = e.Transform.Position;
        float cost = change.Value;
        switch (e.state)
        {
            case Enemy.State.Punch:
                // From where it rests to where it strikes.
                float now = e.Transform.Position.X, rest = e.StartPosition.X;
                float strike = rest + (e.IsLeft ? e.Punch_distance : -e.Punch_distance);
                (x0, x1) = (MathF.Min(x0 + rest - now, x0 + strike - now), MathF.Max(x1 + rest - now, x1 + strike - now));
                break;
            case Enemy.State.Spin:
                float r = Reach(volume, pivot, v => new Vector2(v.X, v.Z));
                (x0, x1, z0, z1) = (pivot.X - r, pivot.X + r, pivot.Z - r, pivot.Z + r);
                break;
            case Enemy.State.Pendulum:
                float swing = Reach(volume, pivot, v => new Vector2(v.X, v.Y));
                (x0, x1) = (pivot.X - swing, pivot.X + swing);
                break;
            case Enemy.State.Axe:
                float chop = Reach(volume, pivot, v => new Vector2(v.X, v.Y));
                (x0, x1) = e.IsLeft ? (pivot.X, pivot.X + chop) : (pivot.X - chop, pivot.X);
                break;
        }
        // A drain takes its value every tick for as long as the runner wades through.
        if (change.TicksPerSecond > 0f) cost = change.Value * change.TicksPerSecond * (z1 - z0) / MathF.Max(runnerSpeed, 1f);
        return Spanning(Piece.Fresh(reuse, e.Object, change.Op, cost), x0, x1, z0, z1);
    }

    // It swings between its start and the mirror of it.
    static Piece? Ball(Enemy_Ball b, NumberChange change, Piece? reuse)
    {
        if (b.GetComponent<SphereCollider>() is not { Enabled: true } s) return null;
        float r = s.Radius * MaxScale(s.Transform), reach = MathF.Max(MathF.Abs(b.Transform.Position.X), MathF.Abs(b._x)) + r;
        float z = b.Transform.Position.Z;
        return Spanning(Piece.Fresh(reuse, b.Object, change.Op, change.Value), -reach, reach, z - r, z + r);
    }

    static Piece? Gear(Enemy_Gear g, NumberChange change, Piece? reuse)
    {
        if (g.GetComponent<SphereCollider>() is not { Enabled: true } s) return null;
        float r = s.Radius * MaxScale(s.Transform);
        var at = g.Transform.Position;
        return Spanning(Piece.Fresh(reuse, g.Object, change.Op, change.Value), at.X - r, at.X + r, at.Z - r, at.Z + r);
    }

    static Piece Spanning(Piece p, float x0, float x1, float z0, float z1)
    {
        (p.X0, p.X1, p.Z0, p.Z1) = (x0, x1, z0, z1);
        return p;
    }

    /// <summary>The first switched-on box on the object or below it, parents first.</summary>
    static BoxCollider? FirstLiveCollider(SceneObject o)
    {
        if (o.GetComponent<BoxCollider>() is { Enabled: true } box) return box;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (FirstLiveCollider(t.GetChild(i).Object) is { } found) return found;
        return null;
    }

    static float MaxScale(Transform t)
    {
        var s = t.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>The box's world bounds across (x) and along (z) the track.</summary>
    public static (float x0, float x1, float z0, float z1) Bounds(BoxCollider box)
    {
        var m = box.Transform.LocalToWorld;
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var w = Vector3.Transform(Corner(box, i), m);
            x0 = MathF.Min(x0, w.X); x1 = MathF.Max(x1, w.X);
            z0 = MathF.Min(z0, w.Z); z1 = MathF.Max(z1, w.Z);
        }
        return (x0, x1, z0, z1);
    }

    /// <summary>How far the box reaches from a pivot it turns about, measured in the plane it turns in.</summary>
    static float Reach(BoxCollider box, Vector3 pivot, Func<Vector3, Vector2> plane)
    {
        var m = box.Transform.LocalToWorld;
        float reach = 0f;
        for (int i = 0; i < 8; i++) reach = MathF.Max(reach, plane(Vector3.Transform(Corner(box, i), m) - pivot).Length());
        return reach;
    }

    /// <summary>The i-th of the box's eight corners, in its object's space.</summary>
    static Vector3 Corner(BoxCollider box, int i)
    {
        var h = box.Size / 2f;
        return box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
    }
}
