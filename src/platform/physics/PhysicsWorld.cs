namespace TallyDash.Platform;

/// <summary>The world's rigid-body physics.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly World world;
    public bool Multithreaded { get; set; }

    internal PhysicsWorld(World world, bool multithreaded)
    {
        this.world = world;
        Multithreaded = multithreaded;
    }

    /// <summary>Step 4 of the frame.</summary>
    internal void Advance(float frameTime) { }

    public void Dispose() { }
}
