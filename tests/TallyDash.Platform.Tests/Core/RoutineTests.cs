/*
 * Pins the timing of routines, waits, delayed calls and the world's clocks to exact frames. A
 * routine runs up to its first yield inside the starting call, and after that at most once a
 * frame, so each test writes down the frame count before and after a wait and compares the two.
 * Starts are tried from outside the frame loop and from several places inside a frame, with the
 * same rule expected: the next step comes on a later frame. Other tests cover what ends a routine
 * early: its handle, deactivation or removal of its object.
 */
using System.Collections;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Writes the frame it starts on and the frame it resumes on, so a list with one entry means it
    /// is still waiting.
    /// </summary>
    static IEnumerator WaitThen(float seconds, List<long> log, World w)
    {
        log.Add(w.FrameCount);
        yield return new WaitSeconds(seconds);
        log.Add(w.FrameCount);
    }

    [Fact]
    public void HalfSecondWait_At60Fps_ResumesOnThe30thOr31stFrame()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Probe>();
        w.Frames(3);
        var log = new List<long>();
        p.StartRoutine(WaitThen(0.5f, log, w));
        Assert.Single(log); // first step ran inside the starting call
        w.Frames(40);
        // The log holds frame numbers, so the difference is the length of the wait in frames,
        // wherever the count stood at the start.
        long after = log[1] - log[0];
        Assert.InRange(after, 30, 31);
        // and precisely the first frame at which 0.5 s had passed
        Assert.True(after / 60.0 >= 0.5 - 1e-6 && (after - 1) / 60.0 < 0.5);
    }

    [Fact]
    public void FrameTimeFifthWait_ResumesOnTheNextFrame()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Probe>();
        // Gives DeltaTime a real frame's length, of which the wait below takes a fifth.
        w.Frames(1);
        var log = new List<long>();
        p.StartRoutine(WaitThen(w.DeltaTime * 0.2f, log, w));
        w.Frames(1);
        Assert.Equal(new long[] { 1, 2 }, log);
    }

    [Fact]
    public void ZeroWait_ResumesNextFrame_NotInTheSameOne()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Probe>();
        var log = new List<long>();
        p.StartRoutine(WaitThen(0f, log, w));
        w.Frames(1);
        Assert.Equal(new long[] { 0, 1 }, log);
    }

    [Fact]
    public void RoutineKeepsRunningWhenDisabled_StopsForGoodWhenDeactivated()
    {
        using var w = TestWorld.Make();
        var o = w.CreateObject("a");
        var p = o.AddComponent<Probe>();
        var frames = new List<long>();
        p.StartRoutine(p.Ticker(frames));
        // Disabling the behaviour is milder than deactivating its object: the routine goes on
        // through frames 1 to 3.
        p.Enabled = false;
        w.Frames(3);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, frames);
        o.SetActive(false);
        w.Frames(2);
        // Activating the object again doesn't bring the routine back, so the list must stay as it
        // was.
        o.SetActive(true);
        w.Frames(2);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, frames);
    }

    [Fact]
    public void ParentDeactivation_StopsChildRoutines_AndRemovalStopsThemToo()
    {
        using var w = TestWorld.Make();
        var parent = w.CreateObject("p");
        var child = w.CreateObject("c", parent).AddComponent<Probe>();
        var other = w.CreateObject("o").AddComponent<Probe>();
        var f1 = new List<long>();
        var f2 = new List<long>();
        child.StartRoutine(child.Ticker(f1));
        other.StartRoutine(other.Ticker(f2));
        // Deactivating the parent stops the child's routine at once, so f1 keeps just its entry
        // from the start. Removal takes effect during the next frame, after routines have run, so
        // f2 gains one more.
        parent.SetActive(false);
        w.Remove(other.Object);
        w.Frames(3);
        Assert.Equal(new long[] { 0 }, f1);
        Assert.Equal(new long[] { 0, 1 }, f2); // ran in the frame of its removal, not after
    }

    [Fact]
    public void StopByHandle_StopsOnlyThatRoutine_AndAStaleHandleDoesNothing()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Probe>();
        var a = new List<long>();
        var b = new List<long>();
        var ha = p.StartRoutine(p.Ticker(a));
        p.StartRoutine(p.Ticker(b));
        w.Frames(1);
        p.StopRoutine(ha);
        Assert.False(ha.IsRunning);
        // Stopping through a handle whose routine has already stopped must neither throw nor touch
        // the other routine, which runs on to frame 3.
        p.StopRoutine(ha);
        w.Frames(2);
        Assert.Equal(new long[] { 0, 1 }, a);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, b);
    }

    [Fact]
    public void StartByName_RunsTheFirstStepAtOnce()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Probe>();
        p.StartRoutine("NamedRoutine");
        Assert.Equal("named-started", p.Calls[^1]);
        w.Frames(1);
        Assert.Equal("named-resumed", p.Calls[^1]);
        Assert.Throws<ArgumentException>(() => p.StartRoutine("NoSuchRoutine"));
    }

    [Fact]
    public void Waits_OnRealTime_Condition_AndBackgroundWork()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Probe>();
        var log = new List<string>();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        // Runs at once up to the first wait; flag and tcs are captured by the local function, so
        // later changes to them reach it.
        p.StartRoutine(Sequence());
        IEnumerator Sequence()
        {
            yield return Wait.RealSeconds(0.1f);
            log.Add($"real@{w.FrameCount}");
            yield return Wait.Until(() => flag);
            log.Add($"until@{w.FrameCount}");
            yield return tcs.Task;
            log.Add($"task@{w.FrameCount}");
        }
        w.TimeScale = 0f; // game time stands still, the real clock does not
        // Six frames of 1/60 s make up the 0.1 s of real time, though game time stays at 0.
        w.Frames(6);
        Assert.Equal(new[] { "real@6" }, log);
        // Two frames with the flag still false show that the condition holds the routine back;
        // once set, it is seen on the next frame, 9.
        w.Frames(2);
        flag = true;
        w.Frames(1);
        Assert.Equal("until@9", log[^1]);
        // Completing the task doesn't resume the routine by itself; that happens in the next step,
        // on frame 10.
        tcs.SetResult();
        w.Frames(1);
        Assert.Equal("task@10", log[^1]);
        // Three kinds of wait ended without game time moving at all, so none of them leaned on it.
        Assert.Equal(0, w.Time);
    }

    [Fact]
    public void NestedRoutine_RunsToItsEndBeforeTheOuterGoesOn()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); }
        p.StartRoutine(Outer());
        // The inner routine's first part runs in the same call as the outer's, with no frame spent
        // on entering it.
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        w.Frames(1);
        // Leaving it costs no frame either: the outer goes on in the same frame in which the inner
        // ends.
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, log);
    }

    [Fact]
    public void DelayedCall_RunsOnceAfterItsTime()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Probe>();
        int calls = 0;
        long at = 0;
        p.Invoke(() => { calls++; at = w.FrameCount; }, 2f);
        // The call is due after 120 frames; the other thirty would show a second call.
        w.Frames(150);
        Assert.Equal(1, calls);
        Assert.InRange(at, 120, 121);
    }

    [Fact]
    public void Clocks_CapTheFrameAndScaleGameTimeOnly()
    {
        using var w = TestWorld.Make();
        w.Step(0.5f);
        // A frame of 0.5 s counts as at most 0.1 s of game time, so one long stall can't jump the
        // game far ahead.
        Assert.Equal(0.1f, w.DeltaTime, 5);
        w.TimeScale = 0.5f;
        w.Step(0.05f);
        Assert.Equal(0.025f, w.DeltaTime, 5);
        // Game time is 0.1 + 0.05 * 0.5 = 0.125, capped and scaled; real time is 0.5 + 0.05 =
        // 0.55, neither capped nor scaled.
        Assert.Equal(0.125, w.Time, 5);
        Assert.Equal(0.55, w.RealTime, 5);
    }

    // Frame lengths, wait lengths and the frame count at which the wait must end, counted from
    // the start. 1/16 and 1/2 are exact in binary, so a wait of exactly T has exactly T behind
    // it on its last frame; 1/50 adds up to a hair under 0.1 in floats and must still count.
    public static TheoryData<string, float, float, int> Boundaries => new()
    {
        { "game", 1f / 16, 0.5f, 8 },
        { "game", 1f / 16, 1f / 16, 1 },
        { "game", 1f / 16, 1.5f, 24 },
        { "game", 1f / 60, 0.5f, 30 },
        { "game", 1f / 30, 1f, 30 },
        { "game", 1f / 50, 0.1f, 5 },
        { "real", 1f / 16, 0.5f, 8 },
        { "real", 1f / 50, 0.1f, 5 },
        { "call", 1f / 16, 0.5f, 8 },
        { "call", 1f / 50, 0.1f, 5 },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void AWaitOfT_EndsOnTheFirstFrameWithTBehindIt_NotOneLater(string clock, float dt, float seconds, int frames)
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Probe>();
        // Starting after some frames makes the wait count from its own start and not from the
        // world's zero.
        w.Frames(3, dt);
        long startedAt = w.FrameCount;
        long endedAt = -1;
        if (clock == "call") p.Invoke(() => endedAt = w.FrameCount, seconds);
        else p.StartRoutine(Then(clock == "real" ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds), () => endedAt = w.FrameCount));
        // Five frames beyond the expected one, so a late end is recorded and shows as a wrong
        // number; no end at all leaves endedAt at -1.
        w.Frames(frames + 5, dt);
        Assert.Equal(frames, endedAt - startedAt);
    }

    static IEnumerator Then(Wait wait, Action after)
    {
        yield return wait;
        after();
    }

    public static TheoryData<string, string> StartsInsideAFrame => new()
    {
        // where in the frame the routine is started, and what it waits on
        { "input hook", "null" }, { "input hook", "0 s" }, { "input hook", "next frame" },
        { "first frame", "null" }, { "first frame", "0 s" }, { "first frame", "fifth of a frame" }, { "first frame", "condition" },
        { "frame", "null" }, { "frame", "0 s" }, { "frame", "next frame" }, { "frame", "fifth of a frame" }, { "frame", "condition" }, { "frame", "real 0 s" },
        { "routine", "null" }, { "routine", "0 s" }, { "routine", "condition" },
    };

    /// <summary>
    /// The danger in each case is a routine that is started before the frame's own routine pass and
    /// gets picked up by it at once, so its wait ends in the frame it began.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartsInsideAFrame))]
    public void ARoutineStartedDuringAFrame_ResumesOnTheNextFrame_NotInTheSameOne(string where, string waitKind)
    {
        using var w = TestWorld.Make();
        var starter = w.CreateObject("starter").AddComponent<StartsOnFrame>();
        starter.StartAt = 4;
        starter.Where = where;
        var steps = new List<long>();
        starter.Routine = () => Steps(steps, w, waitKind);
        // The hook is registered in every case; Hook compares the place it is called from with
        // Where, so it does nothing unless this case asks for it.
        w.AddInputHook(() => starter.Hook("input hook"));
        if (where == "first frame")
        {
            // Made during frame 3's per-frame pass: its first-frame call comes in frame 4.
            starter.StartAt = 0;
            starter.MakeLateOneAt = 3;
        }
        // Outer must itself be a running routine, so that the inner start happens while the world
        // is working through its routines.
        if (where == "routine") starter.StartRoutine(starter.Outer());
        w.Frames(8);
        // Two entries mean the routine was started once and resumed; a second start would add
        // more.
        Assert.Equal(2, steps.Count);
        Assert.Equal(steps[0] + 1, steps[1]);
    }

    static IEnumerator Steps(List<long> steps, World w, string waitKind)
    {
        steps.Add(w.FrameCount);
        // The last arm serves "condition". It is true from the outset, so a check made in the
        // starting frame would let the routine through too early.
        yield return waitKind switch
        {
            "null" => null,
            "0 s" => Wait.Seconds(0f),
            "real 0 s" => Wait.RealSeconds(0f),
            "next frame" => Wait.NextFrame,
            "fifth of a frame" => Wait.Seconds(w.DeltaTime * 0.2f),
            _ => Wait.Until(() => true),
        };
        steps.Add(w.FrameCount);
    }

    /// <summary>Starts a routine from one of the frame's callbacks, on a set frame.</summary>
    sealed class StartsOnFrame : Behaviour
    {
        public long StartAt;
        /// <summary>
        /// -1 matches no frame, so a starter makes a late one only when told to; the late one keeps
        /// this default and makes no further ones.
        /// </summary>
        public long MakeLateOneAt = -1;
        public string Where = "";
        /// <summary>
        /// Makes a new enumerator for each start, and can be passed on to the late starter as it
        /// is.
        /// </summary>
        public Func<IEnumerator> Routine = null!;
        bool lateOne;

        public void Hook(string where)
        {
            // Both the place and the frame have to match, so a callback that comes every frame
            // starts the routine on a single one.
            if (Where == where && World.FrameCount == StartAt) StartRoutine(Routine());
        }

        protected override void OnFirstFrame()
        {
            // The first starter gets this callback as well; the flag keeps it from starting the
            // routine there.
            if (lateOne) StartRoutine(Routine());
        }

        protected override void OnFrame()
        {
            Hook("frame");
            if (World.FrameCount == MakeLateOneAt)
            {
                var late = World.CreateObject("late").AddComponent<StartsOnFrame>();
                // Set after the behaviour is added but before its first-frame call, which comes in
                // the next frame and reads both fields.
                late.lateOne = true;
                late.Routine = Routine;
            }
        }

        public IEnumerator Outer()
        {
            while (true)
            {
                // Calls the hook on each of its own steps, so the start on frame 4 comes from
                // inside another routine's step.
                Hook("routine");
                yield return null;
            }
        }
    }
}
