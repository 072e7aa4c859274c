namespace TallyDash.Platform;

/// <summary>Platform services (SDK stand-ins, haptics, the web opener) by type; those that hold files or handles are disposed with their world.</summary>
public sealed class ServiceRegistry : IDisposable
{
    readonly Dictionary<Type, object> services = new();

    public void Add<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service");

    /// <summary>The service, made with <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Get<T>() is { } s) return s;
        var made = make();
        Add(made);
        return made;
    }

    /// <summary>
    /// The same, made from <paramref name="state"/>: a static maker and its state cost nothing on
    /// the calls that find the service (asked for every frame, a capturing lambda would be garbage).
    /// </summary>
    public T GetOrAdd<T, TState>(TState state, Func<TState, T> make) where T : class
    {
        if (Get<T>() is { } s) return s;
        var made = make(state);
        Add(made);
        return made;
    }

    public void Dispose()
    {
        foreach (var s in services.Values)
            if (s is IDisposable d) d.Dispose();
    }
}
