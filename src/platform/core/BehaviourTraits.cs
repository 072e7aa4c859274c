using System.Collections.Concurrent;
using System.Reflection;

namespace TallyDash.Platform;

/// <summary>Which optional callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    static readonly ConcurrentDictionary<Type, BehaviourTraits> cache = new();

    public readonly bool HasFrame, HasFirstFrame, HasContacts;

    BehaviourTraits(Type t)
    {
        HasFrame = Overrides(t, "OnFrame");
        HasFirstFrame = Overrides(t, "OnFirstFrame");
        HasContacts = Overrides(t, "OnTriggerEntered") || Overrides(t, "OnTriggerLeft") || Overrides(t, "OnCollisionEntered");
    }

    public static BehaviourTraits Of(Type t) => cache.GetOrAdd(t, static x => new BehaviourTraits(x));

    static bool Overrides(Type t, string name)
    {
        for (var x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
