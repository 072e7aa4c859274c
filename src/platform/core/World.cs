using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// One running game: its scene objects, clocks, input, physics, routines, tweens, scenes and
/// services. Everything runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    long nextCreationIndex;
    int buildDepth;
    readonly List<SceneObject> pendingRefresh = new();
    readonly List<Component> pendingComponents = new();
    readonly List<SceneObject> roots = new();
    readonly List<Behaviour> frameList = new();
    readonly List<Behaviour> startQueue = new();
    // Room for a crowd: a frame that removes more than ever before would grow them.
    List<EngineObject> removalQueue = new(2048), removalBatch = new(2048);
    // Subtree lists for removals, reused (a removal's callbacks may remove another subtree at once).
    readonly Stack<List<SceneObject>> subtreeLists = new();
    bool frameListDirty;

    /// <summary>The world most recently created; for code that has no object to ask (start-up hooks, static services).</summary>
    public static World? Current { get; private set; }

    public TagRegistry Tags { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; }
    public GameRandom Random { get; }
    public Log Log { get; }
    public IKeyValueStore Store { get; set; }
    public Settings Settings { get; set; }
    public Resources Resources { get; set; }
    /// <summary>The SDK stand-ins and other platform services, by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Errors thrown by game callbacks: logged, collected here, and play goes on.</summary>
    public List<Exception> CallbackErrors { get; } = new();
    /// <summary>When set, a callback error is thrown out of <see cref="Step"/> (tests).</summary>
    public bool ThrowOnCallbackError { get; set; }

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        Store = options.Store ?? new MemoryKeyValueStore();
        Settings = options.Settings ?? new Settings();
        // The player's keys and pad controls, from the settings the world starts with.
        Input.Bindings = InputBindings.FromSettings(Settings, Log);
        Resources = options.Resources ?? new Resources(null);
        ThrowOnCallbackError = options.ThrowOnCallbackError;
        Tags = new TagRegistry();
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this, options.PhysicsMultithreaded);
        Current = this;
    }

    /// <summary>Room a behaviour's list of routines has from the start (a fighter that wins runs three).</summary>
    internal const int RoutinesPerBehaviour = 4;

    bool rootsDirty;

    // The callbacks and list filters, made with the type: a lambda is otherwise made at its first
    // use, and that may be any frame (the first removal of a run, say).
    static readonly Action<Behaviour> CallCreated = static b => b.InvokeCreated(), CallEnabled = static b => b.InvokeEnabled(),
        CallDisabled = static b => b.InvokeDisabled(), CallRemoved = static b => b.InvokeRemoved();
    static readonly Predicate<SceneObject> NotARoot = static o => o.removed || !o.inRoots;
    static readonly Predicate<Behaviour> IsRemoved = static b => b.removed;

    /// <summary>The objects without a parent, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            if (rootsDirty)
            {
                roots.RemoveAll(NotARoot);
                rootsDirty = false;
            }
            return roots;
        }
    }

    void SetRoot(SceneObject o, bool isRoot)
    {
        if (o.inRoots == isRoot) return;
        o.inRoots = isRoot;
        if (isRoot)
        {
            // Re-adding an object whose stale entry is still listed would list it twice.
            if (rootsDirty) { roots.RemoveAll(NotARoot); rootsDirty = false; }
            roots.Add(o);
        }
        else rootsDirty = true;
    }

    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, this);
        Register(o);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        RequestRefresh(o);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    internal void Register(SceneObject o)
    {
        o.world = this;
        o.creationIndex = nextCreationIndex++;
        foreach (var c in o.components)
            if (c is Behaviour b) PrepareBehaviour(b);
        if (o.Transform.parent is null) SetRoot(o, true);
        Tags.Add(o);
    }

    void PrepareBehaviour(Behaviour b)
    {
        b.creationIndex = nextCreationIndex++;
        b.traits = BehaviourTraits.Of(b.GetType());
        // Made with the behaviour rather than at its first routine, which may come in a busy frame.
        b.routines ??= new List<Routine>(RoutinesPerBehaviour);
        if (b.traits.HasFrame) frameList.Add(b);
    }

    /// <summary>
    /// Holds activation callbacks back until disposed, so that a builder can set every field of
    /// the objects it makes before any of them is created, enabled or started.
    /// </summary>
    public BuildScope Build() { buildDepth++; return new BuildScope(this); }

    public readonly struct BuildScope : IDisposable
    {
        readonly World world;
        internal BuildScope(World w) { world = w; }
        public void Dispose() => world.EndBuild();
    }

    void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Callbacks may create more objects; those are refreshed as they come.
        for (int i = 0; i < pendingRefresh.Count; i++) Refresh(pendingRefresh[i]);
        pendingRefresh.Clear();
        // Components added to objects that were already live: their objects did not change, so
        // the refresh above did not reach them.
        for (int i = 0; i < pendingComponents.Count; i++)
        {
            var c = pendingComponents[i];
            if (c.owner.trackedActive && !c.removed) ActivateComponent(c);
        }
        pendingComponents.Clear();
    }

    void RequestRefresh(SceneObject o)
    {
        if (buildDepth > 0) pendingRefresh.Add(o);
        else Refresh(o);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) PrepareBehaviour(b);
        if (!c.owner.trackedActive) return;
        if (buildDepth > 0) pendingComponents.Add(c);
        else ActivateComponent(c);
    }

    internal void SetActive(SceneObject o, bool value)
    {
        o.activeSelf = value;
        RequestRefresh(o);
    }

    internal void OnParentChanged(SceneObject o, bool wasActive)
    {
        SetRoot(o, o.Transform.parent is null);
        RequestRefresh(o);
    }

    /// <summary>Brings the callbacks of a subtree in line with its activity in the hierarchy.</summary>
    void Refresh(SceneObject o)
    {
        if (o.removed) return;
        bool now = o.ActiveInHierarchy;
        if (now != o.trackedActive)
        {
            o.trackedActive = now;
            Tags.ActivityChanged(o);
            // Index loops: a callback may add components to this very object.
            if (now) for (int i = 0; i < o.components.Count; i++) ActivateComponent(o.components[i]);
            else for (int i = 0; i < o.components.Count; i++) DeactivateComponent(o.components[i]);
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) Refresh(kids[i].owner);
    }

    void ActivateComponent(Component c)
    {
        if (c.removed) return;
        c.OnOwnerActivated();
        if (c is not Behaviour b) return;
        if (!b.created)
        {
            b.created = true;
            Guard(b, CallCreated);
            if (b.removed || !b.owner.trackedActive) return;
        }
        if (b.Enabled && !b.callbacksEnabled) EnableCallbacks(b);
    }

    void EnableCallbacks(Behaviour b)
    {
        b.callbacksEnabled = true;
        Guard(b, CallEnabled);
        if (!b.started && !b.queuedForStart && b.callbacksEnabled)
        {
            b.queuedForStart = true;
            startQueue.Add(b);
        }
    }

    void DeactivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.callbacksEnabled)
            {
                b.callbacksEnabled = false;
                Guard(b, CallDisabled);
            }
            Routines.StopAll(b);
        }
        c.OnOwnerDeactivated();
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.owner.trackedActive || buildDepth > 0) return;
        if (b.Enabled && !b.callbacksEnabled) EnableCallbacks(b);
        else if (!b.Enabled && b.callbacksEnabled)
        {
            b.callbacksEnabled = false;
            Guard(b, CallDisabled);
        }
    }

    // ---------------------------------------------------------------- removal

    /// <summary>Removes an object (with its children) or a component at the end of this frame.</summary>
    public void Remove(EngineObject? target)
    {
        if (target is null || target.removed) return;
        if (target is Transform t) target = t.owner;
        if (target is SceneObject so)
        {
            if (so.world != this) { if (so.IsTemplate) return; throw new InvalidOperationException("object of another world"); }
            if (so.removalQueued) return;
            so.removalQueued = true;
        }
        AssertNotQueued(target);
        removalQueue.Add(target);
    }

    // An object queued twice would have its removal callbacks run twice; the flag above keeps it
    // out, and a component is let in again only while its first removal waits (it is skipped then).
    [System.Diagnostics.Conditional("DEBUG")]
    void AssertNotQueued(EngineObject target)
    {
        if (target is not SceneObject) return;
        for (int i = 0; i < removalQueue.Count; i++)
            System.Diagnostics.Debug.Assert(!ReferenceEquals(removalQueue[i], target), $"{target} queued for removal twice");
    }

    /// <summary>
    /// Makes room now for removing <paramref name="root"/> and everything under it at one frame's end
    /// later (a stage of thousands of objects that goes at Next or Retry): the list its removal walks
    /// is kept from one removal to the next and would otherwise grow in that frame.
    /// </summary>
    public void MakeRoomToRemove(SceneObject root)
    {
        if (subtreeLists.Count == 0) subtreeLists.Push(new List<SceneObject>());
        var list = subtreeLists.Peek();
        int n = CountHierarchy(root.Transform);
        if (list.Capacity < n) list.Capacity = n;

        static int CountHierarchy(Transform t)
        {
            int n = 1;
            var kids = t.children;
            for (int i = 0; i < kids.Count; i++) n += CountHierarchy(kids[i]);
            return n;
        }
    }

    /// <summary>Removes at once, inside the call. For authoring tools only; play code uses <see cref="Remove"/>.</summary>
    public void RemoveImmediate(EngineObject target)
    {
        if (target.removed) return;
        if (target is Transform t) target = t.owner;
        if (target is SceneObject so) RemoveObjectNow(so);
        else if (target is Component c) RemoveComponentNow(c);
        Tags.Compact();
        CompactFrameList();
        ReleaseParked();
    }

    void ApplyRemovals()
    {
        // A removed object's callbacks may remove more; keep going until the queue is empty.
        while (removalQueue.Count > 0)
        {
            var batch = removalQueue;
            (removalQueue, removalBatch) = (removalBatch, removalQueue);
            for (int i = 0; i < batch.Count; i++)
            {
                var target = batch[i];
                if (target.removed) continue;
                if (target is SceneObject so) RemoveObjectNow(so);
                else if (target is Component c) RemoveComponentNow(c);
                System.Diagnostics.Debug.Assert(target.removed, $"{target} left the removal queue still in the world");
            }
            batch.Clear();
        }
        System.Diagnostics.Debug.Assert(removalBatch.Count == 0, "the removal queue kept entries past the frame's end");
        Tags.Compact();
        Tags.AssertAnswersCurrent();
        CompactFrameList();
        ReleaseParked();
    }

    void RemoveObjectNow(SceneObject o)
    {
        if (o.removed) return;
        // Children first are detached as part of the subtree walk.
        var subtree = subtreeLists.Count > 0 ? subtreeLists.Pop() : new List<SceneObject>();
        o.CollectHierarchy(subtree);
        for (int k = 0; k < subtree.Count; k++)
        {
            var x = subtree[k];
            if (x.trackedActive)
            {
                x.trackedActive = false;
                Tags.ActivityChanged(x);
                for (int i = 0; i < x.components.Count; i++) DeactivateComponent(x.components[i]);
            }
        }
        for (int k = 0; k < subtree.Count; k++)
        {
            var comps = subtree[k].components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && b.created) Guard(b, CallRemoved);
        }
        o.Transform.parent?.RemoveChildTransform(o.Transform);
        o.Transform.parent = null;
        SetRoot(o, false);
        for (int k = 0; k < subtree.Count; k++)
        {
            var x = subtree[k];
            for (int i = 0; i < x.components.Count; i++)
            {
                var c = x.components[i];
                c.OnOwnerRemoved();
                c.removed = true;
                if (c is Behaviour b) Routines.StopAll(b);
            }
            x.removed = true;
            Tags.MarkRemoved(x);
        }
        for (int k = 0; k < subtree.Count; k++) ParkIfEffect(subtree[k]);
        subtree.Clear();
        subtreeLists.Push(subtree);
        frameListDirty = true;
    }

    void RemoveComponentNow(Component c)
    {
        if (c.removed) return;
        if (c.owner.trackedActive) DeactivateComponent(c);
        if (c is Behaviour b)
        {
            if (b.created) Guard(b, CallRemoved);
            Routines.StopAll(b);
        }
        c.OnOwnerRemoved();
        c.removed = true;
        c.owner.components.Remove(c);
        frameListDirty = true;
    }

    void CompactFrameList()
    {
        if (!frameListDirty) return;
        frameList.RemoveAll(IsRemoved);
        frameListDirty = false;
    }

    // ---------------------------------------------------------------- finding

    public SceneObject? FindWithTag(string tag) => Tags.FindOne(tag);
    public IReadOnlyList<SceneObject> FindAllWithTag(string tag) => Tags.FindAll(tag);

    /// <summary>The first active component of the type in the scene, in creation order. Costs a scene walk.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in Roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Marks a root object (and its subtree) to stay when another scene is loaded.</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        var root = o;
        while (root.Transform.parent is not null) root = root.Transform.parent.owner;
        root.surviveSceneLoad = true;
    }

    internal void RemoveSceneObjectsForLoad()
    {
        foreach (var r in Roots.ToArray())
            if (!r.surviveSceneLoad && !r.removed) RemoveObjectNow(r);
        Tags.Compact();
        CompactFrameList();
    }

    // ---------------------------------------------------------------- callbacks

    internal void Guard<T>(T target, Action<T> call) where T : Behaviour
    {
        try { call(target); }
        catch (Exception e) { ReportCallbackError(target, e); }
    }

    internal void ReportCallbackError(object where, Exception e)
    {
        // A behaviour's fault is said and play goes on; running out of memory is no behaviour's
        // fault and nothing after it can be trusted: it ends the run.
        if (e is OutOfMemoryException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        CallbackErrors.Add(e);
        Log.Error($"{where}: {e}");
        if (ThrowOnCallbackError) throw new CallbackException($"{where} threw", e);
    }

    public void Dispose()
    {
        Physics.Dispose();
        Services.Dispose();
        Store.Dispose();
        Log.Flush();
        if (Current == this) Current = null;
    }
}

public sealed class CallbackException(string message, Exception inner) : Exception(message, inner);

public sealed class WorldOptions
{
    public int? Seed { get; set; }
    public Log? Log { get; set; }
    public IKeyValueStore? Store { get; set; }
    public Settings? Settings { get; set; }
    public Resources? Resources { get; set; }
    public bool PhysicsMultithreaded { get; set; }
    public bool ThrowOnCallbackError { get; set; }
}
