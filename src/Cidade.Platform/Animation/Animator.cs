using Cidade.Platform.Core;

namespace Cidade.Platform.Animation;

/// <summary>
/// Plays a character's <see cref="AnimatorController"/>: scripts write named parameters (bools,
/// damped floats, triggers), the state machine picks and blends procedural clips from them, the
/// clips pose the bones under the object, and their root motion moves the object's rigid body.
/// Parameters are reached by name or by the id <see cref="StringToHash"/> gives for the name.
/// </summary>
public sealed partial class Animator : Component
{
    private readonly Dictionary<int, Parameter> parameters = new();
    private readonly HashSet<int> warnedMissing = new();
    private AnimatorController? controller;

    /// <summary>Keep parameters and states while switched off; by default they start over when it comes back.</summary>
    public bool keepStateOnDisable;

    private sealed class Parameter(string name, AnimatorParameterType type)
    {
        public readonly string Name = name;
        public readonly AnimatorParameterType Type = type;
        public float Value;
        public float DampVelocity;
        /// <summary>A transition's condition reads it, so a new value may change which transition is ready.</summary>
        public bool Gates;
        /// <summary>The resting state's rate or length reads it, so a new value changes how far its clock moves in a step.</summary>
        public bool Paces;
        /// <summary>The value when a pose was skipped for want of a camera (see <see cref="TakePoseSnapshot"/>).</summary>
        public float Posed;
    }

    // While a skipped pose is made up before drawing, the parameters read are those it would have
    // seen in its own per-frame call, not what later calls of the frame wrote since.
    private bool readPosedValues;

    private void TakePoseSnapshot()
    {
        foreach (var p in parameters.Values) p.Posed = p.Value;
    }

    /// <summary>The id of a parameter name: the same name always gives the same id.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: stable across runs and processes, unlike string.GetHashCode.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>The state machine and parameters; setting it restarts the machine at its entry state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            parameters.Clear();
            lastRead = null;
            warnedMissing.Clear();
            if (value is not null)
                foreach (var p in value.Parameters)
                {
                    int id = StringToHash(p.Name);
                    if (!parameters.TryAdd(id, new Parameter(p.Name, p.Type) { Value = p.DefaultValue }))
                        Log.Warning($"Animator on {Name}: parameter \"{p.Name}\" is declared twice; the first is used");
                }
            OnControllerChanged();
        }
    }

    /// <summary>Whether the controller declares a parameter with this name.</summary>
    public bool HasParameter(string name) => parameters.ContainsKey(StringToHash(name));

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => Find(id, AnimatorParameterType.Float, AnimatorParameterType.Int)?.Value ?? 0f;
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value)
    {
        if (Find(id, AnimatorParameterType.Float, AnimatorParameterType.Int) is not { } p) return;
        if (!float.IsFinite(value)) { WarnNonFinite(p); return; }
        Assign(p, p.Type == AnimatorParameterType.Int ? MathF.Round(value) : value);
        p.DampVelocity = 0f;
    }

    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        SetFloat(StringToHash(name), value, dampTime, deltaTime);

    /// <summary>
    /// Moves the parameter toward <paramref name="value"/> as a critically damped spring that
    /// takes about <paramref name="dampTime"/> seconds to get there; called once per frame or step
    /// with that frame's or step's length. A damp time of 0 sets the value at once.
    /// </summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        if (Find(id, AnimatorParameterType.Float) is not { } p) return;
        if (!float.IsFinite(value) || !float.IsFinite(dampTime) || !float.IsFinite(deltaTime)) { WarnNonFinite(p); return; }
        if (dampTime <= 0f) { Assign(p, value); p.DampVelocity = 0f; return; }
        if (deltaTime <= 0f) return;
        Assign(p, Mathematics.MathX.SmoothDamp(p.Value, value, ref p.DampVelocity, dampTime, deltaTime));
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => (int)(Find(id, AnimatorParameterType.Int)?.Value ?? 0f);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) { if (Find(id, AnimatorParameterType.Int) is { } p) Assign(p, value); }

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => Find(id, AnimatorParameterType.Bool, AnimatorParameterType.Trigger)?.Value != 0f;
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) { if (Find(id, AnimatorParameterType.Bool) is { } p) Assign(p, value ? 1f : 0f); }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) { if (Find(id, AnimatorParameterType.Trigger) is { } p) Assign(p, 1f); }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) { if (Find(id, AnimatorParameterType.Trigger) is { } p) Assign(p, 0f); }

    // The state machine reads and consumes parameters through these.
    internal float ReadValue(int id)
    {
        // The machine reads one parameter over and over (a blend tree's, every step): the last
        // one found is kept at hand rather than looked up in the table each time.
        var p = lastRead;
        if (p is null || lastReadId != id)
        {
            if (!parameters.TryGetValue(id, out p)) return 0f;
            lastRead = p;
            lastReadId = id;
        }
        return readPosedValues ? p.Posed : p.Value;
    }

    private Parameter? lastRead;
    private int lastReadId;
    internal void ConsumeTrigger(int id) { if (parameters.TryGetValue(id, out var p) && p.Type == AnimatorParameterType.Trigger) Assign(p, 0f); }

    // Every write of a parameter goes through here, so the machine knows when a value its
    // transitions test has changed (see EvaluateTransitions).
    private void Assign(Parameter p, float value)
    {
        if (p.Value == value) return;
        // The steps counted while the machine rested saw the value before this one (only a
        // value they read matters: a blend of clips of one length plays at one pace whatever it).
        if (p.Gates || p.Paces) CatchUp();
        p.Value = value;
        if (!p.Gates) return;
        gateChanges++;
        StopResting();
    }

    /// <summary>Counts the changes of values that transitions test; the machine looks at its transitions again only after one.</summary>
    private int gateChanges;

    private Parameter? Find(int id, AnimatorParameterType type, AnimatorParameterType? alsoAccepted = null)
    {
        if (parameters.TryGetValue(id, out var p) && (p.Type == type || p.Type == alsoAccepted)) return p;
        // One line per parameter id: a script that writes a missing parameter every frame would
        // otherwise flood the log.
        if (warnedMissing.Add(id))
        {
            string what = p is null ? "does not exist" : $"is a {p.Type}, not a {type}";
            Log.Warning($"Animator on {Name}: parameter {(p is null ? $"id {id}" : $"\"{p.Name}\"")} {what}");
        }
        return null;
    }

    private void WarnNonFinite(Parameter p)
    {
        if (warnedMissing.Add(~StringToHash(p.Name)))
            Log.Warning($"Animator on {Name}: non-finite value for \"{p.Name}\" ignored");
    }

    // The state machine restarts here when the controller changes (see Animator.StateMachine.cs).
    partial void OnControllerChanged();
}
