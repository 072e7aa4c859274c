using System.Collections;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

public class RoutineTests
{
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
        p.Enabled = false;
        w.Frames(3);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, frames);
        o.SetActive(false);
        w.Frames(2);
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
        w.Frames(6);
        Assert.Equal(new[] { "real@6" }, log);
        w.Frames(2);
        flag = true;
        w.Frames(1);
        Assert.Equal("until@9", log[^1]);
        tcs.SetResult();
        w.Frames(1);
        Assert.Equal("task@10", log[^1]);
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
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        w.Frames(1);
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
        w.Frames(150);
        Assert.Equal(1, calls);
        Assert.InRange(at, 120, 121);
    }

    [Fact]
    public void Clocks_CapTheFrameAndScaleGameTimeOnly()
    {
        using var w = TestWorld.Make();
        w.Step(0.5f);
        Assert.Equal(0.1f, w.DeltaTime, 5);
        w.TimeScale = 0.5f;
        w.Step(0.05f);
        Assert.Equal(0.025f, w.DeltaTime, 5);
        Assert.Equal(0.125, w.Time, 5);
        Assert.Equal(0.55, w.RealTime, 5);
    }
}
