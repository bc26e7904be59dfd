namespace Cidade.Platform.Core;

/// <summary>A loaded scene: its name and build index (−1 for the persistent holder).</summary>
public sealed class Scene(string name, int buildIndex)
{
    public string Name { get; } = name;
    public int BuildIndex { get; } = buildIndex;
    public bool IsLoaded { get; internal set; } = true;
    public override string ToString() => $"{Name} ({BuildIndex})";
}
