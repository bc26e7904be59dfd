/*
 * Checks Curve, a piecewise Hermite curve through time-sorted keys whose tangents are either given
 * or derived from the neighbouring keys. Two sample curves, one with given tangents and one with
 * automatic ones, are compared with values worked out by hand. Further tests edit keys and check
 * the returned indices, the recomputed tangents and the fallbacks for bad input. The last test
 * guards the segment lookup, whose remembered position must not affect results.
 */
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Tests.Mathematics;

public class CurveTests
{
    // Default steering curve: speed (km/h) -> steer angle (degrees).
    private static Curve SteeringCurve() => new(
        new Keyframe(0f, 40f, 0f, -0.3f),
        new Keyframe(120f, 10f, -0.115f, -0.1f),
        Keyframe.Flat(200f, 7f));

    // Hermite values worked by hand: segment [0,120] has m0 = -0.3*120 = -36 and
    // m1 = -0.115*120 = -13.8; segment [120,200] has m0 = -0.1*80 = -8 and m1 = 0.
    [Theory]
    [InlineData(-10f, 40f)]
    [InlineData(0f, 40f)]
    [InlineData(30f, 30.896875f)]
    [InlineData(60f, 22.225f)]
    [InlineData(120f, 10f)]
    [InlineData(140f, 8.40625f)]
    [InlineData(160f, 7.5f)]
    [InlineData(200f, 7f)]
    [InlineData(400f, 7f)]
    public void Steering_curve_follows_its_given_tangents(float speed, float expected)
    {
        // Halfway along a segment the value is the mean of the ends plus (m0 - m1) / 8. At 60 that
        // is 25 + (-36 + 13.8) / 8 = 22.225, and at 160 it is 8.5 - 8 / 8 = 7.5. Outside the keys
        // the end values hold.
        Assert.Equal(expected, SteeringCurve().Evaluate(speed), 3);
    }

    [Fact]
    public void Given_tangents_are_kept_as_written()
    {
        // Compared without tolerance, because given tangents must be stored untouched.
        // Keyframe.Flat counts as Given too, so its zero slopes are not recomputed.
        var keys = SteeringCurve().Keys;
        Assert.Equal(-0.3f, keys[0].OutTangent);
        Assert.Equal(-0.115f, keys[1].InTangent);
        Assert.Equal(-0.1f, keys[1].OutTangent);
        Assert.All(keys, k => Assert.Equal(TangentMode.Given, k.Mode));
    }

    // Torque curve as rebuilt from engine values: (min rpm, T/2), (peak rpm, T), (max rpm, T/1.5).
    private static Curve TorqueCurve() => new(
        new Keyframe(1000f, 100f), new Keyframe(4000f, 200f), new Keyframe(7000f, 200f / 1.5f));

    [Fact]
    public void Auto_tangents_use_the_neighbour_slope_inside_and_flat_at_the_ends()
    {
        var keys = TorqueCurve().Keys;
        // The slope at the peak key runs from the first key to the last and ignores the peak's own
        // value: 33.33 / 6000 = 1/180.
        float slope = (200f / 1.5f - 100f) / 6000f;
        Assert.Equal(0f, keys[0].OutTangent);
        Assert.Equal(slope, keys[1].InTangent, 6);
        Assert.Equal(slope, keys[1].OutTangent, 6);
        Assert.Equal(0f, keys[2].InTangent);
    }

    [Theory]
    [InlineData(1000f, 100f)]
    [InlineData(4000f, 200f)]
    [InlineData(7000f, 133.33333f)]
    // s = 0.5 in [1000,4000]: (100 + 200)/2 + (-1/8) * slope * 3000, slope = 1/180.
    [InlineData(2500f, 147.916667f)]
    public void Torque_curve_is_exact_at_keys_and_hand_checked_between(float rpm, float expected)
    {
        Assert.Equal(expected, TorqueCurve().Evaluate(rpm), 3);
    }

    [Fact]
    public void Torque_curve_is_smooth_through_its_peak_key()
    {
        var curve = TorqueCurve();
        // One-sided differences 1 rpm either side of the key approximate the slopes there; unequal
        // in and out tangents would pull them apart.
        const float h = 1f;
        float left = (curve.Evaluate(4000f) - curve.Evaluate(4000f - h)) / h;
        float right = (curve.Evaluate(4000f + h) - curve.Evaluate(4000f)) / h;
        Assert.Equal(left, right, 3);

        // Rising part rises the whole way: no dip from the auto tangents.
        float previous = curve.Evaluate(1000f);
        // Steps of 50 are exact in float, so the final pass lands on the peak key itself.
        for (float rpm = 1050f; rpm <= 4000f; rpm += 50f)
        {
            float v = curve.Evaluate(rpm);
            Assert.True(v >= previous, $"dips at {rpm}");
            previous = v;
        }
    }

    [Fact]
    public void Auto_tangents_follow_neighbours_when_keys_change()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        // Key 1 is the last key for now, and automatic tangents are flat at the ends.
        Assert.Equal(0f, curve[1].OutTangent);

        int index = curve.AddKey(2f, 4f);
        Assert.Equal(2, index);
        Assert.Equal(2f, curve[1].InTangent, 6);   // (4 - 0) / (2 - 0)

        // The moved key changes its neighbour's slope as well: (-1 - 0) / (3 - 0) = -1/3.
        curve.MoveKey(2, new Keyframe(3f, -1f));
        Assert.Equal(-1f / 3f, curve[1].OutTangent, 6);

        // With key 2 gone, key 1 is an end key again and must drop back to a flat tangent.
        curve.RemoveKey(2);
        Assert.Equal(0f, curve[1].InTangent);
    }

    [Fact]
    public void Keys_are_sorted_and_indices_follow_time_order()
    {
        var curve = new Curve(new Keyframe(5f, 50f), new Keyframe(1f, 10f), new Keyframe(3f, 30f));
        Assert.Equal(new[] { 1f, 3f, 5f }, curve.Keys.Select(k => k.Time));

        // AddKey returns the position in time order, not the order of insertion. After 0 goes in
        // front, the times are 0, 1, 3, 5, so time 2 lands at index 2.
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(2, curve.AddKey(2f, 20f));
        Assert.Equal(-1, curve.AddKey(3f, 99f));   // time already taken
        Assert.Equal(5, curve.Length);

        // Moving a key can renumber the others. Time 0 becomes 4 and slides behind 1, 2 and 3, so
        // callers must carry on with the returned index 3.
        Assert.Equal(3, curve.MoveKey(0, new Keyframe(4f, 40f)));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f }, curve.Keys.Select(k => k.Time));
        // A refused move returns the index passed in and leaves the key at its old time.
        Assert.Equal(1, curve.MoveKey(1, new Keyframe(5f, 0f)));   // onto key 4's time: refused
        Assert.Equal(2f, curve[1].Time);
    }

    [Fact]
    public void Keys_copy_does_not_alias_the_curve()
    {
        var curve = Curve.Linear(0f, 0f, 1f, 1f);
        var keys = curve.Keys;
        // Editing the array must not reach the curve; the change takes effect only once the array
        // is assigned back.
        keys[1].Value = 100f;
        Assert.Equal(1f, curve.Evaluate(1f));

        curve.Keys = keys;
        Assert.Equal(100f, curve.Evaluate(1f));
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(123f)]
    public void Single_key_gives_its_value_everywhere_and_no_keys_give_zero(float t)
    {
        Assert.Equal(7f, new Curve(new Keyframe(2f, 7f)).Evaluate(t));
        Assert.Equal(0f, new Curve().Evaluate(t));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(4f, 2f)]
    [InlineData(10f, 5f)]
    [InlineData(11f, 5f)]
    public void Linear_curve_is_a_straight_line_clamped_outside(float t, float expected)
    {
        Assert.Equal(expected, Curve.Linear(0f, 0f, 10f, 5f).Evaluate(t), 5);
    }

    [Fact]
    public void Constant_and_stepped_curves()
    {
        var constant = Curve.Constant(0f, 1f, 3f);
        Assert.Equal(3f, constant.Evaluate(0.4f));

        // An infinite tangent turns the segment into a step: the left value holds right up to the
        // next key, whose own value applies at its exact time. Putting infinity through the
        // Hermite formula would not give a usable number.
        var step = new Curve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), Keyframe.Flat(1f, 2f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(2f, step.Evaluate(1f));
    }

    [Fact]
    public void Bad_keys_and_indices_fall_back_without_throwing()
    {
        // Four keys go in and two survive: the one with a NaN time is dropped, and so is the
        // second key at time 0.
        var curve = new Curve(
            new Keyframe(float.NaN, 1f), new Keyframe(0f, 1f), new Keyframe(0f, 5f),
            new Keyframe(1f, 2f, float.NaN, 0f));
        Assert.Equal(2, curve.Length);
        Assert.Equal(1f, curve.Evaluate(0f));          // first of the two keys at 0 stays
        Assert.Equal(0f, curve[1].InTangent);           // NaN tangent flattened
        // A NaN time yields the first key's value instead of spreading NaN to the caller.
        Assert.Equal(1f, curve.Evaluate(float.NaN));

        // An index out of range is ignored on removal, gives -1 on a move and a default key on
        // reading, and the count stays at 2.
        curve.RemoveKey(7);
        Assert.Equal(-1, curve.MoveKey(-1, new Keyframe(3f, 3f)));
        Assert.Equal(default, curve[9]);
        Assert.Equal(2, curve.Length);
    }

    [Fact]
    public void Evaluating_out_of_order_matches_a_sweep()
    {
        // The segment cache must not change results when lookups jump around.
        var curve = new Curve(Enumerable.Range(0, 20).Select(i => new Keyframe(i, MathF.Sin(i))).ToArray());
        var sweep = Enumerable.Range(0, 191).Select(i => curve.Evaluate(i * 0.1f)).ToArray();
        // A new curve has no lookups behind it, so its cache starts without the position the sweep
        // left in the other one.
        var fresh = new Curve(curve.Keys);
        // The order mixes long jumps both ways with 77 and 78, which share a segment. Equality is
        // exact because the same segment and formula must be used.
        foreach (int i in new[] { 190, 3, 77, 78, 2, 150, 0, 99 })
            Assert.Equal(sweep[i], fresh.Evaluate(i * 0.1f));
    }
}
