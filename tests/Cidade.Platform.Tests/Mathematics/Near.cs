using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Tests.Mathematics;

/// <summary>Tolerant comparisons for float maths.</summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }

    /// <summary>Same rotation (q and −q count as equal), within a small angle in degrees.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        float angle = QuaternionX.Angle(expected, actual);
        if (!(angle <= degrees))
            Assert.Fail($"Expected rotation {expected}, got {actual}: {angle}° apart.");
    }

    /// <summary>Angles equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        float d = MathF.Abs(MathX.DeltaAngle(expected, actual));
        if (!(d <= tolerance)) Assert.Fail($"Expected angle {expected}, got {actual}.");
    }
}
