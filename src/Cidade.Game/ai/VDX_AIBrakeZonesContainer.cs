using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Ai;

/// <summary>
/// Groups brake zones. When created it moves every zone object to the "Ignore Raycast" layer,
/// so no ray (the AI's obstacle rays included) is stopped by a zone.
/// </summary>
public sealed class VDX_AIBrakeZonesContainer : Component
{
    public List<Transform> brakeZones = new();

    protected override void OnCreate()
    {
        foreach (var zone in brakeZones)
            if (zone.IsAlive()) zone.SceneObject.Layer = PhysicsLayers.IgnoreRaycast;
    }
}
