using System.Numerics;

namespace Cidade.Game.Content.Traffic;

/// <summary>
/// One AI loop as data: its name and the waypoints in driving order (position, arrival radius,
/// target speed), the heading at each, and the junctions where it turns (for brake zones).
/// </summary>
public sealed class TrafficLoop
{
    public required string Name { get; init; }
    public required IReadOnlyList<LoopPoint> Points { get; init; }
    public required IReadOnlyList<LoopTurn> Turns { get; init; }

    /// <summary>Length of the loop through its points, m.</summary>
    public float Length
    {
        get
        {
            float d = 0f;
            for (int i = 0; i < Points.Count; i++) d += Vector3.Distance(Points[i].Position, Points[(i + 1) % Points.Count].Position);
            return d;
        }
    }
}

/// <summary>A waypoint of a loop; <see cref="SpawnHere"/> marks mid-street points where a car may start.</summary>
public readonly record struct LoopPoint(Vector3 Position, Vector3 Heading, float TargetSpeed, float Radius, bool SpawnHere);

/// <summary>A sharp corner of a loop: where, and the speed to take it at.</summary>
public readonly record struct LoopTurn(Vector3 Position, float TargetSpeed, float Reach);
