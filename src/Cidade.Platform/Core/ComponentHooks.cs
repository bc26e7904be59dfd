/*
 * Works out by reflection which of the engine's loop lists a component type belongs in.
 * Component.Attach stores the cached flags, and the engine tests them when it enables a component
 * or switches its calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Cidade.Platform.Core;

/// <summary>Which lifecycle hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    PhysicsStep = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class ComponentHooksExtensions
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var h = ComponentHooks.None;
        if (Overrides(t, Component.PhysicsStepHook)) h |= ComponentHooks.PhysicsStep;
        if (Overrides(t, Component.UpdateHook)) h |= ComponentHooks.Update;
        if (Overrides(t, Component.LateUpdateHook)) h |= ComponentHooks.LateUpdate;
        return h;
    });

    private static bool Overrides(Type t, string name)
    {
        // The lookup finds the most derived version, so an override inherited from an intermediate
        // base class counts too.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
