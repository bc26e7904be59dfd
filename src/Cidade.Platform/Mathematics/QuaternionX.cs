using System.Numerics;

namespace Cidade.Platform.Mathematics;

/// <summary>
/// Rotation helpers in degrees for our frame (x right, y up, z forward; a positive turn about
/// y takes +z toward +x). <c>Vector3.Transform(v, q)</c> applies q, and <c>a * b</c> applies b
/// first. Inputs need not be unit length; a zero or non-finite rotation reads as identity.
/// </summary>
public static class QuaternionX
{
    private const float Epsilon = 1e-6f;

    public static Quaternion Euler(float x, float y, float z) => Mathematics.Euler.FromDegrees(x, y, z);

    public static Quaternion Euler(Vector3 degrees) => Mathematics.Euler.FromDegrees(degrees);

    /// <summary>Euler angles (x, y, z) in degrees, each in [0, 360).</summary>
    public static Vector3 EulerAngles(Quaternion q) => Mathematics.Euler.ToDegrees(NormalizeSafe(q));

    /// <summary>Unit-length q, or identity when q is zero or not finite.</summary>
    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float sq = q.LengthSquared();
        if (!(sq > 1e-20f) || !float.IsFinite(sq)) return Quaternion.Identity;
        return q * (1f / MathF.Sqrt(sq));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Conjugate(NormalizeSafe(q));

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>A turn of <paramref name="degrees"/> about <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = MathX.NormalizeSafe(axis);
        if (n == Vector3.Zero || !float.IsFinite(degrees)) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * MathX.Deg2Rad);
    }

    /// <summary>The rotation as an angle in [0, 180] degrees about a unit axis (+x for no rotation).</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = NormalizeSafe(q);
        if (q.W < 0f) q = -q;
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        if (s < Epsilon)
        {
            degrees = 0f;
            axis = Vector3.UnitX;
            return;
        }
        degrees = 2f * MathF.Atan2(s, q.W) * MathX.Rad2Deg;
        axis = v / s;
    }

    /// <summary>
    /// The rotation taking +z to <paramref name="forward"/> with +y turned as close to
    /// <paramref name="up"/> as it can go. A zero forward gives identity; an up parallel to
    /// forward falls back to the shortest turn from +z.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = MathX.NormalizeSafe(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        Vector3 side = Vector3.Cross(MathX.NormalizeSafe(up), f);
        float sideSq = side.LengthSquared();
        if (sideSq < Epsilon * Epsilon) return FromToRotation(Vector3.UnitZ, f);
        Vector3 r = side / MathF.Sqrt(sideSq);
        Vector3 u = Vector3.Cross(f, r);
        // Row-vector convention: the rows are where +x, +y and +z end up.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return NormalizeSafe(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>; identity if either is zero.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = MathX.NormalizeSafe(from);
        Vector3 b = MathX.NormalizeSafe(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - Epsilon) return Quaternion.Identity;
        if (d <= -1f + Epsilon)
        {
            // Opposite directions: any axis square to `from` does; pick a stable one.
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Spherical interpolation the short way, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, MathX.Clamp01(t));

    /// <summary>Spherical interpolation the short way; t outside [0, 1] extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = NormalizeSafe(a);
        b = NormalizeSafe(b);
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }
        if (dot > 0.9995f) return NormalizeSafe(a + (b - a) * t);
        float theta = MathF.Acos(dot);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return NormalizeSafe(a * wa + b * wb);
    }

    /// <summary>Normalised linear interpolation the short way, t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, MathX.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = NormalizeSafe(a);
        b = NormalizeSafe(b);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return NormalizeSafe(a + (b - a) * t);
    }

    /// <summary>Angle in degrees, [0, 180], of the turn from a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion rel = Quaternion.Conjugate(NormalizeSafe(a)) * NormalizeSafe(b);
        float s = new Vector3(rel.X, rel.Y, rel.Z).Length();
        return 2f * MathF.Atan2(s, MathF.Abs(rel.W)) * MathX.Rad2Deg;
    }

    /// <summary>Turns from toward to by at most maxDegrees, landing exactly on to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegrees >= angle) return NormalizeSafe(to);
        return SlerpUnclamped(from, to, maxDegrees / angle);
    }
}
