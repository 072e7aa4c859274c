using System.Runtime.ExceptionServices;

namespace TallyDash.Platform;

/// <summary>
/// Runs independent pieces of work side by side on worker threads of their own, one world per
/// piece: each piece runs from start to end on one worker, so a world made inside it, and the
/// game's per-thread instances it reaches (the stage controller, the services), are that piece's
/// alone. Results come back in the order of the input, whatever order the workers finish in.
/// </summary>
public static class SideBySide
{
    /// <summary>The workers to use when none are asked for: one a core.</summary>
    public static int DefaultWorkers => Environment.ProcessorCount;

    /// <summary>
    /// <paramref name="work"/> on every item, on at most <paramref name="workers"/> threads (never
    /// more than there are items), each worker taking the next item as it comes free. A piece that
    /// throws stops the hand-out of further items; once every worker is done, the exception of the
    /// earliest failed item (in the input's order) is thrown here.
    /// </summary>
    /// <param name="work">Called on a worker thread with the item and its place in the input.</param>
    /// <param name="handOut">
    /// The places of the items in the order they are handed out, the costliest first where that is
    /// known, so that no long piece starts last while the other workers stand idle; null: in order.
    /// </param>
    public static TOut[] Run<TIn, TOut>(IReadOnlyList<TIn> items, int workers, Func<TIn, int, TOut> work, IReadOnlyList<int>? handOut = null)
    {
        if (handOut is not null && (handOut.Count != items.Count || handOut.Distinct().Count() != items.Count || handOut.Any(i => (uint)i >= (uint)items.Count)))
            throw new ArgumentException("the hand-out order must name every item once", nameof(handOut));
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        var results = new TOut[items.Count];
        var failures = new ExceptionDispatchInfo?[items.Count];
        int next = -1;
        bool failed = false;

        void Worker()
        {
            while (!Volatile.Read(ref failed))
            {
                int n = Interlocked.Increment(ref next);
                if (n >= items.Count) return;
                int i = handOut is null ? n : handOut[n];
                try { results[i] = work(items[i], i); }
                catch (Exception e)
                {
                    failures[i] = ExceptionDispatchInfo.Capture(e);
                    Volatile.Write(ref failed, true);
                }
            }
        }

        // Threads of our own rather than the pool's: a piece holds its thread for seconds, and the
        // per-thread instances must not meet whatever else the pool runs. The stack is the main
        // thread's size: a deep stage hierarchy is walked recursively.
        var threads = new Thread[Math.Min(workers, Math.Max(1, items.Count))];
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(Worker, 8 << 20) { IsBackground = true, Name = $"side by side {t + 1}" };
            threads[t].Start();
        }
        foreach (var thread in threads) thread.Join();

        foreach (var f in failures) f?.Throw();
        return results;
    }
}
