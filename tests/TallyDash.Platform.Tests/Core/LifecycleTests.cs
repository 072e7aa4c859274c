/*
 * Pins when a world runs a behaviour's callbacks and when an object stops being seen by searches
 * and references. A test makes its own world, creates objects, steps with Frames and compares the
 * strings Probe recorded, written as callback@frame count, where 0 means no frame has run yet.
 * Creation and enabling are reported at once, frame callbacks wait for the next Frames call, and
 * Remove takes effect at the end of a frame, so the expected numbers rest on the order of the
 * steps. Small private behaviours spawn, remove or throw from inside a frame.
 */
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

public class LifecycleTests
{
    // Room made ahead for a big removal changes nothing about what goes: the whole hierarchy,
    // at the end of the frame, and nothing else.
    [Fact]
    public void HierarchyGivenRoomToGo_GoesWhole_AtTheFrameEnd()
    {
        using var w = TestWorld.Make();
        var stage = w.CreateObject("stage");
        var kept = w.CreateObject("kept");
        kept.Tag = "Item";
        var parts = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var row = w.CreateObject("row" + i);
            row.Transform.SetParent(stage.Transform);
            for (int k = 0; k < 10; k++)
            {
                var item = w.CreateObject("item");
                item.Tag = "Item";
                item.Transform.SetParent(row.Transform);
                parts.Add(item);
            }
            parts.Add(row);
        }
        w.MakeRoomToRemove(stage);
        w.Remove(stage);
        // Remove has only queued the hierarchy, so the search still sees 40 rows of 10 tagged
        // items plus the kept one, 401. The rows and the stage were not given this tag.
        Assert.Equal(401, w.FindAllWithTag("Item").Count);
        w.Frames(1);
        // The local still holds a reference, so this passes through the type's own == operator,
        // which reads a removed object as null. A reference test such as Assert.Null would not
        // show that.
        Assert.True(stage == null);
        Assert.All(parts, p => Assert.True(p == null));
        Assert.Equal([kept], w.FindAllWithTag("Item"));
    }

    /// <summary>
    /// Creation and enabling are recorded before AddComponent returns, at frame 0, while the first
    /// frame waits for the world to step.
    /// </summary>
    [Fact]
    public void Callbacks_ComeInOrder_FirstFrameNeverInsideTheCreatingCall()
    {
        using var w = TestWorld.Make();
        var o = w.CreateObject("a");
        var p = o.AddComponent<Probe>();
        Assert.Equal(new[] { "created@0", "enabled@0" }, p.Calls);

        w.Frames(2);
        p.Enabled = false;
        w.Frames(1);
        w.Remove(o);
        w.Frames(1);

        // Disabling happens between frames 2 and 3, so it is stamped 2 and frame 3 leaves no
        // entry. Remove is called at count 3, but the callback comes at the end of the next step,
        // hence removed@4.
        Assert.Equal(new[] { "created@0", "enabled@0", "first@1", "frame@1", "frame@2", "disabled@2", "removed@4" }, p.Calls);
    }

    /// <summary>
    /// Inside the Build scope a new component stays silent, so its fields can be filled in before
    /// its creation callback reads them. Disposing the scope releases the callbacks, still at frame
    /// 0.
    /// </summary>
    [Fact]
    public void BuildScope_HoldsCallbacksUntilFieldsAreSet()
    {
        using var w = TestWorld.Make();
        Probe p;
        using (w.Build())
        {
            p = w.CreateObject("a").AddComponent<Probe>();
            p.Value = 7;
            Assert.Empty(p.Calls);
        }
        Assert.Equal(new[] { "created@0", "enabled@0" }, p.Calls);
    }

    [Fact]
    public void DisabledBehaviour_GetsNoFrames_DeactivatedObjectNeither_AndBothComeBack()
    {
        using var w = TestWorld.Make();
        var parent = w.CreateObject("parent");
        var child = w.CreateObject("child", parent);
        var p = child.AddComponent<Probe>();
        w.Frames(1);
        // Only the parent's own flag changes: the child keeps ActiveSelf but is inactive through
        // its parent, and its behaviour is told it was disabled at once.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        w.Frames(2);
        parent.SetActive(true);
        w.Frames(1);
        // Frames 2 and 3 pass in silence. Coming back gives enabled@3 and then frame@4, without a
        // second "first", because the first-frame callback belongs to the behaviour's life and not
        // to each enabling.
        Assert.Equal(new[] { "created@0", "enabled@0", "first@1", "frame@1", "disabled@1", "enabled@3", "frame@4" }, p.Calls);
    }

    /// <summary>
    /// A behaviour born in the middle of a frame pass gets its creation callbacks right there, at
    /// frame 1, but is not visited by the pass under way; its first frame is 2.
    /// </summary>
    [Fact]
    public void ObjectMadeDuringTheFramePass_StartsNextFrame()
    {
        using var w = TestWorld.Make();
        var spawner = w.CreateObject("spawner").AddComponent<SpawnOnce>();
        w.Frames(1);
        var made = spawner.Made!;
        Assert.Equal(new[] { "created@1", "enabled@1" }, made.Calls);
        w.Frames(1);
        Assert.Equal(new[] { "created@1", "enabled@1", "first@2", "frame@2" }, made.Calls);
    }

    sealed class SpawnOnce : Behaviour
    {
        public Probe? Made;
        protected override void OnFrame()
        {
            // The check keeps the second frame from spawning again, which would replace the Probe
            // whose calls are compared.
            if (Made is null) Made = World.CreateObject("made").AddComponent<Probe>();
        }
    }

    [Fact]
    public void RemovedObject_IsFoundByTagUntilTheEndOfItsFrame_ThenReadsAsNull()
    {
        using var w = TestWorld.Make();
        var o = w.CreateObject("enemy");
        o.Tag = "SmallEnemy";
        var holder = w.CreateObject("holder").AddComponent<Probe>();
        holder.Other = o;
        var remover = w.CreateObject("remover").AddComponent<RemoveInFrame>();
        remover.Target = o;
        w.Frames(1);
        // Read inside the frame just after Remove, so the count is still 1; once Frames returns,
        // the tag searches below come back empty.
        Assert.Equal(1, remover.CountAfterRemove);
        Assert.Empty(w.FindAllWithTag("SmallEnemy"));
        Assert.Null(w.FindWithTag("SmallEnemy"));
        // The holder's field was not cleared by anyone; the removed object itself compares equal
        // to null, and Alive agrees.
        Assert.True(holder.Other == null);
        Assert.False(EngineObject.Alive(holder.Other));
    }

    sealed class RemoveInFrame : Behaviour
    {
        public SceneObject? Target;
        /// <summary>
        /// Starts at -1 so that a callback that did not run cannot be taken for an empty search
        /// result.
        /// </summary>
        public int CountAfterRemove = -1;
        protected override void OnFrame()
        {
            if (Target == null) return;
            World.Remove(Target);
            CountAfterRemove = World.FindAllWithTag("SmallEnemy").Count;
        }
    }

    [Fact]
    public void TagSearch_ReturnsActiveObjectsInCreationOrder_AndFollowsRetagging()
    {
        using var w = TestWorld.Make();
        var a = w.CreateObject("a"); a.Tag = "T";
        var b = w.CreateObject("b"); b.Tag = "T";
        var c = w.CreateObject("c"); c.Tag = "T";
        b.SetActive(false);
        // An inactive object keeps its tag but is left out of the answer until it is active again.
        Assert.Equal(new[] { a, c }, w.FindAllWithTag("T"));
        b.SetActive(true);
        a.Tag = "U";
        a.Tag = "T"; // retagged back: still in creation order
        Assert.Equal(new[] { a, b, c }, w.FindAllWithTag("T"));
        Assert.Same(a, w.FindWithTag("T"));
        Assert.Empty(w.FindAllWithTag("nothing"));
    }

    // The fight: every fighter searches the other crowd each frame while bursts come and go, and
    // keeps the answer it got; the tag's one answer list is refilled, never replaced.
    [Fact]
    public void TagSearch_KeepsItsAnswer_WhileOnlyOtherObjectsComeAndGo_AndRefillsTheSameListForItsOwnMembers()
    {
        using var w = TestWorld.Make();
        // ToArray runs the query once. Left lazy, it would create three more enemies at every
        // enumeration.
        var crowd = Enumerable.Range(0, 3).Select(i => { var o = w.CreateObject($"e{i}"); o.Tag = "SmallEnemy"; return o; }).ToArray();
        var first = w.FindAllWithTag("SmallEnemy");
        // Taken after the first search, so the count below covers only rebuilds caused by later
        // changes.
        long built = w.Tags.Rebuilds;

        var burst = w.CreateObject("burst");
        burst.SetActive(false);
        burst.SetActive(true);
        w.CreateObject("team").Tag = "SmallTeam";
        Assert.Same(first, w.FindAllWithTag("SmallEnemy"));
        Assert.Equal(built, w.Tags.Rebuilds);

        // Deactivating a member makes the tag's answer out of date, and the next search costs
        // exactly one rebuild into the same list.
        crowd[1].SetActive(false);
        var second = w.FindAllWithTag("SmallEnemy");
        Assert.Equal(built + 1, w.Tags.Rebuilds);
        Assert.Same(first, second);
        // The holder of the earlier answer reads the latest search.
        Assert.Equal(new[] { crowd[0], crowd[2] }, first);

        var parent = w.CreateObject("holder");
        crowd[0].Transform.SetParent(parent.Transform);
        Assert.Same(second, w.FindAllWithTag("SmallEnemy"));
        // The crowd member now under this parent drops out through its parent's state, though its
        // own flag is untouched, so the tag's answer must follow changes higher up the hierarchy
        // too.
        parent.SetActive(false);
        Assert.Equal(new[] { crowd[2] }, w.FindAllWithTag("SmallEnemy"));
        Assert.Equal(new[] { crowd[2] }, first);
    }

    /// <summary>
    /// A template is made without a world, so stepping one neither calls its behaviours nor lets a
    /// tag search reach it.
    /// </summary>
    [Fact]
    public void Templates_AreNeverUpdatedNorFound()
    {
        using var w = TestWorld.Make();
        var t = SceneObject.CreateTemplate("tpl");
        t.Tag = "Boss";
        var p = t.AddComponent<Probe>();
        w.Frames(2);
        Assert.Empty(p.Calls);
        Assert.Null(w.FindWithTag("Boss"));
    }

    [Fact]
    public void CallbackError_IsLoggedAndPlayGoesOn()
    {
        using var w = new World(new WorldOptions { Log = new Log { Console = false } });
        w.CreateObject("bad").AddComponent<Throws>();
        var ok = w.CreateObject("ok").AddComponent<Probe>();
        w.Frames(2);
        // The throwing behaviour is called again on the second frame, one error per frame, and its
        // neighbour still gets both frames.
        Assert.Equal(2, w.CallbackErrors.Count);
        Assert.Contains("frame@2", ok.Calls);
        Assert.True(w.Log.Contains("boom"));
    }

    // Running out of memory is no behaviour's fault: wherever it is met, it ends the step rather
    // than being logged as one and played on.
    [Theory]
    [InlineData("frame")]
    [InlineData("routine")]
    [InlineData("delayed call")]
    public void RunningOutOfMemory_InAnyCallback_EndsTheStep_InsteadOfBeingPlayedOn(string where)
    {
        using var w = new World(new WorldOptions { Log = new Log { Console = false } });
        var b = w.CreateObject("greedy").AddComponent<RunsOut>();
        // One quiet frame comes first, while Where is unset, so the failure chosen below falls in
        // the steps being checked.
        w.Frames(1);
        b.Where = where;
        if (where == "routine") b.StartRoutine(RunsOut.Routine());
        if (where == "delayed call") b.Invoke(RunsOut.Fail, 0f);

        // The error must leave Frames itself, and the empty error list shows it was not also
        // recorded as a callback's fault.
        Assert.Throws<OutOfMemoryException>(() => w.Frames(2));
        Assert.Empty(w.CallbackErrors);
    }

    sealed class Throws : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    sealed class RunsOut : Behaviour
    {
        public string? Where;
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2201", Justification = "Stands in for the runtime running out of memory.")]
        public static void Fail() => throw new OutOfMemoryException();
        public static System.Collections.IEnumerator Routine()
        {
            // A routine runs up to its first yield inside StartRoutine. Without this yield the
            // error would be thrown there, before the assertion that expects it from Frames.
            yield return null;
            Fail();
        }
        protected override void OnFrame() { if (Where == "frame") Fail(); }
    }
}

/// <summary>
/// Covers a scope opened after the object already exists: the new component is held back all the
/// same, and gets its first frame on the next step.
/// </summary>
public class BuildScopeOnLiveObjectTests
{
    [Fact]
    public void ComponentAddedToALiveObjectInsideABuild_IsCreatedWhenTheBuildEnds()
    {
        using var w = TestWorld.Make();
        var o = w.CreateObject("live");
        Probe p;
        using (w.Build())
        {
            p = o.AddComponent<Probe>();
            Assert.Empty(p.Calls);
        }
        Assert.Equal(new[] { "created@0", "enabled@0" }, p.Calls);
        w.Frames(1);
        Assert.Contains("first@1", p.Calls);
    }
}
