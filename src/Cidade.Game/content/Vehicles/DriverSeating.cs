using Cidade.Game.Content.Character;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// Where the driver sits in a cabin, worked out from the cabin itself: the seat stands at its
/// usual height above the floor when the roof allows, sinks toward the floor (a low bucket seat)
/// when the roof is low, and only a cabin lower still gets a smaller figure. The head's crown
/// keeps <see cref="Headroom"/> under the roof wherever the head can be.
/// </summary>
internal static class DriverSeating
{
    /// <summary>The figure is a little smaller than the walking player, as in most cabins.</summary>
    public const float PreferredScale = 0.88f;
    /// <summary>The smallest figure a cabin may get, however low it is.</summary>
    public const float SmallestScale = 0.7f;
    /// <summary>Seat cushion top above the floor in a roomy cabin, and in the lowest seat, m.</summary>
    public const float UsualCushion = 0.28f, LowestCushion = 0.12f;
    /// <summary>Clearance from the crown to the roof's outer skin, lining included, m.</summary>
    public const float Headroom = 0.07f;
    /// <summary>How far fore and aft of the hips the head goes (leaning into the wheel, looking back, flinching), m.</summary>
    public const float HeadReach = 0.25f;

    /// <summary>The seat cushion's top and the figure's scale for a seat at <paramref name="seatZ"/> in <paramref name="cabin"/> over <paramref name="floor"/>.</summary>
    public static (float SeatTop, float Scale) Fit(Hull cabin, float floor, float seatZ)
    {
        float ceiling = MathF.Min(MathF.Min(cabin.CeilingAt(seatZ - HeadReach), cabin.CeilingAt(seatZ)), cabin.CeilingAt(seatZ + HeadReach)) - Headroom;
        float crown = PlayerFigure.SeatedCrownHeight;
        float seat = MathF.Min(floor + UsualCushion, ceiling - crown * PreferredScale);
        if (seat >= floor + LowestCushion) return (seat, PreferredScale);
        seat = floor + LowestCushion;
        return (seat, Math.Clamp((ceiling - seat) / crown, SmallestScale, PreferredScale));
    }
}
