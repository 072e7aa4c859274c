/*
 * Gives the physics tests a world they step by hand and boxes that record their own contacts. Box
 * builds an object with a ContactLog, Run advances the world frame by frame, and Log reads back
 * what was heard. The lines appear in the order the callbacks arrive, which lets tests compare
 * whole sequences.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Physics;

public enum Body { Static, Kinematic, Dynamic }

/// <summary>Writes every contact it receives as "enter:name", "left:name" or "hit:name".</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Runs for trigger entries only, after the line has been added, so the entry is logged even if
    /// the action changes the scene.
    /// </summary>
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEntered(Collider other)
    {
        Lines.Add("enter:" + other.Object.Name);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerLeft(Collider other) => Lines.Add("left:" + other.Object.Name);
    protected internal override void OnCollisionEntered(Collider other) => Lines.Add("hit:" + other.Object.Name);
}

/// <summary>A headless world without gravity and small helpers to put bodies in it.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Frame = 1f / 60;
    public readonly World World;

    public PhysicsScene(bool gravity = false, bool multithreaded = false)
    {
        World = new World(new WorldOptions { ThrowOnCallbackError = true, PhysicsMultithreaded = multithreaded, Log = new Log { Console = false } });
        // Has to be settled before boxes are made, because Box reads the world's gravity to choose
        // each body's UseGravity.
        if (!gravity) World.Physics.Gravity = Vector3.Zero;
    }

    /// <summary>A unit box (or the given size) of the given kind with a contact log.</summary>
    public SceneObject Box(string name, Body kind, bool trigger, Vector3 position, Vector3? size = null)
    {
        SceneObject o;
        using (World.Build())
        {
            o = World.CreateObject(name, position);
            // A static box is one without a Rigidbody; the other two kinds differ only in
            // IsKinematic.
            if (kind != Body.Static)
            {
                var rb = o.AddComponent<Rigidbody>();
                rb.IsKinematic = kind == Body.Kinematic;
                rb.UseGravity = World.Physics.Gravity != Vector3.Zero;
                rb.FreezeRotation = true;
            }
            var box = o.AddComponent<BoxCollider>();
            box.Size = size ?? Vector3.One;
            box.IsTrigger = trigger;
            o.AddComponent<ContactLog>();
        }
        return o;
    }

    public static List<string> Log(SceneObject o) => o.GetComponent<ContactLog>()!.Lines;

    /// <summary>
    /// The action runs before its frame's step, so a position or force set there counts in that
    /// same step.
    /// </summary>
    public void Run(int frames, Action? eachFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            World.Step(Frame);
        }
    }

    public void Dispose() => World.Dispose();
}
