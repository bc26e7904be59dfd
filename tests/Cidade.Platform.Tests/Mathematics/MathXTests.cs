/*
 * Checks the MathX helpers for scalars, angles and vectors, concentrating on edge cases: reversed
 * or empty ranges, zero vectors, wrap-around and zero time steps. The tables hold hand-worked
 * results. The smooth-damp tests go further, comparing one step with the spring formula and then
 * running many steps while watching for overshoot, NaN and excess speed. In those loops the
 * velocity is passed by ref and carried from one step to the next, so each smoothed value needs
 * its own velocity variable.
 */
using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Tests.Mathematics;

public class MathXTests
{
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f, 20f)]
    [InlineData(0f, 10f, -1f, 0f, -10f)]
    [InlineData(5f, -5f, 0.5f, 0f, 0f)]
    public void Lerp_clamps_t_and_LerpUnclamped_does_not(float a, float b, float t, float clamped, float unclamped)
    {
        // With t = 2 on 0 to 10 the clamped form stops at 10 while the other runs on to 20. The
        // range may also run downward, as in 5 to -5.
        Assert.Equal(clamped, MathX.Lerp(a, b, t), 5);
        Assert.Equal(unclamped, MathX.LerpUnclamped(a, b, t), 5);
    }

    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(5f, 5f, 3f, 0f)]
    public void Inverse_lerp(float a, float b, float v, float expected)
    {
        // The reversed range still works: (2.5 - 10) / (0 - 10) = 0.75. Equal ends would mean
        // dividing by zero, so the result there is 0.
        Assert.Equal(expected, MathX.InverseLerp(a, b, v), 5);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(2f, 2f, 1f, 2f)]
    public void MoveTowards_steps_by_at_most_the_delta(float current, float target, float delta, float expected)
    {
        // No tolerance is needed: when the delta covers the remaining distance, the target itself
        // is returned.
        Assert.Equal(expected, MathX.MoveTowards(current, target, delta));
    }

    [Fact]
    public void Clamp_never_throws_on_a_reversed_range()
    {
        // With min above max the min wins, whatever the value. Math.Clamp would throw an
        // ArgumentException here.
        Assert.Equal(1f, MathX.Clamp(5f, 1f, 0f));
        Assert.Equal(1f, MathX.Clamp(-5f, 1f, 0f));
        Assert.Equal(2, MathX.Clamp(9, 2, 1));
        Assert.Equal(0.5f, MathX.Clamp01(0.5f));
        Assert.Equal(1f, MathX.Clamp01(3f));
        Assert.Equal(0f, MathX.Clamp01(-3f));
    }

    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-30f, 30f, 60f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-170f, 170f, -20f)]
    public void DeltaAngle_is_the_short_way_in_minus_180_to_180(float current, float target, float expected)
    {
        // An exact half turn has no shorter side and reads as +180 in either direction, while 181
        // flips to -179.
        float d = MathX.DeltaAngle(current, target);
        Assert.Equal(expected, d, 3);
        // The lower limit sits just above -180 so that -180 itself is rejected.
        Assert.InRange(d, -179.9999f, 180f);
    }

    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(10f, 350f, 25f, 350f)]
    [InlineData(0f, 180f, 10f, 10f)]
    [InlineData(0f, 90f, 90f, 90f)]
    [InlineData(-170f, 170f, 5f, -175f)]
    [InlineData(90f, -270f, 1f, -270f)]
    public void MoveTowardsAngle_wraps_the_short_way(float current, float target, float delta, float expected)
    {
        // Steps are not wrapped: -170 toward 170 goes down 5 to -175. Once within reach, the
        // target comes back as it was passed, so 350 toward 10 by 30 gives 10 and not 370, and 90
        // toward -270 gives -270.
        Assert.Equal(expected, MathX.MoveTowardsAngle(current, target, delta), 3);
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_goes_the_short_way_with_t_clamped(float a, float b, float t, float expected)
    {
        // The short difference is added to the start without wrapping, so halfway from 350 to 10
        // is 350 + 10 = 360 rather than 0.
        Assert.Equal(expected, MathX.LerpAngle(a, b, t), 3);
    }

    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(-360f, 360f, 0f)]
    [InlineData(-1e-9f, 360f, 0f)]
    [InlineData(5f, 0f, 0f)]
    public void Repeat_stays_in_0_to_length(float t, float length, float expected)
    {
        // In float, -1e-9 + 360 rounds to 360 itself, which lies outside the half-open range and
        // has to become 0. A length of 0 gives 0 instead of dividing by zero.
        float r = MathX.Repeat(t, length);
        Assert.Equal(expected, r, 3);
        if (length > 0f) Assert.True(r >= 0f && r < length);
    }

    [Theory]
    [InlineData(1f, 2f, 1f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_bounces(float t, float length, float expected)
    {
        // The wave repeats every 2 * length: with length 2, t = 3 is on the way back at 1, and t =
        // -1 mirrors to 1.
        Assert.Equal(expected, MathX.PingPong(t, length), 4);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(float.Epsilon, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_counts_zero_as_positive(float v, float expected)
    {
        // This differs from Math.Sign, which returns 0 for zero; a caller multiplying by the
        // result never loses its value.
        Assert.Equal(expected, MathX.Sign(v));
    }

    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-6f, false)]
    public void Approximately(float a, float b, bool expected)
    {
        // The tolerance grows with the size of the inputs: a gap of about 0.0001 passes at 1000,
        // yet 0.000001 fails next to zero.
        Assert.Equal(expected, MathX.Approximately(a, b));
    }

    // ---- smooth damp -------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 10f, 0.3f, 0.02f)]
    [InlineData(5000f, 800f, 0.1f, 0.02f)]
    [InlineData(-3f, 4f, 2f, 0.1f)]
    public void SmoothDamp_one_step_from_rest_matches_the_spring_formula(float current, float target, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // k approximates exp(-x), the decay of a critically damped spring over one step. For the
        // first row x = 0.1333, k = 0.8753, and the value moves from 0 to about 0.0796.
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float delta = current - target;
        float tmp = omega * delta * dt;
        float expected = target + (delta + tmp) * k;

        // Starting at rest removes the velocity terms from the general formula, which is why the
        // expected values above and below contain none.
        float velocity = 0f;
        float result = MathX.SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, dt);
        Assert.Equal(expected, result, 3);
        Assert.Equal(-omega * tmp * k, velocity, 3);
    }

    [Theory]
    [InlineData(0.3f, 0.02f)]
    [InlineData(0.05f, 0.02f)]
    [InlineData(1f, 0.5f)]       // large step against the smoothing time
    [InlineData(0f, 0.02f)]      // guarded to the minimum smoothing time
    [InlineData(-1f, 0.02f)]
    [InlineData(501f, 0.02f)]
    public void SmoothDamp_converges_without_overshoot(float smoothTime, float dt)
    {
        float value = 0f, velocity = 0f, previous = 0f;
        for (int i = 0; i < 3000; i++)
        {
            value = MathX.SmoothDamp(value, 10f, ref velocity, smoothTime, float.PositiveInfinity, dt);
            Assert.False(float.IsNaN(value) || float.IsNaN(velocity));
            // There is no tolerance on the limit: landing even slightly past 10 counts as
            // overshoot.
            Assert.True(value <= 10f, $"overshot to {value} at step {i}");
            Assert.True(value >= previous, $"went back at step {i}");
            previous = value;
        }
        // The row with a smoothing time of 501 covers only 3000 * 0.02 = 60 seconds, too little to
        // arrive, so it is checked for steady progress alone.
        if (smoothTime < 100f) Assert.Equal(10f, value, 3);
    }

    [Fact]
    public void SmoothDamp_speed_is_limited_by_max_speed()
    {
        float value = 0f, velocity = 0f;
        const float dt = 0.02f, maxSpeed = 2f;
        for (int i = 0; i < 500; i++)
        {
            float before = value;
            value = MathX.SmoothDamp(value, 100f, ref velocity, 0.5f, maxSpeed, dt);
            // Speed is measured from the distance actually moved rather than from the velocity
            // variable; the 0.1 percent allows for rounding.
            Assert.True((value - before) / dt <= maxSpeed * 1.001f, $"step {i} moved at {(value - before) / dt}");
        }
        Assert.InRange(value, 15f, 20f);   // 10 s at nearly 2 m/s
    }

    [Fact]
    public void SmoothDamp_with_no_time_step_leaves_the_value()
    {
        float velocity = 3f;
        Assert.Equal(1f, MathX.SmoothDamp(1f, 5f, ref velocity, 0.3f, float.PositiveInfinity, 0f));
        // Already on the target with no time passing, distance over time would be 0 / 0. A NaN in
        // velocity would be carried into every later step.
        Assert.Equal(1f, MathX.SmoothDamp(1f, 1f, ref velocity, 0.3f, float.PositiveInfinity, 0f));
        Assert.False(float.IsNaN(velocity));
    }

    [Fact]
    public void SmoothDampAngle_crosses_360_the_short_way()
    {
        float angle = 350f, velocity = 0f;
        for (int i = 0; i < 500; i++)
            angle = MathX.SmoothDampAngle(angle, 10f, ref velocity, 0.3f, 0.02f);
        // The angle climbs through 360 and settles at 370, the same direction as 10, because the
        // result is not wrapped. Going the long way would have ended at 10.
        Assert.Equal(370f, angle, 2);
    }

    // ---- vectors -----------------------------------------------------------------------

    [Fact]
    public void Projections()
    {
        // The normal's length and sign must not matter. For the axis (0, -5, 0) the dot product is
        // -10, and -10 / 25 times the axis gives (0, 2, 0).
        Near.Equal(new Vector3(1f, 0f, 3f), MathX.ProjectOnPlane(new Vector3(1f, 2f, 3f), new Vector3(0f, 2f, 0f)));
        Near.Equal(new Vector3(0f, 2f, 0f), MathX.Project(new Vector3(1f, 2f, 3f), new Vector3(0f, -5f, 0f)));
        // A zero axis has no direction, so the projection is zero and the plane version returns
        // the vector unchanged; the two parts still add up to the input.
        Assert.Equal(Vector3.Zero, MathX.Project(Vector3.One, Vector3.Zero));
        Assert.Equal(Vector3.One, MathX.ProjectOnPlane(Vector3.One, Vector3.Zero));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 3f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_between_vectors(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // Lengths cancel out, so (3, 0, 0) is still 0 degrees away. A zero vector has no direction
        // and yields 0 rather than NaN.
        Assert.Equal(expected, MathX.Angle(new(ax, ay, az), new(bx, by, bz)), 3);
    }

    [Fact]
    public void SignedAngle_is_positive_for_a_positive_turn_about_the_axis()
    {
        // +z to +x about +y is a right turn seen from above: the positive direction.
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathX.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);

        // Ties the sign to AngleAxis: a turn of +30 made by one must be measured as +30 by the
        // other.
        var turned = Vector3.Transform(Vector3.UnitZ, QuaternionX.AngleAxis(30f, Vector3.UnitY));
        Assert.Equal(30f, MathX.SignedAngle(Vector3.UnitZ, turned, Vector3.UnitY), 3);
    }

    [Fact]
    public void ClampMagnitude_and_MoveTowards_for_vectors()
    {
        // The length is 5, so a limit of 2.5 halves the vector and keeps its direction.
        Near.Equal(new Vector3(1.5f, 2f, 0f), MathX.ClampMagnitude(new Vector3(3f, 4f, 0f), 2.5f));
        Assert.Equal(new Vector3(3f, 4f, 0f), MathX.ClampMagnitude(new Vector3(3f, 4f, 0f), 10f));
        // An infinite limit must mean no limit and return the vector exactly, with no infinity
        // entering the components.
        Assert.Equal(new Vector3(3f, 4f, 0f), MathX.ClampMagnitude(new Vector3(3f, 4f, 0f), float.PositiveInfinity));

        Near.Equal(new Vector3(0.6f, 0.8f, 0f), MathX.MoveTowards(Vector3.Zero, new Vector3(3f, 4f, 0f), 1f));
        Assert.Equal(new Vector3(3f, 4f, 0f), MathX.MoveTowards(Vector3.Zero, new Vector3(3f, 4f, 0f), 5f));
        Near.Equal(new Vector3(0.5f, 0.5f, 0.5f), MathX.Lerp(Vector3.Zero, Vector3.One, 0.5f));
        Assert.Equal(Vector3.One, MathX.Lerp(Vector3.Zero, Vector3.One, 4f));
    }

    [Fact]
    public void Vector_SmoothDamp_reaches_the_target_without_passing_it()
    {
        var target = new Vector3(3f, -4f, 12f);
        Vector3 value = Vector3.Zero, velocity = Vector3.Zero;
        for (int i = 0; i < 1000; i++)
        {
            value = MathX.SmoothDamp(value, target, ref velocity, 0.2f, 0.02f);
            // The path runs from the origin straight to the target, so a negative dot product
            // means the value has gone beyond it. The small margin absorbs rounding.
            Assert.True(Vector3.Dot(target - value, target) >= -1e-4f, $"passed the target at step {i}");
        }
        Near.Equal(target, value, 1e-3f);

        // Speed limit: the first steps cannot move faster than maxSpeed.
        value = Vector3.Zero;
        // Velocity is cleared along with the value; speed left from the first loop would otherwise
        // feed into this one.
        velocity = Vector3.Zero;
        for (int i = 0; i < 50; i++)
        {
            var before = value;
            value = MathX.SmoothDamp(value, target, ref velocity, 0.2f, 1f, 0.02f);
            // The limit applies to the length of the move, not to each axis: at most 1 * 0.02 =
            // 0.02 units per step.
            Assert.True(Vector3.Distance(before, value) / 0.02f <= 1.001f);
        }
    }
}
