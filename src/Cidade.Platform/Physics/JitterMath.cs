/*
 * Copies vectors and quaternions component by component between the two maths libraries, and holds
 * the small numeric checks and the inertia term that go with them. The conversions neither
 * normalise nor validate, so a doubtful rotation has to pass through SafeRotation first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 values (same axes, no flip).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    /// <summary>
    /// One sum is enough: a NaN or infinity in any component carries through, and opposite
    /// infinities add up to NaN.
    /// </summary>
    public static bool IsFinite(in JVector v) => float.IsFinite(v.X + v.Y + v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X + q.Y + q.Z + q.W);
    public static bool IsFinite(in JQuaternion q) => float.IsFinite(q.X + q.Y + q.Z + q.W);

    /// <summary>A normalized rotation, identity for a degenerate or non-finite one.</summary>
    public static Quaternion SafeRotation(Quaternion q)
    {
        float l = q.LengthSquared();
        // The negated comparison also catches NaN. Lengths up to about 1e-6 count as degenerate,
        // since dividing by them would magnify rounding noise.
        if (!(l > 1e-12f) || !float.IsFinite(l)) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    /// <summary>
    /// Expects a unit quaternion. W is the cosine of half the angle, so this accepts turns up to
    /// about 0.05°, and the inner Abs accepts −q as well as q.
    /// </summary>
    public static bool NearlyIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-7f;

    /// <summary>The term m · (|d|² E − d dᵀ) of the parallel-axis rule.</summary>
    public static JSymmetricMatrix Steiner(float mass, Vector3 d)
    {
        // The constructor takes the upper triangle row by row. Mass 2 at d = (3, 0, 0) gives 0
        // about X and 2 · 9 = 18 about Y and Z.
        float dd = d.LengthSquared();
        return new JSymmetricMatrix(
            mass * (dd - d.X * d.X), -mass * d.X * d.Y, -mass * d.X * d.Z,
            mass * (dd - d.Y * d.Y), -mass * d.Y * d.Z,
            mass * (dd - d.Z * d.Z));
    }
}
