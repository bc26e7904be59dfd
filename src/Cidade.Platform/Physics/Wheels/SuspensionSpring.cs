namespace Cidade.Platform.Physics.Wheels;

/// <summary>
/// Suspension spring and damper. The static share of the car's weight is carried at
/// <see cref="TargetPosition"/> (0 fully extended .. 1 fully compressed); <see cref="Spring"/>
/// sets how hard it resists moving away from there, <see cref="Damper"/> how fast motion dies.
/// </summary>
public struct SuspensionSpring
{
    /// <summary>Spring rate, N/m.</summary>
    public float Spring;
    /// <summary>Damping, N per m/s.</summary>
    public float Damper;
    /// <summary>Rest point as a fraction of the travel, 0 fully extended .. 1 fully compressed.</summary>
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
