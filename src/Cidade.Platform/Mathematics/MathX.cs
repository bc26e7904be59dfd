using System.Numerics;

namespace Cidade.Platform.Mathematics;

/// <summary>
/// Scalar and vector helpers the game's arithmetic is written in. Angles are in degrees.
/// Nothing here throws: degenerate input (zero vectors, zero ranges, non-positive smoothing
/// times) takes a documented fallback instead.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Shortest smoothing time the spring accepts; anything shorter (or NaN) becomes this.</summary>
    public const float MinSmoothTime = 0.0001f;

    private const float SqrEpsilon = 1e-15f;

    // ---- scalars -------------------------------------------------------------------------

    /// <summary>Clamps without throwing when min > max (the result is then min).</summary>
    public static float Clamp(float value, float min, float max)
    {
        float r = value > max ? max : value;
        return r < min ? min : r;
    }

    public static int Clamp(int value, int min, int max)
    {
        int r = value > max ? max : value;
        return r < min ? min : r;
    }

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>a + (b − a) × Clamp01(t).</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to [0, 1]; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Steps from current toward target by at most maxDelta, landing exactly on target.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        if (MathF.Abs(d) <= maxDelta) return target;
        return current + MathF.Sign(d) * maxDelta;
    }

    /// <summary>
    /// Critically damped spring toward <paramref name="target"/>: ω = 2 / smoothTime,
    /// x = ω·dt, k = 1 / (1 + x + 0.48x² + 0.235x³). The change per call is limited to
    /// maxSpeed × smoothTime and the result never passes the target. A zero or negative
    /// deltaTime leaves the value where it is.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (!(smoothTime >= MinSmoothTime)) smoothTime = MinSmoothTime;
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return current;
        if (!float.IsFinite(velocity)) velocity = 0f;
        if (float.IsNaN(maxSpeed)) maxSpeed = float.PositiveInfinity;

        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float goal = target;
        float maxChange = MathF.Abs(maxSpeed) * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float tmp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * tmp) * k;
        float result = target + (change + tmp) * k;

        // Landed on or beyond the real goal: stop there instead of swinging back.
        if (goal - current > 0f == result > goal)
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>SmoothDamp with no speed limit.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>t wrapped into [0, length); 0 when length is not positive.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        float r = t - MathF.Floor(t / length) * length;
        // Rounding can land a tiny negative t on length itself, which is the same place as 0.
        if (r >= length || r < 0f) r = 0f;
        return r;
    }

    /// <summary>t bouncing between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference from current to target, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// Turns current toward target the short way by at most maxDelta degrees; returns target
    /// itself (not wrapped) once it is within reach.
    /// </summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        return MoveTowards(current, current + d, maxDelta);
    }

    /// <summary>Interpolates angles the short way, t clamped.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>SmoothDamp toward the nearer copy of target (mod 360).</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed, float deltaTime) =>
        SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, maxSpeed, deltaTime);

    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDampAngle(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>True when a and b differ by less than a millionth of their size (or a few float ulps near 0).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>1 for zero and positive values, −1 for negative ones (zero counts as positive, unlike MathF.Sign).</summary>
    public static float Sign(float value) => value >= 0f ? 1f : -1f;

    // ---- vectors -------------------------------------------------------------------------

    /// <summary>Component-wise Lerp with t clamped.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Unit vector along v, or zero for a vector too short to have a direction.</summary>
    public static Vector3 NormalizeSafe(Vector3 v)
    {
        float sq = v.LengthSquared();
        return sq > SqrEpsilon && float.IsFinite(sq) ? v / MathF.Sqrt(sq) : Vector3.Zero;
    }

    /// <summary>Moves current toward target by at most maxDistance, landing exactly on target.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistance >= 0f && sq <= maxDistance * maxDistance)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistance;
    }

    /// <summary>
    /// The vector form of the critically damped spring: the change is limited in length to
    /// maxSpeed × smoothTime and the result never passes the target.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (!(smoothTime >= MinSmoothTime)) smoothTime = MinSmoothTime;
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return current;
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z)) velocity = Vector3.Zero;
        if (float.IsNaN(maxSpeed)) maxSpeed = float.PositiveInfinity;

        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 goal = target;
        Vector3 change = ClampMagnitude(current - target, MathF.Abs(maxSpeed) * smoothTime);
        target = current - change;

        Vector3 tmp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * tmp) * k;
        Vector3 result = target + (change + tmp) * k;

        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vector3.Zero;
        }
        return result;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>v with its length limited to maxLength; zero for a limit that is not positive.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        if (!(maxLength > 0f)) return Vector3.Zero;
        float sq = v.LengthSquared();
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    /// <summary>The part of v along onNormal (any length); zero when onNormal is zero.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < SqrEpsilon) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>v with its part along planeNormal removed; v itself when the normal is zero.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        if (sq < SqrEpsilon) return v;
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// <summary>Unsigned angle between two vectors in degrees, [0, 180]; 0 if either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float cos = Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(cos) * Rad2Deg;
    }

    /// <summary>
    /// Angle from one vector to another in degrees, positive when turning from → to is a
    /// positive rotation about axis (so from +z to +x about +y is +90).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }
}
