using Cidade.Platform.Core;

namespace Cidade.Game.Vehicle;

/// <summary>
/// Holds a shared asset loaded once from a resource path of the current engine; a new engine
/// (a new test world, a restarted game) loads its own.
/// </summary>
internal sealed class EngineAssetCache<T>(string path) where T : class
{
    private T? held;
    private Engine? heldFor;

    public T? Get()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) return held;
        if (held is null || !ReferenceEquals(heldFor, engine))
        {
            held = engine.Resources.Load<T>(path);
            heldFor = engine;
        }
        return held;
    }
}
