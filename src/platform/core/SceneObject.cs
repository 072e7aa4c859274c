using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// A named, tagged node of the scene with a transform and an ordered list of components.
/// Objects made with <see cref="CreateTemplate"/> live outside any world until copied.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components;
    internal World? world;
    internal bool activeSelf = true;
    internal long creationIndex;
    internal bool surviveSceneLoad;
    internal bool removalQueued;
    internal bool trackedActive;
    internal bool inRoots;
    /// <summary>Set on the root of a copy of an effect template: what the world needs to reuse it.</summary>
    internal World.EffectCopy? effect;
    /// <summary>An effect template's make, worked out at its first copy (see World.Effects).</summary>
    internal string? effectMake;
    bool isEffect;
    string tag = TagRegistry.Untagged;

    /// <summary>Removed during this frame: it still runs and is still found until the frame ends.</summary>
    public bool IsRemovalQueued => removalQueued;

    public string Name { get; set; }
    public Transform Transform { get; }
    public World? World => world;
    public bool IsTemplate => world is null;

    internal SceneObject(string name, World? world) : this(name, world, 4, 0) { }

    /// <summary>A copy knows how many components and children it will hold: its lists are made that size.</summary>
    internal SceneObject(string name, World? world, int components, int children)
    {
        Name = name;
        this.world = world;
        this.components = new List<Component>(components);
        Transform = new Transform(children) { owner = this };
        this.components.Add(Transform);
    }

    /// <summary>A template: never updated or found, only copied (see <see cref="World.Spawn(SceneObject)"/>).</summary>
    public static SceneObject CreateTemplate(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, null);
        if (parent is not null)
        {
            if (!parent.IsTemplate) throw new InvalidOperationException("a template's child must be a template");
            o.Transform.SetParent(parent.Transform, false);
        }
        return o;
    }

    /// <summary>What makes a template's contents at its first copy; null once they are made (or for any other object).</summary>
    Action<SceneObject>? fill;

    /// <summary>
    /// A template whose contents are made only when it is first copied (or <see cref="Fill"/> is
    /// asked for): a list of many big templates, of which a run copies a few at a time, costs only
    /// their roots until each is used. <paramref name="fill"/> adds the children and components to
    /// the root it is given, once.
    /// </summary>
    public static SceneObject CreateTemplate(string name, Action<SceneObject> fill)
    {
        var o = new SceneObject(name, null) { fill = fill };
        return o;
    }

    /// <summary>Whether a template's contents are made (always, for one made whole).</summary>
    public bool IsFilled => fill is null;

    /// <summary>Makes a template's contents now if they are still to come; a copy asks for it by itself.</summary>
    public void Fill()
    {
        if (fill is not { } make) return;
        // Cleared first: what the fill does to the template (adding children) must not fill it again.
        fill = null;
        make(this);
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            var old = tag;
            tag = value;
            world?.Tags.Retag(this, old);
        }
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// Marks a template as a fire-and-forget effect (a burst, a puff): whoever spawns a copy lets go
    /// of it at once and never keeps a reference to it past its removal. In return the world keeps
    /// removed copies and hands one out at a later spawn of the same template instead of building a
    /// new one, so effects that come and go all the time make no garbage.
    /// A reused copy starts exactly like a new one: its objects' names, tags, activity and poses and
    /// every copied field of its components are the template's again, and it is created, enabled and
    /// started again. Fields marked <see cref="NoCopyAttribute"/> keep what the last use left; an
    /// effect's behaviours set that run-time state when they start (or on their removal). A reference
    /// kept past the removal may point at a later use of the same copy: after the removal it reads
    /// as unset only until the copy is reused. Only a copy whose objects and components are still
    /// those it was made with is reused. Effects made alike (the same objects with the same kinds
    /// of components) share their removed copies. An effect template must keep its objects and
    /// components once it has been copied. Only templates can be marked.
    /// </summary>
    public bool IsEffect
    {
        get => isEffect;
        set
        {
            if (!IsTemplate) throw new InvalidOperationException("only a template can be marked as an effect");
            isEffect = value;
        }
    }

    /// <summary>A parked copy of an effect back to a blank copy of <paramref name="src"/>, ready to be registered again.</summary>
    internal void ResetForReuse(SceneObject src)
    {
        Name = src.Name;
        tag = src.tag;
        activeSelf = src.activeSelf;
        removed = removalQueued = trackedActive = inRoots = surviveSceneLoad = false;
        life++;
        var t = Transform;
        t.removed = false;
        t.life++;
        t.CopyPoseFrom(src.Transform);
        t.version++;
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (removed) return false;
            for (var t = Transform; t is not null; t = t.parent)
                if (!t.owner.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        if (world is null) { activeSelf = value; return; }
        world.SetActive(this, value);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public void AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.owner = this;
        components.Add(c);
        world?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && !c.removed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && world is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            if (!includeInactive && !child.owner.activeSelf) continue;
            var found = child.owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.parent)
        {
            var c = t.owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Adds a child object (a template child for templates, a live object otherwise).</summary>
    public SceneObject AddChild(string name)
    {
        if (world is null) return CreateTemplate(name, this);
        return world.CreateObject(name, this);
    }

    public SceneObject AddChild(string name, Vector3 localPosition)
    {
        var c = AddChild(name);
        c.Transform.LocalPosition = localPosition;
        return c;
    }

    /// <summary>
    /// Visits this object and every descendant, parents first. The subtree is listed before the
    /// first visit, so a visit that changes the hierarchy does not disturb the walk.
    /// </summary>
    public void ForEachInHierarchy(Action<SceneObject> visit)
    {
        var all = hierarchyLists.Count > 0 ? hierarchyLists.Pop() : new List<SceneObject>();
        try
        {
            CollectHierarchy(all);
            for (int i = 0; i < all.Count; i++) visit(all[i]);
        }
        finally
        {
            all.Clear();
            hierarchyLists.Push(all);
        }
    }

    // Lists for walks, reused; a visit may start another walk.
    [ThreadStatic] static Stack<List<SceneObject>>? hierarchyListsOfThread;
    static Stack<List<SceneObject>> hierarchyLists => hierarchyListsOfThread ??= new();

    /// <summary>Adds this object and every descendant to <paramref name="into"/>, parents first.</summary>
    internal void CollectHierarchy(List<SceneObject> into)
    {
        into.Add(this);
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].owner.CollectHierarchy(into);
    }

    public override string ToString() => $"'{Name}' [{tag}]";
}
