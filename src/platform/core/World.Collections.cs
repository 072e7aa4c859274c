namespace TallyDash.Platform;

// When garbage is collected. Work done per object per frame allocates nothing, and what a stage's
// events allocate (a routine per gate, a crowd appearing) fits, with room to spare, in the young
// generation's allowance: so play never stops for a collection, as long as every stage starts with
// that allowance whole. A load collects the young generation once, at the end of its frame or of
// the frame after it (a stage placed: its making and its collection each take a frame's share), and
// what the last stage left lying is freed there.
// Nothing else asks the runtime for a collection, nor holds collections off: the runtime counts
// a collection held off (a no-collection region) as a full one, and makes one to begin it.
public sealed partial class World
{
    // Frame ends to go before the asked collection: 0 none asked, 1 this frame's, 2 the next one's.
    int collectIn;

    /// <summary>
    /// Whether a load collects the young generation (see <see cref="CollectAfterLoad"/>). A collection
    /// stops every thread of the process: worlds played side by side turn it off, as each one's loads
    /// would stop the others' frames.
    /// </summary>
    public bool CollectsAtLoads { get; set; } = true;

    /// <summary>Young-generation collections this world asked for, one per load (for tests and benchmarks).</summary>
    public int LoadCollections { get; private set; }

    /// <summary>
    /// Asks for a young-generation collection at the end of this frame, after its removals: for the
    /// frame that places a stage. A scene switch asks by itself. Asking twice in a frame collects once.
    /// </summary>
    public void CollectAfterLoad() => collectIn = 1;

    /// <summary>
    /// Asks for the load's collection at the end of the next frame, not this one: for a frame that
    /// made a stage, whose copying work would otherwise add to the collection's pause. Asked with
    /// <see cref="CollectAfterLoad"/> in the same frame, the sooner one holds.
    /// </summary>
    public void CollectAfterNextFrame()
    {
        if (collectIn == 0) collectIn = 2;
    }

    /// <summary>End of a frame: the collection a load asked for.</summary>
    void CollectIfAsked()
    {
        if (collectIn == 0 || --collectIn > 0) return;
        if (!CollectsAtLoads) return;
        LoadCollections++;
        // The young generation only: what lives on is promoted, and the runtime itself decides
        // whether an older generation is due as well.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
    }
}
