using Cidade.Platform.Core;

namespace Cidade.Game.Ai;

/// <summary>A point of an AI path: its object's position, how close counts as reached, and the speed to approach it at.</summary>
public sealed class VDX_Waypoint : Component
{
    /// <summary>km/h the AI aims for when approaching this waypoint.</summary>
    public float targetSpeed = 100f;
    /// <summary>Reached closer than this, m; also scales the AI's approach window.</summary>
    public float radius = 20f;
}
