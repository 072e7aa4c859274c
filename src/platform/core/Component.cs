namespace TallyDash.Platform;

/// <summary>A part of a scene object: transform, collider, renderer, behaviour …</summary>
public abstract class Component : EngineObject
{
    [NoCopy] internal SceneObject owner = null!;

    public SceneObject Object => owner;
    public Transform Transform => owner.Transform;
    public World World => owner.World ?? throw new InvalidOperationException($"'{owner.Name}' is a template and has no world");
    public string Tag => owner.Tag;

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();

    /// <summary>Called on the copy right after its fields were copied from the original.</summary>
    protected internal virtual void OnCopied(Component original) { }

    /// <summary>A removed effect copy's component is about to be used again (its fields are copied from the template next).</summary>
    internal virtual void ResetForReuse()
    {
        removed = false;
        life++;
    }

    /// <summary>Called by the world when the owner becomes active in the hierarchy / inactive / removed.</summary>
    internal virtual void OnOwnerActivated() { }
    internal virtual void OnOwnerDeactivated() { }
    internal virtual void OnOwnerRemoved() { }

    public override string ToString() => $"{GetType().Name} on '{owner?.Name}'";
}
