/*
 * Covers routines and delayed calls started by method name, and routines written as classes whose
 * objects are kept and run again. A kept class sets itself up in Begin, then Step runs once a
 * frame until it returns End; its first Step runs inside the starting call. The behaviours here
 * write each step with its frame number into a list, which the tests compare in full. Static
 * counters of constructed objects show whether a run reused an object or made another.
 */
using System.Collections;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

/// <summary>A behaviour whose routines and calls are started by their names, some of them its base type's own.</summary>
public class NamedBase : Behaviour
{
    public readonly List<string> Said = new();

    /// <summary>
    /// Private to the base type, so a lookup that starts from Named has to reach the base's own
    /// private methods to find it.
    /// </summary>
    void Ring() => Said.Add($"ring@{Object.World!.FrameCount}");

    IEnumerator BaseRoutine()
    {
        Said.Add("base-started");
        yield return null;
        Said.Add("base-resumed");
    }

    protected virtual void Chime() => Said.Add("base-chime");
}

public sealed class Named : NamedBase
{
    protected override void Chime() => Said.Add("derived-chime");
    /// <summary>
    /// Returns nothing, so it can be invoked by name but is refused as a routine; tests use it for
    /// both.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("boom");

    /// <summary>A routine started by its name, written as a kept class: two steps a frame apart.</summary>
    sealed class Toll : RoutineSteps<Named>
    {
        /// <summary>
        /// Static, so it outlives each world and grows across tests; a test reads it first and
        /// checks the difference.
        /// </summary>
        public static int Made;
        int n;

        public Toll() => Made++;

        /// <summary>
        /// The same object serves later runs, so the count must be cleared here; the constructor
        /// runs just once per object.
        /// </summary>
        protected override void Begin() => n = 0;

        protected override object? Step()
        {
            // Checked before counting, so the third Step ends the run without writing: toll1,
            // toll2, then End.
            if (n == 2) return End;
            Owner.Said.Add($"toll{++n}@{Owner.Object.World!.FrameCount}");
            return null;
        }
    }

    /// <summary>
    /// Toll is private to this class, so its count is handed out here for the tests.
    /// </summary>
    public static int TollsMade => Toll.Made;
}

/// <summary>Counts up to three, a frame apart, writing down every step; counts how many were ever made.</summary>
public sealed class Counting : RoutineSteps<Counter>
{
    public static int Made;
    int n;

    public Counting() => Made++;

    /// <summary>
    /// A run may have been stopped part-way, leaving n at 1 or 2; clearing it here makes the next
    /// run start at 1 anyway.
    /// </summary>
    protected override void Begin() => n = 0;

    protected override object? Step()
    {
        // Writing "end" makes a run that finished distinguishable from one that was stopped, which
        // leaves no such line.
        if (n == 3) { Owner.Steps.Add("end"); return End; }
        Owner.Steps.Add($"{++n}@{Owner.Object.World!.FrameCount}");
        return null;
    }
}

/// <summary>Says its word once a frame, as many times as it was told.</summary>
public sealed class Saying : RoutineSteps<Counter, (string word, int times)>
{
    int said;

    /// <summary>
    /// Args belongs to the run and comes from the start call, but this count belongs to the reused
    /// object and has to be reset.
    /// </summary>
    protected override void Begin() => said = 0;

    protected override object? Step()
    {
        // Tested before speaking, so a count of 0 would end the run at its first step with nothing
        // said.
        if (said == Args.times) return End;
        said++;
        Owner.Steps.Add($"{Args.word}@{Owner.Object.World!.FrameCount}");
        return null;
    }
}

public sealed class Counter : Behaviour
{
    public readonly List<string> Steps = new();
}

// Counting.Made is shared: these tests run one after another.
[Collection(nameof(NamedAndKeptRoutineTests))]
public class NamedAndKeptRoutineTests
{
    [Fact]
    public void ByName_FindsTheTypesOwnAndItsBasesMethods_AndTheMostDerivedOverride()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Named>();
        p.StartRoutine("BaseRoutine");
        // Checked before any frame is stepped: the part up to the first yield runs inside
        // StartRoutine.
        Assert.Equal(new[] { "base-started" }, p.Said);
        p.Invoke("Ring", 0.05f);
        // A delay of 0 still waits for a frame, so Chime comes after "base-resumed". The name
        // finds the override, hence "derived-chime".
        p.Invoke("Chime", 0f);
        w.Frames(4);
        // 0.05 s at 60 frames a second ends on the third frame after the call.
        Assert.Equal(new[] { "base-started", "base-resumed", "derived-chime", "ring@3" }, p.Said);
    }

    [Fact]
    public void StartByName_OfAKeptRoutineClass_RunsItFromTheTop_AndOneObjectServesEveryStart()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Named>();
        int before = Named.TollsMade;
        p.StartRoutine("Toll");
        w.Frames(2);
        p.StartRoutine("Toll");
        w.Frames(2);
        // The first run writes at frames 0 and 1 and ends on frame 2. The second starts with the
        // frame count at 2, so its numbers begin again at toll1 while the frames go on.
        Assert.Equal(new[] { "toll1@0", "toll2@1", "toll1@2", "toll2@3" }, p.Said);
        Assert.Equal(before + 1, Named.TollsMade);
    }

    [Theory]
    [InlineData("NoSuch")]
    [InlineData("Said")]     // a field, not a method
    [InlineData("Fail")]     // returns nothing: no routine
    public void StartByName_OfNoRoutine_IsRefusedAtTheCall(string name)
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Named>();
        // The exception has to come out of StartRoutine itself, with no frame stepped, and name
        // the method asked for.
        var e = Assert.Throws<ArgumentException>(() => p.StartRoutine(name));
        Assert.Contains(name, e.Message);
    }

    [Theory]
    [InlineData("NoSuch")]
    [InlineData("BaseRoutine")] // a routine, not a call
    public void InvokeByName_OfNoCall_IsRefusedAtTheCall(string name)
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Named>();
        Assert.Throws<ArgumentException>(() => p.Invoke(name, 1f));
    }

    [Fact]
    public void InvokeByName_ThatThrows_IsReportedAsTheMethodsOwnError_AndStopsWithTheObject()
    {
        var log = new Log { Console = false };
        // Built by hand because TestWorld.Make has callback errors thrown; here the error has to
        // reach the log while Frames carries on.
        using var w = new World(new WorldOptions { Seed = 1, Log = log });
        var p = w.CreateObject("a").AddComponent<Named>();
        p.Invoke("Fail", 0f);
        w.Frames(2);
        Assert.Contains("boom", string.Join("\n", log.Kept!.Select(l => l.text)));

        var q = w.CreateObject("b").AddComponent<Named>();
        q.Invoke("Chime", 0.1f);
        q.Object.SetActive(false);
        // Ten frames are about 0.17 s, past the 0.1 s delay, so the silence is due to the
        // deactivation and not to an early check.
        w.Frames(10);
        Assert.Empty(q.Said);
    }

    [Fact]
    public void KeptRoutine_RunsFromTheTopAtEveryStart_AndOneObjectServesRunAfterRun()
    {
        using var w = TestWorld.Make();
        var c = w.CreateObject("a").AddComponent<Counter>();
        // One frame first, so the run starts at frame 1 and its step numbers line up with the
        // frame numbers.
        w.Frames(1);
        int made = Counting.Made;
        c.StartRoutine<Counting>();
        w.Frames(4);
        c.StartRoutine<Counting>();
        w.Frames(4);
        // Started at frame 1, the run writes 1, 2, 3 on frames 1 to 3 and "end" on frame 4. Four
        // frames stepped leave the count at 5, where the second run begins.
        Assert.Equal(new[] { "1@1", "2@2", "3@3", "end", "1@5", "2@6", "3@7", "end" }, c.Steps);
        Assert.Equal(made + 1, Counting.Made);
    }

    [Fact]
    public void KeptRoutines_SideBySide_EachKeepTheirOwnCount_AndAStoppedRunLeavesNothingForTheNext()
    {
        using var w = TestWorld.Make();
        var c = w.CreateObject("a").AddComponent<Counter>();
        w.Frames(1);
        int made = Counting.Made;
        var first = c.StartRoutine<Counting>();
        w.Frames(1);
        // The first run still holds its object, so this start needs a second one. With a shared
        // object, Begin would reset the first run's count as well.
        c.StartRoutine<Counting>();
        Assert.Equal(new[] { "1@1", "2@2", "1@2" }, c.Steps);
        c.StopRoutine(first);
        Assert.False(first.IsRunning);
        w.Frames(3);
        // The stopped run adds nothing after 2@2, not even "end"; the lines from 2@3 on are the
        // second run's.
        Assert.Equal(new[] { "1@1", "2@2", "1@2", "2@3", "3@4", "end" }, c.Steps);
        Assert.Equal(made + 2, Counting.Made);

        // The stopped one went back part-way; it starts again from the top.
        c.Steps.Clear();
        c.StartRoutine<Counting>();
        c.StartRoutine<Counting>();
        w.Frames(3);
        Assert.Equal(new[] { "1@5", "1@5", "2@6", "2@6", "3@7", "3@7", "end", "end" }, c.Steps);
        // Both objects are free by now, one ended and one stopped, so two runs side by side need
        // no third.
        Assert.Equal(made + 2, Counting.Made);
    }

    [Fact]
    public void KeptRoutines_Reserved_RunSideBySide_WithoutMakingMore_AndStopWithTheirObject()
    {
        using var w = TestWorld.Make();
        w.Routines.Reserve<Counting>(3);
        // Read after Reserve, so the objects it makes are already counted and the three starts
        // must add none.
        int made = Counting.Made;
        var cs = Enumerable.Range(0, 3).Select(i => w.CreateObject($"c{i}").AddComponent<Counter>()).ToArray();
        foreach (var c in cs) c.StartRoutine<Counting>();
        cs[2].Object.SetActive(false);
        w.Frames(5);
        Assert.Equal(new[] { "1@0", "2@1", "3@2", "end" }, cs[0].Steps);
        Assert.Equal(cs[0].Steps, cs[1].Steps);
        // The first step ran inside StartRoutine, before the deactivation; no later step follows.
        Assert.Equal(new[] { "1@0" }, cs[2].Steps);
        Assert.Equal(made, Counting.Made);
        // Starting on an inactive object doesn't throw; it gives back a handle that isn't valid.
        Assert.False(cs[2].StartRoutine<Counting>().IsValid);
    }

    [Fact]
    public void KeptRoutine_WithArguments_HasThemFromItsFirstStep_AndEachRunItsOwn()
    {
        using var w = TestWorld.Make();
        var c = w.CreateObject("a").AddComponent<Counter>();
        w.Frames(1);
        c.StartRoutine<Saying, (string, int)>(("hop", 2));
        c.StartRoutine<Saying, (string, int)>(("skip", 1));
        w.Frames(3);
        c.StartRoutine<Saying, (string, int)>(("jump", 1));
        w.Frames(1);
        // "hop" and "skip" both speak inside their starting calls at frame 1, so the arguments are
        // in place before the first step. "skip" has its one word said and ends on frame 2, while
        // "hop" speaks again. Three frames on, "jump" starts at frame 4 with its own word and
        // count.
        Assert.Equal(new[] { "hop@1", "skip@1", "hop@2", "jump@4" }, c.Steps);
    }
}
