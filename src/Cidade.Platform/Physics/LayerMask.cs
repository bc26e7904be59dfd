namespace Cidade.Platform.Physics;

/// <summary>A set of layers as 32 bits (bit n = layer n).</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Nothing = new(0);
    public static readonly LayerMask Everything = new(~0);
    /// <summary>Every layer but "Ignore Raycast": what ray and sweep casts use when no mask is given.</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << PhysicsLayers.IgnoreRaycast));

    public bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    public LayerMask With(int layer) => (uint)layer < 32u ? new LayerMask(Value | (1 << layer)) : this;
    public LayerMask Without(int layer) => (uint)layer < 32u ? new LayerMask(Value & ~(1 << layer)) : this;

    /// <summary>The mask of the named layers; unknown names are skipped with a warning.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        int v = 0;
        foreach (var name in layerNames)
        {
            int l = PhysicsLayers.NameToLayer(name);
            if (l < 0) Core.Log.Warning($"physics: no layer is named \"{name}\"");
            else v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static LayerMask FromLayer(int layer) => (uint)layer < 32u ? new LayerMask(1 << layer) : Nothing;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}
