using System.Collections;

namespace Cidade.Platform.Core;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls the overridden hooks in
/// the loop order: creation, enable, first-frame start, per physics step, per frame, after all
/// per-frame updates, disable, destroy; and, from the physics layer, contact and trigger calls.
/// Only hooks a type overrides cost anything per frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private SceneObject? owner;

    internal bool created;
    internal bool started;
    internal bool enableCalled;
    internal bool startQueued;
    internal ComponentHooks hooks;
    internal int physicsSlot = -1, updateSlot = -1, lateSlot = -1;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;
    public GameTime Time => SceneObject.Engine.Time;

    /// <summary>The object's name (components share their object's name).</summary>
    public new string Name => owner?.Name ?? "";
    public string Tag => SceneObject.Tag;

    /// <summary>Switching a component off stops its per-frame calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || this is Transform) return;
            enabled = value;
            if (IsDestroyed) return;
            owner?.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is { ActiveInHierarchy: true };

    internal void Attach(SceneObject obj)
    {
        owner = obj;
        hooks = ComponentHooksExtensions.For(GetType());
    }

    // ---- hooks (override what you need) ----
    /// <summary>Once, when added to an active object or when its object is first activated.</summary>
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    /// <summary>Once, before the first physics step or frame call after the component was enabled.</summary>
    protected virtual void OnStart() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnUpdate() { }
    /// <summary>After every component's per-frame call (cameras follow here).</summary>
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The per-step hooks the engine looks for by name (ComponentHooks): a type joins a loop list
    // only when it overrides one, and nameof keeps a renamed hook from silently dropping out.
    internal const string PhysicsStepHook = nameof(OnPhysicsStep);
    internal const string UpdateHook = nameof(OnUpdate);
    internal const string LateUpdateHook = nameof(OnLateUpdate);

    // The loop calls the hooks through these, so every override anywhere is plain `protected override`.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();

    /// <summary>
    /// Whether the engine makes this component's per-frame call. A component that something
    /// else drives for a while (a car's lamps, driven by one of them) switches it off and back
    /// on; it comes back at the end of the calls, and switching the component on brings it back too.
    /// </summary>
    protected bool ReceivesUpdates
    {
        get => updateSlot >= 0;
        set => owner?.Engine.SetUpdates(this, value);
    }

    // ---- components ----
    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner?.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? new List<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- timed routines ----
    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => SceneObject.Engine.Routines.Start(this, body);
    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator)"/> does, in the handle of
    /// <paramref name="ended"/> when that is one of this component's routines that has ended
    /// (a routine started again and again, such as a gear shift, then allocates nothing); a
    /// running routine, another component's or null gets a new handle.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, Routine? ended) => SceneObject.Engine.Routines.Start(this, body, ended);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => SceneObject.Engine.Routines.StopAll(this);
}
