/*
 * Checks reuse of tweens, sequences, routines, kept waits and effect copies, along with the
 * generic Pool. The usual path is to start something, step the world until it ends, start another,
 * prove with Assert.Same that the same object came back, and then act through the old handle or
 * look for leftovers. Times are turned into frames at 60 a second, usually with a frame or more to
 * spare for rounding. Effect copies go from template to Spawn, then Remove, and are parked at the
 * frame's end for a later Spawn.
 */
using System.Collections;
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Core;

// Tweens, routines and effect copies are reused behind the handles game code holds. These tests
// pin what a holder of an old handle or an old copy may and may not see, and the pool they share.
public class PoolingTests
{
    [Fact]
    public void StaleTweenHandle_NeverStopsReEasesOrHooksTheTweenThatReusedItsSlot()
    {
        using var w = TestWorld.Make();
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        var first = a.Transform.TweenPosition(new Vector3(1, 0, 0), 0.1f);
        // The tween lasts 0.1 s, about 6 frames, so ten frames finish it and free its slot.
        w.Frames(10);
        Assert.False(first.IsActive);

        bool staleCalled = false, secondDone = false;
        var second = b.Transform.TweenPosition(new Vector3(0, 0, 8), 1f).SetEase(Ease.Linear).OnComplete(() => secondDone = true);
        Assert.Same(first.core, second.core); // the finished tween's slot was handed out again
        // These three calls go through the finished handle while its core already serves the
        // second tween, so the handle has to recognise that its own use is over.
        first.Kill();
        first.SetEase(Ease.OutCubic);
        first.OnComplete(() => staleCalled = true);
        Assert.True(second.IsActive);

        w.Frames(30);
        // Thirty frames are half of the second, and linear easing gives 8 × 0.5 = 4. Had the stale
        // OutCubic taken hold, the value would be 8 × (1 - 0.5³) = 7.
        Assert.Equal(4f, b.Transform.Position.Z, 2); // still linear: the stale handle changed nothing
        w.Frames(31);
        Assert.Equal(8f, b.Transform.Position.Z, 4);
        Assert.True(secondDone);
        Assert.False(staleCalled);
        // The first object keeps the place it reached, so the reused slot no longer writes to its
        // former target.
        Assert.Equal(1f, a.Transform.Position.X, 4);
    }

    [Fact]
    public void FinishedSequence_HandsItsSlotOn_AndATweenAppendedToItsStaleHandlePlaysOnItsOwn()
    {
        using var w = TestWorld.Make();
        var a = w.CreateObject("a");
        var seq = w.Tweens.Sequence().Append(a.Transform.TweenScale(new Vector3(2), 0.1f));
        w.Frames(10);
        Assert.False(seq.IsActive);

        var next = w.Tweens.Sequence();
        Assert.Same(seq.core, next.core);
        next.AppendInterval(1f);
        // The handle's sequence has ended and its core now belongs to the new one. The appended
        // tween needs 30 frames and 31 are run, so reaching 3 shows it did not wait behind the
        // one-second interval.
        seq.Append(a.Transform.TweenLocalPosition(new Vector3(3, 0, 0), 0.5f).SetEase(Ease.Linear));
        w.Frames(31);
        // On its own, not behind the new sequence's second of waiting.
        Assert.Equal(3f, a.Transform.LocalPosition.X, 3);
        Assert.True(next.IsActive);
    }

    [Fact]
    public void StartingTweensAgainAndAgain_ReusesTheFinishedOnes()
    {
        using var w = TestWorld.Make();
        var a = w.CreateObject("a");
        for (int i = 0; i < 3; i++)
        {
            a.Transform.TweenScale(new Vector3(i + 1), 0.05f);
            a.Transform.TweenLocalPosition(new Vector3(i + 1, 0, 0), 0.05f);
            // Each tween takes about 3 frames, so both are back in the pool before the next pass
            // asks for two more.
            w.Frames(5);
        }
        Assert.Equal(0, w.Tweens.Count);
        Assert.Equal(2, w.Tweens.Pooled); // two at a time were ever needed
        Assert.Equal(new Vector3(3), a.Transform.LocalScale);
    }

    sealed class Box(int id)
    {
        public readonly int Id = id;
    }

    [Fact]
    public void APool_HandsOutTheLastFreedFirst_ResetOnTheWayIn_AndKeepsNoMoreThanItsLimit()
    {
        // The counter doubles as the id, so the ids tell in which order the maker was called: a, b
        // and c are 1, 2 and 3.
        int made = 0;
        var reset = new List<int>();
        var pool = new Pool<Box>(() => new Box(++made), x => reset.Add(x.Id), limit: 2);
        var (a, b, c) = (pool.Obtain(), pool.Obtain(), pool.Obtain());
        Assert.True(pool.Free(a));
        Assert.True(pool.Free(b));
        // Two are already waiting and the limit is 2, so Free answers false and the reset list
        // stays at 1 and 2.
        Assert.False(pool.Free(c)); // let go, never reset
        Assert.Equal(new[] { 1, 2 }, reset);
        Assert.Equal(2, pool.Waiting);
        Assert.Same(b, pool.Obtain());
        Assert.Same(a, pool.Obtain());
        // Both waiting boxes are out again, so the maker runs a fourth time.
        Assert.Equal(4, pool.Obtain().Id);
        Assert.Equal(4, pool.Made);
    }

    [Fact]
    public void APoolReserve_CountsTheOnesInUse_AndAPoolWithoutAMakerHandsOutOnlyWhatItWasGiven()
    {
        var made = new Pool<Box>(() => new Box(0));
        var inUse = made.Obtain();
        made.Reserve(3);
        // Reserve aims at a total of 3: with one in use it makes two more, giving 3 made and 2
        // waiting. Counting only the waiting ones would have made three.
        Assert.Equal((3, 2), (made.Made, made.Waiting));
        made.Free(inUse);
        made.Reserve(3);
        // With the used one returned, the total is already 3 and the second Reserve adds nothing.
        Assert.Equal((3, 3), (made.Made, made.Waiting));

        var given = new Pool<Box>(limit: 1);
        Assert.False(given.TryObtain(out _));
        // With no maker and nothing waiting, Obtain has nothing to give and throws, whereas
        // TryObtain reports it by its result.
        Assert.Throws<InvalidOperationException>(() => given.Obtain());
        var box = new Box(7);
        Assert.True(given.Add(box));
        Assert.False(given.Add(new Box(8)));
        Assert.True(given.TryObtain(out var back));
        Assert.Same(box, back);
    }

    sealed class Holder : Behaviour
    {
        public readonly List<string> Lines = new();
        public IEnumerator Say(string what, float after)
        {
            yield return new WaitSeconds(after);
            Lines.Add(what);
        }
    }

    [Fact]
    public void StaleRoutineHandle_DoesNotStopTheRoutineThatReusedIt()
    {
        using var w = TestWorld.Make();
        var h = w.CreateObject("h").AddComponent<Holder>();
        var first = h.StartRoutine(h.Say("first", 0.05f));
        w.Frames(6);
        Assert.False(first.IsRunning);

        var second = h.StartRoutine(h.Say("second", 0.1f));
        // The second routine runs on the same inner object, so stopping through the first handle
        // would hit it if the handle did not know its use had ended.
        Assert.Same(first.routine, second.routine);
        h.StopRoutine(first);
        Assert.True(second.IsRunning);
        w.Frames(8);
        Assert.Equal(new[] { "first", "second" }, h.Lines);
    }

    [Fact]
    public void DelayedCall_RunsOnceOnTheFirstFrameItsTimeHasPassed_AndStopsWithItsObject()
    {
        using var w = TestWorld.Make();
        var h = w.CreateObject("h").AddComponent<Holder>();
        int calls = 0;
        Action call = () => calls++;
        // Starts outside the range checked below, so a call that did not run cannot pass.
        double at = -1;
        h.Invoke(() => { call(); at = w.Time; }, 0.25f);
        // Fourteen frames are about 0.233 s, short of 0.25 s; the call falls due around frame 15,
        // and the two further frames leave room for rounding.
        w.Frames(14);
        Assert.Equal(0, calls);
        w.Frames(2);
        Assert.Equal(1, calls);
        Assert.InRange(at, 0.25, 0.27);
        w.Frames(30);
        Assert.Equal(1, calls);

        var gone = w.CreateObject("gone").AddComponent<Holder>();
        gone.Invoke(call, 0.1f);
        // The pending call goes with its deactivated object. It would have raised the same
        // counter, which therefore has to stay at 1 over the next 20 frames.
        gone.Object.SetActive(false);
        w.Frames(20);
        Assert.Equal(1, calls);
    }

    sealed class Waiter : Behaviour
    {
        public WaitSeconds? Kept;
        public readonly List<double> Ends = new();
        public IEnumerator Twice()
        {
            // Wait.Seconds fills Kept on first use and sets the new length on that same object
            // afterwards, so repeated waits share one instance.
            yield return Wait.Seconds(ref Kept, 0.5f);
            Ends.Add(World.Time);
            yield return Wait.Seconds(ref Kept, 0.25f);
            Ends.Add(World.Time);
        }

        public IEnumerator Quick()
        {
            yield return Wait.Seconds(ref Kept, 0.1f);
            Ends.Add(World.Time);
        }
    }

    [Fact]
    public void KeptWait_IsOneObject_AndChangingItNeverChangesAWaitUnderWay()
    {
        using var w = TestWorld.Make();
        var a = w.CreateObject("a").AddComponent<Waiter>();
        var b = w.CreateObject("b").AddComponent<Waiter>();
        a.StartRoutine(a.Twice());
        // Already filled, because StartRoutine ran the routine up to its first wait.
        var kept = a.Kept;
        // Another routine sets the shared wait shorter while the first waits on it.
        b.Kept = kept;
        b.StartRoutine(b.Quick());
        Assert.Same(kept, b.Kept);
        w.Frames(50);
        Assert.Equal(2, a.Ends.Count);
        // The shared object was set to 0.1 s while this wait was under way, yet it ends at 0.5 s:
        // a wait's length has to be taken when it begins, not read from the object each frame.
        Assert.InRange(a.Ends[0], 0.5, 0.52);
        Assert.InRange(a.Ends[1] - a.Ends[0], 0.25, 0.27);
        Assert.InRange(b.Ends.Single(), 0.1, 0.12);
        Assert.Same(kept, a.Kept);
    }

    // ------------------------------------------------------------------ effect copies

    sealed class Puff : Behaviour
    {
        public int Size = 1;
        public readonly List<string> Calls = new();
        [NoCopy] public int Uses;
        protected override void OnCreated() => Calls.Add("created");
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnFirstFrame() { Uses++; Calls.Add("first"); }
        protected override void OnRemoved() => Calls.Add("removed");
    }

    /// <summary>
    /// Templates made here have the same parts, a Puff and a "Glow" child with a renderer, and
    /// differ just in size and tag. The sharing of copies between templates relies on that.
    /// </summary>
    static SceneObject PuffTemplate(int size, string tag = "Untagged")
    {
        var t = SceneObject.CreateTemplate("Puff");
        t.IsEffect = true;
        t.Tag = tag;
        t.Transform.LocalScale = new Vector3(2);
        t.AddComponent<Puff>().Size = size;
        t.AddChild("Glow").AddComponent<MeshRenderer>();
        return t;
    }

    [Fact]
    public void RemovedEffectCopy_IsHandedOutAgainAtTheNextSpawn_StartedAfreshFromTheTemplate()
    {
        using var w = TestWorld.Make();
        var template = PuffTemplate(3, "Effect");
        var copy = w.Spawn(template, new Vector3(1, 0, 0), Quaternion.Identity);
        w.Frames(1);
        var puff = copy.GetComponent<Puff>()!;
        // Name, scale, a child's active flag and a field are all spoiled before removal, so that
        // the next spawn has something to restore at every level.
        puff.Size = 99;
        copy.Name = "renamed";
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.GetChild(0).Object.SetActive(false);
        w.Remove(copy);
        w.Frames(1);
        // A parked copy reads as null like any removed object, and handing it out again makes the
        // same reference alive once more, as checked further down.
        Assert.True(copy == null);
        Assert.Equal(1, w.ParkedCopies(template));

        var again = w.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Same(copy, again);
        Assert.Equal(0, w.ParkedCopies(template));
        Assert.False(again == null);
        Assert.Equal("Puff", again.Name);
        Assert.Equal(new Vector3(2), again.Transform.LocalScale);
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        Assert.True(again.Transform.GetChild(0).Object.ActiveSelf);
        Assert.Equal(3, puff.Size);
        Assert.Equal(new[] { again }, w.FindAllWithTag("Effect"));
        w.Frames(1);
        // The one Puff lives through two full rounds. The second starts with "created" again, so
        // set-up done in that callback also happens for a reused copy.
        Assert.Equal(new[] { "created", "enabled", "first", "removed", "created", "enabled", "first" }, puff.Calls);
        Assert.Equal(2, puff.Uses); // run-time state is the behaviour's own to reset
    }

    [Fact]
    public void EffectsMadeAlike_ShareTheirRemovedCopies_EachUseTakingItsOwnTemplatesValues()
    {
        using var w = TestWorld.Make();
        var small = PuffTemplate(1);
        var big = PuffTemplate(7);
        var copy = w.Spawn(small);
        w.Frames(1);
        w.Remove(copy);
        w.Frames(1);
        var again = w.Spawn(big);
        Assert.Same(copy, again);
        // The copy was first made from the template of size 1; the value comes from the template
        // named in this spawn.
        Assert.Equal(7, again.GetComponent<Puff>()!.Size);
    }

    [Fact]
    public void EffectCopy_WhosePartsChanged_IsNotReused()
    {
        using var w = TestWorld.Make();
        var template = PuffTemplate(1);
        var copy = w.Spawn(template);
        // An added component means the copy no longer matches its template's parts, so removal
        // lets it go instead of parking it.
        copy.AddComponent<Probe>();
        w.Frames(1);
        w.Remove(copy);
        w.Frames(1);
        Assert.Equal(0, w.ParkedCopies(template));
        Assert.NotSame(copy, w.Spawn(template));
    }

    sealed class SpawnsOnRemoval : Behaviour
    {
        public SceneObject Template = null!;
        public SceneObject? Spawned;
        /// <summary>
        /// Runs while the frame's removals are being carried out, the moment when a copy removed in
        /// the same frame might be handed out too early.
        /// </summary>
        protected override void OnRemoved() => Spawned = World.Spawn(Template);
    }

    [Fact]
    public void EffectCopy_RemovedThisFrame_IsNotHandedOutBeforeTheFrameEnds()
    {
        using var w = TestWorld.Make();
        var template = PuffTemplate(1, "Effect");
        var copy = w.Spawn(template);
        var spawner = w.CreateObject("spawner").AddComponent<SpawnsOnRemoval>();
        spawner.Template = template;
        w.Frames(1);
        // Queued ahead of the spawner, so the copy is already due to go when the spawner's removal
        // callback asks for a new one.
        w.Remove(copy);
        w.Remove(spawner.Object);
        w.Frames(1);
        Assert.NotSame(copy, spawner.Spawned);
        Assert.Equal(new[] { spawner.Spawned! }, w.FindAllWithTag("Effect"));
        w.Frames(1);
        // The spawned copy gets its first frame once, on the frame after the one that made it.
        Assert.Single(spawner.Spawned!.GetComponent<Puff>()!.Calls, c => c == "first");
    }

    [Fact]
    public void TweenOnAnEffectCopy_StopsWithItsRemoval_AndDoesNotMoveTheCopysNextUse()
    {
        using var w = TestWorld.Make();
        var template = PuffTemplate(1);
        var copy = w.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var slide = copy.Transform.TweenPosition(new Vector3(0, 0, 10), 1f);
        w.Frames(1);
        w.Remove(copy);
        w.Frames(1);
        var again = w.Spawn(template, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Same(copy, again);
        // The old tween had most of its second left. Had it survived, these 30 frames would have
        // pulled the copy's new use toward z = 10.
        w.Frames(30);
        Assert.False(slide.IsActive);
        Assert.Equal(new Vector3(3, 0, 0), again.Transform.Position);
    }

    [Fact]
    public void PreparedEffectCopies_RunNothingUntilSpawned()
    {
        using var w = TestWorld.Make();
        var template = PuffTemplate(4, "Effect");
        w.PrepareEffect(template, 3);
        // Prepared copies wait parked, so the tag search finds none, and spawning takes one and
        // leaves two.
        Assert.Equal(3, w.ParkedCopies(template));
        Assert.Empty(w.FindAllWithTag("Effect"));
        w.Frames(2);
        var copy = w.Spawn(template);
        Assert.Equal(2, w.ParkedCopies(template));
        w.Frames(1);
        // One clean round of callbacks shows that neither preparing the copy nor the two frames it
        // spent parked called its behaviour.
        Assert.Equal(new[] { "created", "enabled", "first" }, copy.GetComponent<Puff>()!.Calls);
        Assert.Equal(4, copy.GetComponent<Puff>()!.Size);
    }

    /// <summary>
    /// The flag is refused at the moment it is set on an object living in a world.
    /// </summary>
    [Fact]
    public void OnlyTemplates_CanBeMarkedAsEffects()
    {
        using var w = TestWorld.Make();
        var live = w.CreateObject("live");
        Assert.Throws<InvalidOperationException>(() => live.IsEffect = true);
    }
}
