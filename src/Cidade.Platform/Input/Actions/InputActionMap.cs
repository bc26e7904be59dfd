using System.Collections;

namespace Cidade.Platform.Input.Actions;

/// <summary>
/// A named group of actions and their bindings, enabled and disabled together. Bindings are
/// one flat list in asset order; a composite's parts follow the composite.
/// </summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    private readonly List<InputAction> actions = new();
    private readonly List<InputBinding> bindings = new();

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }
    public string Name { get; }
    public string Id { get; }
    public IReadOnlyList<InputAction> Actions => actions;
    public IReadOnlyList<InputBinding> Bindings => bindings;
    public bool Enabled { get; private set; }

    /// <summary>Starts reading this map's actions on the next update; a held button waits for its release (see <see cref="InputAction.InitialStateCheck"/>).</summary>
    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        foreach (var a in actions) a.OnEnabled();
    }

    /// <summary>Stops the actions; those in progress are canceled (their callbacks run) and read 0.</summary>
    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        foreach (var a in actions) a.OnDisabled();
    }

    /// <summary>The action of that name or id (case-insensitive); null when there is none.</summary>
    public InputAction? FindAction(string nameOrId)
    {
        foreach (var a in actions)
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || a.Id == nameOrId) return a;
        return null;
    }

    public bool Contains(InputAction action) => actions.Contains(action);

    // ------------------------------------------------------------------ building in code

    /// <summary>
    /// Adds an action. The initial-state check defaults to on for value actions and off for the
    /// others. A second action of the same name is refused with a warning (the first is returned).
    /// </summary>
    public InputAction AddAction(string name, InputActionType type = InputActionType.Value, string expectedControlType = "",
        string processors = "", string interactions = "", bool? initialStateCheck = null, string? id = null)
    {
        if (FindAction(name) is { } existing)
        {
            Core.Log.Warning($"input map {Name} already has an action '{name}'; keeping the first");
            return existing;
        }
        var a = new InputAction(this, name, id ?? InputActionAsset.MakeId(Asset.Name, Name, name), type, expectedControlType,
            processors, interactions, initialStateCheck ?? type == InputActionType.Value);
        actions.Add(a);
        if (Enabled) a.OnEnabled();
        return a;
    }

    /// <summary>Adds a binding of one control to <paramref name="action"/>.</summary>
    public InputBinding AddBinding(InputAction action, string path, string groups = "", string processors = "",
        string interactions = "", string name = "", string? id = null)
    {
        var b = new InputBinding
        {
            Name = name, Path = path, Groups = groups, Processors = processors, Interactions = interactions,
            Action = action.Name, Id = id ?? InputActionAsset.MakeId(Asset.Name, Name, action.Name, bindings.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        AddRaw(b);
        return b;
    }

    /// <summary>Adds a composite ("1DAxis(minValue=0)", "2DVector(mode=2)") whose parts are added through the returned builder.</summary>
    public CompositeBuilder AddCompositeBinding(InputAction action, string composite, string name = "", string processors = "", string? id = null)
    {
        var head = new InputBinding
        {
            Name = name, Path = composite, Processors = processors, Action = action.Name, IsComposite = true,
            Id = id ?? InputActionAsset.MakeId(Asset.Name, Name, action.Name, bindings.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        AddRaw(head);
        return new CompositeBuilder(this, head);
    }

    /// <summary>Adds parts right after their composite (and its parts so far).</summary>
    public sealed class CompositeBuilder
    {
        private readonly InputActionMap map;
        private readonly InputBinding head;

        internal CompositeBuilder(InputActionMap map, InputBinding head)
        {
            this.map = map;
            this.head = head;
        }

        public CompositeBuilder With(string part, string path, string groups = "", string processors = "", string? id = null)
        {
            int at = map.bindings.IndexOf(head) + 1;
            while (at < map.bindings.Count && map.bindings[at].IsPartOfComposite) at++;
            map.bindings.Insert(at, new InputBinding
            {
                Name = part, Path = path, Groups = groups, Processors = processors, Action = head.Action, IsPartOfComposite = true,
                Id = id ?? InputActionAsset.MakeId(map.Asset.Name, map.Name, head.Action, head.Id, part, at.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            });
            map.Asset.InvalidateBindings();
            return this;
        }
    }

    internal void AddRaw(InputBinding b)
    {
        bindings.Add(b);
        Asset.InvalidateBindings();
    }

    internal void AddRawAction(InputAction a) => actions.Add(a);

    // ------------------------------------------------------------------ reading

    internal bool Drives(InputBinding b, InputAction a) =>
        string.Equals(b.Action, a.Name, StringComparison.OrdinalIgnoreCase) ||
        (a.Id.Length > 0 && b.Action == a.Id) ||
        string.Equals(b.Action, a.FullName, StringComparison.OrdinalIgnoreCase);

    internal IEnumerable<InputBinding> BindingsOf(InputAction a)
    {
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.IsPartOfComposite) continue;
            if (!Drives(b, a)) continue;
            yield return b;
            if (!b.IsComposite) continue;
            for (int j = i + 1; j < bindings.Count && bindings[j].IsPartOfComposite; j++) yield return bindings[j];
        }
    }

    /// <summary>The action's bindings under the asset's binding mask, made ready to read.</summary>
    internal List<CompiledBinding> CompileBindings(InputAction a, List<string> problems)
    {
        var mask = Asset.BindingMask;
        var list = new List<CompiledBinding>();
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.IsPartOfComposite || !Drives(b, a)) continue;
            if (!b.IsComposite)
            {
                if (mask is not null && !b.InGroup(mask)) continue;
                list.Add(CompiledBinding.ForControl(b, problems));
                continue;
            }
            var parts = new List<InputBinding>();
            for (int j = i + 1; j < bindings.Count && bindings[j].IsPartOfComposite; j++)
            {
                var p = bindings[j];
                bool keep = mask is null || p.InGroup(mask) || (p.Groups.Length == 0 && b.InGroup(mask));
                if (keep) parts.Add(p);
            }
            if (mask is not null && parts.Count == 0) continue;
            if (CompiledBinding.ForComposite(b, parts, problems) is { } c) list.Add(c);
        }
        return list;
    }

    public IEnumerator<InputAction> GetEnumerator() => actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;
}
