using System.Runtime;

namespace TallyDash.Platform;

// Keeping garbage collections out of a few known frames. A crowd of a thousand appearing at once
// makes megabytes of objects that all live on; a collection landing in those frames would have
// to move all of them, and that frame would be long.
public sealed partial class World
{
    // One no-collection stretch at a time for the whole process, held by the world that asked.
    static World? holder;
    static readonly object holdGate = new();
    double holdUntil = double.NaN;

    /// <summary>
    /// Whether <see cref="HoldCollections"/> may keep collections away at all. The hold is the whole
    /// process's: worlds played side by side turn it off, as each one's hold would end at the others'
    /// allocations, after a full collection to make room.
    /// </summary>
    public bool CollectionsHeld { get; set; } = true;

    /// <summary>Whether this world keeps collections away at the moment.</summary>
    public bool HoldsCollections => !double.IsNaN(holdUntil);

    /// <summary>
    /// Keeps garbage collections away for the next <paramref name="seconds"/> of game time, as long
    /// as the frames allocate less than <paramref name="bytes"/> in all: for a burst of spawning
    /// known in advance (a fight's crowds), asked for a quiet frame or two before it. The runtime
    /// may collect once right away to make room, so ask in a frame with time to spare. Ends by
    /// itself at the end of the first frame after the time is up, when this world is disposed, or
    /// when the frames allocate more; another world of the process already holding them wins.
    /// </summary>
    public void HoldCollections(long bytes, float seconds)
    {
        if (!CollectionsHeld) return;
        lock (holdGate)
        {
            if (holder is not null && holder != this) return;
            if (holder is null)
            {
                try
                {
                    if (!GC.TryStartNoGCRegion(bytes)) return;
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
                {
                    return;
                }
                holder = this;
            }
            holdUntil = Math.Max(double.IsNaN(holdUntil) ? 0 : holdUntil, Time + seconds);
        }
    }

    /// <summary>End of a frame: the hold ends once its time is up.</summary>
    void CheckHeldCollections()
    {
        if (double.IsNaN(holdUntil) || Time < holdUntil) return;
        ReleaseCollections();
    }

    void ReleaseCollections()
    {
        lock (holdGate)
        {
            holdUntil = double.NaN;
            if (holder != this) return;
            holder = null;
            // Allocating past the budget ends the stretch by itself: then there is nothing to end.
            if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { }
        }
    }
}
