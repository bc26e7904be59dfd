using Cidade.Platform.Core;

namespace Cidade.Game.Vehicle;

/// <summary>
/// One scene-wide component of type T: the stored one while it lives, else the first T in the
/// loaded scenes, else a new object named after the type carrying a new T.
/// </summary>
public static class VDX_Singleton<T> where T : Component, new()
{
    private static readonly object CreationLock = new();
    private static T? instance;

    public static T Instance
    {
        get
        {
            lock (CreationLock)
            {
                var engine = Engine.Current;
                // An instance of another engine (an earlier test world) does not count.
                if (instance.IsAlive() && ReferenceEquals(instance.Engine, engine)) return instance;
                instance = engine.FindFirst<T>(includeInactive: true)
                           ?? new SceneObject(engine, typeof(T).Name).AddComponent<T>();
                return instance;
            }
        }
    }

    /// <summary>The stored instance without creating one (null when none lives).</summary>
    public static T? Existing
    {
        get
        {
            lock (CreationLock)
            {
                var engine = Engine.CurrentOrNull;
                return instance.IsAlive() && ReferenceEquals(instance.Engine, engine) ? instance : null;
            }
        }
    }
}
