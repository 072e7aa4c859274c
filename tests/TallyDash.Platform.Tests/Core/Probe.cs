/*
 * Shared helpers for the tests: a behaviour that records its callbacks with their frame numbers,
 * and a small factory for worlds. Tests make a world with TestWorld.Make, add a Probe to an
 * object, step time with Frames and compare the recorded list. Time moves only when a test steps
 * it, so frame numbers can be predicted exactly.
 */
using System.Collections;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

/// <summary>A behaviour that writes down every callback it gets, with the frame it came in.</summary>
public sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    public SceneObject? Other;
    public Transform? ChildRef;
    public SceneObject[]? Many;
    public List<Transform>? ManyList;
    public int Value;
    public int ValueSeenAtFirstFrame = -1;

    /// <summary>
    /// Gives -1 when the object belongs to no world, so a callback can be recorded there too.
    /// </summary>
    long Frame => Object.World?.FrameCount ?? -1;

    protected override void OnCreated() => Calls.Add($"created@{Frame}");
    protected override void OnEnabled() => Calls.Add($"enabled@{Frame}");
    /// <summary>
    /// Keeps a copy of Value as it stood at this moment, so a test can tell whether a value set
    /// after adding the behaviour was in place.
    /// </summary>
    protected override void OnFirstFrame() { ValueSeenAtFirstFrame = Value; Calls.Add($"first@{Frame}"); }
    protected override void OnFrame() => Calls.Add($"frame@{Frame}");
    protected override void OnDisabled() => Calls.Add($"disabled@{Frame}");
    protected override void OnRemoved() => Calls.Add($"removed@{Frame}");

    /// <summary>
    /// Never ends by itself; the last entry in the list shows when it was stopped from outside.
    /// </summary>
    public IEnumerator Ticker(List<long> frames)
    {
        while (true)
        {
            frames.Add(Frame);
            yield return null;
        }
    }

    public IEnumerator NamedRoutine()
    {
        Calls.Add("named-started");
        yield return null;
        Calls.Add("named-resumed");
    }
}

internal static class TestWorld
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Callback errors are thrown out of the step, so a failing behaviour fails its test instead of
    /// just being logged.
    /// </summary>
    public static World Make() => new(new WorldOptions { Seed = 1, ThrowOnCallbackError = true, Log = new Log { Console = false } });

    public static void Frames(this World w, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }
}
