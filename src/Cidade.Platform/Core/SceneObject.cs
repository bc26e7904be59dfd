using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Cidade.Platform.Core;

/// <summary>
/// A named node of the scene: a transform, a tag, a layer, an active flag and components.
/// Created into the current engine's active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;
    internal bool activeInHierarchy;
    internal bool held; // under construction by a template: counts as inactive
    internal Scene scene;

    public SceneObject(string name = "New Object") : this(Engine.Current, name) { }

    public SceneObject(Engine engine, string name = "New Object")
    {
        Engine = engine;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        scene = engine.Scenes.ActiveScene;
        engine.Register(this);
        activeInHierarchy = true;
    }

    public Engine Engine { get; }
    public Transform Transform { get; }
    private string tag = Untagged;

    /// <summary>The object's tag; the engine keeps an index of tagged objects (<see cref="Engine.ObjectsTagged"/>).</summary>
    public string Tag
    {
        get => tag;
        set
        {
            value ??= Untagged;
            if (value == tag) return;
            var old = tag;
            tag = value;
            Engine.OnTagChanged(this, old, value);
        }
    }
    public Scene Scene => Transform.Parent is { } p ? p.SceneObject.Scene : scene;

    /// <summary>Layer 0..31; values outside are clamped with a warning.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Engine.Log.Warning($"layer {value} of {Name} is outside 0..31");
                value = Math.Clamp(value, 0, 31);
            }
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public bool CompareTag(string tag) => Tag == tag;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Activates or deactivates this object; enable / disable calls run down the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        Engine.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!activeSelf || held) return false;
        var p = Transform.Parent;
        return p is null || p.SceneObject.activeInHierarchy;
    }

    internal void OnParentChanged() => Engine.RefreshActivation(this);

    // ---- components ----
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component built elsewhere (for types without a public parameterless constructor).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object {Name}");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.Attach(this);
        components.Add(component);
        Engine.ComponentListChanged();
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object first, then its parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            if (o.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>This object first, then its descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        // Indexed: a foreach over the read-only list would box an enumerator at every level.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).SceneObject.CollectInChildren(into, includeInactive);
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    // ---- messages ----
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MessageCache = new();

    /// <summary>
    /// Calls the public or private instance method of that name on every live component of this
    /// object (with the argument when the method takes one). Returns whether any received it.
    /// </summary>
    public bool SendMessage(string method, object? argument = null)
    {
        bool any = false;
        foreach (var c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = MessageCache.GetOrAdd((c.GetType(), method), static k =>
                k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));
            if (m is null) continue;
            any = true;
            var ps = m.GetParameters();
            try
            {
                m.Invoke(c, ps.Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException e)
            {
                Engine.Log.Exception(e.InnerException ?? e, $"{c.GetType().Name}.{method} on {Name}");
            }
        }
        return any;
    }

    // ---- finds on the current engine ----
    public static SceneObject? Find(string name) => Engine.Current.Find(name);
    public static SceneObject? FindWithTag(string tag) => Engine.Current.FindWithTag(tag);

    public override string ToString() => $"{Name} @ {Transform.Position}";

    /// <summary>Convenience for builders: a child object at a local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(Engine, name);
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = localPosition;
        child.Layer = Layer;
        return child;
    }
}
