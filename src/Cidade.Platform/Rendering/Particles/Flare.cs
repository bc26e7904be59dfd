namespace Cidade.Platform.Rendering.Particles;

/// <summary>
/// A flare asset: how big a lens flare's glow is drawn. Shared by every flare that uses it.
/// </summary>
public sealed class Flare(string name, float size)
{
    public string Name { get; } = name;

    /// <summary>Size at brightness 1 as a share of the distance to the camera.</summary>
    public float Size { get; } = float.IsFinite(size) ? Math.Max(0f, size) : 0.06f;

    public override string ToString() => Name;
}
