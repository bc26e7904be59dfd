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

    static VDX_Singleton() => VDX_Singletons.Track(ForgetDestroyed);

    /// <summary>Lets go of a stored instance that was destroyed (its scene unloaded), so it does not keep that scene's cars alive.</summary>
    public static void ForgetDestroyed()
    {
        lock (CreationLock)
        {
            if (instance is not null && !instance.IsAlive()) instance = null;
        }
    }

    public static T Instance
    {
        get
        {
            // Every car asks for this each step: a live instance of this engine is handed out
            // without taking the lock, which only guards finding or creating one.
            var stored = Volatile.Read(ref instance);
            if (stored.IsAlive() && ReferenceEquals(stored.Engine, Engine.CurrentOrNull)) return stored;
            lock (CreationLock)
            {
                var engine = Engine.Current;
                // An instance of another engine (an earlier test world) does not count.
                if (instance.IsAlive() && ReferenceEquals(instance.Engine, engine)) return instance;
                instance = engine.FindFirst<T>(includeInactive: true)
                           ?? new SceneObject(engine, typeof(T).Name).AddComponent<T>();
                missEngine = null;
                return instance;
            }
        }
    }

    /// <summary>
    /// The live instance without creating one: the stored one, else the first T in the loaded
    /// scenes (then stored). A miss is remembered for the rest of the frame, so callers in
    /// per-step code do not search the scene again and again when there is none.
    /// </summary>
    public static T? Existing
    {
        get
        {
            var current = Engine.CurrentOrNull;
            if (current is null) return null;
            var stored = Volatile.Read(ref instance);
            if (stored.IsAlive() && ReferenceEquals(stored.Engine, current)) return stored;
            lock (CreationLock)
            {
                var engine = Engine.CurrentOrNull;
                if (engine is null) return null;
                if (instance.IsAlive() && ReferenceEquals(instance.Engine, engine)) return instance;
                if (ReferenceEquals(missEngine, engine) && missFrame == engine.Time.FrameCount) return null;
                var found = engine.FindFirst<T>(includeInactive: true);
                if (found is not null) instance = found;
                else
                {
                    missEngine = engine;
                    missFrame = engine.Time.FrameCount;
                }
                return found;
            }
        }
    }

    private static Engine? missEngine;
    private static int missFrame = -1;
}

/// <summary>Every <see cref="VDX_Singleton{T}"/> in use, so a scene load can have them all let go of destroyed instances.</summary>
public static class VDX_Singletons
{
    private static readonly List<Action> Forgets = new();

    internal static void Track(Action forget)
    {
        lock (Forgets) Forgets.Add(forget);
    }

    /// <summary>Called once a scene is loaded: the instances of the scene before are gone.</summary>
    public static void ForgetDestroyed()
    {
        Action[] all;
        lock (Forgets) all = Forgets.ToArray();
        foreach (var forget in all) forget();
    }
}
