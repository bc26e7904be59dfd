using System.Numerics;

namespace Cidade.Platform.Input.Actions;

/// <summary>
/// A binding made ready to read: one control, or a composite with its parts, each with its
/// processors. Composites:
/// <list type="bullet">
/// <item>"1DAxis(minValue=,maxValue=,whichSideWins=)": parts "negative" and "positive", each read
/// 0..1. The signed sum positive − negative is scaled by maxValue on the positive side and by
/// −minValue on the negative side, so "1DAxis" gives −1..1 and "1DAxis(minValue=0)" turns one
/// control into a 0..1 axis (a negative part then only holds the positive one back).
/// whichSideWins 1 lets the positive part override the negative one, 2 the reverse.</item>
/// <item>"2DVector(mode=)": parts "up", "down", "left", "right"; mode 0 reads them as buttons and
/// normalises the vector, 1 reads them as buttons, 2 reads their analog values.</item>
/// <item>"OneModifier" (parts "modifier", "binding") and "TwoModifiers" ("modifier1", "modifier2",
/// "binding"), and their button forms "ButtonWithOneModifier" / "ButtonWithTwoModifiers" (the
/// bound part is called "button"): the bound control's value while every modifier is held,
/// nothing otherwise. The bound control may be a vector (the mouse moving while a button is held).</item>
/// <item>"3DVector(mode=)": parts "up", "down", "left", "right", "forward", "backward", read as
/// "2DVector" reads its four (mode 0 normalises the whole vector); the depth goes to <see cref="LastZ"/>.</item>
/// </list>
/// Part names are case-insensitive; a part with several bindings reads the strongest of them.
/// </summary>
internal sealed class CompiledBinding
{
    private const float PartPressPoint = 0.5f;

    private readonly InputControl? control;
    private readonly Func<Vector2, Vector2>[] processors;
    private readonly CompositeKind composite;
    private readonly List<Part> parts = new();
    private readonly float minValue = -1f, maxValue = 1f;
    private readonly int whichSideWins;
    private readonly int mode;
    private float strongestPart;
    private string? strongestPath;

    private enum CompositeKind { None, Axis1D, Vector2D, Modified, Vector3D }

    private sealed record Part(int Slot, InputControl Control, Func<Vector2, Vector2>[] Processors);

    private CompiledBinding(InputBinding source, InputControl? control, Func<Vector2, Vector2>[] processors,
        CompositeKind composite, float minValue, float maxValue, int whichSideWins, int mode)
    {
        Source = source;
        this.control = control;
        this.processors = processors;
        this.composite = composite;
        this.minValue = minValue;
        this.maxValue = maxValue;
        this.whichSideWins = whichSideWins;
        this.mode = mode;
    }

    public InputBinding Source { get; }
    /// <summary>Held at enable time without the initial-state check: ignored until it comes to rest.</summary>
    public bool Suppressed { get; set; }
    public bool ReadsAnything => control is not null || parts.Count > 0;

    /// <summary>The depth of the last value read (a 3D composite's forward − backward; 0 otherwise).</summary>
    public float LastZ { get; private set; }

    /// <summary>Path of the control that gave the last value read (for a composite, its strongest part).</summary>
    public string? LastControlPath { get; private set; }

    public static CompiledBinding ForControl(InputBinding source, List<string> problems)
    {
        InputControl? c = null;
        if (!DeviceLayouts.TryResolve(source.Path, out c, out var problem)) problems.Add(problem!);
        return new CompiledBinding(source, c, Processing.ParseList(source.Processors, problems), CompositeKind.None, -1f, 1f, 0, 0);
    }

    /// <summary>Builds a composite from its head and the parts that follow it (already filtered by the binding mask).</summary>
    public static CompiledBinding? ForComposite(InputBinding head, IEnumerable<InputBinding> partBindings, List<string> problems)
    {
        var entry = NameAndParameters.Parse(head.Path, out var problem);
        if (problem is not null) problems.Add($"composite '{head.Path}': {problem}");
        if (entry is null) return null;
        string? paramProblem = null;
        CompositeKind kind;
        float min = -1f, max = 1f;
        int wins = 0, mode = 0;
        switch (entry.Name.ToLowerInvariant())
        {
            case "1daxis":
            case "axis":
                kind = CompositeKind.Axis1D;
                min = entry.GetFloat("minValue", -1f, ref paramProblem);
                max = entry.GetFloat("maxValue", 1f, ref paramProblem);
                wins = (int)entry.GetFloat("whichSideWins", 0f, ref paramProblem);
                break;
            case "2dvector":
            case "dpad":
                kind = CompositeKind.Vector2D;
                mode = (int)entry.GetFloat("mode", 0f, ref paramProblem);
                break;
            case "3dvector":
                kind = CompositeKind.Vector3D;
                mode = (int)entry.GetFloat("mode", 0f, ref paramProblem);
                break;
            case "onemodifier":
            case "twomodifiers":
            case "buttonwithonemodifier":
            case "buttonwithtwomodifiers":
                kind = CompositeKind.Modified;
                break;
            default:
                problems.Add($"unknown composite '{entry.Name}' in binding '{head.Name}' of {head.Action}; it reads nothing");
                return null;
        }
        if (paramProblem is not null) problems.Add(paramProblem);
        var made = new CompiledBinding(head, null, Processing.ParseList(head.Processors, problems), kind, min, max, wins, mode);
        foreach (var p in partBindings)
        {
            int slot = SlotOf(kind, p.Name);
            if (slot < 0)
            {
                problems.Add($"composite '{entry.Name}' of {head.Action} has no part '{p.Name}'");
                continue;
            }
            if (!DeviceLayouts.TryResolve(p.Path, out var c, out var partProblem)) problems.Add(partProblem!);
            if (c is null) continue;
            made.parts.Add(new Part(slot, c, Processing.ParseList(p.Processors, problems)));
        }
        return made;
    }

    private static int SlotOf(CompositeKind kind, string part) => (kind, part.ToLowerInvariant()) switch
    {
        (CompositeKind.Axis1D, "negative") => 0,
        (CompositeKind.Axis1D, "positive") => 1,
        (CompositeKind.Vector2D, "up") => 0,
        (CompositeKind.Vector2D, "down") => 1,
        (CompositeKind.Vector2D, "left") => 2,
        (CompositeKind.Vector2D, "right") => 3,
        (CompositeKind.Vector3D, "up") => 0,
        (CompositeKind.Vector3D, "down") => 1,
        (CompositeKind.Vector3D, "left") => 2,
        (CompositeKind.Vector3D, "right") => 3,
        (CompositeKind.Vector3D, "forward") => 4,
        (CompositeKind.Vector3D, "backward") => 5,
        (CompositeKind.Modified, "modifier" or "modifier1") => 0,
        (CompositeKind.Modified, "modifier2") => 1,
        (CompositeKind.Modified, "binding" or "button") => 2,
        _ => -1,
    };

    /// <summary>Reads the binding's value (scalars in x) and how strongly it is actuated.</summary>
    public Vector2 Evaluate(InputState state, bool vectorAction, out float magnitude)
    {
        Vector2 v;
        LastZ = 0f;
        if (composite == CompositeKind.None)
        {
            if (control is null || !control.IsPresent(state))
            {
                magnitude = 0f;
                return Vector2.Zero;
            }
            v = Apply(processors, control.Read(state));
            LastControlPath = control.Path;
        }
        else
        {
            strongestPart = 0f;
            strongestPath = null;
            v = Apply(processors, composite switch
            {
                CompositeKind.Axis1D => new Vector2(ReadAxis(state), 0f),
                CompositeKind.Modified => ReadModified(state),
                CompositeKind.Vector3D => ReadVector3(state),
                _ => ReadVector(state),
            });
            LastControlPath = strongestPath;
        }
        if (!vectorAction) v.Y = 0f;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
        if (!float.IsFinite(LastZ)) LastZ = 0f;
        magnitude = vectorAction ? MathF.Sqrt(v.LengthSquared() + LastZ * LastZ) : MathF.Abs(v.X);
        return v;
    }

    private float ReadPart(InputState state, int slot)
    {
        float best = 0f;
        foreach (var p in parts)
        {
            if (p.Slot != slot || !p.Control.IsPresent(state)) continue;
            float x = Apply(p.Processors, p.Control.Read(state)).X;
            if (!float.IsFinite(x)) continue;
            if (x > best) best = x;
            if (x > strongestPart)
            {
                strongestPart = x;
                strongestPath = p.Control.Path;
            }
        }
        return best;
    }

    private float ReadAxis(InputState state)
    {
        float n = ReadPart(state, 0), p = ReadPart(state, 1);
        float r = whichSideWins switch
        {
            1 when p > 0f => p,
            2 when n > 0f => -n,
            _ => p - n,
        };
        return r >= 0f ? r * maxValue : r * -minValue;
    }

    private Vector2 ReadVector(InputState state)
    {
        float up = ReadPart(state, 0), down = ReadPart(state, 1), left = ReadPart(state, 2), right = ReadPart(state, 3);
        if (mode != 2)
        {
            up = up >= PartPressPoint ? 1f : 0f;
            down = down >= PartPressPoint ? 1f : 0f;
            left = left >= PartPressPoint ? 1f : 0f;
            right = right >= PartPressPoint ? 1f : 0f;
        }
        var v = new Vector2(right - left, up - down);
        if (mode == 0 && v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        return v;
    }

    /// <summary>x and y of a 3D composite; its depth is left in <see cref="LastZ"/>.</summary>
    private Vector2 ReadVector3(InputState state)
    {
        float up = ReadPart(state, 0), down = ReadPart(state, 1), left = ReadPart(state, 2), right = ReadPart(state, 3);
        float forward = ReadPart(state, 4), backward = ReadPart(state, 5);
        if (mode != 2)
        {
            static float Digital(float x) => x >= PartPressPoint ? 1f : 0f;
            (up, down, left, right, forward, backward) = (Digital(up), Digital(down), Digital(left), Digital(right), Digital(forward), Digital(backward));
        }
        var v = new Vector3(right - left, up - down, forward - backward);
        if (mode == 0 && v.LengthSquared() > 1f) v = Vector3.Normalize(v);
        LastZ = v.Z;
        return new Vector2(v.X, v.Y);
    }

    /// <summary>The bound part's value (the strongest, if several) while each modifier slot in use is held.</summary>
    private Vector2 ReadModified(InputState state)
    {
        bool hasBound = false;
        for (int slot = 0; slot < 2; slot++)
        {
            bool used = false, held = false;
            foreach (var p in parts)
            {
                if (p.Slot != slot) continue;
                used = true;
                if (p.Control.IsPresent(state) && Apply(p.Processors, p.Control.Read(state)).X >= PartPressPoint) held = true;
            }
            if (used && !held) return Vector2.Zero;
        }
        Vector2 best = Vector2.Zero;
        foreach (var p in parts)
        {
            if (p.Slot != 2 || !p.Control.IsPresent(state)) continue;
            hasBound = true;
            var v = Apply(p.Processors, p.Control.Read(state));
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) continue;
            if (v.LengthSquared() > best.LengthSquared())
            {
                best = v;
                strongestPath = p.Control.Path;
            }
        }
        return hasBound ? best : Vector2.Zero;
    }

    private static Vector2 Apply(Func<Vector2, Vector2>[] list, Vector2 v)
    {
        foreach (var p in list) v = p(v);
        return v;
    }
}
