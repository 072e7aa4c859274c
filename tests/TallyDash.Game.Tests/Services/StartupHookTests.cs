/*
 * Checks how StartupHooks finds and runs the methods marked [StartupHook] in this test assembly.
 * The marked methods sit in HookA and HookB at the bottom; they append their names to the static
 * Calls list, and Second also leaves its world in Given, which is what the tests then read. As
 * that record is static, it is emptied both before and after a test, and the xUnit collection
 * keeps the class from running in parallel with others in it.
 */
using System.Reflection;
using TallyDash.Platform;

namespace TallyDash.Game.Tests.Services;

[Collection(PublisherStatics.Name)]
public sealed class StartupHookTests : IDisposable
{
    internal static readonly List<string> Calls = new();
    internal static World? Given;

    public StartupHookTests() { Calls.Clear(); Given = null; }
    public void Dispose() { Calls.Clear(); Given = null; }

    static readonly Assembly Here = typeof(StartupHookTests).Assembly;

    [Fact]
    public void RunAll_RunsEachHookOnce_InAStableOrder_AndPassesTheWorld()
    {
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        // The assembly is passed twice on purpose: a duplicate must not run its hooks a second
        // time.
        int ran = StartupHooks.RunAll(world, Here, Here);
        // Order follows the names, not the declarations: Zlast is declared before Throws but runs
        // after it.
        Assert.Equal(new[] { "A.First", "A.Second(world)", "B.Throws", "B.Zlast" }, Calls);
        Assert.Same(world, Given);
        // The hook that throws still counts as run; TakesAnInt, which is skipped, does not.
        Assert.Equal(4, ran);

        // Asking again (the host restarting its scenes) runs nothing twice.
        Assert.Equal(0, StartupHooks.RunAll(world, Here));
        Assert.Equal(4, Calls.Count);
    }

    [Fact]
    public void AFailingOrMisshapenHook_IsLogged_AndTheOthersStillRun()
    {
        var log = new Log { Console = false };
        using var world = new World(new WorldOptions { Log = log });
        StartupHooks.RunAll(world, Here);
        Assert.Contains("B.Zlast", Calls);
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Error && l.text.Contains("HookB.Throws") && l.text.Contains("hook fault"));
        Assert.Contains(log.Kept!, l => l.level == LogLevel.Error && l.text.Contains("HookB.TakesAnInt") && l.text.Contains("skipped"));
        Assert.DoesNotContain("B.TakesAnInt", Calls);
    }

    [Fact]
    public void EachWorld_RunsTheHooksForItself()
    {
        using (var w1 = new World(new WorldOptions { Log = new Log { Console = false } })) StartupHooks.RunAll(w1, Here);
        using (var w2 = new World(new WorldOptions { Log = new Log { Console = false } })) StartupHooks.RunAll(w2, Here);
        // One call per world makes two; a process-wide memory of hooks already run would leave
        // one.
        Assert.Equal(2, Calls.Count(c => c == "A.First"));
    }
}

static class HookA
{
    [StartupHook] static void First() => StartupHookTests.Calls.Add("A.First");
    [StartupHook] public static void Second(World world) { StartupHookTests.Given = world; StartupHookTests.Calls.Add("A.Second(world)"); }
    static void NotMarked() => StartupHookTests.Calls.Add("A.NotMarked");
}

static class HookB
{
    [StartupHook] static void Zlast() => StartupHookTests.Calls.Add("B.Zlast");
    /// <summary>
    /// Records its name before throwing, so the list shows that it was reached.
    /// </summary>
    [StartupHook] static void Throws() { StartupHookTests.Calls.Add("B.Throws"); throw new InvalidOperationException("hook fault"); }
    [StartupHook] static void TakesAnInt(int x) => StartupHookTests.Calls.Add("B.TakesAnInt");
}
