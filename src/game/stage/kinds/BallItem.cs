/*
 * Reads a swinging ball obstacle from its stage fields and builds it under the stage root.
 * ReadKind turns the fields into a record, and Build later makes a fixed frame, the ball that
 * Enemy_Ball swings, and a chain whose Tether runs from the frame's anchor to the ball. Only the
 * ball carries a trigger.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A ball on a chain swinging between −<see cref="ObstacleItem.X"/> and <see cref="ObstacleItem.X"/>, one swing per <see cref="Time"/>.</summary>
public sealed record BallItem(int Index, float Z, float X, float Time, string Curve) : ObstacleItem(Index, Z, X)
{
    internal static ObstacleItem ReadKind(StageFields f, int index)
    {
        f.Allow("type", "kind", "z", "side", "x", "time", "curve");
        var (x, _) = f.Across(StageFile.SideGateX, "a ball");
        // The curve's name is checked here, where a fault can still name the field; Build resolves
        // it without a check of its own.
        string curve = f.String("curve");
        CheckCurve(f, "curve", curve);
        return new BallItem(index, f.Z("z"), x, f.Above("time", 0f, MaxTime), curve);
    }

    const float Height = 1.7f, Radius = 1.4f, BeamHeight = 16f;

    internal override SceneObject Build(SceneObject root)
    {
        // The frame stays at the road's centre, so the ball's local X is also its X on the stage.
        var frame = root.AddChild("Ball", new Vector3(0, 0, Z));
        foreach (var edge in new[] { -9f, 9f }) Post(frame, edge, BeamHeight);
        Rod(frame, "Beam", GameArt.DarkSteel, new Vector3(0, BeamHeight, 0), 18.6f, 0.7f);
        var anchor = frame.AddChild("Anchor", new Vector3(0, BeamHeight - 0.4f, 0));
        GameArt.Shape(anchor, "Hook", MeshLibrary.Cylinder(10), GameArt.Steel, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));

        var ball = frame.AddChild("Enemy_Ball", new Vector3(X, Height, 0));
        Moving(ball);
        var volume = ball.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        // The trigger matches the iron's radius: centred at 1.7 with radius 1.4, it clears the
        // ground by 0.3.
        volume.Radius = Radius;
        var swing = ball.AddComponent<Enemy_Ball>();
        swing.Loop_time = Time;
        swing._curve = Resolve(new[] { Curve })[0];
        GameArt.Shape(ball, "Iron", MeshLibrary.Sphere(12, 18), GameArt.DarkSteel, Vector3.Zero, new Vector3(2 * Radius), shadow: true);
        // Studs round its middle show it turning.
        for (int i = 0; i < 8; i++)
        {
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
        // 1.4 × 0.9 = 1.26 above the ball's centre, so the chain ends just inside the iron.
        tether.ToOffset = new Vector3(0, Radius * 0.9f, 0);
        tether.Links = links;
        tether.LinkSize = new Vector3(0.22f, 0.5f, 1.05f);
        return ball;
    }
}
