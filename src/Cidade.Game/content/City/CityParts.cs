using System.Numerics;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

// The small records the city layout is made of.

public enum StreetAxis
{
    /// <summary>Runs along x at a fixed z.</summary>
    EastWest,
    /// <summary>Runs along z at a fixed x.</summary>
    NorthSouth,
}

/// <summary>
/// One straight street of the grid, crossing to crossing across the whole city:
/// <see cref="Coordinate"/> is its centre line (z for east-west, x for north-south) and it
/// runs from <see cref="Start"/> to <see cref="End"/> along its axis.
/// </summary>
public sealed record StreetLine(string Name, int Index, StreetAxis Axis, float Coordinate, float Start, float End, float Width)
{
    public float Length => End - Start;

    public RectXZ Area => Axis == StreetAxis.EastWest
        ? new RectXZ(Start, Coordinate - Width * 0.5f, End, Coordinate + Width * 0.5f)
        : new RectXZ(Coordinate - Width * 0.5f, Start, Coordinate + Width * 0.5f, End);

    /// <summary>A ground point <paramref name="along"/> metres from the start, <paramref name="lateral"/> off the centre line (toward +z or +x).</summary>
    public Vector3 PointAt(float along, float lateral) => Axis == StreetAxis.EastWest
        ? new Vector3(Start + along, 0f, Coordinate + lateral)
        : new Vector3(Coordinate + lateral, 0f, Start + along);

    public Vector3 Direction => Axis == StreetAxis.EastWest ? Vector3.UnitX : Vector3.UnitZ;
}

public enum BlockKind
{
    Downtown,
    Midtown,
    Residential,
    Plaza,
    Park,
    DirtLot,
}

/// <summary>
/// The land between four streets: <see cref="Area"/> reaches the kerbs, <see cref="Lot"/> is
/// what is left inside the sidewalks.
/// </summary>
public sealed record CityBlock(string Name, int I, int J, BlockKind Kind, RectXZ Area, RectXZ Lot);

public enum BuildingStyle
{
    Tower,
    Midrise,
    House,
}

/// <summary>
/// A building: its footprint on the lot, the height of its roof above its base, the colours it
/// is drawn with and its solid parts as world boxes, for colliders: the first
/// <see cref="TierCount"/> are the stacked tiers with windows, the rest roof units.
/// </summary>
public sealed record Building(
    string Name,
    int BlockI,
    int BlockJ,
    BuildingStyle Style,
    RectXZ Footprint,
    float BaseY,
    float Height,
    float FloorHeight,
    Color WallColor,
    Color RoofColor,
    Color GlassColor,
    IReadOnlyList<Bounds> Volumes,
    int TierCount)
{
    public float TopY => BaseY + Height;
}

/// <summary>A street lamp: its foot on the sidewalk, the way its arm reaches over the street and its height.</summary>
public readonly record struct StreetLamp(Vector3 Base, Vector3 ArmDirection, float Height)
{
    public const float PoleRadius = 0.09f;
    public const float ArmLength = 1.8f;
    public Vector3 Head => Base + new Vector3(0, Height, 0) + ArmDirection * ArmLength;
}

/// <summary>A tree: its foot, trunk and crown sizes; conifers have a cone crown.</summary>
public readonly record struct TreeInfo(Vector3 Base, float TrunkRadius, float TrunkHeight, float CrownRadius, bool Conifer);

/// <summary>A stretch of sloped ground from its low end to its high end.</summary>
public sealed record SlopeInfo(string Name, Vector3 Low, Vector3 High, float AngleDegrees, SurfaceKind Kind);
