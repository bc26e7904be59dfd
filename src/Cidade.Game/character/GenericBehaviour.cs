using System.Diagnostics.CodeAnalysis;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;

namespace Cidade.Game.Character;

/// <summary>
/// Base of the on-foot behaviours on the player. The behaviour manager on the same object runs
/// exactly one of them (or the overriding ones) in each physics step and after each frame; a
/// behaviour never moves the body from its own physics-step hook.
/// </summary>
public abstract class GenericBehaviour : Component
{
    public int speedParam;
    public BasicBehaviourMobile? behaviourManager;
    public int behaviourCode;
    public bool canSprint = true;

    private bool created;
    private bool firstEnableDone;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>Called in physics steps while this behaviour runs.</summary>
    public virtual void LocalFixedUpdate() { }

    /// <summary>Called after each frame while this behaviour runs.</summary>
    public virtual void LocalLateUpdate() { }

    /// <summary>Called when another behaviour starts overriding this one.</summary>
    public virtual void OnOverride() { }

    public int GetBehaviourCode() => behaviourCode;

    public bool AllowSprint() => canSprint;

    /// <summary>
    /// A stable, distinct, non-zero code per behaviour class: a hash of the class's full name, so
    /// the same class gets the same code in every run.
    /// </summary>
    public static int CodeOf(Type type)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in type.FullName ?? type.Name)
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            int code = (int)h;
            return code == 0 ? 1 : code;
        }
    }

    /// <summary>The manager on this object; looked up again while it is missing (it may be added later).</summary>
    protected BasicBehaviourMobile? Manager
    {
        get
        {
            if (!behaviourManager.IsAlive()) behaviourManager = GetComponent<BasicBehaviourMobile>();
            return behaviourManager.IsAlive() ? behaviourManager : null;
        }
    }

    protected override void OnCreate() => EnsureCreated();

    protected override void OnEnable()
    {
        EnsureCreated();
        TryFirstEnable(warn: false);
    }

    // The manager may have been added after this behaviour: its first-enable work waits for it.
    protected override void OnStart() => TryFirstEnable(warn: false);

    /// <summary>The work done once, when the behaviour is first enabled and the manager is there.</summary>
    protected virtual void OnFirstEnable(BasicBehaviourMobile manager) { }

    /// <summary>True once the first-enable work is done; a missing manager is reported once.</summary>
    protected bool Ready([NotNullWhen(true)] out BasicBehaviourMobile? manager)
    {
        TryFirstEnable(warn: true);
        manager = Manager;
        return firstEnableDone && manager is not null;
    }

    /// <summary>Logs a line once per key for this behaviour (a missing reference read every step).</summary>
    protected void WarnOnce(string key, string text)
    {
        if (warned.Add(key)) Log.Warning($"{GetType().Name} on {Name}: {text}");
    }

    protected static int Param(string name) => Animator.StringToHash(name);

    private void EnsureCreated()
    {
        if (created) return;
        created = true;
        speedParam = Param("Speed");
        behaviourCode = CodeOf(GetType());
        canSprint = true;
        behaviourManager = GetComponent<BasicBehaviourMobile>();
    }

    private void TryFirstEnable(bool warn)
    {
        if (firstEnableDone) return;
        EnsureCreated();
        if (Manager is not { } m)
        {
            if (warn) WarnOnce("manager", "no behaviour manager on the object; the behaviour does nothing");
            return;
        }
        firstEnableDone = true;
        OnFirstEnable(m);
    }
}
