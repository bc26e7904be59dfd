using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Core;

namespace Cidade.Platform.Input.Actions;

/// <summary>
/// A named action of a map: a value (an axis or a 2D vector) or a button, fed by the map's
/// bindings for it. Each update reads every binding and keeps the strongest one (so W and the
/// up arrow both give full throttle, and the stronger of a stick and the keys wins); the
/// action's processors then apply.
/// </summary>
/// <remarks>
/// <para>Callbacks: a value action is started and performed when it leaves rest, performed again
/// whenever its value changes and canceled when it comes back to rest. A button (or any action
/// with the "Press" interaction) is performed once when its control passes the press point
/// (0.5 unless "Press(pressPoint=…)" says otherwise) and canceled when it falls back below
/// three quarters of it. "Press(behavior=1)" performs on release instead, "behavior=2" on both.</para>
/// <para><see cref="ReadValue{T}"/> gives the current value whatever the phase, so an axis with
/// the press interaction still reads its analog value.</para>
/// <para>Interactions set on a binding count as the action's own.</para>
/// <para>With <see cref="InitialStateCheck"/> off (buttons), a control already held when the
/// action is enabled is ignored until it is let go; with it on (values), it counts at once.</para>
/// </remarks>
public sealed class InputAction
{
    private const float DefaultPressPoint = 0.5f;
    private const float ReleaseFraction = 0.75f;

    private List<CompiledBinding>? compiled;
    private bool vectorValue;
    private bool pressInteraction;
    private int pressBehavior;
    private Timed timed;
    private float holdDuration = DefaultHoldSeconds, tapDuration = DefaultTapSeconds, tapTime = DefaultTapSeconds, tapDelay = DefaultTapDelaySeconds;
    private int tapCount = 2;
    private double pressedAt, releasedAt;
    private int taps;
    private float valueZ;

    /// <summary>The interactions that wait on the clock.</summary>
    private enum Timed { None, Hold, Tap, MultiTap }

    private const float DefaultHoldSeconds = 0.4f;
    private const float DefaultTapSeconds = 0.2f;
    private const float DefaultTapDelaySeconds = 0.75f;
    private float pressPoint = DefaultPressPoint;
    private Func<Vector2, Vector2>[] actionProcessors = [];
    private bool firstUpdateAfterEnable;
    private bool pressed;
    private bool typeWarned;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType,
        string processors, string interactions, bool initialStateCheck)
    {
        ActionMap = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        Processors = processors;
        Interactions = interactions;
        InitialStateCheck = initialStateCheck;
    }

    public InputActionMap ActionMap { get; }
    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    /// <summary>"Axis", "Button", "Vector2" …: decides whether the value is a float or a 2D vector.</summary>
    public string ExpectedControlType { get; }
    public string Processors { get; }
    public string Interactions { get; }
    public bool InitialStateCheck { get; }

    /// <summary>"Map/Action".</summary>
    public string FullName => $"{ActionMap.Name}/{Name}";
    public bool Enabled => ActionMap.Enabled;
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    /// <summary>Whether the value is a 2D vector (else a float in x).</summary>
    public bool IsVector => ExpectedControlType.ToLowerInvariant() is "vector2" or "stick" or "dpad" or "vector3";

    /// <summary>Whether the value is a 3D vector (read as <see cref="Vector3"/>; its x and y also as <see cref="Vector2"/>).</summary>
    public bool IsVector3 => ExpectedControlType.Equals("vector3", StringComparison.OrdinalIgnoreCase);

    /// <summary>The bindings of the map that drive this action, in asset order (composite parts included).</summary>
    public IEnumerable<InputBinding> Bindings => ActionMap.BindingsOf(this);

    public event Action<InputActionContext>? Started;
    public event Action<InputActionContext>? Performed;
    public event Action<InputActionContext>? Canceled;

    private Vector2 value;
    private float magnitude;

    /// <summary>How strongly the winning binding is actuated (0 at rest).</summary>
    public float Magnitude
    {
        get
        {
            ActionMap.Asset.UpdateIfStale();
            return magnitude;
        }
    }

    /// <summary>Path of the binding that gives the current value; null at rest.</summary>
    public string? ActiveControl { get; private set; }

    public bool WasPerformedThisFrame() { ActionMap.Asset.UpdateIfStale(); return performedThisUpdate; }
    public bool WasPressedThisFrame() { ActionMap.Asset.UpdateIfStale(); return pressedThisUpdate; }
    public bool WasReleasedThisFrame() { ActionMap.Asset.UpdateIfStale(); return releasedThisUpdate; }
    /// <summary>Held past the press point.</summary>
    public bool IsPressed() { ActionMap.Asset.UpdateIfStale(); return pressed; }

    private bool performedThisUpdate, pressedThisUpdate, releasedThisUpdate;

    /// <summary>
    /// The current value as float (axes, buttons) or <see cref="Vector2"/> (2D actions). Any other
    /// type, or a float asked of a 2D action, logs one error and reads as default.
    /// </summary>
    public T ReadValue<T>() where T : struct
    {
        ActionMap.Asset.UpdateIfStale();
        return Convert<T>(value);
    }

    internal T Convert<T>(Vector2 v) where T : struct
    {
        if (typeof(T) == typeof(Vector2) && IsVector) return Unsafe.As<Vector2, T>(ref v);
        if (typeof(T) == typeof(Vector3) && IsVector3)
        {
            var v3 = new Vector3(v, valueZ);
            return Unsafe.As<Vector3, T>(ref v3);
        }
        if (typeof(T) == typeof(float) && !IsVector)
        {
            float x = v.X;
            return Unsafe.As<float, T>(ref x);
        }
        if (!typeWarned)
        {
            typeWarned = true;
            Log.Error($"input action {FullName} holds a {(IsVector ? "Vector2" : "float")}, not a {typeof(T).Name}; reading default");
        }
        return default;
    }

    // ------------------------------------------------------------------ driven by the map and asset

    internal void OnEnabled()
    {
        Phase = InputActionPhase.Waiting;
        firstUpdateAfterEnable = true;
        if (compiled is not null) foreach (var b in compiled) b.Suppressed = false;
    }

    internal void OnDisabled()
    {
        bool inProgress = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        value = Vector2.Zero;
        magnitude = 0f;
        pressed = false;
        ActiveControl = null;
        Phase = InputActionPhase.Disabled;
        if (inProgress) Raise(Canceled, InputActionPhase.Canceled, Vector2.Zero, null);
    }

    /// <summary>Drops the prepared bindings; they are built again, under the current binding mask, on the next update.</summary>
    internal void Invalidate() => compiled = null;

    private void Compile()
    {
        var problems = new List<string>();
        compiled = ActionMap.CompileBindings(this, problems);
        vectorValue = IsVector;
        actionProcessors = Processing.ParseList(Processors, problems);
        pressInteraction = false;
        pressBehavior = 0;
        pressPoint = DefaultPressPoint;
        timed = Timed.None;
        taps = 0;
        var interactionText = Interactions;
        foreach (var b in ActionMap.BindingsOf(this))
            if (!b.IsPartOfComposite && b.Interactions.Length > 0) interactionText += "," + b.Interactions;
        var interactions = NameAndParameters.ParseList(interactionText, out var listProblem);
        if (listProblem is not null) problems.Add($"interactions '{interactionText}': {listProblem}");
        bool chosen = false;
        foreach (var i in interactions)
        {
            var kind = i.Name.ToLowerInvariant();
            if (kind is not ("press" or "hold" or "tap" or "multitap"))
            {
                problems.Add($"interaction '{i.Name}' is not supported; {FullName} acts without it");
                continue;
            }
            // One interaction drives an action; a press on the action and on a binding is the same one.
            if (chosen)
            {
                bool same = (kind == "press" && pressInteraction) || (kind == "hold" && timed == Timed.Hold) || (kind == "tap" && timed == Timed.Tap) || (kind == "multitap" && timed == Timed.MultiTap);
                if (!same) problems.Add($"interaction '{i.Name}' comes after another; {FullName} uses the first");
                continue;
            }
            chosen = true;
            string? problem = null;
            float point = i.GetFloat("pressPoint", DefaultPressPoint, ref problem);
            pressPoint = point > 0f ? point : DefaultPressPoint;
            switch (kind)
            {
                case "press":
                    pressInteraction = true;
                    pressBehavior = Math.Clamp((int)i.GetFloat("behavior", 0f, ref problem), 0, 2);
                    break;
                case "hold":
                    timed = Timed.Hold;
                    holdDuration = Positive(i.GetFloat("duration", DefaultHoldSeconds, ref problem), DefaultHoldSeconds);
                    break;
                case "tap":
                    timed = Timed.Tap;
                    tapDuration = Positive(i.GetFloat("duration", DefaultTapSeconds, ref problem), DefaultTapSeconds);
                    break;
                case "multitap":
                    timed = Timed.MultiTap;
                    tapTime = Positive(i.GetFloat("tapTime", DefaultTapSeconds, ref problem), DefaultTapSeconds);
                    tapDelay = Positive(i.GetFloat("tapDelay", DefaultTapDelaySeconds, ref problem), DefaultTapDelaySeconds);
                    tapCount = Math.Max(1, (int)i.GetFloat("tapCount", 2f, ref problem));
                    break;
            }
            if (problem is not null) problems.Add(problem);
        }
        foreach (var p in problems.Distinct()) ActionMap.Asset.ReportOnce($"input action {FullName}: {p}");
    }

    internal void Evaluate(InputState state)
    {
        performedThisUpdate = pressedThisUpdate = releasedThisUpdate = false;
        if (Phase == InputActionPhase.Disabled) return;
        if (compiled is null) Compile();

        int best = -1;
        float bestMagnitude = 0f;
        Vector2 bestValue = Vector2.Zero;
        for (int i = 0; i < compiled!.Count; i++)
        {
            var b = compiled[i];
            var v = b.Evaluate(state, vectorValue, out float m);
            // A pass-through action (a pointer's position, which never rests at zero) takes every
            // value as it comes; others ignore a control already held when they were enabled.
            if (firstUpdateAfterEnable && !InitialStateCheck && Type != InputActionType.PassThrough && m > 0f) b.Suppressed = true;
            if (b.Suppressed)
            {
                if (m == 0f) b.Suppressed = false;
                continue;
            }
            if (m > bestMagnitude)
            {
                best = i;
                bestMagnitude = m;
                bestValue = v;
            }
        }
        firstUpdateAfterEnable = false;

        var previous = value;
        var lastPath = ActiveControl;
        var newValue = bestValue;
        foreach (var p in actionProcessors) newValue = p(newValue);
        if (!vectorValue) newValue.Y = 0f;
        if (!float.IsFinite(newValue.X) || !float.IsFinite(newValue.Y)) newValue = Vector2.Zero;
        value = newValue;
        valueZ = best >= 0 ? compiled[best].LastZ : 0f;
        magnitude = bestMagnitude;
        string? path = best >= 0 ? compiled[best].LastControlPath : null;
        ActiveControl = path;

        bool wasPressed = pressed;
        pressed = wasPressed
            ? bestMagnitude > 0f && bestMagnitude >= pressPoint * ReleaseFraction
            : bestMagnitude >= pressPoint;
        pressedThisUpdate = pressed && !wasPressed;
        releasedThisUpdate = wasPressed && !pressed;

        bool inProgress = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        if (timed != Timed.None)
        {
            RunTimed(ActionMap.Asset.Time, path, lastPath);
            return;
        }
        if (pressInteraction)
        {
            if (pressedThisUpdate)
            {
                Start(path);
                if (pressBehavior != 1) Perform(path);
            }
            else if (releasedThisUpdate)
            {
                if (pressBehavior == 0) Cancel(lastPath);
                else
                {
                    Perform(path);
                    if (Phase == InputActionPhase.Performed) Phase = InputActionPhase.Waiting;
                }
            }
            return;
        }
        switch (Type)
        {
            case InputActionType.Button:
                if (!inProgress && bestMagnitude > 0f) Start(path);
                if (pressedThisUpdate) Perform(path);
                if ((releasedThisUpdate || bestMagnitude == 0f) && Phase is InputActionPhase.Started or InputActionPhase.Performed) Cancel(lastPath);
                break;
            case InputActionType.PassThrough:
                if (value != previous) Perform(path);
                break;
            default:
                if (bestMagnitude > 0f)
                {
                    if (!inProgress)
                    {
                        Start(path);
                        Perform(path);
                    }
                    else if (value != previous) Perform(path);
                }
                else if (inProgress) Cancel(lastPath);
                break;
        }
    }

    /// <summary>
    /// Hold: started on the press, performed once held for its duration, canceled on the release.
    /// Tap: started on the press, performed on a release within its duration, canceled when held
    /// longer. MultiTap: started on the first press; each press must be let go within tapTime and
    /// the next come within tapDelay; performed on the release that completes tapCount taps,
    /// canceled when a tap is held too long or the next is too late.
    /// </summary>
    private void RunTimed(double now, string? path, string? lastPath)
    {
        switch (timed)
        {
            case Timed.Hold:
                if (pressedThisUpdate)
                {
                    pressedAt = now;
                    Start(path);
                }
                if (pressed && Phase == InputActionPhase.Started && now - pressedAt >= holdDuration) Perform(path);
                if (releasedThisUpdate && Phase is InputActionPhase.Started or InputActionPhase.Performed) Cancel(lastPath);
                break;
            case Timed.Tap:
                if (pressedThisUpdate)
                {
                    pressedAt = now;
                    Start(path);
                }
                if (pressed && Phase == InputActionPhase.Started && now - pressedAt > tapDuration) Cancel(path);
                if (releasedThisUpdate && Phase == InputActionPhase.Started)
                {
                    Perform(lastPath);
                    if (Phase == InputActionPhase.Performed) Phase = InputActionPhase.Waiting;
                }
                break;
            case Timed.MultiTap:
                if (pressedThisUpdate)
                {
                    if (taps > 0 && now - releasedAt > tapDelay)
                    {
                        Cancel(lastPath);
                        taps = 0;
                    }
                    pressedAt = now;
                    if (taps == 0) Start(path);
                }
                if (pressed && Phase == InputActionPhase.Started && now - pressedAt > tapTime)
                {
                    Cancel(path);
                    taps = 0;
                }
                if (releasedThisUpdate && Phase == InputActionPhase.Started)
                {
                    taps++;
                    releasedAt = now;
                    if (taps >= tapCount)
                    {
                        taps = 0;
                        Perform(lastPath);
                        if (Phase == InputActionPhase.Performed) Phase = InputActionPhase.Waiting;
                    }
                }
                if (!pressed && taps > 0 && Phase == InputActionPhase.Started && now - releasedAt > tapDelay)
                {
                    Cancel(lastPath);
                    taps = 0;
                }
                break;
        }
    }

    private static float Positive(float v, float fallback) => v > 0f && float.IsFinite(v) ? v : fallback;

    // A callback may disable the map; nothing more is reported for it then.
    private void Start(string? path)
    {
        if (Phase == InputActionPhase.Disabled) return;
        Phase = InputActionPhase.Started;
        Raise(Started, InputActionPhase.Started, value, path);
    }

    private void Perform(string? path)
    {
        if (Phase == InputActionPhase.Disabled) return;
        Phase = InputActionPhase.Performed;
        performedThisUpdate = true;
        Raise(Performed, InputActionPhase.Performed, value, path);
    }

    private void Cancel(string? path)
    {
        if (Phase == InputActionPhase.Disabled) return;
        Phase = InputActionPhase.Canceled;
        Raise(Canceled, InputActionPhase.Canceled, value, path);
        if (Phase == InputActionPhase.Canceled) Phase = InputActionPhase.Waiting;
    }

    private void Raise(Action<InputActionContext>? handlers, InputActionPhase phase, Vector2 v, string? path)
    {
        if (handlers is null) return;
        var context = new InputActionContext(this, phase, v, path);
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<InputActionContext>)h)(context);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"input action {FullName} {phase.ToString().ToLowerInvariant()} callback");
            }
        }
    }

    public override string ToString() => FullName;
}
