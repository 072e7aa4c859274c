using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TallyDash.Platform;

/// <summary>
/// The kind of body a ready-made body is made for: a dynamic body with one solid collider on its
/// own object, of this collider type, shape size, offset and turn in the body's frame, or with no
/// collider at all (a null type).
/// </summary>
internal readonly record struct BodyRecipe(Type? Collider, Vector3 Size, Vector3 Offset, Quaternion Turn);

// Ready-made bodies. Creating a Jitter body, adding its shape to the broad phase and working out
// its mass costs a few microseconds; a crowd of a thousand appearing in one frame would pay all
// of it there. So the physics keeps bodies made in advance (while a stage is prepared), asleep
// far below the world, and hands one out when an object of their kind enters the world: the
// pose is written straight into the body, and its next step moves it in the broad phase. A
// removed object's body goes back to the stock. Objects and their components are never reused
// here: the game still spawns and removes them as its rules say.
public sealed partial class PhysicsWorld
{
    /// <summary>A body of the stock: its recipe, its one shape and the mass it was made with.</summary>
    internal sealed class ReadyBody
    {
        public required BodyRecipe Recipe;
        /// <summary>Its one shape; none for a body without a collider.</summary>
        public required RigidBodyShape? Shape;
        /// <summary>The plain shape inside <see cref="Shape"/> (the same one when it sits centred).</summary>
        public required RigidBodyShape? Plain;
        /// <summary>The collider scale the recipe's size was worked out for.</summary>
        public required Vector3 Scale;
        public required float Mass;
        public required JSymmetricMatrix Inertia;
        /// <summary>Where it waits, far below the world, on a spot of its own.</summary>
        public required JVector Park;
        /// <summary>Its shape changed size while in play: put back before it waits again.</summary>
        public bool Reshaped;
    }

    // Each kind's stock keeps as many as it was prepared for (its limit); more coming back are let go.
    readonly Dictionary<BodyRecipe, Pool<PhysicsBody>> stocks = new();
    // Room for a crowded fighter's contacts: growing it in the first fight made garbage.
    readonly List<Arbiter> arbiterScratch = new(64);
    int parkSpots;

    /// <summary>Ready-made bodies of the template's kind waiting in the stock (for tests and benchmarks).</summary>
    public int ReadyBodies(SceneObject template) =>
        RecipeOf(template) is { } r && stocks.TryGetValue(r.recipe, out var s) ? s.Waiting : 0;

    /// <summary>
    /// Makes ready-made bodies for copies of <paramref name="template"/> until the stock for its kind
    /// of body holds <paramref name="copies"/> (templates with the same body share one stock), so
    /// that many copies entering the world in one frame cost no body making. Only a dynamic body
    /// with one solid collider on the template's own object, or with none on it or below, qualifies;
    /// for others this does nothing. A live object may stand for its kind as well as a template.
    /// </summary>
    public void PrepareBodies(SceneObject template, int copies)
    {
        if (disposed || RecipeOf(template) is not { } r) return;
        if (!stocks.TryGetValue(r.recipe, out var stock)) stocks[r.recipe] = stock = new Pool<PhysicsBody>(limit: 0);
        stock.Limit = Math.Max(stock.Limit, copies);
        while (stock.Waiting < stock.Limit) stock.Add(MakeReady(r.recipe, r.collider, r.rb, r.scale));
    }

    /// <summary>
    /// Jitter's broad-phase tree keeps the nodes of shapes that left it on a list of its own that
    /// starts small and doubles as it fills: pickups taken and doors broken leave nodes there, and a
    /// shape moved by code frees two and takes two back, so in the first run the list grew in frames
    /// of play (152 B, then 280 B). Room for <paramref name="colliders"/> shapes leaving at once is
    /// made now, the public way: that many stand-ins go into the tree and out again. Asking for
    /// less than was made before does nothing.
    /// </summary>
    public void PrepareTree(int colliders)
    {
        if (disposed || colliders <= treeRoom) return;
        var tree = jitter.DynamicTree;
        var standIns = new TreeStandIn[colliders];
        for (int i = 0; i < colliders; i++)
        {
            // Far below the world and apart, as the parked bodies are.
            var at = new JVector(i % 64 * 3f - 96f, -20000f, i / 64 * 3f);
            standIns[i] = new TreeStandIn(new JBoundingBox(at, at + JVector.One));
            tree.AddProxy(standIns[i], active: false);
        }
        for (int i = 0; i < colliders; i++) tree.RemoveProxy(standIns[i]);
        treeRoom = colliders;
    }

    int treeRoom;

    /// <summary>A box that stands in the broad-phase tree for a moment, for <see cref="PrepareTree"/>; nothing ever meets it.</summary>
    sealed class TreeStandIn(JBoundingBox box) : IDynamicTreeProxy
    {
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox { get; } = box;
    }

    /// <summary>The recipe of an object's body, when it is one a ready-made body can stand for.</summary>
    static (BodyRecipe recipe, Collider? collider, Rigidbody rb, Vector3 scale)? RecipeOf(SceneObject o)
    {
        Rigidbody? rb = null;
        Collider? only = null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.removed) continue;
            if (c is Rigidbody r) { if (rb is not null) return null; rb = r; }
            else if (c is Collider col) { if (only is not null) return null; only = col; }
        }
        if (rb is null || rb.IsKinematic || only is { Enabled: false } or { IsTrigger: true }) return null;
        // A collider further down would join this body too.
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (HasCollider(kids[i].owner)) return null;
        var lossy = o.Transform.LossyScale;
        var scale = Vector3.Abs(lossy);
        var recipe = only is null
            ? new BodyRecipe(null, Vector3.Zero, Vector3.Zero, Quaternion.Identity)
            : new BodyRecipe(only.GetType(), only.ShapeSize(scale), only.Center * lossy, only.AxisRotation);
        return (recipe, only, rb, scale);
    }

    static bool HasCollider(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider && !comps[i].removed) return true;
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (HasCollider(kids[i].owner)) return true;
        return false;
    }

    PhysicsBody MakeReady(BodyRecipe recipe, Collider? like, Rigidbody rb, Vector3 scale)
    {
        int spot = parkSpots++;
        // A grid far below the world, three units apart, so waiting bodies never touch.
        var park = new JVector(spot % 64 * 3f - 96f, -10000f, spot / 64 * 3f);
        var j = jitter.CreateRigidBody();
        // Placed before its shape goes in: the broad phase then takes it in once, where it waits.
        j.Position = park;
        float mass = rb.Mass;
        RigidBodyShape? plain = null, shape = null;
        var scaled = JSymmetricMatrix.Zero;
        if (like is not null)
        {
            plain = like.CreateShape(scale, owned: recipe.Offset.LengthSquared() < 1e-12f && MathF.Abs(recipe.Turn.W) > 1f - 1e-7f);
            shape = plain is IColliderShape
                ? plain
                : new OffsetPart(like, plain, recipe.Offset, JMatrix.CreateFromQuaternion(recipe.Turn));
            ((IColliderShape)shape).Collider = null;
            j.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shape.CalculateMassInertia(out var inertia, out _, out var shapeMass);
            scaled = shapeMass > 1e-12f ? inertia * (mass / shapeMass) : inertia;
        }
        try { if (shape is not null) j.SetMassInertia(scaled, mass); else j.SetMassInertia(mass); }
        catch (ArgumentException) { j.SetMassInertia(mass); }
        j.AffectedByGravity = false;
        // As the copies will have it, so handing one out does not wake the body by changing it.
        j.AllowedMotion = rb.AllowedMotion;
        j.SetActivationState(false);
        var body = new PhysicsBody(this, j, null!, null, BodyKind.Dynamic)
        {
            Ready = new ReadyBody { Recipe = recipe, Shape = shape, Plain = plain, Scale = scale, Mass = mass, Inertia = scaled, Park = park },
        };
        return body;
    }

    /// <summary>
    /// A rigid body entering the world takes a ready-made body of its kind, with its one collider
    /// bound to the body's shape, when the stock has one. False: make one the ordinary way.
    /// </summary>
    bool TryHandOut(Rigidbody rb)
    {
        if (stocks.Count == 0 || RecipeOf(rb.Object) is not { } r || !ReferenceEquals(r.rb, rb)) return false;
        if (!stocks.TryGetValue(r.recipe, out var stock)) return false;
        var c = r.collider;
        if (c is not null && !c.WantsWorld) return false;
        if (!stock.TryObtain(out var body)) return false;
        var ready = body.Ready!;
        var t = rb.Transform;
        body.Owner = rb.Object;
        body.Rb = rb;
        body.Kind = BodyKind.Dynamic;
        rb.body = body;

        var j = body.J;
        // Straight into the body: Jitter's next step moves it in the broad phase.
        j.Data.Position = t.Position;
        var q = t.Rotation;
        if (MathF.Abs(Quaternion.Dot(q, j.Orientation)) < 1f - 1e-7f) j.Orientation = q;
        rb.Configure(j);
        AddSlot(body);

        if (c is not null)
        {
            ((IColliderShape)ready.Shape!).Collider = c;
            c.body = body;
            c.attachId = ++nextAttachId;
            c.shape = ready.Shape;
            c.builtScale = rb.Object.Transform.LossyScale;
            c.builtAsTrigger = false;
            body.Colliders.Add(c);
            UpdateSensor(c);
        }
        // The stock's mass is the template's; another one is worked out as for any body.
        if (rb.Mass != ready.Mass)
        {
            ApplyMass(body);
            ready.Reshaped = true;
        }
        // Woken at the next push, once the object's creation has had its say (see WakeHandedOut).
        sync[body.Slot].Waking = true;
        return true;
    }

    /// <summary>
    /// The first push of a handed-out body. One whose collider was scaled to nothing as it was made
    /// (a crowd growing in from nothing) and that nothing has set moving yet waits asleep where it
    /// stands, shrunk: it touches nothing, its shape keeps the stock's size, and its place in the
    /// broad phase stays where the stock left it. So a crowd of a thousand appearing costs neither a
    /// thousand resizes nor a thousand moves in the broad phase in that frame; each one pays them
    /// when it grows (see <see cref="Reshape"/>). Any other body wakes now.
    /// </summary>
    void WakeHandedOut(PhysicsBody body, ref BodySync s)
    {
        s.Waking = false;
        var j = body.J;
        if (body.Colliders.Count == 1 && body.Colliders[0] is var c && ReferenceEquals(c.Object, body.Owner)
            && c.Transform.LossyScale == Vector3.Zero && !c.IsTrigger
            && j.Velocity == JVector.Zero && !s.HasPending && j.Contacts.Count == 0)
        {
            c.shrunk = true;
            c.builtScale = Vector3.Zero;
            s.Shrunk = true;
            // A body just made for the stock may not have fallen asleep yet: nothing pulls it meanwhile.
            j.AffectedByGravity = false;
            j.SetActivationState(false);
            return;
        }
        j.SetActivationState(true);
    }

    /// <summary>A shrunk collider grows (or its body was set moving): its shape takes its size and the body wakes.</summary>
    void Unshrink(Collider c, PhysicsBody body)
    {
        c.shrunk = false;
        sync[body.Slot].Shrunk = false;
        body.J.AffectedByGravity = body.Rb?.UseGravity ?? true;
        body.J.SetActivationState(true);
    }

    /// <summary>
    /// A ready-made body whose object leaves the world goes back to the stock: out of every contact,
    /// still, its shape back to its recipe, waiting on its spot; false when it cannot (another
    /// collider joined it, or the stock is full).
    /// </summary>
    bool TryTakeBack(PhysicsBody body)
    {
        if (stocks.Count == 0) return false;
        // A body made the ordinary way (the stock had run out) may fill the stock up again.
        if (body.Ready is null && body.Rb is { } rb && body.Owner is { } owner) Adopt(body, owner, rb);
        if (body.Ready is not { } ready || !stocks.TryGetValue(ready.Recipe, out var stock) || stock.Waiting >= stock.Limit) return false;
        var colliders = body.Colliders;
        if (ready.Shape is null ? colliders.Count != 0 : colliders.Count != 1 || !ReferenceEquals(colliders[0].shape, ready.Shape) || colliders[0].WantsWorld) return false;
        if (ready.Shape is not null)
        {
            Unlink(colliders[0], body);
            ((IColliderShape)ready.Shape).Collider = null;
        }
        RemoveSlot(body);

        var j = body.J;
        arbiterScratch.Clear();
        foreach (var a in j.Contacts) arbiterScratch.Add(a);
        using (world.Probe.InsideJitter(removal: true))
            for (int i = 0; i < arbiterScratch.Count; i++) jitter.Remove(arbiterScratch[i]);
        arbiterScratch.Clear();
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.AffectedByGravity = false;
        if (ready.Reshaped) Restore(ready, j);
        // Out of the way at once: the spot it leaves may see the next crowd.
        j.Data.Position = ready.Park;
        if (ready.Shape is not null)
        {
            ready.Shape.UpdateWorldBoundingBox();
            jitter.DynamicTree.Update(ready.Shape);
        }
        j.SetActivationState(false);
        body.Owner = null!;
        body.Rb = null;
        stock.Free(body);
        return true;
    }

    /// <summary>Makes an ordinary body of a stocked kind a ready-made one, as it stands now.</summary>
    void Adopt(PhysicsBody body, SceneObject owner, Rigidbody rb)
    {
        if (RecipeOf(owner) is not { } r || !ReferenceEquals(r.rb, rb)) return;
        if (!stocks.TryGetValue(r.recipe, out var stock) || stock.Waiting >= stock.Limit) return;
        RigidBodyShape? shape = null, plain = null;
        var inertia = JSymmetricMatrix.Zero;
        if (r.collider is { } c)
        {
            if (body.Colliders.Count != 1 || !ReferenceEquals(body.Colliders[0], c) || c.shape is not IColliderShape) return;
            shape = c.shape;
            plain = shape is TransformedShape t ? t.OriginalShape : shape;
            shape.CalculateMassInertia(out var unit, out _, out var shapeMass);
            inertia = shapeMass > 1e-12f ? unit * (rb.Mass / shapeMass) : unit;
        }
        else if (body.Colliders.Count != 0) return;
        int spot = parkSpots++;
        stock.Adopt();
        body.Ready = new ReadyBody
        {
            Recipe = r.recipe, Shape = shape, Plain = plain, Scale = r.scale, Mass = rb.Mass, Inertia = inertia,
            Park = new JVector(spot % 64 * 3f - 96f, -10000f, spot / 64 * 3f),
        };
    }

    /// <summary>Puts a body's shape and mass back as its recipe made them.</summary>
    static void Restore(ReadyBody ready, RigidBody j)
    {
        switch (ready.Plain)
        {
            case CapsuleShape cap: cap.Radius = ready.Recipe.Size.X; cap.Length = ready.Recipe.Size.Y; break;
            case SphereShape sphere: sphere.Radius = ready.Recipe.Size.X; break;
            case BoxShape box: box.Size = ready.Recipe.Size; break;
        }
        if (ready.Shape is TransformedShape wrapped)
        {
            wrapped.Translation = ready.Recipe.Offset;
            wrapped.Transformation = JMatrix.CreateFromQuaternion(ready.Recipe.Turn);
        }
        try { if (ready.Shape is not null) j.SetMassInertia(ready.Inertia, ready.Mass); else j.SetMassInertia(ready.Mass); }
        catch (ArgumentException) { j.SetMassInertia(ready.Mass); }
        ready.Reshaped = false;
    }
}
