namespace Quorvel.Engine.Core;

/// <summary>The platform services of a run (settings store, HTTP, URL opener...), one instance per type.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _items = new();

    public Services Set<T>(T service)
        where T : class
    {
        _items[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
        return this;
    }

    public T? Find<T>()
        where T : class
        => _items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>()
        where T : class
        => Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service in this run");
}
