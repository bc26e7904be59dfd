using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Rendering;

/// <summary>Anything drawn in the 3D pass; registered with the render world while enabled and active.</summary>
public abstract class Renderer : Component
{
    private Material[] materials = [];

    /// <summary>Static renderers never move; the backend merges them into per-cell batches.</summary>
    public bool IsStatic { get; set; }

    public Material[] Materials
    {
        get => materials;
        set => materials = value ?? [];
    }

    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value is null ? [] : [value];
    }

    /// <summary>Axis-aligned world bounds of what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Trail and particle renderers are left out of object-size measurements.</summary>
    public virtual bool IsEffect => false;

    protected override void OnEnable() => RenderWorld.Of(Engine).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}
