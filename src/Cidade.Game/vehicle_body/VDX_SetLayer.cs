using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleBody;

/// <summary>Puts this object (and, with <see cref="setChildren"/>, its direct children) on a named layer each time it is enabled.</summary>
public sealed class VDX_SetLayer : Component
{
    public string layer = "Default";
    public bool setChildren;

    protected override void OnEnable()
    {
        int index = PhysicsLayers.NameToLayer(layer);
        if (index < 0)
        {
            Log.Warning($"{Name}: there is no layer named '{layer}'; its layer stays {PhysicsLayers.LayerToName(SceneObject.Layer)}");
            return;
        }
        SceneObject.Layer = index;
        if (!setChildren) return;
        foreach (var child in Transform.Children.ToArray())
            if (child.IsAlive()) child.SceneObject.Layer = index;
    }
}
