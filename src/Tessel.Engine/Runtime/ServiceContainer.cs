namespace Tessel.Engine;

/// <summary>
/// Services of one host by type, for the layers above the engine (the live script host, the
/// shell's services): what needs one asks the host it lives in, so nothing is reached through a static.
/// </summary>
public sealed class ServiceContainer
{
    private readonly Lock gate = new();
    private readonly Dictionary<Type, object> services = [];

    /// <summary>Adds a service; a second one of the same type is refused.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            if (!services.TryAdd(typeof(T), service))
                throw new InvalidOperationException($"the host already has a {typeof(T).Name}");
        }
    }

    /// <summary>Replaces or adds a service.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate) services[typeof(T)] = service;
    }

    /// <summary>Removes the service when it is the one given (a component leaving removes only itself).</summary>
    public bool Remove<T>(T service) where T : class
    {
        lock (gate)
            return services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service) && services.Remove(typeof(T));
    }

    public T? Find<T>() where T : class
    {
        lock (gate) return services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"the host has no {typeof(T).Name}");

    /// <summary>The service of that type, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = create();
            services[typeof(T)] = made;
            return made;
        }
    }
}
