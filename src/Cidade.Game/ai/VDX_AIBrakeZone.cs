using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Ai;

/// <summary>
/// A box-shaped volume before a corner or a junction: an AI car within <see cref="distance"/>
/// of it and faster than <see cref="targetSpeed"/> brakes fully. Enabled zones are listed in
/// the engine's <see cref="AIBrakeZoneRegistry"/>, where the AI finds them.
/// </summary>
public sealed class VDX_AIBrakeZone : Component
{
    /// <summary>km/h; faster AI cars within reach brake fully.</summary>
    public float targetSpeed = 50f;
    /// <summary>Reach, m, from the zone's position to the AI car.</summary>
    public float distance = 100f;

    private BoxCollider? box;

    /// <summary>The zone's volume (a trigger box on the same object).</summary>
    public BoxCollider? Volume => box.IsAlive() ? box : box = GetComponent<BoxCollider>();

    protected override void OnEnable() => AIBrakeZoneRegistry.Of(Engine).Add(this);
    protected override void OnDisable() => AIBrakeZoneRegistry.Of(Engine).Remove(this);
}
