namespace Cidade.Platform.Physics;

/// <summary>Hinge angle limits in degrees from the hinge's starting pose.</summary>
public record struct JointLimits(float Min, float Max, float Bounciness = 0f);

/// <summary>A spring pulling a hinge toward <see cref="TargetPosition"/> degrees (N·m per radian, N·m·s per radian).</summary>
public record struct JointSpring(float Spring, float Damper, float TargetPosition = 0f);

/// <summary>A hinge motor: target speed in degrees per second, up to <see cref="Force"/> N·m.</summary>
public record struct JointMotor(float TargetVelocity, float Force, bool FreeSpin = false);

/// <summary>How a configurable joint treats one axis.</summary>
public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>A limit of a configurable joint: metres for the linear limit, degrees for angular ones. Bounciness and contact distance are kept but not simulated.</summary>
public record struct SoftJointLimit(float Limit, float Bounciness = 0f, float ContactDistance = 0f);

/// <summary>Makes a limit soft: spring (N/m or N·m/rad) and damper; a zero spring keeps the limit hard.</summary>
public record struct SoftJointLimitSpring(float Spring, float Damper);
