namespace Plinwick.Engine;

/// <summary>
/// Authored assets by address (core settings, resource catalogue, tables). The game registers a
/// factory per address at start-up; the first load builds the asset and later loads share it.
/// </summary>
public sealed class AssetCatalog
{
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public bool initialized { get; private set; }

    public void Register(string address, Func<object> factory) => _factories[address] = factory;

    public void Register(string address, object asset) => _loaded[address] = asset;

    public bool Contains(string address) => _factories.ContainsKey(address) || _loaded.ContainsKey(address);

    /// <summary>The asset at the address, or none when nothing is registered there.</summary>
    public object? Load(string address)
    {
        if (_loaded.TryGetValue(address, out var asset)) return asset;
        if (!_factories.TryGetValue(address, out var factory)) return null;
        asset = factory();
        _loaded[address] = asset;
        return asset;
    }

    public T? Load<T>(string address) where T : class => Load(address) as T;

    public Task InitializeAsync()
    {
        initialized = true;
        return Task.CompletedTask;
    }

    /// <summary>Loads like <see cref="Load"/>; the task is already complete, as assets are built in memory.</summary>
    public Task<T?> LoadAsync<T>(string address) where T : class => Task.FromResult(Load<T>(address));
}
