namespace Cidade.Platform.Physics;

/// <summary>How a force or torque given to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or N·m) acting over one physics step: Δv = F / m · dt.</summary>
    Force = 0,
    /// <summary>m/s² (or rad/s²) acting over one physics step, whatever the mass: Δv = a · dt.</summary>
    Acceleration = 1,
    /// <summary>N·s (or N·m·s) at once: Δv = J / m.</summary>
    Impulse = 2,
    /// <summary>m/s (or rad/s) at once, whatever the mass.</summary>
    VelocityChange = 3,
}
