/*
 * Pins how routines and delayed calls are found from a method's name on the behaviour's run-time
 * type. StartRoutine takes names of methods that give an IEnumerator, Invoke takes plain calls,
 * and a name of the wrong kind is refused at the call. The behaviours write what ran, some with
 * the frame count, into the shared list Said, and the tests step the world and compare that list.
 */
using System.Collections;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

/// <summary>A behaviour whose routines and calls are started by their names, some of them its base type's own.</summary>
public class NamedBase : Behaviour
{
    public readonly List<string> Said = new();

    void Ring() => Said.Add($"ring@{Object.World!.FrameCount}");

    /// <summary>
    /// Private to the base type, so starting it on a Named shows that the search by name goes up
    /// the inheritance chain.
    /// </summary>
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
    public void Fail() => throw new InvalidOperationException("boom");

    /// <summary>A routine started by its name: two steps a frame apart.</summary>
    IEnumerator Toll()
    {
        for (int n = 1; n <= 2; n++)
        {
            Said.Add($"toll{n}@{Object.World!.FrameCount}");
            yield return null;
        }
    }
}

public class NamedRoutineTests
{
    [Fact]
    public void ByName_FindsTheTypesOwnAndItsBasesMethods_AndTheMostDerivedOverride()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Named>();
        p.StartRoutine("BaseRoutine");
        // The part before the first yield has run inside StartRoutine, before any frame.
        Assert.Equal(new[] { "base-started" }, p.Said);
        p.Invoke("Ring", 0.05f);
        // A delay of zero still waits for a frame: run on the spot, the chime would come before
        // "base-resumed" in the list.
        p.Invoke("Chime", 0f);
        w.Frames(4);
        // 0.05 s at 60 frames a second ends on the third frame after the call.
        Assert.Equal(new[] { "base-started", "base-resumed", "derived-chime", "ring@3" }, p.Said);
    }

    [Fact]
    public void StartByName_RunsTheRoutineFromTheTopAtEveryStart()
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Named>();
        p.StartRoutine("Toll");
        w.Frames(2);
        p.StartRoutine("Toll");
        w.Frames(2);
        // The first run is over by frame 2, so the second start begins again with toll1. Its first
        // step is stamped 2 because it runs inside the call, and the next one comes a frame later.
        Assert.Equal(new[] { "toll1@0", "toll2@1", "toll1@2", "toll2@3" }, p.Said);
    }

    [Theory]
    [InlineData("NoSuch")]
    [InlineData("Said")]     // a field, not a method
    [InlineData("Fail")]     // returns nothing: no routine
    public void StartByName_OfNoRoutine_IsRefusedAtTheCall(string name)
    {
        using var w = TestWorld.Make();
        var p = w.CreateObject("a").AddComponent<Named>();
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
        using var w = new World(new WorldOptions { Seed = 1, Log = log });
        var p = w.CreateObject("a").AddComponent<Named>();
        p.Invoke("Fail", 0f);
        w.Frames(2);
        // The log must hold the text of the exception the method threw, not just a report that a
        // call by name failed.
        Assert.Contains("boom", string.Join("\n", log.Kept!.Select(l => l.text)));

        var q = w.CreateObject("b").AddComponent<Named>();
        q.Invoke("Chime", 0.1f);
        // Deactivating is enough to drop the pending call: ten frames are about 0.17 s, well past
        // its 0.1 s, and nothing is said.
        q.Object.SetActive(false);
        w.Frames(10);
        Assert.Empty(q.Said);
    }
}
