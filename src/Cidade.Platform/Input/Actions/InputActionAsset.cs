using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Cidade.Platform.Core;

namespace Cidade.Platform.Input.Actions;

/// <summary>
/// A set of action maps and control schemes, usually read from the JSON of an action asset.
/// </summary>
/// <remarks>
/// <para>Updating: an asset reads the devices once per rendered frame. The game's input manager
/// calls <see cref="Update(Engine)"/> each frame (later calls in the same frame do nothing);
/// reading an action before that in the frame updates the asset first, from the engine it was
/// last updated with (or the current engine). Callbacks run inside the update, in asset order.
/// Tests without an engine call <see cref="Update(InputState)"/>, which always reads.</para>
/// <para>A binding mask (a control scheme's binding group) keeps only the bindings of that group;
/// with none set every binding counts.</para>
/// </remarks>
public sealed class InputActionAsset : IEnumerable<InputAction>
{
    private readonly List<InputActionMap> maps = new();
    private readonly List<InputControlScheme> schemes = new();
    private string? bindingMask;
    private WeakReference<Engine>? source;
    private int sourceFrame = -1;
    private bool updatedByHand;
    private bool updating;

    public InputActionAsset(string name = "")
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The format version the asset's file carried ("version"), kept when it is written back; null when it had none.</summary>
    public int? Version { get; set; }

    /// <summary>Seconds on the clock of the last update (the engine's unscaled time), for the timed interactions.</summary>
    public double Time { get; private set; }

    public IReadOnlyList<InputActionMap> Maps => maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes => schemes;

    /// <summary>Problems found while reading the asset (also logged as warnings).</summary>
    public IReadOnlyList<string> LoadProblems => loadProblems;
    internal readonly List<string> loadProblems = new();

    // Each problem an action's bindings have is told once per asset: a scheme change compiles the
    // bindings again and would repeat every line.
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    internal void ReportOnce(string problem)
    {
        if (reported.Add(problem)) Log.Warning(problem);
    }

    /// <summary>The binding group in force, or null for all bindings.</summary>
    public string? BindingMask
    {
        get => bindingMask;
        set
        {
            var v = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
            if (string.Equals(v, bindingMask, StringComparison.OrdinalIgnoreCase)) return;
            bindingMask = v;
            InvalidateBindings();
        }
    }

    /// <summary>Keeps only the bindings of that control scheme (null: all). An unknown scheme is refused with a warning.</summary>
    public bool SetControlScheme(string? scheme)
    {
        if (scheme is null)
        {
            BindingMask = null;
            return true;
        }
        if (FindControlScheme(scheme) is not { } s)
        {
            Log.Warning($"input asset {Name}: no control scheme '{scheme}'; bindings unchanged");
            return false;
        }
        BindingMask = s.BindingGroup;
        return true;
    }

    public InputControlScheme? FindControlScheme(string name)
    {
        foreach (var s in schemes)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>All maps enabled.</summary>
    public bool Enabled => maps.Count > 0 && maps.TrueForAll(static m => m.Enabled);

    public void Enable()
    {
        foreach (var m in maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in maps) m.Disable();
    }

    public InputActionMap? FindActionMap(string nameOrId)
    {
        foreach (var m in maps)
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || m.Id == nameOrId) return m;
        return null;
    }

    /// <summary>"Map/Action", or an action name or id searched in every map; null when there is none.</summary>
    public InputAction? FindAction(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash > 0 && FindActionMap(nameOrPath[..slash]) is { } map && map.FindAction(nameOrPath[(slash + 1)..]) is { } inMap)
            return inMap;
        foreach (var m in maps)
            if (m.FindAction(nameOrPath) is { } a) return a;
        return null;
    }

    public bool Contains(InputAction action) => ReferenceEquals(action.ActionMap.Asset, this) && action.ActionMap.Contains(action);

    // ------------------------------------------------------------------ building

    public InputActionMap AddActionMap(string name, string? id = null)
    {
        if (FindActionMap(name) is { } existing)
        {
            Log.Warning($"input asset {Name} already has a map '{name}'; keeping the first");
            return existing;
        }
        var m = new InputActionMap(this, name, id ?? MakeId(Name, name));
        maps.Add(m);
        return m;
    }

    public InputControlScheme AddControlScheme(string name, string? bindingGroup = null, params string[] requiredDevices)
    {
        var s = new InputControlScheme(name, bindingGroup ?? name, requiredDevices.Select(d => new InputDeviceRequirement(d)).ToArray());
        AddControlScheme(s);
        return s;
    }

    internal void AddControlScheme(InputControlScheme s) => schemes.Add(s);

    internal void InvalidateBindings()
    {
        foreach (var m in maps)
            foreach (var a in m.Actions) a.Invalidate();
    }

    /// <summary>A stable id made from names, so an asset built in code writes the same JSON every time.</summary>
    internal static string MakeId(params string[] parts)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(string.Join("\u001f", parts)));
        return new Guid(hash).ToString();
    }

    // ------------------------------------------------------------------ updating

    /// <summary>Reads the devices of <paramref name="engine"/> once for its current frame.</summary>
    public void Update(Engine engine)
    {
        bool same = IsSource(engine);
        if (same && sourceFrame == engine.Time.FrameCount) return;
        if (!same) source = new WeakReference<Engine>(engine);
        updatedByHand = false;
        sourceFrame = engine.Time.FrameCount;
        Time = engine.Time.UnscaledTime;
        Evaluate(engine.Input);
    }

    private bool IsSource(Engine engine) => source is not null && source.TryGetTarget(out var e) && ReferenceEquals(e, engine);

    /// <summary>Reads <paramref name="state"/> now (tests, tools); the asset then no longer updates on its own.</summary>
    public void Update(InputState state) => Update(state, Time);

    /// <summary>Reads <paramref name="state"/> at <paramref name="time"/> seconds (tests of the timed interactions).</summary>
    public void Update(InputState state, double time)
    {
        if (double.IsFinite(time)) Time = time;
        updatedByHand = true;
        source = null;
        Evaluate(state);
    }

    internal void UpdateIfStale()
    {
        if (updating) return;
        if (source is not null && source.TryGetTarget(out var e))
        {
            Update(e);
            return;
        }
        if (!updatedByHand && Engine.CurrentOrNull is { } current) Update(current);
    }

    private void Evaluate(InputState state)
    {
        if (updating) return;
        updating = true;
        try
        {
            // Every frame: indexed, as a foreach over the read-only list boxes an enumerator.
            foreach (var m in maps)
            {
                var actions = m.Actions;
                for (int i = 0; i < actions.Count; i++) actions[i].Evaluate(state);
            }
        }
        finally
        {
            updating = false;
        }
    }

    // ------------------------------------------------------------------ JSON

    /// <summary>
    /// Reads an asset from its JSON text. Text that is not an action asset gives an empty asset
    /// and an error line; smaller faults (an unknown action in a binding, a stray composite part)
    /// are logged as warnings and skipped.
    /// </summary>
    public static InputActionAsset FromJson(string json)
    {
        if (TryFromJson(json, out var asset, out var error)) return asset;
        Log.Error($"input actions: {error}; using an empty action asset");
        return new InputActionAsset();
    }

    public static bool TryFromJson(string json, out InputActionAsset asset, out string error) =>
        InputActionJson.TryRead(json, out asset, out error);

    /// <summary>The asset as JSON text in the same format <see cref="FromJson"/> reads.</summary>
    public string ToJson() => InputActionJson.Write(this);

    public IEnumerator<InputAction> GetEnumerator() => maps.SelectMany(static m => m.Actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;
}
