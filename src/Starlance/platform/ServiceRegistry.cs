// Game-wide services found by type (advertising, review, run statistics), so components
// reach the platform without knowing which program runs them.
namespace Starlance.Platform;

/// <summary>Game-wide services by type, so components reach the platform without knowing the host.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
