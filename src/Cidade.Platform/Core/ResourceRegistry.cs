/*
 * Maps string paths to factories and caches what they build. Registering only stores an entry;
 * Load looks in the cache, then runs the factory, and both routes end in Typed, which checks the
 * requested type. Paths compare ordinally, so case matters.
 */
namespace Cidade.Platform.Core;

/// <summary>
/// Assets by resource path ("VDX Assets/VDX_Settings"). Factories run once, on first load;
/// the asset is then shared. A missing path returns null with a warning.
/// </summary>
public sealed class ResourceRegistry(LogBook log)
{
    private readonly Dictionary<string, Func<object?>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    public void Register(string path, Func<object?> factory)
    {
        factories[path] = factory;
        // Dropping the cached asset makes the next Load run the new factory; callers holding the
        // old asset keep it.
        loaded.Remove(path);
    }

    public void Register(string path, object? asset)
    {
        factories[path] = () => asset;
        if (asset is not null) loaded[path] = asset;
    }

    public bool Exists(string path) => factories.ContainsKey(path);

    public T? Load<T>(string path) where T : class
    {
        if (loaded.TryGetValue(path, out var a))
            return Typed<T>(path, a);
        if (!factories.TryGetValue(path, out var f))
        {
            log.Warning($"resource not found: {path}");
            return null;
        }
        object? asset;
        try
        {
            asset = f();
        }
        catch (Exception e)
        {
            log.Exception(e, $"loading resource {path}");
            return null;
        }
        // Only a non-null result is cached, so a factory that returned null or threw runs again at
        // the next Load.
        if (asset is not null) loaded[path] = asset;
        return Typed<T>(path, asset);
    }

    private T? Typed<T>(string path, object? asset) where T : class
    {
        if (asset is T t) return t;
        log.Warning(asset is null ? $"resource {path} is empty" : $"resource {path} is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }
}
