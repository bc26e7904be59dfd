namespace Cidade.Game.VehicleBody;

/// <summary>
/// A piece of a vehicle that wears under knocks and is mended by a repair: the body panels and
/// the lamps. The damage record hands each its share of a blow and calls the repair on every
/// frame a repair runs, so <see cref="OnRepair"/> must be cheap and safe to repeat.
/// </summary>
public interface IBodyDamageReceiver
{
    /// <summary>Wear from a collision, in the damage record's impulse units (0 to 10 per blow, times the record's factor).</summary>
    void OnCollision(float impulse);

    /// <summary>Mends the piece; called once per frame while a repair runs.</summary>
    void OnRepair();

    /// <summary>Broken (a dark lamp) or fallen off (a panel) until mended.</summary>
    bool IsBroken { get; }
}
