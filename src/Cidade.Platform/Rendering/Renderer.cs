using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Rendering;

/// <summary>Anything drawn in the 3D pass; registered with the render world while enabled and active.</summary>
public abstract class Renderer : Component
{
    private Material[] materials = [];
    private bool ownsMaterials;

    /// <summary>Static renderers never move; the backend merges them into per-cell batches.</summary>
    public bool IsStatic { get; set; }

    /// <summary>The materials as assigned, possibly shared with other renderers.</summary>
    public Material[] Materials
    {
        get => materials;
        set
        {
            materials = value ?? [];
            ownsMaterials = false;
        }
    }

    /// <summary>
    /// This renderer's own copies of its materials, made on first use: changing one (a lamp's
    /// glow, a dent's tint) shows on this renderer only, never on others that shared the original.
    /// </summary>
    public Material[] OwnMaterials
    {
        get
        {
            if (!ownsMaterials)
            {
                var copies = new Material[materials.Length];
                for (int i = 0; i < copies.Length; i++) copies[i] = materials[i].Clone(materials[i].Name + " (Instance)");
                materials = copies;
                ownsMaterials = true;
            }
            return materials;
        }
    }

    public Material? Material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }

    /// <summary>Axis-aligned world bounds of what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Trail and particle renderers are left out of object-size measurements.</summary>
    public virtual bool IsEffect => false;

    protected override void OnEnable() => RenderWorld.Of(Engine).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}
