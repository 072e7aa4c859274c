/*
 * Turns obstacle records into scene objects: each Build hangs its model under the given root and
 * returns the object that carries the behaviour, which is often a child of what it added. The base
 * record holds the shared steps: a kinematic body, a box trigger, an Enemy filled with the common
 * values, and posts and rods for frames. Each kind then sets the extra values it needs on the
 * behaviour. The ball and the gear use behaviours and sphere triggers of their own, and the swamp
 * has no body because it stays put.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

// The obstacles' models, made of simple shapes. In each, the part that moves carries the
// behaviour, a kinematic body and the volume that hits; frames and stands stay still.

public abstract partial record ObstacleItem
{
    /// <summary>A kinematic body, so the part moved by its tweens sweeps the runner like a real thing.</summary>
    protected static void Moving(SceneObject o)
    {
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    /// <summary>
    /// The box is a trigger, so it reports contact instead of blocking the runner. It is sized and
    /// centred in the space of the object it is put on, so it follows that object's parent when the
    /// parent turns. Without a centre it sits on the object's origin.
    /// </summary>
    protected static BoxCollider Volume(SceneObject o, Vector3 size, Vector3 centre = default)
    {
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = centre;
        return c;
    }

    /// <summary>
    /// Fills in what the Enemy kinds share and hands the component back, so the caller can add its
    /// own settings such as side, reach or speed. Curve names become curves here: an unknown name
    /// throws from Resolve, and an empty array gives an empty Curve.
    /// </summary>
    protected static Enemy Obstacle(SceneObject o, Enemy.State kind, int value, float time, float delay, string[] curves)
    {
        var e = o.AddComponent<Enemy>();
        e.state = kind;
        e.Magni_Num = value;
        e.Ani_Time = time;
        e.Delay_time = delay;
        e.Curve = Resolve(curves);
        return e;
    }

    /// <summary>A post standing on the road's edge, for frames.</summary>
    protected static void Post(SceneObject parent, float x, float height) =>
        GameArt.Shape(parent, "Post", MeshLibrary.Cylinder(12), GameArt.DarkSteel, new Vector3(x, height / 2f, 0), new Vector3(0.6f, height, 0.6f), shadow: true);

    /// <summary>A cylinder lying along x.</summary>
    protected static SceneObject Rod(SceneObject parent, string name, Color colour, Vector3 centre, float length, float thickness)
    {
        // The cylinder's length runs along its own y, so the length goes into the y scale and the
        // quarter turn about z then lays it along x.
        var rod = GameArt.Shape(parent, name, MeshLibrary.Cylinder(12), colour, centre, new Vector3(thickness, length, thickness));
        rod.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        return rod;
    }
}

public sealed partial record PunchItem
{
    internal override SceneObject Build(SceneObject root)
    {
        // The sign of the obstacle's own side: multiplying by side points away from the road, by
        // -side towards it. From the left, with X at -8.6, the housing stands at -8.6 - 2.3 =
        // -10.9, behind the resting glove.
        float side = FromLeft ? -1f : 1f;
        var punch = root.AddChild("Punch", new Vector3(0, 0, Z));
        const float height = 1.3f, glove = 2.1f;

        var housing = punch.AddChild("Housing", new Vector3(X + side * 2.3f, 0, 0));
        GameArt.Shape(housing, "Box", MeshLibrary.DoorBlock, GameArt.DarkSteel, Vector3.Zero, new Vector3(1.6f, 2.8f, 2.6f), shadow: true);
        GameArt.Shape(housing, "Stripe", GameArt.Box, GameArt.Hazard, new Vector3(-side * 0.81f, 2.2f, 0), new Vector3(0.02f, 0.35f, 2.62f));

        // The parent stands at x 0, so the puncher's local x is also its x across the road.
        var puncher = punch.AddChild("Puncher", new Vector3(X, height, 0));
        Moving(puncher);
        // The only volume in this model: a cube of 2.1 centred at height 1.3, reaching from 0.25
        // to 2.35 above the road. The arm and the housing do not hit.
        Volume(puncher, new Vector3(glove, glove, glove));
        var e = Obstacle(puncher, Enemy.State.Punch, Value, Time, Delay, Curves);
        e.IsLeft = FromLeft;
        e.Punch_distance = Reach;
        // The boxing block: a red glove with a white cuff on the arm's side.
        GameArt.Shape(puncher, "Glove", MeshLibrary.Sphere(10, 16), GameArt.Glove, new Vector3(-side * 0.1f, 0, 0), new Vector3(glove, glove * 0.95f, glove * 0.95f), shadow: true);
        GameArt.Shape(puncher, "Thumb", MeshLibrary.Sphere(8, 12), GameArt.Glove, new Vector3(-side * 0.35f, 0.55f, -0.85f), new Vector3(0.8f, 0.6f, 0.6f));
        Rod(puncher, "Cuff", Color.White, new Vector3(side * 0.95f, 0, 0), 0.5f, 1.5f);

        // The arm telescopes out of the housing as the glove leaves.
        var arm = punch.AddChild("Arm");
        var bar = GameArt.Shape(arm, "Bar", GameArt.Box, GameArt.Steel, Vector3.Zero, Vector3.One);
        var tether = arm.AddComponent<Tether>();
        tether.From = housing.Transform;
        // The housing's origin is on the ground and the puncher's is at glove height, so this lift
        // brings both ends of the arm level.
        tether.FromOffset = new Vector3(0, height, 0);
        tether.To = puncher.Transform;
        // The arm ends at the back of the cuff: its centre is 0.95 out and it is 0.5 long, so 0.95
        // + 0.25 = 1.2.
        tether.ToOffset = new Vector3(side * 1.2f, 0, 0);
        tether.Links = new[] { bar.Transform };
        tether.LinkSize = new Vector3(0.45f, 0.45f, 1f);
        return puncher;
    }
}

public sealed partial record SpinItem
{
    internal override SceneObject Build(SceneObject root)
    {
        var spin = root.AddChild("Spin", new Vector3(X, 0, Z));
        Moving(spin);
        // The record has no time or curves, so a time of 1 and an empty array fill those places.
        var e = Obstacle(spin, Enemy.State.Spin, Value, 1f, Delay, Array.Empty<string>());
        // For this kind IsLeft carries the direction of the turn, not a side of the road, and
        // _angle carries the speed.
        e.IsLeft = Clockwise;
        e._angle = Speed;
        GameArt.Shape(spin, "Base", MeshLibrary.Cylinder(20), GameArt.DarkSteel, new Vector3(0, 0.08f, 0), new Vector3(1.8f, 0.16f, 1.8f));
        GameArt.Shape(spin, "Post", MeshLibrary.Cylinder(16), GameArt.Steel, new Vector3(0, 0.8f, 0), new Vector3(0.5f, 1.6f, 0.5f), shadow: true);
        GameArt.Shape(spin, "Hub", MeshLibrary.Cylinder(16), GameArt.DarkSteel, new Vector3(0, 1.45f, 0), new Vector3(0.9f, 0.5f, 0.9f));

        // The volume sits on this child while the body and the behaviour are on the parent, so
        // turning the parent sweeps the bar round. At hub height its 0.7 thickness covers 1.1 to
        // 1.8 above the road.
        var bar = spin.AddChild("Bar", new Vector3(0, 1.45f, 0));
        Volume(bar, new Vector3(Length, 0.7f, 0.7f));
        GameArt.Shape(bar, "Beam", GameArt.Box, GameArt.Hazard, Vector3.Zero, new Vector3(Length, 0.5f, 0.5f), shadow: true);
        // Black bands, so the turn reads even at a glance.
        for (float x = -Length / 2f + 0.6f; x < Length / 2f - 0.3f; x += 1.2f)
            GameArt.Shape(bar, "Band", GameArt.Box, GameArt.DarkSteel, new Vector3(x, 0, 0), new Vector3(0.35f, 0.52f, 0.52f));
        // The caps are centred on the bar's tips, so each stands 0.15 past the end of the volume.
        GameArt.Shape(bar, "End", GameArt.Box, GameArt.Glove, new Vector3(-Length / 2f, 0, 0), new Vector3(0.3f, 0.62f, 0.62f));
        GameArt.Shape(bar, "End", GameArt.Box, GameArt.Glove, new Vector3(Length / 2f, 0, 0), new Vector3(0.3f, 0.62f, 0.62f));
        return spin;
    }
}

public sealed partial record PendulumItem
{
    /// <summary>
    /// Together these set how low the hammer passes: its centre hangs at 10.5 - 9.2 = 1.3, and a
    /// volume 2.2 high then clears the road by 0.2. Change one and the other has to follow.
    /// </summary>
    const float PivotHeight = 10.5f, Reach = 9.2f;

    internal override SceneObject Build(SceneObject root)
    {
        var pendulum = root.AddChild("Pendulum", new Vector3(X, 0, Z));
        // The frame stands across the road whatever the pendulum's x.
        foreach (var edge in new[] { -9f, 9f }) Post(pendulum, edge - X, PivotHeight + 0.4f);
        // Taking X off cancels the parent's place, so the beam is centred on the road. Its 18.6 is
        // the 18 between the posts plus half a post's 0.6 thickness at each end.
        Rod(pendulum, "Beam", GameArt.DarkSteel, new Vector3(-X, PivotHeight + 0.4f, 0), 18.6f, 0.7f);

        // The rod and the hammer hang from this pivot, so turning it alone swings them; the frame
        // belongs to the parent and stays still.
        var pivot = pendulum.AddChild("Pivot", new Vector3(0, PivotHeight, 0));
        Moving(pivot);
        Obstacle(pivot, Enemy.State.Pendulum, Value, Time, Delay, Curves);
        GameArt.Shape(pivot, "Axle", MeshLibrary.Cylinder(12), GameArt.Steel, Vector3.Zero, new Vector3(0.9f, 0.5f, 0.9f))
            .Transform.LocalRotation = MathX.Euler(90, 0, 0);
        GameArt.Shape(pivot, "Rod", MeshLibrary.Cylinder(10), GameArt.Steel, new Vector3(0, -Reach / 2f, 0), new Vector3(0.3f, Reach, 0.3f));

        // The hammer's head: a drum lying along the track, banded in red.
        var head = pivot.AddChild("Hammer", new Vector3(0, -Reach, 0));
        Volume(head, new Vector3(2.4f, 2.2f, 2.6f));
        var drum = GameArt.Shape(head, "Head", MeshLibrary.Cylinder(20), GameArt.DarkSteel, Vector3.Zero, new Vector3(2.2f, 2.6f, 2.2f), shadow: true);
        drum.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        foreach (var z in new[] { -0.9f, 0.9f })
            GameArt.Shape(head, "Band", MeshLibrary.Cylinder(20), GameArt.Glove, new Vector3(0, 0, z), new Vector3(2.3f, 0.3f, 2.3f))
                .Transform.LocalRotation = MathX.Euler(90, 0, 0);
        return pivot;
    }
}

public sealed partial record SwampItem
{
    internal override SceneObject Build(SceneObject root)
    {
        // Z is the near edge of the patch but the object stands at its middle, hence the half
        // depth. With Z 40 and Depth 6 the centre is at 43 and the mud runs from 40 to 46, the
        // same end that Check compares with the goal line.
        var swamp = root.AddChild("Swamp", new Vector3(X, 0, Z + Depth / 2f));
        // The box is 2 high and raised by 1, so its bottom rests on the road.
        Volume(swamp, new Vector3(Width, 2f, Depth), new Vector3(0, 1f, 0));
        Obstacle(swamp, Enemy.State.Swamp, Value, 1f, Delay, Array.Empty<string>());

        GameArt.Shape(swamp, "Mud", MeshLibrary.Cylinder(28), GameArt.Mud, new Vector3(0, 0.03f, 0), new Vector3(Width, 0.06f, Depth));
        // Wet patches and slime, placed the same way in every swamp.
        var blobs = new (float x, float z, float s, bool slime)[]
        {
            (-0.22f, -0.2f, 0.38f, false), (0.25f, 0.15f, 0.3f, false), (0.05f, 0.32f, 0.2f, true),
            (-0.28f, 0.25f, 0.16f, true), (0.3f, -0.3f, 0.18f, true), (0.02f, -0.05f, 0.22f, false),
        };
        // Places and sizes are fractions of the patch, so they stretch with it: at Width 6 the
        // first blob lies at x -1.32. At height 0.065 and 0.02 thick, their tops show just above
        // the mud's 0.06.
        foreach (var (x, z, s, slime) in blobs)
            GameArt.Shape(swamp, slime ? "Slime" : "Wet", MeshLibrary.Cylinder(16), slime ? GameArt.Slime : GameArt.MudWet,
                new Vector3(x * Width, 0.065f, z * Depth), new Vector3(s * Width, 0.02f, s * Depth * 0.8f));

        var bubbles = swamp.AddChild("Bubbles", new Vector3(0, 0.1f, 0));
        var ps = GameArt.AddBurst(bubbles, 0, 1.1f, (0.4f, 1.1f), 25f, 0f, (0.32f, 0.05f), GameArt.Slime, GameArt.MudWet.WithAlpha(0f));
        // The rate grows with the area so that bubbles are equally dense in any swamp: the default
        // 6 by 6 gives 5 a second, 12 by 6 gives 10.
        ps.EmitPerSecond = 5f * Width * Depth / 36f;
        ps.Loop = true;
        return swamp;
    }
}

public sealed partial record AxeItem
{
    const float PivotHeight = 2.1f, Handle = 6.6f;

    internal override SceneObject Build(SceneObject root)
    {
        float side = FromLeft ? -1f : 1f;
        var axe = root.AddChild("Axe", new Vector3(X, 0, Z));
        GameArt.Shape(axe, "Stand", MeshLibrary.DoorBlock, GameArt.DarkSteel, new Vector3(side * 0.3f, 0, 0), new Vector3(1.6f, PivotHeight - 0.3f, 1.8f), shadow: true);
        GameArt.Shape(axe, "Axle", MeshLibrary.Cylinder(12), GameArt.Steel, new Vector3(0, PivotHeight, 0), new Vector3(0.7f, 2.2f, 0.7f))
            .Transform.LocalRotation = MathX.Euler(90, 0, 0);

        // The impact: splinters and dust where the blade lands.
        var impact = axe.AddChild("Impact", new Vector3(-side * (Handle - 0.4f), 0.15f, 0));
        // The effect hangs from the still parent, not from the pivot, so it stays at the road
        // while the axe turns. From the left it lies at -7.9 + 6.2 = -1.7 across the road.
        var dust = GameArt.AddBurst(impact, 34, 0.7f, (3f, 8f), 65f, 12f, (0.45f, 0.08f), Color.FromHex("#FFE9A8"), GameArt.Wood.WithAlpha(0f));
        // Keeps the dust from bursting as soon as the stage appears; the Enemy receives it below
        // as Hammer_effect.
        dust.PlayOnEnable = false;

        // Raised, the axe stands straight up; its handle runs along its own x, which the chop
        // lays across the road.
        var pivot = axe.AddChild("Axe_Pivot", new Vector3(0, PivotHeight, 0));
        // This quarter turn points the handle's x upwards, so the blade, 6.05 along it, starts at
        // about 8.15 above the road.
        pivot.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        Moving(pivot);
        var e = Obstacle(pivot, Enemy.State.Axe, Value, Time, Delay, Curves);
        e.IsLeft = FromLeft;
        e.Hammer_effect = dust;
        Rod(pivot, "Handle", GameArt.Wood, new Vector3(Handle / 2f, 0, 0), Handle + 0.6f, 0.36f);

        // The edge leads the chop: for an axe from the left it faces its own -y, from the right +y.
        var blade = pivot.AddChild("Blade", new Vector3(Handle - 0.55f, 0, 0));
        // An axe from the right falls the other way, so its leading side is the pivot's +y. The
        // half turn about x swaps y and leaves the place along the handle alone.
        if (!FromLeft) blade.Transform.LocalRotation = MathX.Euler(180, 0, 0);
        var plate = GameArt.Shape(blade, "Steel", MeshLibrary.AxeBlade, GameArt.Steel, Vector3.Zero, new Vector3(0.85f, 0.9f, 1f), shadow: true);
        plate.Transform.LocalRotation = MathX.Euler(0, 0, 180);
        // Set on the blade, not on the pivot, so the half turn above carries it too. It covers y
        // from -2 to 0, the leading side; the handle has no volume.
        Volume(blade, new Vector3(2.0f, 2.0f, 0.8f), new Vector3(0, -1.0f, 0));
        return pivot;
    }
}

public sealed partial record BallItem
{
    const float Height = 1.7f, Radius = 1.4f, BeamHeight = 16f;

    internal override SceneObject Build(SceneObject root)
    {
        // The frame stands at x 0, not at X, because the ball swings evenly about the middle of
        // the road; X is only where the ball starts.
        var frame = root.AddChild("Ball", new Vector3(0, 0, Z));
        foreach (var edge in new[] { -9f, 9f }) Post(frame, edge, BeamHeight);
        Rod(frame, "Beam", GameArt.DarkSteel, new Vector3(0, BeamHeight, 0), 18.6f, 0.7f);
        var anchor = frame.AddChild("Anchor", new Vector3(0, BeamHeight - 0.4f, 0));
        GameArt.Shape(anchor, "Hook", MeshLibrary.Cylinder(10), GameArt.Steel, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));

        var ball = frame.AddChild("Enemy_Ball", new Vector3(X, Height, 0));
        Moving(ball);
        var volume = ball.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        // The same radius as the drawn ball, whose scale is the diameter. At height 1.7 its
        // underside is 0.3 above the road.
        volume.Radius = Radius;
        var swing = ball.AddComponent<Enemy_Ball>();
        swing.Loop_time = Time;
        swing._curve = Resolve(new[] { Curve })[0];
        GameArt.Shape(ball, "Iron", MeshLibrary.Sphere(12, 18), GameArt.DarkSteel, Vector3.Zero, new Vector3(2 * Radius), shadow: true);
        // Studs round its middle show it turning.
        for (int i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees in the plane that faces along the track: stud 0 is at
            // (1.4, 0) and stud 2 at (0, 1.4).
            float a = MathF.Tau * i / 8f;
            GameArt.Shape(ball, "Stud", MeshLibrary.Sphere(6, 8), GameArt.Steel,
                new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, 0), new Vector3(0.45f));
        }

        var chain = frame.AddChild("Chain");
        var links = new Transform[12];
        for (int i = 0; i < links.Length; i++)
            links[i] = GameArt.Shape(chain, "Link", GameArt.Box, GameArt.Steel, Vector3.Zero, Vector3.One).Transform;
        var tether = chain.AddComponent<Tether>();
        tether.From = anchor.Transform;
        tether.To = ball.Transform;
        // Slightly less than the radius, 1.26 against 1.4, so the chain's end sinks into the ball
        // and leaves no gap.
        tether.ToOffset = new Vector3(0, Radius * 0.9f, 0);
        tether.Links = links;
        tether.LinkSize = new Vector3(0.22f, 0.5f, 1.05f);
        return ball;
    }
}

public sealed partial record GearItem
{
    internal override SceneObject Build(SceneObject root)
    {
        var stand = root.AddChild("Gear", new Vector3(X, 0, Z));
        GameArt.Shape(stand, "Post", MeshLibrary.Cylinder(12), GameArt.DarkSteel, new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1f, 0.5f), shadow: true);

        var gear = stand.AddChild("Enemy_Gear", new Vector3(0, 1.1f, 0));
        Moving(gear);
        var volume = gear.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        // A little inside the drawn edge: a gear of size 4 reaches 2 from its centre but hits
        // within 1.8, so the tips of the teeth pass without contact.
        volume.Radius = Size * 0.45f;
        // Speed may be negative, so its sign alone sets the direction and no separate flag is
        // needed.
        gear.AddComponent<Enemy_Gear>().Angle = Speed;
        GameArt.Shape(gear, "Teeth", MeshLibrary.Gear(12), GameArt.Hazard, Vector3.Zero, new Vector3(Size, 2.2f, Size), shadow: true);
        GameArt.Shape(gear, "Hub", MeshLibrary.Cylinder(16), GameArt.DarkSteel, Vector3.Zero, new Vector3(Size * 0.3f, 0.5f, Size * 0.3f));
        for (int i = 0; i < 4; i++)
        {
            // Each bar runs through the centre and shows as two spokes, so four bars at 45 degree
            // steps make eight.
            var spoke = GameArt.Shape(gear, "Spoke", GameArt.Box, GameArt.DarkSteel, Vector3.Zero, new Vector3(Size * 0.62f, 0.46f, 0.22f));
            spoke.Transform.LocalRotation = MathX.Euler(0, 45f * i, 0);
        }
        return gear;
    }
}
