namespace Kestrine;

/// <summary>
/// The services of one engine, each registered once under its type where the engine is made: the engine's own in
/// its constructor (URL opener, sound output, ffmpeg tools, render settings, share sheet, wall clock), the rest by
/// whoever makes the engine (the player, the test harness, the AR module when it is installed). A second
/// registration of a type is refused, so two owners can never each believe they made the one instance; nothing is
/// made on first use by whoever happens to ask. Frame thread.
/// </summary>
public sealed class EngineServices
{
    readonly Dictionary<Type, object> mServices = new();

    internal EngineServices()
    {
    }

    /// <summary>Registers a service under <typeparamref name="T"/>; throws when one is already registered. Frame thread, while the engine is made.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!mServices.TryAdd(typeof(T), service))
        {
            throw new InvalidOperationException(
                $"A {typeof(T).Name} service is already registered in this engine; each service is registered once, where the engine is made.");
        }
    }

    /// <summary>Puts a stand-in in place of a registered service (a test's recording URL opener); throws when none is registered. Frame thread.</summary>
    public void Replace<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!mServices.ContainsKey(typeof(T)))
        {
            throw new InvalidOperationException($"No {typeof(T).Name} service is registered in this engine, so there is none to replace.");
        }
        mServices[typeof(T)] = service;
    }

    /// <summary>The service registered under <typeparamref name="T"/>; throws, naming it, when there is none. Frame thread.</summary>
    public T Get<T>() where T : class => TryGet<T>() ?? throw new InvalidOperationException(
        $"No {typeof(T).Name} service is registered in this engine; register it where the engine is made (the player, the test harness).");

    /// <summary>The service registered under <typeparamref name="T"/>, or null. Frame thread.</summary>
    public T? TryGet<T>() where T : class => mServices.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Contains<T>() where T : class => mServices.ContainsKey(typeof(T));
}
