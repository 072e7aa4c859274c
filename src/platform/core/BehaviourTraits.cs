using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TallyDash.Platform;

/// <summary>
/// What a behaviour type offers the engine, found once per type: which optional callbacks it
/// overrides (when its first behaviour is attached), and the methods that can be started or
/// called by name, each as a delegate, so a start by name costs a dictionary lookup and no
/// reflection. The names are found apart (<see cref="WarmNames"/>), by the code warmer at start-up:
/// finding them takes reflection and garbage, which the frame a type first shows up in should not pay.
/// </summary>
internal sealed class BehaviourTraits
{
    static readonly ConcurrentDictionary<Type, BehaviourTraits> cache = new();

    public readonly bool HasFrame, HasFirstFrame, HasContacts;
    readonly Type type;
    NamedMethods? named;

    BehaviourTraits(Type t)
    {
        type = t;
        HasFrame = Overrides(t, "OnFrame");
        HasFirstFrame = Overrides(t, "OnFirstFrame");
        HasContacts = Overrides(t, "OnTriggerEntered") || Overrides(t, "OnTriggerLeft") || Overrides(t, "OnCollisionEntered");
    }

    public static BehaviourTraits Of(Type t) => cache.GetOrAdd(t, static x => new BehaviourTraits(x));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
    static bool Overrides(Type t, string name)
    {
        for (var x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

    /// <summary>Finds the type's named routines and calls now (any thread; the first finder's table is kept).</summary>
    public void WarmNames() => _ = Named;

    NamedMethods Named => Volatile.Read(ref named) ?? Interlocked.CompareExchange(ref named, new NamedMethods(type), null) ?? named!;

    /// <summary>The routine method <paramref name="name"/>(), or an error naming the type.</summary>
    public Func<Behaviour, IEnumerator> Routine(string name) =>
        Named.routines.TryGetValue(name, out var start) ? start : throw new ArgumentException($"{type.Name} has no routine '{name}()'");

    /// <summary>The method <paramref name="name"/>() that returns nothing, or an error naming the type.</summary>
    public Action<Behaviour> Call(string name) =>
        Named.calls.TryGetValue(name, out var call) ? call : throw new ArgumentException($"{type.Name} has no method '{name}()'");

    /// <summary>Parameterless methods by name, the most derived one of a name winning; read-only once made.</summary>
    sealed class NamedMethods
    {
        public readonly Dictionary<string, Func<Behaviour, IEnumerator>> routines = new();
        public readonly Dictionary<string, Action<Behaviour>> calls = new();

        // The engine's own callbacks (Behaviour and above) are never started by name.
        [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = OwnTypes.KeptWhole)]
        [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = OwnTypes.KeptWhole)]
        [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
        public NamedMethods(Type t)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var x = t; x is not null && x != typeof(Behaviour) && typeof(Behaviour).IsAssignableFrom(x); x = x.BaseType)
            {
                foreach (var m in x.GetMethods(Declared))
                {
                    if (m.IsGenericMethodDefinition || m.GetParameters().Length != 0 || m.IsSpecialName) continue;
                    if (m.ReturnType == typeof(void))
                    {
                        if (!calls.ContainsKey(m.Name)) calls[m.Name] = Bind<Action<Behaviour>>(nameof(CallOf), x, m);
                    }
                    else if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && !m.ReturnType.IsValueType)
                    {
                        if (!routines.ContainsKey(m.Name)) routines[m.Name] = Bind<Func<Behaviour, IEnumerator>>(nameof(RoutineOf), x, m);
                    }
                }
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = OwnTypes.KeptWhole)]
    static D Bind<D>(string maker, Type declaring, MethodInfo m) where D : Delegate =>
        (D)typeof(BehaviourTraits).GetMethod(maker, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(declaring).Invoke(null, new object[] { m })!;

    // An open delegate takes the behaviour as its first argument: one delegate serves every behaviour of the type.
    static Func<Behaviour, IEnumerator> RoutineOf<T>(MethodInfo m) where T : Behaviour
    {
        var start = m.CreateDelegate<Func<T, IEnumerator>>();
        return b => start((T)b);
    }

    static Action<Behaviour> CallOf<T>(MethodInfo m) where T : Behaviour
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }
}
