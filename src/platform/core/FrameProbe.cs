using System.Diagnostics;

namespace TallyDash.Platform;

/// <summary>The phases of one frame, in the order <see cref="World.Step"/> runs them.</summary>
public enum FrameTimings
{
    /// <summary>The input snapshot and the input hooks (the UI's pointer handling).</summary>
    Input,
    /// <summary>Before-first-frame calls.</summary>
    FirstFrames,
    /// <summary>The fixed steps with their contact callbacks; the picture drawn meanwhile is not part of it.</summary>
    Physics,
    /// <summary>The host's picture, drawn while Jitter takes the frame's first step (see <see cref="World.Step"/>).</summary>
    Picture,
    /// <summary>The behaviours' per-frame calls.</summary>
    Behaviours,
    /// <summary>Timed routines resumed.</summary>
    Routines,
    /// <summary>Tweens and their completion callbacks.</summary>
    Tweens,
    /// <summary>Removals, a requested scene switch, held collections let go.</summary>
    EndOfFrame,
    Last,
}

/// <summary>The parts of one fixed physics step, in the order the step runs them.</summary>
public enum StepTimings
{
    /// <summary>Objects moved by code push their poses into their bodies.</summary>
    PushPoses,
    /// <summary>Jitter's own step, timed on the thread that took it.</summary>
    Jitter,
    /// <summary>Moving bodies write their poses back; the trigger pass.</summary>
    PullPoses,
    /// <summary>The contact callbacks (the game's code).</summary>
    Contacts,
    Last,
}

/// <summary>
/// Where one frame's time and bytes went. The frame and the physics step mark the end of each of
/// their phases here and nothing more, so their text still reads as their steps. Read it between
/// frames (benchmarks, the host's line on a slow frame); written on the frame's thread only.
/// Times are stopwatch ticks.
/// </summary>
public sealed class FrameProbe
{
    readonly long[] frame = new long[(int)FrameTimings.Last];
    readonly long[] steps = new long[(int)StepTimings.Last];
    readonly long[] lastStep = new long[(int)StepTimings.Last];

    // A mark is a moment and how much picture time had passed by then: the picture drawn between
    // two marks is no part of what they time.
    Mark phaseMark, partMark, stepStart;
    long pictureTicks;
    long bytesMark, bytesAccounted;

    readonly record struct Mark(long At, long Picture);

    /// <summary>Time of a phase in the last frame.</summary>
    public long this[FrameTimings phase] => frame[(int)phase];

    /// <summary>Time of a step part, the last frame's steps together.</summary>
    public long this[StepTimings part] => steps[(int)part];

    /// <summary>Time of a part of the last step alone.</summary>
    public long LastStep(StepTimings part) => lastStep[(int)part];

    /// <summary>The last frame's steps in all, and the last step alone (the picture drawn alongside left out).</summary>
    public long StepTicks { get; private set; }
    public long LastStepTicks { get; private set; }

    /// <summary>
    /// Bytes this thread allocated in the last frame inside Jitter's own step, and inside its
    /// removals (of bodies, of shapes, of a taken-back body's contacts): Jitter keeps its islands in
    /// sets that it resizes as crowds merge and split. They are set aside from the frame's own.
    /// </summary>
    public long JitterBytes { get; private set; }
    public long JitterRemovalBytes { get; private set; }

    /// <summary>Whether the frame being stepped has drawn its picture yet.</summary>
    public bool PictureDrawn { get; private set; }

    public double Ms(FrameTimings phase) => Ms(this[phase]);
    public double Ms(StepTimings part) => Ms(this[part]);
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// When set (benchmarks), every behaviour's frame call, routine step and contact callback adds
    /// the bytes it allocated to its type's line here, and each phase what it allocated besides, so
    /// a frame that makes garbage says who made it.
    /// </summary>
    internal Dictionary<string, long>? BytesByOwner;

    // One line name per phase, in the enum's order.
    static readonly string[] PhaseNames =
        { "(input)", "(first frames)", "(physics)", "(drawing)", "(behaviours)", "(routines)", "(tweens)", "(end of frame)" };

    public FrameProbe() => Debug.Assert(PhaseNames.Length == (int)FrameTimings.Last, "a phase without its line name");

    internal void BeginFrame()
    {
        Array.Clear(frame);
        Array.Clear(steps);
        StepTicks = 0;
        JitterBytes = JitterRemovalBytes = 0;
        pictureTicks = 0;
        PictureDrawn = false;
        phaseMark = Now();
        bytesAccounted = 0;
        if (BytesByOwner is not null) bytesMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The frame's phase <paramref name="phase"/> ends here.</summary>
    internal void Lap(FrameTimings phase)
    {
        frame[(int)phase] = Since(ref phaseMark);
        if (BytesByOwner is null) return;
        Count(PhaseNames[(int)phase], GC.GetAllocatedBytesForCurrentThread() - bytesMark - bytesAccounted);
        // The count's own room is no phase's.
        bytesMark = GC.GetAllocatedBytesForCurrentThread();
        bytesAccounted = 0;
    }

    internal void BeginStep() => stepStart = partMark = Now();

    /// <summary>The step's part <paramref name="part"/> ends here.</summary>
    internal void Lap(StepTimings part) => Took(part, Since(ref partMark));

    /// <summary>The step's part <paramref name="part"/> ends here, and took <paramref name="ticks"/> on the thread that ran it.</summary>
    internal void Lap(StepTimings part, long ticks)
    {
        Since(ref partMark);
        Took(part, ticks);
    }

    internal void EndStep()
    {
        var start = stepStart;
        LastStepTicks = Since(ref start);
        StepTicks += LastStepTicks;
    }

    void Took(StepTimings part, long ticks)
    {
        lastStep[(int)part] = ticks;
        steps[(int)part] += ticks;
    }

    /// <summary>
    /// Draws the host's picture: its time is a phase of its own and no part of the phase or step it
    /// is drawn inside; its bytes are the drawing's.
    /// </summary>
    internal void DrawPicture(Action picture)
    {
        PictureDrawn = true;
        long start = Stopwatch.GetTimestamp();
        try
        {
            using (BytesOf(PhaseNames[(int)FrameTimings.Picture])) picture();
        }
        finally
        {
            long took = Stopwatch.GetTimestamp() - start;
            frame[(int)FrameTimings.Picture] += took;
            pictureTicks += took;
        }
    }

    /// <summary>Counts what the scope allocates on this thread to <paramref name="owner"/> (its type, or the text itself); nothing unless <see cref="BytesByOwner"/> is set.</summary>
    internal OwnerBytes BytesOf(object owner) =>
        BytesByOwner is null ? default : new OwnerBytes(this, owner, GC.GetAllocatedBytesForCurrentThread(), JitterBytes + JitterRemovalBytes);

    /// <summary>Sets aside what the scope allocates on this thread inside Jitter's step (<paramref name="removal"/>: inside its removals).</summary>
    internal JitterBytesScope InsideJitter(bool removal = false) => new(this, removal, GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Adds <paramref name="bytes"/> to <paramref name="who"/>'s line (when lines are kept).</summary>
    internal void Count(object who, long bytes)
    {
        if (bytes <= 0 || BytesByOwner is null) return;
        string name = who as string ?? who.GetType().Name;
        BytesByOwner[name] = BytesByOwner.GetValueOrDefault(name) + bytes;
    }

    Mark Now() => new(Stopwatch.GetTimestamp(), pictureTicks);

    long Since(ref Mark mark)
    {
        var now = Now();
        long ticks = now.At - mark.At - (now.Picture - mark.Picture);
        mark = now;
        return ticks;
    }

    internal readonly ref struct OwnerBytes
    {
        readonly FrameProbe? probe;
        readonly object? owner;
        readonly long start, jitterStart;

        internal OwnerBytes(FrameProbe probe, object owner, long start, long jitterStart)
        {
            this.probe = probe; this.owner = owner; this.start = start; this.jitterStart = jitterStart;
        }

        public void Dispose()
        {
            if (probe is null) return;
            // Jitter's bytes inside the scope are set aside already.
            long jitter = probe.JitterBytes + probe.JitterRemovalBytes - jitterStart;
            probe.Count(owner!, GC.GetAllocatedBytesForCurrentThread() - start - jitter);
            // The line's own name and room are the count's, not the phase's.
            probe.bytesAccounted += GC.GetAllocatedBytesForCurrentThread() - start - jitter;
        }
    }

    internal readonly ref struct JitterBytesScope
    {
        readonly FrameProbe probe;
        readonly bool removal;
        readonly long start;

        internal JitterBytesScope(FrameProbe probe, bool removal, long start)
        {
            this.probe = probe; this.removal = removal; this.start = start;
        }

        public void Dispose()
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (removal) probe.JitterRemovalBytes += bytes;
            else probe.JitterBytes += bytes;
            probe.bytesAccounted += bytes;
        }
    }
}
