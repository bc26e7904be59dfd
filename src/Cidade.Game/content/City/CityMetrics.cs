namespace Cidade.Game.Content.City;

/// <summary>The fixed measures of the city, in metres.</summary>
public static class CityMetrics
{
    /// <summary>Distance between the centre lines of neighbouring streets.</summary>
    public const float BlockPitch = 80f;
    /// <summary>Streets per axis; blocks per axis is one less.</summary>
    public const int StreetLines = 13;
    public const int BlocksPerSide = StreetLines - 1;
    /// <summary>Centre line of the outermost streets.</summary>
    public const float GridHalf = 480f;
    /// <summary>Kerb to kerb: two 3.5 m lanes and a 2.5 m parking lane on each side.</summary>
    public const float StreetWidth = 12f;
    public const float LaneWidth = 3.5f;
    public const float ParkingLaneWidth = 2.5f;
    public const float SidewalkWidth = 4f;
    public const float KerbHeight = 0.15f;
    /// <summary>How far ground slabs reach below y = 0, so no gap shows at a kerb.</summary>
    public const float SlabDepth = 0.3f;
    /// <summary>Half the size of the whole map (grid, countryside, beach and sea).</summary>
    public const float MapHalf = 760f;
    /// <summary>Outer kerb line of the grid: the outer streets' outside edge.</summary>
    public const float GridEdge = GridHalf + StreetWidth * 0.5f;
    /// <summary>Lateral offset of a parked car's centre from the street's centre line.</summary>
    public const float ParkingOffset = StreetWidth * 0.5f - ParkingLaneWidth * 0.5f;

    public static float LineCoordinate(int index) => -GridHalf + index * BlockPitch;
}
