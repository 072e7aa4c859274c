using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// A named, tagged node of the scene with a transform and an ordered list of components.
/// Objects made with <see cref="CreateTemplate"/> live outside any world until copied.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal World? world;
    internal bool activeSelf = true;
    internal long creationIndex;
    internal bool surviveSceneLoad;
    internal bool removalQueued;
    internal bool trackedActive;
    internal bool inRoots;
    string tag = TagRegistry.Untagged;

    /// <summary>Removed during this frame: it still runs and is still found until the frame ends.</summary>
    public bool IsRemovalQueued => removalQueued;

    public string Name { get; set; }
    public Transform Transform { get; }
    public World? World => world;
    public bool IsTemplate => world is null;

    internal SceneObject(string name, World? world)
    {
        Name = name;
        this.world = world;
        Transform = new Transform { owner = this };
        components.Add(Transform);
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

    /// <summary>Visits this object and every descendant, parents first.</summary>
    public void ForEachInHierarchy(Action<SceneObject> visit)
    {
        visit(this);
        foreach (var c in Transform.children.ToArray()) c.owner.ForEachInHierarchy(visit);
    }

    public override string ToString() => $"'{Name}' [{tag}]";
}
