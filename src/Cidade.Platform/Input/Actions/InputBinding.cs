namespace Cidade.Platform.Input.Actions;

/// <summary>
/// One binding as the asset stores it. A composite is a binding whose <see cref="Path"/> names
/// the composite ("1DAxis(minValue=0)", "2DVector(mode=2)"); its parts follow it in the map's
/// binding list, each named after the part it fills ("negative", "positive", "up", …).
/// </summary>
public sealed record InputBinding
{
    public string Name { get; init; } = "";
    public string Id { get; init; } = "";
    /// <summary>Control path such as "&lt;Keyboard&gt;/w", or the composite for a composite binding.</summary>
    public string Path { get; init; } = "";
    public string Interactions { get; init; } = "";
    public string Processors { get; init; } = "";
    /// <summary>Binding groups (control-scheme names), separated by ';'.</summary>
    public string Groups { get; init; } = "";
    /// <summary>Name of the action of the same map this binding drives.</summary>
    public string Action { get; init; } = "";
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }

    /// <summary>Whether the binding belongs to <paramref name="group"/> (case-insensitive).</summary>
    public bool InGroup(string group)
    {
        foreach (var g in Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (string.Equals(g, group, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
