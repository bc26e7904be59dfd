using Cidade.Platform.Core;

namespace Cidade.Game.Ai;

/// <summary>
/// The enabled brake zones of an engine. The AI looks its zones up here instead of searching a
/// 200 m sphere of colliders every frame (which in the city returns hundreds of shapes).
/// </summary>
public sealed class AIBrakeZoneRegistry
{
    private readonly List<VDX_AIBrakeZone> zones = new();

    public static AIBrakeZoneRegistry Of(Engine engine) => engine.Service(static _ => new AIBrakeZoneRegistry());

    public IReadOnlyList<VDX_AIBrakeZone> Zones => zones;

    internal void Add(VDX_AIBrakeZone zone)
    {
        if (!zones.Contains(zone)) zones.Add(zone);
    }

    internal void Remove(VDX_AIBrakeZone zone) => zones.Remove(zone);
}
