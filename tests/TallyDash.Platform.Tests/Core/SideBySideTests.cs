/*
 * Tests of SideBySide.Run, which hands items to a number of worker threads and returns the results
 * in input order. Where the timing of threads matters, a test forces it with an event instead of
 * sleeping, so that the order under test is certain. Tests that need a plain sequence use one
 * worker, which also lets them record into an unlocked list.
 */
namespace TallyDash.Platform.Tests;

public class SideBySideTests
{
    [Fact]
    public void Results_ComeInTheInputsOrder_ThoughTheLaterOnesFinishFirst()
    {
        // Item 0 may only finish once item 1 has: two workers, so item 1 surely ends first.
        using var secondDone = new ManualResetEventSlim();
        var finished = new List<int>();
        var results = SideBySide.Run(new[] { 10, 20, 30 }, 2, (item, i) =>
        {
            // The time limit turns a hand-out that never starts item 1 into a failed test instead
            // of a hang.
            if (i == 0) Assert.True(secondDone.Wait(TimeSpan.FromSeconds(20)), "item 1 never ended");
            // The index is added before the event is set, so item 0 cannot get into the list ahead
            // of item 1.
            lock (finished) finished.Add(i);
            if (i == 1) secondDone.Set();
            return item + i;
        });

        // Each result is item plus index: 10 + 0, 20 + 1, 30 + 2.
        Assert.Equal(new[] { 10, 21, 32 }, results);
        Assert.Equal(1, finished[0]);
    }

    [Fact]
    public void EachItem_RunsWhollyOnAWorkerOfItsOwn_AndNeverMoreWorkersThanItems()
    {
        int caller = Environment.CurrentManagedThreadId;
        // Eight workers are asked for but there are three items. One quick worker may take several
        // of them, so the distinct threads can be anything from 1 to 3, but the caller's is not
        // among them.
        var threads = SideBySide.Run(Enumerable.Range(0, 3).ToArray(), 8, (_, _) =>
        {
            int at = Environment.CurrentManagedThreadId;
            // A world made here lives its whole life on this thread.
            using var world = new World(new WorldOptions { Seed = 1 });
            for (int f = 0; f < 5; f++) world.Step(1f / 60f);
            Assert.Equal(at, Environment.CurrentManagedThreadId);
            return at;
        });

        Assert.DoesNotContain(caller, threads);
        Assert.InRange(threads.Distinct().Count(), 1, 3);
    }

    [Fact]
    public void AFailure_StopsTheHandOut_OfOneWorker()
    {
        var ran = new List<int>();
        var e = Assert.Throws<InvalidOperationException>(() => SideBySide.Run(Enumerable.Range(0, 10).ToArray(), 1, (item, _) =>
        {
            ran.Add(item);
            // Item 4 would fail too, but the single worker stops at item 2, so the list ends
            // there.
            return item == 2 || item == 4 ? throw new InvalidOperationException($"item {item}") : item;
        }));

        Assert.Equal("item 2", e.Message);
        Assert.Equal(new[] { 0, 1, 2 }, ran);
    }

    [Fact]
    public void OfManyFailures_TheEarliestItemsExceptionComesOut()
    {
        // Item 3 fails first; item 1, handed out before it, fails later, and is the one reported.
        using var thirdFailed = new ManualResetEventSlim();
        // Four workers for four items let item 1 wait without keeping item 3 from starting.
        var e = Assert.Throws<InvalidOperationException>(() => SideBySide.Run(Enumerable.Range(0, 4).ToArray(), 4, (item, _) =>
        {
            if (item == 1) Assert.True(thirdFailed.Wait(TimeSpan.FromSeconds(20)), "item 3 never failed");
            if (item == 3) { thirdFailed.Set(); throw new InvalidOperationException("item 3"); }
            return item == 1 ? throw new InvalidOperationException("item 1") : item;
        }));

        Assert.Equal("item 1", e.Message);
    }

    [Fact]
    public void TheHandOutOrder_DecidesWhatStartsFirst_NotWhereResultsGo()
    {
        var started = new List<string>();
        // The last argument lists item indexes in starting order: index 2 is "c", then "a", "d"
        // and "b". The results still land at their items' own places.
        var results = SideBySide.Run(new[] { "a", "b", "c", "d" }, 1, (s, _) => { started.Add(s); return s.ToUpperInvariant(); }, new[] { 2, 0, 3, 1 });

        Assert.Equal(new[] { "c", "a", "d", "b" }, started);
        Assert.Equal(new[] { "A", "B", "C", "D" }, results);
    }

    /// <summary>
    /// For three items the order must name 0, 1 and 2 once each: the first row leaves out 2, the
    /// second repeats 1 in its place, the third names 3, which does not exist.
    /// </summary>
    [Theory]
    [InlineData("short", new[] { 0, 1 })]
    [InlineData("twice", new[] { 0, 1, 1 })]
    [InlineData("outside", new[] { 0, 1, 3 })]
    public void AHandOutOrder_ThatMissesAnItem_IsRefused(string name, int[] order)
    {
        var e = Assert.Throws<ArgumentException>(() => SideBySide.Run(new[] { 1, 2, 3 }, 2, (x, _) => x, order));
        Assert.True(e.ParamName == "handOut", name);
    }

    [Fact]
    public void NoItems_NoWork()
    {
        // An empty input gives an empty result, while a worker count of 0 is refused even though
        // there is an item to run.
        Assert.Empty(SideBySide.Run(Array.Empty<string>(), 4, (s, _) => s.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => SideBySide.Run(new[] { 1 }, 0, (x, _) => x));
    }
}
