namespace Cidade.Platform.Physics;

/// <summary>
/// Time spent in one physics step, milliseconds: taking in transforms and preparing bodies,
/// the Jitter2 step (with our substep work), writing poses back and joints, contact and trigger calls.
/// </summary>
public readonly record struct PhysicsTimings(double Prepare, double Simulate, double WriteBack, double Events)
{
    public double Total => Prepare + Simulate + WriteBack + Events;
}
