/*
 * Keeps services in a dictionary keyed by the type argument, so one added as an interface is found
 * only under that interface.
 */
namespace Rollway.Engine.Hosting;

/// <summary>Services that modules attach to a runtime, one per type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    /// <summary>
    /// Adding a type again replaces its earlier service.
    /// </summary>
    public void Add<T>(T service) where T : class => services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is attached to this runtime");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
