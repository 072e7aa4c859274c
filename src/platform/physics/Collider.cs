using System.Numerics;

namespace TallyDash.Platform;

/// <summary>A collision shape on a scene object, solid or a trigger volume.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;
    bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    internal virtual void OnEnabledChanged() { }
}
