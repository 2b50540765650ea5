namespace Trovenna.Engine.Core;

/// <summary>Read-only data assets, registered by name and built on first load.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object>> _factories = new();
    private readonly Dictionary<string, object> _loaded = new();

    public void Register(string name, Func<object> factory) => _factories[name] = factory;

    public bool Has(string name) => _factories.ContainsKey(name);

    /// <summary>Loads (once) and returns the asset; null with a log line when the name is unknown or the type differs.</summary>
    public T Load<T>(string name) where T : class
    {
        if (!_loaded.TryGetValue(name, out var value))
        {
            if (!_factories.TryGetValue(name, out var f))
            {
                Log.Error($"Resource \"{name}\" is not registered");
                return null;
            }
            value = f();
            _loaded[name] = value;
        }
        if (value is T t) return t;
        Log.Error($"Resource \"{name}\" is a {value?.GetType().Name ?? "null"}, not a {typeof(T).Name}");
        return null;
    }
}
